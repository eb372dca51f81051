/*
 * Drives the options dialog on a running menu without a game server: its toggles, language list,
 * account rows, consent button and withdrawal. A test usually calls run.Start(), sets the login
 * type or user model on NetManager, and then calls open(), since the dialog's rows are checked
 * against the state it was opened in. Where a request matters, Http.Client is replaced by
 * CannedHttp, which answers at once, or by HeldHttp, which answers when told to. Dispose puts the
 * real client back.
 */
using Game;
using Game.Tests.Net;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.Shell.Options;

/// <summary>A server outside the test's interest: answers each path with a fixed body.</summary>
sealed class CannedHttp : IHttpClient
{
    /// <summary>
    /// Keyed by the URL path without its leading slash, so a request to the path /user/out is
    /// looked up as "user/out".
    /// </summary>
    public readonly Dictionary<string, string> bodies = new();
    /// <summary>
    /// Holds each posted path in order, including those that have no body and get no answer.
    /// </summary>
    public readonly List<string> paths = new();

    /// <summary>
    /// Completes the operation before returning it when a body is known. For an unknown path the
    /// operation is returned unfinished, so a caller waiting for it keeps waiting and sees no
    /// error.
    /// </summary>
    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var path = new Uri(url).AbsolutePath.TrimStart('/');
        paths.Add(path);
        var op = new HttpOperation(url);
        if (bodies.TryGetValue(path, out var body)) op.Complete(true, 200, body, null);
        return op;
    }
}

/// <summary>
/// Each test gets a fresh MenuRun, and with it a host that has no player data and starts in
/// English.
/// </summary>
public sealed class OptionPopupTests : IDisposable
{
    const string Dialog = "PopupCanvas/layer/popups/OptionPopup";
    readonly MenuRun run = new();
    /// <summary>
    /// Http.Client is static and outlives the test, so the client in place is remembered here,
    /// before a test body can replace it.
    /// </summary>
    readonly IHttpClient realHttp = Http.Client;

    public void Dispose()
    {
        Http.Client = realHttp;
        run.Dispose();
    }

    /// <summary>
    /// Opens the dialog as a player does, through the button in the top bar, and gives it 0.3 s to
    /// appear. The menu must have been started, or there is no bar to tap.
    /// </summary>
    OptionPopup open()
    {
        run.host.Tap("HUDCanvas/safeArea/bundle/bar/optionBtn");
        run.host.Advance(0.3);
        Assert.Equal(PopupType.option, run.Popup);
        return run.host.Find(Dialog).GetComponent<OptionPopup>();
    }

    /// <summary>
    /// Passing true includes labels on inactive objects, so hidden parts of a screen are checked
    /// too.
    /// </summary>
    static IEnumerable<Label> labelsUnder(GameObject root) => root.GetComponentsInChildren<Label>(true);

    [Fact]
    public void TheOneClickChoiceIsOffUntilChosenAndSaysWhichItIs()
    {
        run.Start();
        open();
        Assert.False(BoardPrefs.OneClick);
        Assert.Equal("Off", run.host.TextOf(Dialog + "/oneClickBtn"));
        run.host.Tap(Dialog + "/oneClickBtn");
        Assert.True(BoardPrefs.OneClick);
        // Checks the stored value as well as the property, so the choice is known to be saved.
        Assert.Equal(1, Prefs.GetInt(BoardPrefs.OneClickKey));
        Assert.Equal("On", run.host.TextOf(Dialog + "/oneClickBtn"));
        run.host.Tap(Dialog + "/oneClickBtn");
        Assert.False(BoardPrefs.OneClick);

        // it follows a change of language while shown
        run.host.Tap(Dialog + "/languageInfoObject/languageBtn");
        run.host.Tap(Dialog + "/languageDropdownObject/language2");
        run.host.Frames(1);
        // The choice was switched back off above, so TC1313 is the "Off" text in the new language.
        // The next check makes sure that it differs from the English word; otherwise a label left
        // unchanged would pass.
        Assert.Equal(GuideManager.Instance.GetScript("TC1313"), run.host.TextOf(Dialog + "/oneClickBtn"));
        Assert.NotEqual("Off", run.host.TextOf(Dialog + "/oneClickBtn"));
    }

