using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The options dialog: sound, language (on the main menu only), the user id with copy, the help page, the
/// Google link for a guest, the withdrawal of a linked account, the ads consent, the folder that saved games are
/// exported into, and the version. Its own
/// questions and notices open inside it, because the popup layer is taken by the dialog itself.
/// </summary>
public class OptionPopup : DefaultPopup
{
    public const float MessageSeconds = 1f;
    public const string HelpQuery = "game_idx=126";

    /// <summary>Whether the player is somewhere the law asks for an ads consent form. Our stand-in form asks
    /// every player at the first start, so it counts as required everywhere.</summary>
    public static Func<bool> ConsentRequired = () => true;

    public GameObject[] soundButtonObjects = new GameObject[2];
    public GameObject languageInfoObject;
    public Label languageInfoText;
    public GameObject languageDropdownObject;
    public GameObject[] languageDropdownOnObjects = new GameObject[5];
    public GameObject[] languageDropdownOffObjects = new GameObject[5];
    public Label[] languageDropdownTexts = new Label[5];
    public bool languageButton;
    public Label accountUID;
    public GameObject googleLoginObject;
    public GameObject googleLoginTextObject;
    public GameObject appleLoginObject;
    public GameObject appleLoginTextObject;
    public GameObject withdrawObject;
    public GameObject cmpButtonObject;
    /// <summary>Where the embedded question, notice and withdrawal confirmation open, over a dim cover.</summary>
    public GameObject innerLayer;
    public GameObject messagePopup;
    public Label currentVersionText;
    /// <summary>The export folder's row (the folder in short and its change button).</summary>
    public ExportFolderRow exportFolderRow;

    /// <summary>The embedded popups while they are shown.</summary>
    public AskPopup askPopup;
    public StringPopup textPopup;
    public WithdrawAskPopup withdrawPopup;
    public ExportFolderPopup exportFolderPopup;

    private Routine messageRoutine;
    private bool busy;

    static OptionPopup()
    {
        World.Resetting += () => ConsentRequired = () => true;
    }

    public override void Setup(PopupType type, string[] msgList, object[] datas) => init(endCallback);

    /// <summary>Opening: keeps the layer's callback and shows the current settings.</summary>
    public void init(Action<bool> cb)
    {
        endCallback = cb;
        languageButton = false;
        languageDropdownObject?.SetActive(false);
        languageInfoObject?.SetActive(GameDataManager.Instance.IsTitle);
        if (accountUID != null)
        {
            var number = AccountNumber();
            accountUID.text = RichText.Escape(GroupDigits(number));
        }
        refreshSound();
        refreshLanguage();
        bool linked = loginType() == PlatformType.google_pro;
        googleLoginObject?.SetActive(true);
        googleLoginTextObject?.SetActive(linked);
        var linkButton = googleLoginObject?.GetComponent<Button>();
        if (linkButton != null) linkButton.interactable = loginType() == PlatformType.guest;
        appleLoginObject?.SetActive(false);
        appleLoginTextObject?.SetActive(false);
        var withdrawButton = withdrawObject?.GetComponent<Button>();
        if (withdrawButton != null) withdrawButton.interactable = loginType() != PlatformType.guest;
        var withdrawLook = withdrawObject?.GetComponent<CanvasGroup>();
        if (withdrawLook != null) withdrawLook.alpha = loginType() != PlatformType.guest ? 1f : 0.45f;
        if (currentVersionText != null) currentVersionText.text = string.Format("v.{0}", App.Version);
        cmpButtonObject?.SetActive(ConsentRequired?.Invoke() ?? false);
        exportFolderRow?.Refresh();
        messagePopup?.SetActive(false);
        innerLayer?.SetActive(false);
    }

    /// <summary>
    /// The account's public number, the id a player shows support: it signs nobody in. The user id stays hidden,
    /// because for a guest it is the credential itself.
    /// </summary>
    public static string AccountNumber() =>
        NetManager.Exists ? NetManager.Instance.LoginModel?.user_data?.account_number ?? "" : "";

    /// <summary>"1234567890" as "1234 5678 90", easier to read out.</summary>
    public static string GroupDigits(string number)
    {
        var sb = new System.Text.StringBuilder(number.Length + number.Length / 4);
        for (int i = 0; i < number.Length; i++)
        {
            if (i > 0 && i % 4 == 0) sb.Append(' ');
            sb.Append(number[i]);
        }
        return sb.ToString();
    }

