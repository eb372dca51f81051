/*
 * Drives the headless game against a running server and checks that the game's counts, its local
 * cache and the server's account agree. A test signs in through GameClient, calls the store, then
 * pumps frames until a callback has run or the request queue is empty, since answers arrive only
 * while frames run. After that it reads the recorded requests and answers, and in places asks the
 * server itself through its operator commands. Game time can be set ahead of real time while the
 * server keeps its own, which shows whose clock decides a payment. Lost transfers, damaged files
 * and refused tokens are also played through.
 */
using Game;
using Game.Tests.Data;
using Platform;
using Game.Tests.Net;

namespace Game.Tests.E2E;

/// <summary>The player data store of the headless game against the real server: items, refill, daily resets, rewards.</summary>
public sealed class PlayerDataE2ETests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One server is shared by the tests of this class, which xUnit runs one after another. A test
    /// that changes a server-wide setting has to put it back.
    /// </summary>
    readonly ServerFixture server;

    public PlayerDataE2ETests(ServerFixture server) => this.server = server;

    /// <summary>Frames with the game's wall clock <paramref name="offset"/> ahead of real time (the server keeps its own).</summary>
    static void pumpAt(GameClient game, TimeSpan offset, Func<bool> condition, string what) =>
        game.Host.Pump(condition, what, 60, offset);

    (int coin, int heart, int life) serverCounts()
    {
        // Reads the account straight from the server, so a test can tell what was really paid from
        // what the game believes. The account is the one whose id is in the preferences at the
        // time of the call.
        var (code, output) = server.Operator("account", Prefs.GetString("USER_ID", ""));
        Assert.True(code == 0, output);
        var line = output.Split('\n').First(l => l.StartsWith("coin="));
        // The line holds name=value pairs parted by spaces. For a line such as "coin=700 heart=5",
        // get("heart") finds "heart=5" and parses the 5. A missing name makes First throw, which
        // fails the test.
        int get(string key) => int.Parse(line.Split(' ').First(p => p.StartsWith(key + "=")).Substring(key.Length + 1));
        return (get("coin"), get("heart"), get("life"));
    }

    /// <summary>
    /// Makes one item change and waits for its answer, so callers can assert straight after it.
    /// True means the server confirmed the change and false that it refused.
    /// </summary>
    static bool? change(GameClient game, ItemType type, int amount, string memo = "test")
    {
        // Null stands for "no answer yet", which keeps the wait below from taking a refusal for
        // silence.
        bool? result = null;
        game.Store.SetItemModel(type, amount, memo, ok => result = ok, () => { });
        game.Pump(() => result != null, "coin/save answered");
        return result;
    }

    [Fact]
    public void AConfirmedChangeUpdatesCountsViewsAndTheLogARefusedOneLeavesThem()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        int coins = store.GetItemCount(ItemType.coin);
        var view = new CounterView(ItemType.coin);
        var hearts = new CounterView(ItemType.heart);
        store.AddListItemInfo(view);
        store.AddListItemInfo(hearts);
        // A view is given the current count as soon as it is added, so it starts with one entry.
        Assert.Equal(new[] { coins }, view.counts);

        Assert.True(change(game, ItemType.coin, -300));
        Assert.Equal(coins - 300, store.GetItemCount(ItemType.coin));
        Assert.Equal(coins - 300, view.counts[^1]);
        // The heart view still has just its first entry: a coin change notifies the coin views and
        // not the others.
        Assert.Single(hearts.counts);
        var sent = game.RequestsTo("coin/save").Last().Form;
        // The request carries the count before the change and the change itself, not the new
        // total. With 1000 coins held it would send 1000 and -300.
        Assert.Equal(coins.ToString(), sent["coin_amount"]);
        Assert.Equal("-300", sent["change_coin"]);

        // Spends are summed in the item log and mirrored: the cache holds them too.
        game.Pump(() => !game.Net.isTryNet && game.Net.requestList.Count == 0, "item log saved");
        Assert.Equal(-300, store.CurrentDataModel.GetItemAndLogInfoModel().acc_coin_count);
        Assert.Equal(-300, store.LoadUserDataCache().game_data.GetItemAndLogInfoModel().acc_coin_count);

        // The number of notifications is kept so that the refused spend can be shown to send none,
        // not even one repeating the old count.
        int views = view.counts.Count;
        Assert.False(change(game, ItemType.coin, -1_000_000));
        Assert.Equal(coins - 300, store.GetItemCount(ItemType.coin));
        Assert.Equal(views, view.counts.Count);
        Assert.Equal(coins - 300, serverCounts().coin);
    }

    [Fact]
    public void TheHeartRefillFollowsTheServersClockNotTheDevices()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        int before = store.GetItemCount(ItemType.heart);
        // Adding 1 - before leaves exactly one heart: with 5 held the change is -4. SetHeartData
        // then gets the same old count and change, which is how the refill anchor learns of the
        // spend.
        Assert.True(change(game, ItemType.heart, 1 - before));
        store.SetHeartData(before, 1 - before);
        game.Pump(() => game.Net.requestList.Count == 0 && !game.Net.isTryNet, "saves done");

        // The device's anchor says 95 minutes have passed (a clock moved on); the server's spend was just now.
        long anchor = Utils.GetTimeNow() - 95 * 60;
        var log = store.CurrentDataModel.GetItemAndLogInfoModel();
        log.last_use_timestamp = anchor;
        // Item data is kept as JSON text, so the edited model has to be turned back into text and
        // stored under its kind to take effect.
        store.SyncData(GameDataType.item_data, JsonRecords.ToJson(log));
        // Clearing here, after the earlier saves are done, makes the refill's request the only
        // coin/save that the Single calls below can find.
        game.ClearRequests();
        store.gameMode = 0;
        store.StartRefillItemCorutine();
        game.Pump(() => game.AnswersTo("coin/save").Any(), "the refill asked");
        var asked = game.RequestsTo("coin/save").Single().Form;
        Assert.Equal(("heart", "refill"), (asked["coin_code"], asked["reason"]));
        // The server answers -41 when nothing is due. It judges by its own record of the spend,
        // which was a moment ago, and not by the 95 minutes the device claims.
        Assert.Equal(-41, JsonRecords.ResultCode(game.AnswersTo("coin/save").Single()));
        // Nothing was paid, and the device's anchor became the server's.
        game.Pump(() => Math.Abs(store.CurrentDataModel.GetItemAndLogInfoModel().last_use_timestamp - Utils.GetTimeNow()) < 120, "the server's anchor taken");
        // Waits in real time so that a second request, if the refill kept asking, would have time
        // to appear before the Single at the end.
        game.PumpFor(2.5);
        Assert.Equal(1, store.GetItemCount(ItemType.heart));
        Assert.Equal(1, serverCounts().heart);
        Assert.Single(game.RequestsTo("coin/save"));
    }

    [Fact]
    public void HeartsAreAskedForOnlyOnTheTitleScreenAndPaidByTheServersClock()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        int before = store.GetItemCount(ItemType.heart);
        Assert.True(change(game, ItemType.heart, -1));
        store.SetHeartData(before, -1);
        var log = store.CurrentDataModel.GetItemAndLogInfoModel();
        // Moves the device's anchor 25 minutes (1500 seconds) into the past, so that by the
        // device's reckoning a refill is waiting and only the game mode holds it back.
        log.last_use_timestamp = Utils.GetTimeNow() - 25 * 60;
        store.SyncData(GameDataType.item_data, JsonRecords.ToJson(log));
        game.Pump(() => game.Net.requestList.Count == 0 && !game.Net.isTryNet, "saves done");
        game.ClearRequests();

        // With mode 1 the refill is started but must stay silent. Waiting 2.5 seconds gives it the
        // chance to ask wrongly.
        store.gameMode = 1;
        store.StartRefillItemCorutine();
        game.PumpFor(2.5);
        Assert.Empty(game.RequestsTo("coin/save"));
        // The mode is changed without starting the refill again: the one already running notices
        // it and asks.
        store.gameMode = 0;
        game.Pump(() => game.AnswersTo("coin/save").Any(), "the refill asked on the title");
        Assert.Equal("refill", game.RequestsTo("coin/save").Single().Form["reason"]);
        // The server's own anchor is the spend of a moment ago: nothing is due, nothing is paid.
        Assert.Equal(-41, JsonRecords.ResultCode(game.AnswersTo("coin/save").Single()));
        Assert.Equal(before - 1, store.GetItemCount(ItemType.heart));
        Assert.Equal(before - 1, serverCounts().heart);
    }

    [Fact]
    public void AttendanceIsAskedOncePerLocalDayAndPaidOncePerServerDay()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        var t = store.COMMON_TEMPLATE_DATA;
        // The template names the reward item by its text key, so the test follows whatever item
        // and amount the server is set up with.
        var key = Utils.GetItemType(t.ATTENDANCE_REWARD_KEY);
        int start = store.GetItemCount(key);

        int ends = 0;
        // Plays one opening of the game at a given offset from real time. It waits for one more
        // end callback and for an empty queue, so that a request still under way cannot be missed
        // by the assertions after it.
        void open(TimeSpan offset)
        {
            int before = ends;
            // The clock must be moved before the reset is called, because the reset compares the
            // stored mark with the current day straight away.
            game.Host.clock.UtcNow = DateTime.UtcNow + offset;
            store.ResetDailyData(GameDataType.attend_data, () => ends++);
            pumpAt(game, offset, () => ends == before + 1 && game.Net.requestList.Count == 0 && !game.Net.isTryNet, "attendance handled");
        }

        open(TimeSpan.Zero);
        Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));
        Assert.Equal(PopupType.attend, game.Popup);
        Assert.Contains(Utils.ConvertNumber(t.ATTENDANCE_REWARD_COUNT, 0), game.PopupText());
        // Closes the popup so that the later check for "no attendance popup" does not see this
        // one.
        PopupManager.Instance.ClosePopup(true);
        // The day is remembered as its local midnight. The next opening compares this mark with
        // the current reset time to decide whether to ask.
        Assert.Equal(Utils.GetResetTime(1), store.CurrentDataModel.GetAttendModel().reset_timestamp);

        game.ClearRequests();
        open(TimeSpan.Zero);
        Assert.Empty(game.RequestsTo("coin/save"));
        Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));

        // The same day after a restart: the mark came back from the cache.
        game.Restart();
        game.WaitSignedIn();
        // The restart resets the world, so the store must be fetched again; the old variable still
        // points to the one from before.
        store = game.Store;
        game.ClearRequests();
        open(TimeSpan.Zero);
        Assert.Empty(game.RequestsTo("coin/save"));

        // The next local day asks again, once; the server, whose day has not changed, pays nothing (its own clock
        // decides) and no popup claims a reward.
        var nextDay = Utils.ToDateTime(Utils.GetResetTime(1)).AddDays(1).AddMinutes(1) - Utils.ToDateTime(Utils.GetTimeNow());
        // nextDay reaches one minute past the coming local midnight. At 05:30 local time that is
        // 24:01 - 05:30 = 18 hours 31 minutes.
        open(nextDay);
        Assert.Equal("attend", game.RequestsTo("coin/save").Single().Form["reason"]);
        Assert.Equal(-41, JsonRecords.ResultCode(game.AnswersTo("coin/save").Single()));
        Assert.NotEqual(PopupType.attend, game.Popup);
        Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));
        game.ClearRequests();
        // The refusal also counts as handled: the day was marked, so the second opening on it
        // sends nothing.
        open(nextDay);
        Assert.Empty(game.RequestsTo("coin/save"));
        Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));
        var onServer = serverCounts();
        // The reward item depends on the template, so the matching server count is picked by its
        // type, with life as the remaining case.
        Assert.Equal(store.GetItemCount(key), key switch { ItemType.coin => onServer.coin, ItemType.heart => onServer.heart, _ => onServer.life });
    }

    [Fact]
    public void TheAttendancePopupWaitsForAQuestionOpenWhenThePaymentArrives()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var t = game.Store.COMMON_TEMPLATE_DATA;
        game.ClearRequests();
        // Puts a question on screen before the payment is asked for, so that the attendance popup
        // arrives while another one is open.
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC49", "TC21", "TC22" }, _ => { }, 0);
        bool ended = false;
        game.Store.ResetDailyData(GameDataType.attend_data, () => ended = true);
        game.Pump(() => ended && game.Net.requestList.Count == 0 && !game.Net.isTryNet, "attendance paid");
        Assert.Equal("attend", game.RequestsTo("coin/save").Single().Form["reason"]);
        // The payment is complete but the question still stands; the attendance popup must neither
        // replace it nor get lost.
        Assert.Equal(PopupType.yesnoAsk, game.Popup);

        PopupManager.Instance.ClosePopup(false);
        // No frames are run between closing the question and this check, so the waiting popup has
        // to appear as part of the close.
        Assert.Equal(PopupType.attend, game.Popup);
        Assert.Contains(Utils.ConvertNumber(t.ATTENDANCE_REWARD_COUNT, 0), game.PopupText());
    }

    [Fact]
    public void AnAttendancePaymentLostOnTheWayIsAskedForAgainAtTheNextOpening()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var t = game.Store.COMMON_TEMPLATE_DATA;
        var key = Utils.GetItemType(t.ATTENDANCE_REWARD_KEY);
        int reward = t.ATTENDANCE_REWARD_COUNT;
        int start = game.Store.GetItemCount(key);
        // Three losses use up the queue's attempts for one request. As reachServer is false the
        // server never hears of them, so the reward is still unpaid there. The fourth post goes
        // through without removing the wrapper.
        Http.Client = new LosingHttp(Http.Client) { path = "/coin/save", drop = 3, reachServer = false };

        game.Store.ResetDailyData(GameDataType.attend_data, () => { });
        game.WaitPopup(PopupType.text);
        Assert.Contains(GuideManager.Instance.GetScript("TC185"), game.PopupText());
        // Closing the error popup leads back to the title, which signs in again; hence the second
        // wait.
        PopupManager.Instance.ClosePopup(true);
        game.WaitSignedIn();
        // The mark is still older than today's reset time, which is what makes the next opening
        // ask again. Marking the day before the answer would lose the reward.
        Assert.True(game.Store.CurrentDataModel.GetAttendModel().reset_timestamp < Utils.GetResetTime(1));

        bool ended = false;
        game.ClearRequests();
        game.Store.ResetDailyData(GameDataType.attend_data, () => ended = true);
        game.Pump(() => ended, "attendance handled");
        Assert.Equal(start + reward, game.Store.GetItemCount(key));
        Assert.Equal(PopupType.attend, game.Popup);
        Assert.Equal(Utils.GetResetTime(1), game.Store.CurrentDataModel.GetAttendModel().reset_timestamp);
    }

    [Fact]
    public void AttendanceIsAskedByTheLocalDayAndPaidByTheServersDay()
    {
        // The zone is static, so it is kept here and restored in the finally block for the tests
        // that follow.
        var zone = Clock.LocalZone;
        Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus9", TimeSpan.FromHours(9), "plus9", "plus9");
        try
        {
            using var game = new GameClient(server.BaseUrl);
            game.SignIn();
            var store = game.Store;
            var t = store.COMMON_TEMPLATE_DATA;
            var key = Utils.GetItemType(t.ATTENDANCE_REWARD_KEY);
            int start = store.GetItemCount(key);
            // Half a minute before local midnight (15:00 UTC in this zone).
            var localNow = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, Clock.LocalZone);
            // The target is 23:59:30 on the next local day, not today, so the offset stays
            // positive even if the test starts in the last seconds of a day. The kind must be
            // Unspecified, since ConvertTimeToUtc rejects a Local or UTC kind that does not match
            // the given zone.
            var target = DateTime.SpecifyKind(localNow.Date.AddDays(1).AddHours(23).AddMinutes(59).AddSeconds(30), DateTimeKind.Unspecified);
            var beforeMidnight = TimeZoneInfo.ConvertTimeToUtc(target, Clock.LocalZone) - DateTime.UtcNow;
            // One minute later it is 00:00:30 local time: a new day for the game, but 15:00:30 UTC
            // on the same UTC date.
            var afterMidnight = beforeMidnight + TimeSpan.FromMinutes(1);

            int ends = 0;
            void open(TimeSpan offset)
            {
                int before = ends;
                game.Host.clock.UtcNow = DateTime.UtcNow + offset;
                store.ResetDailyData(GameDataType.attend_data, () => ends++);
                pumpAt(game, offset, () => ends == before + 1 && game.Net.requestList.Count == 0 && !game.Net.isTryNet, "attendance handled");
                // Closes the reward popup after each opening so that the next one starts from a
                // clear screen.
                if (PopupManager.Instance.CurrentPopup == PopupType.attend) PopupManager.Instance.ClosePopup(true);
            }

            open(beforeMidnight);
            Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));
            // At 23:59:50 it is still the same local day, so this opening must not pay again.
            open(beforeMidnight + TimeSpan.FromSeconds(20));
            Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));
            Assert.Equal(((DateTime.UtcNow + beforeMidnight).Date), (DateTime.UtcNow + afterMidnight).Date); // the same UTC day
            game.ClearRequests();
            open(afterMidnight);
            // A new local day asks; the server's day is the same, so it refuses and nothing is paid twice.
            Assert.Equal(-41, JsonRecords.ResultCode(game.AnswersTo("coin/save").Single()));
            Assert.Equal(start + t.ATTENDANCE_REWARD_COUNT, store.GetItemCount(key));
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before this line and
            // never runs with the restored zone.
            Clock.LocalZone = zone;
        }
    }

    [Fact]
    public void ANewDataVersionFromTheServerLeavesTheOldCacheUnread()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        // The cache file's name contains the data version, so the old name has to be read before
        // the version changes.
        var oldCache = game.Store.UserDataCacheFile;
        var (rc, output) = server.Operator("set-version", "udata", "7");
        Assert.True(rc == 0, output);
        try
        {
            game.ClearRequests();
            game.Restart();
            game.WaitSignedIn();
            Assert.Equal("7", game.Store.UDataVersion);
            // No cache exists under the new version's name, so the data is fetched from the
            // server, exactly once.
            Assert.Single(game.RequestsTo("game/get"));
            Assert.EndsWith("_udata_7.txt", game.Store.UserDataCacheFile);
            Assert.True(LocalDataFile.Exists(game.Store.UserDataCacheFile));
            // The old file is left in place; it is merely no longer the one that is read.
            Assert.True(LocalDataFile.Exists(oldCache));
        }
        finally
        {
            // The version applies to the whole shared server. Left at 7 it would change which
            // cache file the other tests use.
            server.Operator("set-version", "udata", "1");
        }
    }

    /// <summary>Passes posts through, except that the answers of the first <c>drop</c> posts to <c>path</c> are lost:
    /// sent to the server (which applies them) or not sent at all, and reported to the game as a failed transfer.</summary>
    sealed class LosingHttp : IHttpClient
    {
        readonly IHttpClient inner;
        /// <summary>
        /// Compared with the end of the URL, so it needs the leading slash and the full endpoint
        /// name.
        /// </summary>
        public string path = "/game/receive";
        /// <summary>
        /// How many matching posts to lose. It is 0 unless set, in which case nothing is lost.
        /// </summary>
        public int drop;
        /// <summary>
        /// Chooses between a lost answer, where the server has done the work, and a lost request,
        /// where it has not. The game sees the same failed transfer either way.
        /// </summary>
        public bool reachServer = true;
        /// <summary>
        /// Counts the posts lost so far, so a test can check how often the game really tried.
        /// </summary>
        public int lost;

        public LosingHttp(IHttpClient inner) => this.inner = inner;

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            // Posts to other paths pass through untouched and do not count. With drop = 3, the
            // first three matching posts are lost and the fourth passes.
            if (!url.EndsWith(path) || lost >= drop) return inner.PostForm(url, form);
            lost++;
            // The game gets this operation instead of the real one, so the real answer can be
            // thrown away and replaced by a failure.
            var op = new HttpOperation(url);
            // When the server is reached, the failure is reported after its answer has come in, so
            // the work is certainly done by the time the game retries. Otherwise the failure is
            // posted to the main thread, not completed inside this call, which lets the caller
            // attach its handler first.
            if (reachServer)
                inner.PostForm(url, form).completed += _ => op.Complete(false, 0, "", "connection reset");
            else
                MainThread.Post(() => op.Complete(false, 0, "", "connection refused"));
            return op;
        }
    }

    [Theory]
    [InlineData(1, true)]   // one lost answer: the queue's retry (same request id) finishes it
    [InlineData(3, false)]  // never arrives: the error popup, the title again, and the reward offered again
    public void AServerRewardIsReceivedOnceWhenGameReceiveIsLost(int drop, bool reachServer)
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var id = Prefs.GetString("USER_ID", "");
        // The server is shared and the theory runs twice, so a random part keeps the two runs'
        // reward codes apart.
        var code = "GIFT" + Guid.NewGuid().ToString("N")[..8];
        var (rc, output) = server.Operator("add-reward", code, "coin=100,heart=2", "--user", id);
        Assert.True(rc == 0, output);
        var start = serverCounts();

        // Rewards are offered at sign-in, so the one just added becomes visible after a new start.
        game.Restart();
        game.WaitSignedIn();
        Assert.Contains(game.Store.RewardModel.reward_data, r => r.reward_code == code);
        // Wraps the recording client. Posts that reach the server are therefore recorded even when
        // their answer is lost, while those dropped before the server are not.
        var losing = new LosingHttp(Http.Client) { drop = drop, reachServer = reachServer };
        Http.Client = losing;
        game.ClearRequests();
        game.Store.GiveGameReward();

        if (reachServer)
        {
            game.Pump(() => game.Store.RewardModel.result_code == 0, "reward received");
            var receives = game.RequestsTo("game/receive").ToList();
            Assert.Equal(2, receives.Count);
            // The retry repeats the request id of the first attempt. That is how the server can
            // recognise work it has already done, and why the totals below rise once although two
            // posts arrived.
            Assert.Equal(receives[0].Form["request_id"], receives[1].Form["request_id"]);
            Assert.Equal(1, losing.lost);
            Assert.Empty(game.Store.RewardModel.reward_data);
        }
        else
        {
            game.WaitPopup(PopupType.text);
            Assert.Contains(GuideManager.Instance.GetScript("TC185"), game.PopupText());
            // The game gave up after three attempts and then showed the error popup.
            Assert.Equal(3, losing.lost);
            PopupManager.Instance.ClosePopup(true);
            // The title signs in again and is offered the reward again; its grants carry the same ids.
            game.WaitSignedIn();
            Assert.Contains(game.Store.RewardModel.reward_data, r => r.reward_code == code);
            game.Store.GiveGameReward();
            game.Pump(() => game.Store.RewardModel.result_code == 0, "reward received after the reload");
        }
        // Waits for the remaining requests, so that the server counts are read after the last
        // change.
        game.Pump(() => game.Net.requestList.Count == 0 && !game.Net.isTryNet, "queue idle");

        var end = serverCounts();
        // Measured on the server: 100 more coins and 2 more hearts, in both the retried and the
        // reloaded case.
        Assert.Equal(start.coin + 100, end.coin);
        Assert.Equal(start.heart + 2, end.heart);
        // game/receive pays on the server; the items are never asked for again with coin/save.
        Assert.Empty(game.RequestsTo("coin/save"));

        // A later run is not offered the reward any more, and a second pass grants nothing.
        game.Restart();
        game.WaitSignedIn();
        Assert.DoesNotContain(game.Store.RewardModel.reward_data, r => r.reward_code == code);
        game.ClearRequests();
        game.Store.GiveGameReward();
        // There is no callback to wait for when nothing is granted, so one second of frames gives
        // a wrong request time to show up.
        game.PumpFor(1);
        Assert.Empty(game.RequestsTo("coin/save"));
        Assert.Equal(end, serverCounts());
    }

    [Fact]
    public void ARewardWithoutItemsDoesNotHoldBackTheRewardsAfterIt()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var code = "GIFT" + Guid.NewGuid().ToString("N")[..8];
        // The reward is tied to this account, so other tests on the shared server are not offered
        // it.
        var (rc, output) = server.Operator("add-reward", code, "coin=40", "--user", Prefs.GetString("USER_ID", ""));
        Assert.True(rc == 0, output);
        game.Restart();
        game.WaitSignedIn();
        var start = serverCounts();
        // The empty reward exists only in the game's list and is put first, so a pass that stopped
        // at it would never reach the real one.
        game.Store.RewardModel.reward_data.Insert(0, new GameRewardDetailModel { reward_code = "NOTHING" });
        game.ClearRequests();

        game.Store.GiveGameReward();
        game.Pump(() => game.Store.RewardModel.result_code == 0, "rewards received");
        // Comparing the whole list shows two things: the empty reward was skipped without a
        // request, and the real one was sent once.
        Assert.Equal(new[] { code }, game.RequestsTo("game/receive").Select(r => r.Form["reward_code"]));
        Assert.Equal(start.coin + 40, serverCounts().coin);
        Assert.Equal(start.coin + 40, game.Store.GetItemCount(ItemType.coin));
    }

    [Fact]
    public void ASavedGameIsMirroredAndComesBackFromTheCache()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        store.LocalLoadWithAiOption();
        // Clears the move list before the two moves are added, so the saved record can be compared
        // with exactly these two.
        store.ResetMove();
        store.AddMove("D4");
        store.AddMove("Q16");
        store.SaveMovesData();
        bool ended = false;
        // The first argument is the result that is read back as 1 after the restart. The callback
        // marks the end of the save, and the restart must wait for it.
        store.SaveResult(1, new ScoreModel { diagnostics = new DiagnosticsModel { score = 3.5f } }, 0, true, () => ended = true);
        game.Pump(() => ended, "saved");
        Assert.Equal(PopupType.text, game.Popup);
        PopupManager.Instance.ClosePopup(true);

        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();
        // After the restart nothing is fetched from the server, so the record checked below can
        // only have come from the local cache.
        Assert.Empty(game.RequestsTo("game/get"));
        var records = game.Store.CurrentDataModel.GetRecordModel();
        Assert.Equal(1, records.info_index);
        Assert.Equal(new[] { "D4", "Q16" }, records.info_models.Single().moves);
        Assert.Equal(1, records.info_models.Single().result);
    }

    [Fact]
    public void ARefusedSaveReportsFalseAndLeavesTheCache()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        // Keeps the file's raw text, so the comparison below would notice even a rewrite with
        // different contents that still loads.
        var cacheBefore = File.ReadAllText(LocalDataFile.PathOf(store.UserDataCacheFile));
        // The bad text is put into the store's current data first, then sent. The refusal must
        // therefore keep it out of the cache although it is already in memory.
        store.SyncData(GameDataType.legend_data, "not a record");
        bool? result = null;
        store.SaveGameDataModel(GameDataType.legend_data, "not a record", "", ok => result = ok, () => { });
        game.Pump(() => result != null, "game/save answered");
        Assert.False(result);
        Assert.Equal(cacheBefore, File.ReadAllText(LocalDataFile.PathOf(store.UserDataCacheFile)));
        Assert.Equal("not a record", store.CurrentDataModel.legend_data);   // kept for the next save of its kind

        var attend = new GameDataAttendModel { reset_timestamp = 42 };
        result = null;
        // A valid record of another kind is saved next, to show that the refusal does not block
        // later saves.
        store.StoreAndSave(GameDataType.attend_data, attend, "", ok => result = ok);
        game.Pump(() => result != null, "second save answered");
        Assert.True(result);
        Assert.Equal(42, store.LoadUserDataCache().game_data.GetAttendModel().reset_timestamp);
    }

    [Fact]
    public void DamagedLocalFilesDoNotStopSignIn()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        // The paths are taken while the game is signed in, because the files belong to the current
        // account and version.
        var cache = LocalDataFile.PathOf(game.Store.UserDataCacheFile);
        var vital = LocalDataFile.PathOf(game.Store.VitalListFile);
        // The files are damaged in different ways: the cache is not Base64, the vital list is
        // Base64 around JSON that breaks off, and the option file is a plain word.
        File.WriteAllText(cache, "%%% not base64 %%%");
        File.WriteAllText(vital, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"data\": [")));
        File.WriteAllText(LocalDataFile.PathOf(GameDataManager.WithAiOptionFile), "broken");

        game.ClearRequests();
        game.Restart();
        game.WaitSignedIn();
        Assert.NotNull(game.Store.CurrentDataModel);
        Assert.Single(game.RequestsTo("game/get"));          // the damaged cache read as absent
        // The damaged cache is kept under an extra suffix instead of being deleted, and a fresh
        // one is written under the usual name.
        Assert.True(File.Exists(cache + LocalDataFile.BadSuffix));
        Assert.True(LocalDataFile.Exists(game.Store.UserDataCacheFile));
        game.Store.LocalLoadWithAiOption();
        // An unreadable option file gives the default options, whose type is 9.
        Assert.Equal(9, game.Store.WithAiOption.type);
    }
    [Fact]
    public void TheRefillAnchorMovesWhenAFullSetIsBrokenOrFilledOnly()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        int max = store.COMMON_TEMPLATE_DATA.MAX_HEART_COUNT;
        // The cases below count down from a full set, so the test depends on a new account
        // starting at the maximum.
        Assert.Equal(max, store.GetItemCount(ItemType.heart));
        long anchor() => store.CurrentDataModel.GetItemAndLogInfoModel().last_use_timestamp;
        // Overwrites the stored anchor so that a later move is visible. The value 1000 lies so far
        // in the past that it cannot be mistaken for the current time.
        void setAnchor(long v)
        {
            var log = store.CurrentDataModel.GetItemAndLogInfoModel();
            log.last_use_timestamp = v;
            store.SyncData(GameDataType.item_data, JsonRecords.ToJson(log));
        }
        // Spends as the game does: the server confirms the change, then SetHeartData is told the
        // count before it. That count must be read first, since the change alters it.
        void spend(int n)
        {
            int before = store.GetItemCount(ItemType.heart);
            Assert.True(change(game, ItemType.heart, n));
            store.SetHeartData(before, n);
        }

        spend(-1);                       // the first spend makes the log: the refill counts from now
        // Allows five seconds for the time that passes between the spend and this check.
        Assert.InRange(Utils.GetTimeNow() - anchor(), 0, 5);
        setAnchor(1000);
        // SetHeartData is called alone here, without a change at the server, so the real count
        // stays at max - 1. With a maximum of 5 the call says 4 + 1 = 5, a set just filled.
        store.SetHeartData(max - 1, 1);   // back to full (the server's word on a gain): the anchor is now
        Assert.InRange(Utils.GetTimeNow() - anchor(), 0, 5);

        setAnchor(1000);
        store.SetHeartData(max, -1);     // a full set broken (the server's word on a spend): now
        Assert.InRange(Utils.GetTimeNow() - anchor(), 0, 5);
        setAnchor(1000);
        // The count really goes from max - 1 to max - 2. Moving the anchor here would restart the
        // wait for a heart already on its way.
        spend(-1);                       // below the maximum already: the running refill time stays
        Assert.Equal(1000, anchor());
        store.SetHeartData(max - 2, 1);   // a gain that stays below the maximum: stays too
        Assert.Equal(1000, anchor());
        game.Pump(() => game.Net.requestList.Count == 0 && !game.Net.isTryNet, "saves done");
        // The unchanged anchor is also in the cache, so a restart would continue the same refill
        // time.
        Assert.Equal(1000, store.LoadUserDataCache().game_data.GetItemAndLogInfoModel().last_use_timestamp);
    }

    [Fact]
    public void TheShopsAdvertisementCounterStartsAgainOncePerDayAndOtherRowsStay()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        var shop = new GameDataShopModel();
        shop.buy_details.Add(new GameDataShopDetailModel { key = "HEART_SHOP_PRODUCT_1", buy_count = 2, buy_timestamp = 5 });
        // The advertisement row carries yesterday's mark, 86400 seconds before today's, so its
        // counter is due to start again. The product row has no mark and serves as the control.
        shop.buy_details.Add(new GameDataShopDetailModel { key = GameDataManager.ShopAdsRewardKey, buy_count = 5, reset_timestamp = Utils.GetResetTime(1) - 86400 });
        store.SyncData(GameDataType.shop_data, JsonRecords.ToJson(shop));

        int ends = 0;
        store.ResetDailyData(GameDataType.shop_data, () => ends++);
        game.Pump(() => ends == 1, "shop reset");
        var after = store.CurrentDataModel.GetShopData();
        // The counter goes back to 0 and the mark moves to today's reset time; together they stop
        // a second reset on the same day.
        Assert.Equal((0, Utils.GetResetTime(1)), (after.GetData(GameDataManager.ShopAdsRewardKey).buy_count, after.GetData(GameDataManager.ShopAdsRewardKey).reset_timestamp));
        Assert.Equal(2, after.GetData("HEART_SHOP_PRODUCT_1").buy_count);

        var ads = after.GetData(GameDataManager.ShopAdsRewardKey);
        // Gives the counter a new value after the reset, so a wrong second reset would show as 0.
        ads.buy_count = 3;
        after.SetData(ads);
        store.SyncData(GameDataType.shop_data, JsonRecords.ToJson(after));
        game.ClearRequests();
        store.ResetDailyData(GameDataType.shop_data, () => ends++);
        // No frames are run before this check: with nothing to send, the end callback is called
        // within ResetDailyData itself.
        Assert.Equal(2, ends);                   // the same day: nothing to send
        Assert.Empty(game.RequestsTo("game/save"));
        Assert.Equal(3, store.CurrentDataModel.GetShopData().GetData(GameDataManager.ShopAdsRewardKey).buy_count);
    }

    [Fact]
    public void PlayTimeIsAddedToTheLogAndSaved()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        Assert.Equal("", store.CurrentDataModel.item_data);   // a new account: no item log yet
        // Pretends that counting began 100 seconds ago. The time stamp is in UTC seconds, so it is
        // built from UnixTimeNow and not from the local GetTimeNow.
        store.timeStamp = Utils.UnixTimeNow() - 100;
        bool saved = false;
        store.SaveTimeLog(out long played, () => saved = true);
        // The out value is available at once, before the save has been answered.
        Assert.InRange(played, 100, 105);
        game.Pump(() => saved, "play time saved");
        Assert.Equal(played, store.LoadUserDataCache().game_data.GetItemAndLogInfoModel().acc_play_time);
        store.timeStamp = Utils.UnixTimeNow() - 20;
        store.SaveTimeLog(out long again, null);
        // The result is the running total, not the last stretch: after 100 seconds, another 20
        // give about 120. A null callback is accepted.
        Assert.InRange(again, played + 20, played + 25);
        // The call sets the time stamp to now, so the next call does not count the same seconds
        // twice.
        Assert.InRange(Utils.UnixTimeNow() - store.timeStamp, 0, 2);
    }
}