    [Fact]
    public void ChoosingALanguageRelabelsEveryShownScreenAndItsFontsAtOnce()
    {
        StandInListScreen.Register(HUDUIType.shop);
        run.Start();
        var dialog = open();
        Assert.True(dialog.languageInfoObject.activeSelf);
        Assert.Equal("English", dialog.languageInfoText.text);

        run.host.Tap(Dialog + "/languageInfoObject/languageBtn");
        Assert.True(dialog.languageDropdownObject.activeSelf);
        run.host.Tap(Dialog + "/languageDropdownObject/language5");

        var guide = GuideManager.Instance;
        Assert.Equal(GameLanguageType.jpn, GameDataManager.Instance.Language);
        Assert.Equal(5, Prefs.GetInt("Language", 0));
        Assert.False(dialog.languageDropdownObject.activeSelf);
        Assert.Equal("日本語", dialog.languageInfoText.text);
        // The arrays count from 0 and the languages from 1, so language 5 is index 4: its "on"
        // object is the one shown, and its "off" object the one hidden.
        Assert.Equal(new[] { false, false, false, false, true }, dialog.languageDropdownOnObjects.Select(o => o.activeSelf));
        Assert.Equal(new[] { true, true, true, true, false }, dialog.languageDropdownOffObjects.Select(o => o.activeSelf));

        var jpnTitle = guide.GetScript("TC1120");
        // Guards the comparison below: if the Japanese title equalled the English one, a label
        // that was never updated would pass.
        Assert.NotEqual("Baduk", jpnTitle);
        Assert.Equal(jpnTitle, run.host.TextOf("MainMenu/safeArea/titleText"));
        Assert.Equal(guide.GetScript("TC1305"), run.host.Find("MainMenu/safeArea/buttons/shopBtn/Text").GetComponent<Label>().text);
        Assert.Equal(guide.GetScript("TC1310"), run.host.TextOf(Dialog + "/titleText"));
        Assert.Equal(guide.GetScript("TC1311"), run.host.TextOf(Dialog + "/soundLabel"));
        Assert.Equal(guide.GetScript("TC1222"), run.host.Find("HUDCanvas/loadingBG/Text").GetComponent<Label>().text);
        var font = GuideManager.FontFor((int)GameLanguageType.jpn);
        // The same guard for the fonts: the check over the labels has meaning when the two
        // languages use different ones.
        Assert.NotEqual(GuideManager.FontFor((int)GameLanguageType.eng), font);
        foreach (var root in new[] { run.host.Find("MainMenu"), run.host.Find("HUDCanvas"), run.host.Find(Dialog) })
            Assert.All(labelsUnder(root), l => Assert.Equal(font, l.font));

        // The language that is already set relabels and saves again.
        run.host.Find("MainMenu/safeArea/titleText").GetComponent<Label>().text = "stale";
        // Together with the "stale" title, this 0 is a marker. Both must be overwritten by
        // choosing language 5 again, which shows that the call is not skipped when the language is
        // unchanged.
        Prefs.SetInt("Language", 0);
        dialog.OnClickLanguage(5);
        Assert.Equal(jpnTitle, run.host.TextOf("MainMenu/safeArea/titleText"));
        Assert.Equal(5, Prefs.GetInt("Language", 0));

        // A screen shown after the change comes up in the new language too.
        run.host.Back();
        run.Menu.OnShop();
        Assert.Equal(guide.GetScript("TC1300"), run.host.TextOf("Screen_shop/titleText"));
        Assert.All(labelsUnder(run.host.Find("Screen_shop")), l => Assert.Equal(font, l.font));
    }