    private static PlatformType loginType() => NetManager.Exists ? NetManager.Instance.CurrentLoginType : PlatformType.guest;

    // ---- sound ----

    /// <summary>Each of the two buttons passes the state it shows; the switch goes to the other one.</summary>
    public void OnClickSoundButton(bool enabled)
    {
        PlayButtonSound();
        SoundManager.Instance.SoundEnable = !enabled;
        refreshSound();
    }

    private void refreshSound()
    {
        bool on = SoundManager.Instance.SoundEnable;
        if (soundButtonObjects.Length > 0) soundButtonObjects[0]?.SetActive(on);
        if (soundButtonObjects.Length > 1) soundButtonObjects[1]?.SetActive(!on);
    }

    // ---- language ----

    public void OnClickLanguageButton()
    {
        SoundManager.Instance?.PlaySE("option");
        languageButton = !languageButton;
        languageDropdownObject?.SetActive(languageButton);
    }

    /// <summary>Sets the language (entry i of the list passes i + 1); every shown text follows at once.</summary>
    public void OnClickLanguage(int idx)
    {
        if (idx < (int)GameLanguageType.eng || idx > (int)GameLanguageType.jpn) return;
        GameDataManager.Instance.Language = (GameLanguageType)idx;
        PlayButtonSound();
        languageButton = false;
        languageDropdownObject?.SetActive(false);
        refreshLanguage();
    }

    private void refreshLanguage()
    {
        int i = (int)GameDataManager.Instance.Language - 1;
        if (i < 0) i = 0;
        if (languageInfoText != null && i < languageDropdownTexts.Length && languageDropdownTexts[i] != null)
            languageInfoText.text = languageDropdownTexts[i].text;
        for (int k = 0; k < languageDropdownOnObjects.Length; k++)
        {
            languageDropdownOnObjects[k]?.SetActive(k == i);
            if (k < languageDropdownOffObjects.Length) languageDropdownOffObjects[k]?.SetActive(k != i);
        }
    }

    // ---- user id and help ----

    public void OnClickCopyUID()
    {
        PlayButtonSound();
        Clipboard.Text = AccountNumber();
        if (messagePopup == null) return;
        if (messageRoutine != null) StopRoutine(messageRoutine);
        messageRoutine = StartRoutine(showMessage());
    }

    private IEnumerator showMessage()
    {
        messagePopup.SetActive(true);
        yield return Wait.RealSeconds(MessageSeconds);
        messagePopup.SetActive(false);
        messageRoutine = null;
    }

    /// <summary>The help-desk page in the browser; its address is a setting.</summary>
    public void OnClickHelp()
    {
        PlayButtonSound();
        WebLink.Open(HelpUrl());
    }

    public static string HelpUrl()
    {
        var baseUrl = BuildSettings.Current.help_url ?? "";
        return baseUrl + (baseUrl.Contains('?') ? "&" : "?") + HelpQuery;
    }

    // ---- accounts ----

    public void OnClickLinkGoogle()
    {
        if (busy || loginType() != PlatformType.guest) return;
        showAsk("TC146", ok =>
        {
            if (!ok) return;
            busy = true;
            LoginSystem.Instance.GoogleLogin(signedIn =>
            {
                var user = LoginSystem.Instance.User;
                if (!signedIn || user == null || string.IsNullOrEmpty(user.UserId))
                {
                    busy = false;
                    showText("TC58", null);
                    return;
                }
                NetManager.Instance.RequestUserSwitch(PlatformType.google_pro, user.UserId, body => onLinked(user.UserId, body), () => busy = false);
            });
        });
    }

    private void onLinked(string linkedId, string body)
    {
        busy = false;
        // Only a real answer links: an unreadable one must not pass for code 0.
        bool linked = JsonRecords.TryFromJson<UserSwitchModel>(body, out var answer) && (answer.result_code == 0 || answer.result_code == 1);
        if (linked)
        {
            // The server has switched the account: the device follows even if the dialog was closed meanwhile.
            Prefs.SetString(GameDataManager.UserIdKey, linkedId);
            Prefs.SetInt(GameDataManager.LinkKey, 1);
            Prefs.Save();
        }
        if (this == null)
        {
            if (linked)
            {
                LoadingSceneManager.Instance.ReloadTitleScene();
                TitleController.HideBanner();
            }
            return;
        }
        if (!linked)
        {
            showText("TC58", null);
            return;
        }
        showText("TC148", () =>
        {
            LoadingSceneManager.Instance.ReloadTitleScene();
            ClosePopup(true);
            TitleController.HideBanner();
        });
    }