/// <summary>The event reward against a server running an event (its own server: the event applies to every account).</summary>
public sealed class EventRewardE2ETests : IDisposable
{
    readonly ServerFixture server = new ServerFixture();

    public void Dispose() => server.Dispose();

    [Fact]
    public void TheEventPaysOnceAndRemembersItsKey()
    {
        // The event ends an hour from now, so it is still running for both sign-ins of the test.
        long end = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        // The parts are separated by semicolons. The second is the end time, the third the key
        // that is remembered once paid, and coin with 100 is followed by heart without an amount
        // of its own.
        var (rc, output) = server.Operator("set-event", "1;" + end + ";SPRING;0;coin;100;heart");
        Assert.True(rc == 0, output);
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var store = game.Store;
        // A version model is present while an event is waiting to be paid and becomes null
        // afterwards, which is what the pump below waits for.
        Assert.NotNull(store.VersionModel);
        int coins = store.GetItemCount(ItemType.coin), hearts = store.GetItemCount(ItemType.heart);
        // A new account without an item log is paid all the same.
        Assert.Equal("", store.CurrentDataModel.item_data);

        game.ClearRequests();
        store.GiveGameReward();
        game.Pump(() => store.VersionModel == null, "event paid");
        // The version model can be cleared while saves are still queued, so the counts and the
        // cache are read after the queue is empty.
        game.Pump(() => game.Net.requestList.Count == 0 && !game.Net.isTryNet, "queue idle");
        Assert.Equal(coins + 100, store.GetItemCount(ItemType.coin));
        Assert.Equal(hearts + 100, store.GetItemCount(ItemType.heart));   // seven parts: the first amount again
        Assert.All(game.RequestsTo("coin/save"), r => Assert.Equal("LegendPlay - Rewind", r.Form["coin_memo"]));
        Assert.Contains("SPRING", store.CurrentDataModel.GetItemAndLogInfoModel().receive_event_list);
        // The key must reach the cache as well as memory, because the restart below relies on it
        // to refuse a second payment.
        Assert.Contains("SPRING", store.LoadUserDataCache().game_data.GetItemAndLogInfoModel().receive_event_list);

        // The next run is offered the event again, but the key is in the log: nothing more.
        game.Restart();
        game.WaitSignedIn();
        game.ClearRequests();
        game.Store.GiveGameReward();
        game.PumpFor(2.5);
        Assert.Empty(game.RequestsTo("coin/save"));
        Assert.Equal(coins + 100, game.Store.GetItemCount(ItemType.coin));
    }
}