    [Fact]
    public void OpenedInAModeTheDialogHidesTheLanguageRowOnly()
    {
        StandInListScreen.Register(HUDUIType.shop);
        run.Start();
        run.Menu.OnShop();
        run.host.Advance(0.4);
        // Confirms the precondition: the shop screen has taken over from the title, and the dialog
        // opened next has to notice that.
        Assert.False(GameDataManager.Instance.IsTitle);
        var dialog = open();
        Assert.False(dialog.languageInfoObject.activeSelf);
        // Index 0 is the button shown while the sound is on, index 1 the one shown while it is
        // off.
        Assert.True(dialog.soundButtonObjects[0].activeSelf);
        Assert.True(run.host.IsShown(Dialog + "/helpBtn"));
        Assert.True(dialog.googleLoginObject.activeSelf);
        Assert.Equal("v." + App.Version, dialog.currentVersionText.text);
        Assert.False(dialog.appleLoginObject.activeSelf);
    }

    [Fact]
    public void TheSoundButtonsSwitchTheSoundAndShowTheOtherOne()
    {
        run.Start();
        var dialog = open();
        Assert.True(dialog.soundButtonObjects[0].activeSelf);
        Assert.False(dialog.soundButtonObjects[1].activeSelf);
        // The button names the current state, not the action: tapping "on" turns the sound off.
        run.host.Tap(Dialog + "/soundOnBtn");
        Assert.False(SoundManager.Instance.SoundEnable);
        // The default of 1 differs from the expected 0, so a setting that was never saved fails
        // here.
        Assert.Equal(0, Prefs.GetInt(SoundManager.SoundEnableKey, 1));
        Assert.False(dialog.soundButtonObjects[0].activeSelf);
        Assert.True(dialog.soundButtonObjects[1].activeSelf);
        run.host.Tap(Dialog + "/soundOffBtn");
        Assert.True(SoundManager.Instance.SoundEnable);
        Assert.True(dialog.soundButtonObjects[0].activeSelf);
        // kept when the dialog is closed with the back key
        run.host.Tap(Dialog + "/soundOnBtn");
        run.host.Back();
        Assert.Equal(PopupType.none, run.Popup);
        Assert.False(SoundManager.Instance.SoundEnable);
    }

