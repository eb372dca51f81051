/*
 * Runs whole game clients against the server of the shared fixture and drives the account rows of
 * the options dialog through their handlers. Each test signs a client in, opens the dialog with
 * openDialog, acts, and pumps until the answer has arrived, because the replies come in real time.
 * Results are read from three places: the dialog, the saved preferences, and the requests and
 * answers the client recorded.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Shell.Options;

/// <summary>The options dialog's account rows against the real server, with the stand-in Google provider.</summary>
public sealed class OptionAccountE2ETests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class, so what one test does to accounts on this server is
    /// still there for the other.
    /// </summary>
    readonly ServerFixture server;

    public OptionAccountE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// Shows the dialog through PopupManager instead of tapping the menu bar, then runs a frame
    /// before reading it. The client must already be signed in, as the rows show its account.
    /// </summary>
    static OptionPopup openDialog(GameClient game)
    {
        PopupManager.Instance.Show(PopupType.option, new[] { "" }, _ => { }, 0);
        game.Frame();
        Assert.Equal(PopupType.option, game.Popup);
        return PopupManager.Instance.CurrentPopupObject.GetComponent<OptionPopup>();
    }

    [Fact]
    public void TheCopiedAccountNumberDoesNotSignAnotherDeviceIn()
    {
        string copied;
        int coins;
        // The owner's client is disposed at the end of this block, before the second one is
        // created, so the number has to be carried out in a local.
        using (var owner = new GameClient(server.BaseUrl))
        {
            owner.SignIn();
            coins = owner.Store.GetItemCount(ItemType.coin);
            var dialog = openDialog(owner);
            dialog.OnClickCopyUID();
            copied = Clipboard.Text;
            Assert.Equal(owner.Net.LoginModel.user_data.account_number, copied);
            Assert.NotEqual(Prefs.GetString("USER_ID", ""), copied);
        }

        // Someone given the number puts it where a guest id goes: the server refuses it as a credential.
        using var other = new GameClient(server.BaseUrl);
        // Must be stored before StartApp, because the sign-in takes the guest id from this
        // preference.
        Prefs.SetString("USER_ID", copied);
        other.StartApp();
        other.Pump(() => other.AnswersTo("user/info").Any(), "the sign-in answered");
        Assert.Equal(-2, JsonRecords.ResultCode(other.AnswersTo("user/info").Single()));
        // Keeps running a little after the refusal, so that a sign-in carrying on regardless would
        // have time to show itself in the two checks below.
        other.PumpFor(0.3);
        Assert.False(other.Net.SignInComplete);
        Assert.Empty(other.RequestsTo("coin/get"));
    }

    [Fact]
    public void AGuestLinksToGoogleThenTheLinkedAccountWithdraws()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        // Read before linking, which overwrites USER_ID with the Google account's id.
        var guestId = Prefs.GetString("USER_ID", "");
        Assert.Equal(PlatformType.guest, game.Net.CurrentLoginType);

        var dialog = openDialog(game);
        // The account number is shown, never the guest id (the credential).
        var number = game.Net.LoginModel.user_data.account_number;
        // Ten digits with no leading zero, for example 1234567890.
        Assert.Matches("^[1-9][0-9]{9}$", number);
        Assert.Equal(OptionPopup.GroupDigits(number), dialog.accountUID.plainText);
        Assert.DoesNotContain(guestId, dialog.accountUID.plainText);
        Assert.False(dialog.googleLoginTextObject.activeSelf);
        dialog.OnClickLinkGoogle();
        dialog.askPopup.OnConfirm();
        game.Pump(() => dialog.textPopup != null, "the link notice");
        Assert.Equal(GuideManager.Instance.GetScript("TC148"), dialog.textPopup.messageText.text);
        var account = StandInGoogleSignIn.Account.UserId;
        Assert.Equal(account, Prefs.GetString("USER_ID", ""));
        Assert.Equal(1, Prefs.GetInt("LINK", 0));
        // Either code is accepted as a successful link; Single also proves that the switch was
        // answered once.
        Assert.Contains(JsonRecords.ResultCode(game.AnswersTo("user/switch").Single()), new int?[] { 0, 1 });
        // The title restarts only once the notice is read.
        Assert.Equal(0, LoadingSceneManager.Instance.TitleReloads);

        game.ClearRequests();
        dialog.textPopup.OnConfirm();
        Assert.Equal(1, LoadingSceneManager.Instance.TitleReloads);
        Assert.Equal(PopupType.none, game.Popup);
        game.WaitSignedIn();
        Assert.Equal(PlatformType.google_pro, game.Net.CurrentLoginType);
        Assert.Equal(account, game.Net.UserID);

        // Confirming the notice closed the old dialog, so the linked state is read from a new one.
        dialog = openDialog(game);
        Assert.True(dialog.googleLoginTextObject.activeSelf);
        dialog.OnClickLinkGoogle();
        Assert.Null(dialog.askPopup);

        game.ClearRequests();
        dialog.OnClickWithdraw();
        // The confirmation phrase is a localized script, so it is looked up instead of written out
        // here.
        dialog.withdrawPopup.inputField.text = GuideManager.Instance.GetScript("TC189");
        dialog.withdrawPopup.OnConfirm();
        // The counter still holds the reload from linking, so the withdrawal brings it from 1 to
        // 2.
        game.Pump(() => LoadingSceneManager.Instance.TitleReloads == 2, "the title after the withdrawal");
        var sent = game.RequestsTo("user/out").Single();
        Assert.Equal("29", sent.Form["delay_day"]);
        Assert.Equal(1, JsonRecords.ResultCode(game.AnswersTo("user/out").Single()));
        Assert.Equal(PopupType.none, game.Popup);
    }
}
