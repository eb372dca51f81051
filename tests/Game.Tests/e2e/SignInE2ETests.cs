using System.Text;
using Game;
using Platform;

namespace Game.Tests.E2E;

/// <summary>Sign-in and the account operations of the headless game against the real server.</summary>
public sealed class SignInE2ETests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit makes one fixture for the class and hands it to each test, so accounts created by one
    /// test stay on the server while the others run.
    /// </summary>
    readonly ServerFixture server;

    public SignInE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// Expected counts come from the common data the client holds, not from literals, so a change
    /// of that data does not break the tests. Anything other than coin or heart falls through to
    /// the life count.
    /// </summary>
    static int baseCount(GameDataManager store, ItemType t) => t switch
    {
        ItemType.coin => store.COMMON_TEMPLATE_DATA.BASE_COIN_COUNT,
        ItemType.heart => store.COMMON_TEMPLATE_DATA.BASE_HEART_COUNT,
        _ => store.COMMON_TEMPLATE_DATA.BASE_LIFE_COUNT,
    };

    /// <summary>
    /// Two starts of one install: the first must send three grants and download its data, the
    /// second must find NEW_USER at 0 and send no grant, no game/get and no vital list request.
    /// </summary>
    [Fact]
    public void FirstStartGrantsTheBaseCountsOnceAndASecondStartReadsTheCache()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();

        // The default of -1 keeps a missing key apart from both real values, 1 on the first start
        // and 0 on the next.
        Assert.Equal(1, Prefs.GetInt("NEW_USER", -1));
        var id = Prefs.GetString("USER_ID", "");
        Assert.False(string.IsNullOrEmpty(id));
        var grants = game.RequestsTo("coin/save").ToList();
        Assert.Equal(new[] { "coin", "heart", "life" }, grants.Select(g => g.Form["coin_code"]));
        Assert.Equal(new[] { "First_Item_coin", "First_Item_heart", "First_Item_life" }, grants.Select(g => g.Form["coin_memo"]));
        var store = game.Store;
        foreach (var t in new[] { ItemType.coin, ItemType.heart, ItemType.life })
        {
            // A base count of zero would let the count comparison below pass without any grant
            // having worked.
            Assert.True(baseCount(store, t) > 0, "the common data grants some " + t);
            Assert.Equal(1, Prefs.GetInt("FIRST_" + t, 0));
            Assert.Equal(baseCount(store, t), store.GetItemCount(t));
        }
        // The sequence's order: each step after the previous one's answer.
        var paths = game.Requests.Select(r => r.Path).ToList();
        // The whole list is compared, so an extra, missing or reordered request fails here. The
        // three coin/save entries are the coin, heart and life grants checked above.
        Assert.Equal(new[] { "user/info", "coin/save", "coin/save", "coin/save", "coin/get", "game/data", "game/get", "kestro/vital/list", "game/reward" }, paths);
        Assert.Equal(1f, LoadingSceneManager.Instance.ProgressValue);
        Assert.False(store.IsLogoOrTitle);
        Assert.NotNull(store.CurrentDataModel);
        Assert.True(LocalDataFile.Exists(store.UserDataCacheFile));

        // Without this the first start's grants and downloads would still be listed, and the
        // emptiness checks below would fail.
        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();
        Assert.Equal(0, Prefs.GetInt("NEW_USER", -1));
        Assert.Equal(id, Prefs.GetString("USER_ID", ""));
        Assert.Empty(game.RequestsTo("coin/save"));
        Assert.Empty(game.RequestsTo("game/get"));
        Assert.Empty(game.RequestsTo("kestro/vital/list"));
        Assert.NotNull(game.Store.CurrentDataModel);
        // A grant repeated on the second start would show here as twice the base count.
        Assert.Equal(baseCount(game.Store, ItemType.heart), game.Store.GetItemCount(ItemType.heart));
    }

    [Fact]
    public void TheGamesTitleSceneSignsInBehindItsLoadingBar()
    {
        using var game = new GameClient(server.BaseUrl, realTitle: true);
        game.SignIn();
        var title = World.FindObjectsOfType<TitleScene>();
        Assert.Single(title);
        // Sign-in being complete does not yet mean the scene is ready, so its own Loaded flag is
        // pumped separately before the bar is checked.
        game.Pump(() => title[0].Loaded, "title ready for the start button");
        Assert.Equal(1f, LoadingSceneManager.Instance.ProgressValue);
        Assert.False(game.Store.IsLogoOrTitle);
        Assert.Equal("user/info", game.Requests.First().Path);
    }

    /// <summary>
    /// The FIRST_ keys decide what is sent again. With FIRST_coin at 1 and the other two not
    /// confirmed, the second start sends heart and life. Counts must still equal the base values,
    /// so a heart grant that reached the server before the kill must not add up with its repeat.
    /// </summary>
    [Fact]
    public void AStartKilledBetweenTwoGrantsSendsOnlyTheMissingOnes()
    {
        using var game = new GameClient(server.BaseUrl);
        game.StartApp();
        // Killed in the frame the coin grant was confirmed: the heart grant may already be on its way.
        game.Pump(() => Prefs.GetInt("FIRST_coin", 0) == 1, "coin granted");
        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();

        var grants = game.RequestsTo("coin/save").Select(g => g.Form["coin_code"]).ToList();
        Assert.Equal(new[] { "heart", "life" }, grants);
        foreach (var t in new[] { ItemType.coin, ItemType.heart, ItemType.life })
            Assert.Equal(baseCount(game.Store, t), game.Store.GetItemCount(t));

        // The operator command has to succeed for this id after the interrupted start; its output
        // serves as the failure message.
        var (code, output) = server.Operator("account", Prefs.GetString("USER_ID", ""));
        Assert.True(code == 0, output);
    }

    [Fact]
    public void LinkingWithdrawalAndItsCancelWorkEndToEnd()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        // Baseline for the two later comparisons: the balance must survive both the link and the
        // cancelled withdrawal.
        var guestCoins = game.Store.GetItemCount(ItemType.coin);

        // Null means no answer yet. The pump therefore ends on success and on failure alike, and
        // the assertion after it tells a refused link from a missing answer.
        bool? linked = null;
        game.Net.LinkGoogleAccount(ok => linked = ok);
        game.Pump(() => linked != null, "link answered");
        Assert.True(linked);
        var googleId = StandInGoogleSignIn.Account.UserId;
        Assert.Equal(googleId, Prefs.GetString("USER_ID", ""));
        Assert.Equal(1, Prefs.GetInt("LINK", 0));
        var sw = game.RequestsTo("user/switch").Single();
        Assert.Equal("google_pro", sw.Form["platform"]);
        Assert.True(sw.Form.ContainsKey("id_token"));

        // The next start signs in with the Google account, which kept the guest's items.
        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();
        var info = game.RequestsTo("user/info").Single();
        Assert.Equal(("google_pro", googleId), (info.Form["platform"], info.Form["user_id"]));
        Assert.Equal(guestCoins, game.Store.GetItemCount(ItemType.coin));
        Assert.Equal(googleId, game.Net.GetDecryptUserID());

        // Withdrawal: the title reloads, and the sign-in is answered with -19 and the dates.
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        bool? withdrawn = null;
        game.Net.WithdrawAccount(ok => withdrawn = ok);
        game.WaitPopup(PopupType.withdrawReturn);
        Assert.True(withdrawn);
        // The reload counter lives on a singleton, so it is compared with the value taken before:
        // one more after the withdrawal, two more after the cancel.
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
        var text = game.PopupText();
        var (code, account) = server.Operator("account", googleId);
        Assert.True(code == 0, account);
        // The operator output gives the end of the waiting time in Unix seconds. If the field is
        // missing, the group is empty and long.Parse throws, which fails the test.
        long outAt = long.Parse(System.Text.RegularExpressions.Regex.Match(account, @"withdraw_out_at=(\d+)").Groups[1].Value);
        // This is read after the popup was built, so the popup shows slightly more time than outAt
        // - now. Adding 0 to 4 seconds makes up for it: a popup built 3 seconds ago matches at s =
        // 3.
        long now = Utils.UnixTimeNow();
        // The popup was made a moment ago: the time left then is within a few seconds of the time left now.
        Assert.Contains(Enumerable.Range(0, 5).Select(s => Utils.GetDateString(Utils.ToDateTime(outAt - now + s))), t => text.Contains(t));
        // 29 days are 2,505,600 seconds. The lower bound allows 120 seconds for the time passed
        // since the server set the date; a later date than 29 days from now fails.
        Assert.InRange(outAt - now, 29 * 86400L - 120, 29 * 86400L);
        Assert.False(game.Net.SignInComplete);

        // Yes cancels the withdrawal and signs in again.
        game.ClearRequests();
        PopupManager.Instance.ClosePopup(true);
        game.WaitSignedIn();
        var cancel = game.RequestsTo("user/cancel").Single();
        Assert.Equal("google_pro", cancel.Form["platform"]);
        Assert.Equal(reloads + 2, LoadingSceneManager.Instance.TitleReloads);
        Assert.Equal(guestCoins, game.Store.GetItemCount(ItemType.coin));
    }

    [Fact]
    public void LinkingASecondDeviceToAnAlreadyLinkedAccountSwitchesToThatAccount()
    {
        AuthUser account;
        int coins;
        using (var first = new GameClient(server.BaseUrl))
        {
            first.SignIn();
            bool? ok = null;
            first.Net.LinkGoogleAccount(r => ok = r);
            first.Pump(() => ok != null, "first device linked");
            Assert.True(ok);
            account = StandInGoogleSignIn.Account;
            bool spent = false;
            // Spending one coin moves the linked balance away from what a new guest has. Without
            // it, the last comparison could pass with no switch of account.
            first.Net.RequestSetItem(ItemType.coin, 0, -1, "test spend", _ => spent = true, () => { });
            first.Pump(() => spent, "a coin spent on the linked account");
            first.Restart();
            first.WaitSignedIn();
            coins = first.Store.GetItemCount(ItemType.coin);
        }

        using var second = new GameClient(server.BaseUrl);
        second.SignIn();
        // Guards the premise: the second guest's balance must differ from the linked account's
        // before the link.
        Assert.NotEqual(coins, second.Store.GetItemCount(ItemType.coin));
        // Has to be set before the link call, which then presents the identity that the first
        // device linked.
        StandInGoogleSignIn.Account = account;
        bool? linked = null;
        second.Net.LinkGoogleAccount(r => linked = r);
        second.Pump(() => linked != null, "second device linked");
        Assert.True(linked);
        // The identity already had an account: the server answers 0, which counts as linked.
        Assert.Equal(0, JsonRecords.ResultCode(second.AnswersTo("user/switch").Single()));
        Assert.Equal(account.UserId, Prefs.GetString("USER_ID", ""));
        second.Restart();
        second.WaitSignedIn();
        Assert.Equal(coins, second.Store.GetItemCount(ItemType.coin));
    }

    /// <summary>
    /// A guest's second start sends no game/get, as the first test shows. A linked account must
    /// send it although a readable cache exists, or progress saved on another device would stay
    /// unseen.
    /// </summary>
    [Fact]
    public void ALinkedAccountTakesTheServersDataAtEverySignInNotItsCache()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        bool? linked = null;
        game.Net.LinkGoogleAccount(ok => linked = ok);
        game.Pump(() => linked != null, "linked");
        Assert.True(linked);
        game.Restart();
        game.WaitSignedIn();
        // Proves the cache file is there, so the game/get expected below cannot be explained by a
        // missing cache.
        Assert.True(LocalDataFile.Exists(game.Store.UserDataCacheFile));

        // Another device of the same account saves its problem progress; this device's cache does not have it.
        bool saved = false;
        game.Net.RequestSetGameData(GameDataType.vital_data_1, "{\"difficulty\":1,\"star_counts\":[\"321\"]}", "", _ => saved = true, () => { });
        game.Pump(() => saved, "the other device's save");

        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();
        Assert.Single(game.RequestsTo("game/get"));
        // Index 1 matches the difficulty in the saved JSON, so this entry can only have come with
        // the server's answer.
        Assert.Equal(new[] { "321" }, game.Store.CurrentDataModel.GetVitalData(1).star_counts);
    }

    [Fact]
    public void KnowingALinkedIdIsNotEnoughToSignInToIt()
    {
        string victim, victimGuestId;
        using (var owner = new GameClient(server.BaseUrl))
        {
            owner.SignIn();
            // Must be read before linking, which overwrites USER_ID with the Google id.
            victimGuestId = Prefs.GetString("USER_ID", "");
            bool? ok = null;
            owner.Net.LinkGoogleAccount(r => ok = r);
            owner.Pump(() => ok != null, "linked");
            Assert.True(ok);
            victim = StandInGoogleSignIn.Account.UserId;
        }

        // Another device names the account's former guest id, then its Google id (with its own Google token).
        using var other = new GameClient(server.BaseUrl);
        Prefs.SetString("USER_ID", victimGuestId);
        other.StartApp();
        other.Pump(() => other.AnswersTo("user/info").Any(), "guest sign-in answered");
        Assert.Equal(-23, JsonRecords.ResultCode(other.AnswersTo("user/info").Single()));

        other.ClearRequests();
        Prefs.SetString("USER_ID", victim);
        // LINK at 1 sends the next start down the Google route, which the platform field below
        // confirms.
        Prefs.SetInt("LINK", 1);
        other.Restart();
        other.Pump(() => other.AnswersTo("user/info").Any(), "Google sign-in answered");
        Assert.Equal("google_pro", other.RequestsTo("user/info").Single().Form["platform"]);
        Assert.Equal(-23, JsonRecords.ResultCode(other.AnswersTo("user/info").Single()));
        // Gives the client time to go on after the refusal; checked at once, the missing coin/get
        // would prove nothing.
        other.PumpFor(0.3);
        Assert.False(other.Net.SignInComplete);
        Assert.Empty(other.RequestsTo("coin/get"));
    }

    [Fact]
    public void AGoogleSignInThatFailsAtStartLeavesTheTitleLoading()
    {
        using var game = new GameClient(server.BaseUrl);
        Prefs.SetInt("LINK", 1);
        Prefs.SetString("USER_ID", StandInGoogleSignIn.Account.UserId);
        // Set before StartApp, because the Google step runs at the start and comes before
        // user/info. Its cancellation leaves the bar at 0.3 with no request sent.
        StandInGoogleSignIn.NextOutcome = StandInOutcome.Canceled;
        game.StartApp();
        // The test expects no event it could wait for, so it runs for a fixed time and then checks
        // that nothing moved.
        game.PumpFor(0.5);
        Assert.Empty(game.RequestsTo("user/info"));
        Assert.False(game.Net.SignInComplete);
        Assert.Equal(0.3f, LoadingSceneManager.Instance.ProgressValue);
    }

    [Fact]
    public void ABannedAccountGetsTheBanPopup()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var id = Prefs.GetString("USER_ID", "");
        // The ban is placed while the client is signed in and is met at the next sign-in, hence
        // the restart.
        var (code, output) = server.Operator("ban", id, "test");
        Assert.True(code == 0, output);

        game.Restart();
        game.WaitPopup(PopupType.banUser);
        Assert.Contains(id, game.PopupText());
        Assert.False(game.Net.SignInComplete);
        // Answering with false is what opens the help page checked below.
        PopupManager.Instance.ClosePopup(false);
        Assert.Contains(BuildSettings.Current.help_url, game.Host.urls.opened);
    }

    [Fact]
    public void CorruptedLocalFilesDoNotStopSignIn()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var cache = LocalDataFile.PathOf(game.Store.UserDataCacheFile);
        var list = LocalDataFile.PathOf(game.Store.VitalListFile);
        Assert.True(File.Exists(cache) && File.Exists(list));
        // The two files break at different stages: this text fails base64 decoding, while the next
        // one decodes well and fails as JSON.
        File.WriteAllText(cache, "this is not base64 %%%");
        File.WriteAllText(list, Convert.ToBase64String(Encoding.UTF8.GetBytes("{ not json")));

        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();
        // With intact files a guest's second start sends neither request, so one of each shows
        // that both files were given up and fetched again.
        Assert.Single(game.RequestsTo("game/get"));
        Assert.Single(game.RequestsTo("kestro/vital/list"));
        Assert.NotNull(game.Store.CurrentDataModel);
        // A successful read shows that the damaged cache was replaced on disk, not just bypassed
        // in memory.
        Assert.True(LocalDataFile.TryRead<GameDataGetModel>(game.Store.UserDataCacheFile, out _));
    }
}