    /// <summary>Not offered on this platform: its button is hidden.</summary>
    public void OnClickLinkApple()
    {
    }

    public void OnClickWithdraw()
    {
        if (busy || loginType() == PlatformType.guest) return;
        showWithdraw(ok =>
        {
            if (!ok) return;
            busy = true;
            NetManager.Instance.RequestUserOut(NetManager.WithdrawDelayDays, onWithdrawn, () => busy = false);
        });
    }

    private void onWithdrawn(string body)
    {
        busy = false;
        if (!JsonRecords.TryFromJson<UserOutModel>(body, out var answer)) return;
        bool open = this != null;
        switch (answer.result_code)
        {
            case 1:
                // Withdrawn even if the dialog was closed while waiting: the account is gone from this device.
                LoadingSceneManager.Instance.ReloadTitleScene();
                if (open) ClosePopup(true);
                TitleController.HideBanner();
                return;
            case -11:
                // The layer holds one popup: the dialog goes first, then the ban notice takes the layer.
                if (open) ClosePopup(true);
                NetManager.ShowBanUser();
                return;
            default:
                if (open) showText("TC58", null);
                return;
        }
    }

    /// <summary>Reopens the ads consent form; nothing waits for its answer.</summary>
    public void OnClickUMPButton()
    {
        PlayButtonSound();
        var form = StandInAdsConsentForm.Current;
        if (form == null) return;
        // Our stand-in answers a stored choice without asking: forget it so the form asks again.
        if (form is StandInAdsConsentForm) Prefs.DeleteKey(StandInAdsConsentForm.ConsentKey);
        form.ShowPrivacyOptions(allowed =>
        {
            if (allowed) AdService.Instance?.InitAds();
        });
    }

    // ---- export folder ----

    /// <summary>Opens the folder popup; not in a run whose folder was given at launch (its row says so).</summary>
    public void OnClickExportFolder()
    {
        if (busy || exportFolderPopup != null || RecordFiles.ExportFolderSetAtLaunch) return;
        PlayButtonSound();
        exportFolderPopup = openInner<ExportFolderPopup>(ExportFolderPopup.LayoutPath, PopupType.none, Array.Empty<string>(), _ =>
        {
            exportFolderPopup = null;
            exportFolderRow?.Refresh();
        });
    }

    // ---- embedded popups ----

    private T openInner<T>(PopupType type, string[] messages, Action<bool> answered) where T : DefaultPopup =>
        openInner<T>(PopupManager.LayoutPaths.TryGetValue(type, out var path) ? path : null, type, messages, answered);

    private T openInner<T>(string path, PopupType type, string[] messages, Action<bool> answered) where T : DefaultPopup
    {
        if (innerLayer == null || path == null || !Layouts.IsRegistered(path))
        {
            answered?.Invoke(false);
            return null;
        }
        innerLayer.SetActive(true);
        var go = Layouts.Instantiate(path, innerLayer);
        var popup = go.GetComponent<T>();
        if (popup == null)
        {
            Destroy(go);
            innerLayer.SetActive(innerLayer.childCount > 1);
            answered?.Invoke(false);
            return null;
        }
        popup.endCallback = result =>
        {
            go.SetActive(false);
            Destroy(go);
            innerLayer.SetActive(false);
            answered?.Invoke(result);
        };
        popup.Setup(type, messages, Array.Empty<object>());
        ParseText.ApplyFonts(go);
        return popup;
    }

    private void showAsk(string key, Action<bool> answered)
    {
        askPopup = openInner<AskPopup>(PopupType.yesnoAsk, new[] { key, "TC21", "TC22" }, r =>
        {
            askPopup = null;
            answered?.Invoke(r);
        });
    }

    private void showText(string key, Action closed)
    {
        textPopup = openInner<StringPopup>(PopupType.text, new[] { key }, _ =>
        {
            textPopup = null;
            closed?.Invoke();
        });
    }

    private void showWithdraw(Action<bool> answered)
    {
        withdrawPopup = openInner<WithdrawAskPopup>(PopupType.withdrawAsk, Array.Empty<string>(), r =>
        {
            withdrawPopup = null;
            answered?.Invoke(r);
        });
    }

    public void OnClose() => ClosePopup(false);
}
