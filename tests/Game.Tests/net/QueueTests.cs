/*
 * Drives NetManager's request queue and its loading cover from the outside: the stub server
 * decides what each path answers, and the tests pump frames and read callbacks, popups, title
 * reloads and the requests the stub recorded. Requests leave one at a time, and an answer either
 * calls back, is tried again, fails its own request, or empties the queue with a popup that leads
 * to the title. Hold and Release on the stub freeze a request in flight so that this state can be
 * examined. The services are registered with the stub's address before NetManager is used, and
 * registered with null again in Dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Game;
using Platform;

namespace Game.Tests.Net;

/// <summary>The request queue against a scripted loopback endpoint, through the real HTTP client.</summary>
public sealed class QueueTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    readonly NetManager net;

    public QueueTests()
    {
        // Comes before NetManager.Instance is touched, so that the manager works with the stub's
        // address.
        GameSetup.RegisterAll(stub.BaseUrl);
        net = NetManager.Instance;
        net.LoginModel = new UserInfoModel { result_code = 1, user_data = { user_token = "tok" } };
        host.Frames(1);
    }

    public void Dispose()
    {
        host.Dispose();
        stub.Dispose();
        GameSetup.RegisterAll(null);
    }

    /// <summary>
    /// With the stub holding its answer, the second request must stay in the queue; it may leave
    /// only once the first is answered.
    /// </summary>
    [Fact]
    public void TwoRequestsOfOneFrameAreSentOneAfterTheOther()
    {
        var order = new List<string>();
        stub.Hold();
        net.RequestGetItem(_ => order.Add("items"), () => order.Add("items failed"));
        net.RequestGameReward(_ => order.Add("rewards"), () => order.Add("rewards failed"));
        host.Pump(() => stub.Requests.Count == 1, "first request at the server");
        Assert.True(net.LoadingShown);
        // Leaves the second request 0.3 s in which it could wrongly go out; checking at once would
        // prove nothing.
        host.PumpFor(0.3);
        Assert.Single(stub.Requests);
        Assert.Empty(order);

        stub.Release();
        host.Pump(() => order.Count == 2, "both answers handled");
        Assert.Equal(new[] { "items", "rewards" }, order);
        Assert.Equal(new[] { "coin/get", "game/reward" }, stub.Requests.Select(r => r.Path));
        // The loading cover is looked at one frame after the last callback, not inside the same
        // frame.
        host.Frames(1);
        Assert.False(net.LoadingShown);
    }

    /// <summary>
    /// A move's answer is held back for MoveHoldSeconds, yet the queue does not wait for it: by the
    /// time the callback runs, the move has left the list and coin/get is at its head and in
    /// flight.
    /// </summary>
    [Fact]
    public void MoveAnswerIsHandedOverAfterOneSecondWithTheNextRequestAlreadySent()
    {
        double arrived = -1, handed = -1;
        bool nextInFlight = false;
        RequestType? firstInQueue = null;
        var done = new List<string>();
        net.RequestMove("\"D4\"", 0, 0, 6, _ =>
        {
            // Read inside the callback, since the queue's state at this very moment is what the
            // test is about.
            handed = host.clock.Seconds;
            nextInFlight = net.isTryNet;
            firstInQueue = net.requestList.Count > 0 ? net.requestList[0].requestType : null;
            done.Add("move");
        }, () => done.Add("move failed"));
        net.RequestGetItem(_ => done.Add("items"), () => done.Add("items failed"));
        // The condition doubles as a probe: it notes the game time at which the first request is
        // seen at the server, before its answer is handed over.
        host.Pump(() => { if (arrived < 0 && stub.Requests.Count > 0) arrived = host.clock.Seconds; return done.Count == 2; }, "both answers");

        Assert.Equal(new[] { "move", "items" }, done);
        // Arrival is noticed only between frames, so it can be recorded slightly late; the 0.05 s
        // allows for that.
        Assert.True(handed - arrived >= NetManager.MoveHoldSeconds - 0.05, $"held {handed - arrived:0.000} s");
        Assert.True(nextInFlight);
        Assert.Equal(RequestType.coin__get, firstInQueue);
    }

    /// <summary>
    /// Runs once with a server that answers 500 and once with a port nobody listens on; both count
    /// as failed attempts and must end alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThreeFailedAttemptsFailOnceEmptyTheQueueAndShowTC185(bool serverUp)
    {
        if (serverUp) stub.Respond = _ => (500, "{\"result_code\":-500}");
        else GameSetup.RegisterAll("http://127.0.0.1:" + StubHttpServer.FreePort());
        int failed = 0, answered = 0, otherFailed = 0;
        net.RequestGetItem(_ => answered++, () => failed++);
        net.RequestGameReward(_ => answered++, () => otherFailed++);
        host.Pump(() => PopupManager.Instance.CurrentPopup != PopupType.none, "error popup");

        Assert.Equal(PopupType.text, PopupManager.Instance.CurrentPopup);
        Assert.Contains(GuideManager.Instance.GetScript("TC185"), NetTestSupport.PopupText());
        Assert.Equal(1, failed);
        // The second request was still waiting when the first gave up. It is dropped with the
        // queue and gets neither of its callbacks.
        Assert.Equal(0, otherFailed);
        Assert.Equal(0, answered);
        Assert.Empty(net.requestList);
        Assert.False(net.LoadingShown);
        // Three attempts for the first request and none for game/reward; without a server there is
        // no log to compare.
        if (serverUp) Assert.Equal(new[] { "coin/get", "coin/get", "coin/get" }, stub.Requests.Select(r => r.Path));

        int reloads = LoadingSceneManager.Instance.TitleReloads;
        PopupManager.Instance.ClosePopup(true);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
    }

    /// <summary>
    /// The question must survive the network trouble: the notice waits behind it and opens when it
    /// closes. A lost connection calls the failure callback once, a refused token calls nothing.
    /// </summary>
    [Theory]
    [InlineData("lost", "TC185")]
    [InlineData("refused", "TC162")]
    public void ANoticeDuringAQuestionOpensOnceItIsAnsweredAndTakesThePlayerToTheTitle(string fault, string notice)
    {
        stub.Respond = _ => fault == "lost" ? (500, "") : (200, "{\"result_code\":-21}");
        bool? asked = null;
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC49", "TC21", "TC22" }, yes => asked = yes, 0);
        int failed = 0;
        net.RequestGetItem(_ => { }, () => failed++);
        // The popup cannot serve as the signal here, because the question is already open; the
        // emptied queue shows that the request was given up.
        host.Pump(() => net.requestList.Count == 0, "request given up");
        host.PumpFor(0.2);
        Assert.Equal(PopupType.yesnoAsk, PopupManager.Instance.CurrentPopup);

        PopupManager.Instance.ClosePopup(false);
        Assert.False(asked);
        // No frame runs in between, so closing the question has to open the waiting notice
        // directly.
        Assert.Equal(PopupType.text, PopupManager.Instance.CurrentPopup);
        Assert.Contains(GuideManager.Instance.GetScript(notice), NetTestSupport.PopupText());
        Assert.Equal(fault == "lost" ? 1 : 0, failed);
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        PopupManager.Instance.ClosePopup(true);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
    }

    [Fact]
    public void TheRetryCountIsSharedAndResetOnlyWhenARequestIsAdded()
    {
        int calls = 0;
        // The path is tested first, so calls counts coin/get alone: attempts 1 and 2 get 500,
        // attempt 3 gets the answer.
        stub.Respond = r => r.Path == "coin/get" && ++calls <= 2 ? (500, "") : (200, "{\"result_code\":1}");
        var results = new List<string>();
        net.RequestGetItem(_ => results.Add("items"), () => results.Add("items failed"));
        host.Pump(() => results.Count == 1, "items answered after two failures");
        // A success leaves the count at 2. Were it not reset when the next request is added, that
        // request would give up after a single attempt instead of three.
        Assert.Equal(2, net.netRetryCount);
        // The next entry is added, so the count starts again and it gets three attempts of its own.
        stub.Respond = _ => (500, "");
        net.RequestGameReward(_ => results.Add("rewards"), () => results.Add("rewards failed"));
        host.Pump(() => results.Count == 2, "rewards failed");
        Assert.Equal("rewards failed", results[1]);
        Assert.Equal(3, stub.Requests.Count(r => r.Path == "game/reward"));
    }

    /// <summary>
    /// Code -21 is final: no second attempt, no callback for the refused request, and none for the
    /// one waiting behind it, which is never sent.
    /// </summary>
    [Fact]
    public void RefusedTokenEmptiesTheQueueShowsTC162AndNeverCallsBack()
    {
        stub.Respond = r => r.Path == "coin/get" ? (200, "{\"result_code\":-21,\"message\":\"sign in again\"}") : (200, "{\"result_code\":1}");
        int called = 0;
        net.RequestGetItem(_ => called++, () => called++);
        net.RequestGameReward(_ => called++, () => called++);
        host.Pump(() => PopupManager.Instance.CurrentPopup != PopupType.none, "refusal popup");
        host.PumpFor(0.2);

        Assert.Equal(0, called);
        Assert.Empty(net.requestList);
        Assert.Single(stub.Requests);
        Assert.Contains(GuideManager.Instance.GetScript("TC162"), NetTestSupport.PopupText());
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        // Closed with false here and with true in the test of lost connections; the title is
        // reloaded either way.
        PopupManager.Instance.ClosePopup(false);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
    }

    [Fact]
    public void ANetworkErrorHidesTheBanner()
    {
        var ads = AdService.Instance;
        // The banner has to be really on screen first, or the final check would pass without
        // anything having been hidden.
        ads.InitAds();
        ads.ShowBanner(true);
        host.Pump(() => ads.IsBannerShown, "banner shown");
        stub.Respond = _ => (200, "{\"result_code\":-21}");
        net.RequestGetItem(_ => { }, () => { });
        host.Pump(() => PopupManager.Instance.CurrentPopup != PopupType.none, "refusal popup");
        Assert.False(ads.IsBannerShown);
    }

    /// <summary>
    /// Code -19 opens the withdrawal popup. Answering no reloads the title once and must not send
    /// user/cancel.
    /// </summary>
    [Fact]
    public void DecliningTheWithdrawalCancelOnlyReloadsTheTitle()
    {
        long now = Utils.UnixTimeNow();
        stub.Respond = _ => (200, $"{{\"result_code\":-19,\"request_time\":{now},\"out_time\":{now + 86400}}}");
        net.RequestGameReward(_ => { }, () => { });
        host.Pump(() => PopupManager.Instance.CurrentPopup == PopupType.withdrawReturn, "withdrawal popup");
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        PopupManager.Instance.ClosePopup(false);
        host.PumpFor(0.2);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
        Assert.DoesNotContain(stub.Requests, r => r.Path == "user/cancel");
    }

    [Fact]
    public void WithdrawalPendingShowsItsDatesAndTheCancelSignsInAgain()
    {
        long now = Utils.UnixTimeNow();
        // The time left is 3 days, 2 hours and 90 seconds, or 266490 seconds.
        long requested = now - 86400, outAt = now + 3 * 86400 + 2 * 3600 + 90;
        stub.Respond = r => r.Path switch
        {
            "coin/get" => (200, $"{{\"result_code\":-19,\"request_time\":{requested},\"out_time\":{outAt},\"nickname\":\"n\"}}"),
            "user/cancel" => (200, "{\"result_code\":1}"),
            _ => (200, "{\"result_code\":1}"),
        };
        // This test never calls Initialize, so the identity that user/cancel sends is set by hand.
        net.UserID = "someone";
        net.auth_timestamp = "stamp";
        int called = 0;
        net.RequestGetItem(_ => called++, () => called++);
        host.Pump(() => PopupManager.Instance.CurrentPopup == PopupType.withdrawReturn, "withdrawal popup");

        var text = NetTestSupport.PopupText();
        var requestDate = Utils.ToDateTime(requested);
        Assert.Contains(requestDate.Day.ToString(CultureInfo.CurrentCulture), text);
        Assert.Contains(Utils.GetDateString(Utils.ToDateTime(outAt - now)), text);
        // The time left is converted as if it were a time stamp. Dates start at day 1, so three
        // full days give day 4, and the popup shows a date built from that.
        Assert.Equal(4, Utils.ToDateTime(outAt - now).Day);

        int reloads = LoadingSceneManager.Instance.TitleReloads;
        PopupManager.Instance.ClosePopup(true);
        // The reload is the signal that the cancel has been answered, so the last recorded request
        // can be read after it.
        host.Pump(() => LoadingSceneManager.Instance.TitleReloads > reloads, "title reloaded after the cancel");
        var cancel = stub.Requests.Last();
        Assert.Equal("user/cancel", cancel.Path);
        Assert.Equal(new[] { "game_code", "auth_code", "platform", "user_id" }, cancel.Keys);
        Assert.Equal("guest", cancel.Form["platform"]);
        Assert.Equal("someone", cancel.Form["user_id"]);
        Assert.Equal(0, called);
    }

    /// <summary>
    /// A body that cannot be read is not a lost connection: with status 200 it is not asked for
    /// again, fails its own request without a popup, and leaves the rest of the queue to go on.
    /// </summary>
    [Fact]
    public void AnAnswerThatIsNotARecordFailsThatRequestAndTheQueueGoesOn()
    {
        stub.Respond = r => r.Path == "coin/get" ? (200, "<html><body>gateway</body></html>") : (200, "{\"result_code\":1}");
        var results = new List<string>();
        net.RequestGetItem(_ => results.Add("items"), () => results.Add("items failed"));
        net.RequestGameReward(b => results.Add("rewards " + b), () => results.Add("rewards failed"));
        host.Pump(() => results.Count == 2, "both requests settled");

        Assert.Equal(new[] { "items failed", "rewards {\"result_code\":1}" }, results);
        Assert.Equal(1, stub.Requests.Count(r => r.Path == "coin/get"));
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);
    }

    /// <summary>
    /// Only an unreadable body is a failure. A record without result_code reaches the success
    /// callback unchanged, and the code then reads as 0.
    /// </summary>
    [Fact]
    public void AnAnswerWithoutResultCodeIsANormalAnswer()
    {
        stub.Respond = _ => (200, "{\"data\":[]}");
        string got = null;
        net.RequestGetItem(b => got = b, () => got = "failed");
        host.Pump(() => got != null, "answer");
        Assert.Equal("{\"data\":[]}", got);
        JsonRecords.TryFromJson<ItemGetModel>(got, out var m);
        Assert.Equal(0, m.result_code);
    }

    /// <summary>
    /// Status 429 is retried too, but after a pause. RetryPending is true during that pause, and
    /// the request count must stand still until it is over.
    /// </summary>
    [Fact]
    public void AServerSheddingLoadIsAskedAgainAfterAPauseNotAtOnce()
    {
        int gets = 0;
        stub.Respond = r => r.Path == "coin/get" && ++gets <= 2 ? (429, "") : (200, "{\"result_code\":1,\"data\":[]}");
        string got = null;
        net.RequestGetItem(b => got = b, () => got = "failed");
        host.Pump(() => net.RetryPending, "the first refusal read");
        Assert.Single(stub.Requests);
        host.Advance(0.5);                              // the first pause is at least 0.75 s
        Assert.Single(stub.Requests);
        Assert.True(net.RetryPending);
        host.Pump(() => got != null, "the answer of the third attempt");
        // Two refusals and the answered attempt make three requests.
        Assert.Equal(3, stub.Requests.Count);
        Assert.Equal("{\"result_code\":1,\"data\":[]}", got);
        Assert.False(net.RetryPending);
    }

    /// <summary>
    /// One id for all attempts of a change lets a resend be told from a second change. Only an id
    /// made when the request is added, not when it is sent, gives this result.
    /// </summary>
    [Fact]
    public void ChangesCarryOneRequestIdAcrossTheirRetriesAndANewOneEach()
    {
        int saves = 0;
        // The first change takes three sends (503, 503, 200) and the second takes one, which makes
        // the four coin/save requests counted below.
        stub.Respond = r => r.Path == "coin/save" && ++saves <= 2 ? (503, "") : (200, "{\"result_code\":1}");
        int done = 0;
        net.RequestSetItem(ItemType.coin, 10, -3, "memo", _ => done++, () => { });
        host.Pump(() => done == 1, "change confirmed on the third attempt");
        net.RequestSetItem(ItemType.coin, 7, -3, "memo", _ => done++, () => { });
        net.RequestGameRewardReceive("R1", _ => done++, () => { });
        host.Pump(() => done == 3, "second change and a reward receipt");

        var ids = stub.Requests.Where(r => r.Path == "coin/save").Select(r => r.Form["request_id"]).ToList();
        Assert.Equal(4, ids.Count);
        // Sends 1 to 3 belong to the first change and share an id; send 4 is the second change,
        // with the same amount of -3 but an id of its own.
        Assert.Single(ids.Take(3).Distinct());
        Assert.NotEqual(ids[0], ids[3]);
        Assert.All(ids, id => Assert.Matches(new Regex("^[A-Za-z0-9]{32}$"), id));
        var receive = stub.Requests.Single(r => r.Path == "game/receive");
        // Keys are compared as a sequence, so a field added, dropped or moved in the form fails
        // here.
        Assert.Equal(new[] { "game_code", "user_token", "reward_code", "request_id" }, receive.Keys);
        Assert.Equal(new[] { "game_code", "user_token", "coin_code", "coin_amount", "change_coin", "coin_memo", "request_id" },
            stub.Requests.First(r => r.Path == "coin/save").Keys);
        Assert.Equal("-3", stub.Requests.First(r => r.Path == "coin/save").Form["change_coin"]);
    }
}

/// <summary>
/// Shows that the loading cover blocks touches for as long as a request is in flight, by tapping a
/// button before, during and after one.
/// </summary>
public sealed class LoadingCoverTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));

    public void Dispose()
    {
        host.Dispose();
        stub.Dispose();
        GameSetup.RegisterAll(null);
    }

    [Fact]
    public void TheDimBackgroundTakesTouchesWhileARequestIsInFlight()
    {
        GameSetup.RegisterAll(stub.BaseUrl);
        var screen = UI.Canvas("Screen");
        int taps = 0;
        UI.Button(screen, "menuBtn", "Menu", 0, 0, 600, 300, () => taps++);
        host.Frames(1);
        // A tap with nothing in flight proves that the button works, so the later refusal can only
        // come from the cover.
        host.Tap("Screen/menuBtn");
        Assert.Equal(1, taps);

        stub.Hold();
        bool done = false;
        NetManager.Instance.RequestGameDataVersion(_ => done = true, () => done = true);
        host.Pump(() => stub.Requests.Count == 1, "request at the server");
        Assert.True(host.IsShown("NetManagerCanvas/bg"));
        // The driver refuses to tap what lies under something else and names the object on top;
        // the tap count stays at 1.
        var covered = Assert.Throws<DriverException>(() => host.Tap("Screen/menuBtn"));
        Assert.Contains("covered by NetManagerCanvas/bg", covered.Message);
        Assert.Equal(1, taps);

        stub.Release();
        host.Pump(() => done, "answer");
        // The cover goes away in a frame after the callback, so one more is run before tapping
        // again.
        host.Frames(1);
        Assert.False(host.IsShown("NetManagerCanvas/bg"));
        host.Tap("Screen/menuBtn");
        Assert.Equal(2, taps);
    }
}