/// <summary>A reward pass cut off by a token the server no longer takes (the queue drops the grant without an answer).</summary>
public sealed class RewardAfterRefusalE2ETests : IDisposable
{
    readonly ServerFixture server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void TheNextSignInPaysTheRewardOnce()
    {
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        // A fixed code is enough here, since the server belongs to this test alone.
        var (rc, output) = server.Operator("add-reward", "LATE1", "coin=70", "--user", Prefs.GetString("USER_ID", ""));
        Assert.True(rc == 0, output);
        game.Restart();
        game.WaitSignedIn();
        int coins = game.Store.GetItemCount(ItemType.coin);
        (rc, output) = server.Operator("sign-out", Prefs.GetString("USER_ID", ""));
        // The account's token has now been withdrawn on the server, while the running game still
        // holds it and does not know.
        Assert.True(rc == 0, output);

        game.Store.GiveGameReward();
        game.WaitPopup(PopupType.text);
        // A refused token brings a different message, TC162, from the TC185 shown when a transfer
        // is lost.
        Assert.Contains(GuideManager.Instance.GetScript("TC162"), game.PopupText());
        PopupManager.Instance.ClosePopup(true);
        game.WaitSignedIn();
        // The cut-off pass granted nothing, so the reward is offered again after the fresh
        // sign-in.
        Assert.Contains(game.Store.RewardModel.reward_data, r => r.reward_code == "LATE1");

        game.Store.GiveGameReward();
        game.Pump(() => game.Store.RewardModel.result_code == 0, "reward received after the fresh sign-in");
        // A rise of exactly 70 shows that the refused attempt was not added on top of the
        // successful one.
        Assert.Equal(coins + 70, game.Store.GetItemCount(ItemType.coin));
    }
}