    [Fact]
    public void TheAccountNumberIsShownAndCopiedNeverTheGuestIdAndHelpOpensTheHelpDesk()
    {
        run.Start();
        // The id carries a recognisable word, so a leak of any text containing it into the account
        // row can be found.
        NetManager.Instance.UserID = "1700000000_SECRETGUESTPART";
        NetManager.Instance.LoginModel = new UserInfoModel { result_code = 1, user_data = new UserInfoUserDataModel { user_token = "t", account_number = "1234567890" } };
        var dialog = open();
        // Digits are grouped in fours from the left, so ten digits give 4 + 4 + 2. The copy
        // further down must be the plain number without the spaces.
        Assert.Equal("1234 5678 90", dialog.accountUID.plainText);
        Assert.DoesNotContain("SECRET", dialog.accountUID.plainText);
        run.host.Tap(Dialog + "/copyBtn");
        Assert.Equal("1234567890", Clipboard.Text);
        Assert.True(dialog.messagePopup.activeSelf);
        // The message is up right after the tap and has to be gone 1.1 s later.
        run.host.Advance(1.1);
        Assert.False(dialog.messagePopup.activeSelf);

        run.host.Tap(Dialog + "/helpBtn");
        Assert.Equal(BuildSettings.Current.help_url + "?game_idx=126", run.host.urls.opened.Last());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConsentButtonShowsWhereConsentIsRequired(bool required)
    {
        // Set before the dialog is opened, so that the button's visibility can follow it.
        OptionPopup.ConsentRequired = () => required;
        run.Start();
        var dialog = open();
        Assert.Equal(required, dialog.cmpButtonObject.activeSelf);
    }

    [Fact]
    public void TheConsentButtonAsksAgainAndNothingWaitsForTheAnswer()
    {
        // Stores an earlier answer that differs from the 1 expected after "allow", so the final
        // value can come from the new answer alone.
        Prefs.SetInt(StandInAdsConsentForm.ConsentKey, 2);
        StandInAdsConsentForm.Current = new StandInAdsConsentForm();
        run.Start();
        var dialog = open();
        dialog.OnClickUMPButton();
        run.host.Frames(1);
        Assert.True(run.host.IsShown("AdsConsentPrompt/card/allowBtn"));
        // The options dialog stays the current popup while the consent prompt is on screen.
        Assert.Equal(PopupType.option, run.Popup);
        run.host.Tap("AdsConsentPrompt/card/allowBtn");
        Assert.Equal(1, Prefs.GetInt(StandInAdsConsentForm.ConsentKey, 0));
        Assert.True(AdService.Instance.IsInitialized);
    }

    [Fact]
    public void AGuestCanLinkButNotWithdraw()
    {
        run.Start();
        // Set after Start and before open(), so the dialog is built for a guest.
        NetManager.Instance.CurrentLoginType = PlatformType.guest;
        var dialog = open();
        Assert.False(dialog.googleLoginTextObject.activeSelf);
        Assert.True(dialog.googleLoginObject.GetComponent<Button>().interactable);
        Assert.False(dialog.withdrawObject.GetComponent<Button>().interactable);
        Assert.True(dialog.withdrawObject.GetComponent<CanvasGroup>().alpha < 1f);
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // turns a guest away.
        dialog.OnClickWithdraw();
        Assert.Null(dialog.withdrawPopup);
        Assert.False(dialog.innerLayer.activeSelf);

        // Linking asks first; "no" leaves everything as it was.
        run.host.Tap(Dialog + "/googleLoginObject");
        Assert.NotNull(dialog.askPopup);
        Assert.Equal(GuideManager.Instance.GetScript("TC146"), dialog.askPopup.messageText.text);
        Assert.Equal(PopupType.option, run.Popup);
        run.host.Tap(Dialog + "/innerLayer/AskPopup/cancelBtn");
        Assert.Null(dialog.askPopup);
        Assert.False(dialog.innerLayer.activeSelf);
        // The LINK flag was not set, so declining left the account a guest one.
        Assert.Equal(0, Prefs.GetInt("LINK", 0));
    }

    [Fact]
    public void ALinkedAccountCannotLinkAgainAndWithdrawsOnlyWithTheExactPhrase()
    {
        var http = new CannedHttp();
        http.bodies["user/out"] = "{\"result_code\":1}";
        // Replaced before the menu starts, so requests from the start on go to the canned client
        // and not over the network.
        Http.Client = http;
        run.Start();
        NetManager.Instance.CurrentLoginType = PlatformType.google_pro;
        var dialog = open();
        Assert.True(dialog.googleLoginTextObject.activeSelf);
        // A linked account gets no question here: the handler returns without creating the popup.
        dialog.OnClickLinkGoogle();
        Assert.Null(dialog.askPopup);

        run.host.Tap(Dialog + "/withdrawBtn");
        var confirm = dialog.withdrawPopup;
        Assert.NotNull(confirm);
        var phrase = GuideManager.Instance.GetScript("TC189");
        Assert.False(confirm.confirmBtn.interactable);
        // Two near misses, the phrase without its last character and the phrase in capitals, must
        // both leave the button disabled. The match is therefore on the whole text and is
        // case-sensitive.
        confirm.inputField.text = phrase.Substring(0, phrase.Length - 1);
        Assert.False(confirm.confirmBtn.interactable);
        confirm.inputField.text = phrase.ToUpperInvariant();
        Assert.False(confirm.confirmBtn.interactable);
        confirm.inputField.text = phrase;
        Assert.True(confirm.confirmBtn.interactable);
        run.host.Tap(Dialog + "/innerLayer/MembershipWithdrawalAskPopup/confirmBtn");
        // The canned answer is complete as soon as it is requested, so a few frames are enough for
        // the dialog to act on it.
        run.host.Frames(3);

        Assert.Contains("user/out", http.paths);
        Assert.Equal(PopupType.none, run.Popup);
        Assert.Equal(1, LoadingSceneManager.Instance.TitleReloads);
        Assert.False(AdService.Instance.IsBannerShown);
    }

    /// <summary>
    /// Neither code may restart the title. With -11 the ban popup replaces the dialog; with -3 the
    /// dialog stays open and shows a notice inside itself.
    /// </summary>
    [Theory]
    [InlineData("{\"result_code\":-11}", "ban")]
    [InlineData("{\"result_code\":-3}", "notice")]
    public void AWithdrawalAnswerOtherThanSuccess(string body, string outcome)
    {
        var http = new CannedHttp();
        http.bodies["user/out"] = body;
        Http.Client = http;
        run.Start();
        NetManager.Instance.CurrentLoginType = PlatformType.google_pro;
        var dialog = open();
        dialog.OnClickWithdraw();
        dialog.withdrawPopup.inputField.text = GuideManager.Instance.GetScript("TC189");
        dialog.withdrawPopup.OnConfirm();
        run.host.Frames(3);

        Assert.Equal(0, LoadingSceneManager.Instance.TitleReloads);
        switch (outcome)
        {
            case "ban":
                // the dialog gives the layer to the ban notice
                Assert.Equal(PopupType.banUser, run.Popup);
                Assert.Null(run.host.driver.Find("PopupCanvas").Find("layer/popups/OptionPopup"));
                break;
            default:
                Assert.Equal(PopupType.option, run.Popup);
                Assert.NotNull(dialog.textPopup);
                Assert.Equal(GuideManager.Instance.GetScript("TC58"), dialog.textPopup.messageText.text);
                break;
        }
    }

    [Fact]
    public void AnAccountAnswerThatArrivesAfterTheDialogClosedIsStillFollowed()
    {
        // Keeps the request open until AnswerLast is called, which lets the test close the dialog
        // in between.
        var http = new HeldHttp();
        Http.Client = http;
        run.Start();
        NetManager.Instance.CurrentLoginType = PlatformType.google_pro;
        var dialog = open();
        dialog.OnClickWithdraw();
        dialog.withdrawPopup.inputField.text = GuideManager.Instance.GetScript("TC189");
        dialog.withdrawPopup.OnConfirm();
        // One frame lets the withdrawal go out before the back key closes the dialog.
        run.host.Frames(1);
        run.host.Back();
        Assert.Equal(PopupType.none, run.Popup);
        // Nothing has been answered yet, so closing the dialog must not count as a withdrawal.
        Assert.Equal(0, LoadingSceneManager.Instance.TitleReloads);

        http.AnswerLast(true, "{\"result_code\":1}");
        run.host.Frames(3);
        // The title reloads although the dialog is gone, so handling the answer must not depend on
        // the dialog still being open.
        Assert.Equal(1, LoadingSceneManager.Instance.TitleReloads);
    }

    /// <summary>
    /// Two ways to fail: the Google sign-in works and the server refuses the switch with -5, or the
    /// sign-in itself faults. The second case needs no body, because the server is never asked.
    /// </summary>
    [Theory]
    [InlineData(false, "{\"result_code\":-5}")]
    [InlineData(true, null)]
    public void ALinkThatFailsShowsTheNoticeAndChangesNothing(bool signInFails, string body)
    {
        var http = new CannedHttp();
        if (body != null) http.bodies["user/switch"] = body;
        Http.Client = http;
        StandInGoogleSignIn.NextOutcome = signInFails ? StandInOutcome.Faulted : StandInOutcome.Success;
        _ = Game.Tests.E2E.ServerFixture.ProviderUrl; // the sign-in stand-in is a service of its own
        run.Start();
        // A marker id, written after Start: finding it unchanged at the end shows that the failed
        // link did not replace the guest's credential.
        Prefs.SetString("USER_ID", "GUEST1");
        NetManager.Instance.CurrentLoginType = PlatformType.guest;
        var dialog = open();
        dialog.OnClickLinkGoogle();
        dialog.askPopup.OnConfirm();
        // the sign-in stand-in answers from the thread pool: wait in real time, not simulated seconds
        run.host.Pump(() => dialog.textPopup != null, "the notice", 10);
        // When the sign-in worked, the switch must have been requested; when it faulted, it must
        // not have been.
        Assert.Equal(!signInFails, http.paths.Contains("user/switch"));
        Assert.Equal(GuideManager.Instance.GetScript("TC58"), dialog.textPopup.messageText.text);
        Assert.Equal(0, Prefs.GetInt("LINK", 0));
        Assert.Equal("GUEST1", Prefs.GetString("USER_ID", ""));
        Assert.Equal(PopupType.option, run.Popup);
    }
}
