/*
 * Plays engine matches through a MatchSession whose base address is a FaultProxy in front of the
 * fixture's server. The match tests follow one path: arm the proxy with FailNext or Down, make the
 * player's move, count or save, pump frames until a popup, panel or turn appears, then check
 * stones, coins, the continue record and the requests sent. Arming has to come before the action,
 * or the request passes unharmed. The first class takes faults apart, on a new session per test,
 * and also checks the wait times for a busy engine; the second runs them one after another in a
 * single match.
 */
using Game;
using Game.Tests.E2E;
using Game.Tests.Net;
using Platform;
using Fault = Game.Tests.Net.FaultProxy.Fault;

namespace Game.Tests.Modes.Ai;

/// <summary>
/// The engine match when the server's answers go wrong: the real server and GNU Go behind a proxy that answers
/// chosen requests itself. Every wait must end on a working screen with nothing paid for what did not happen.
/// </summary>
public sealed class MatchFailureTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Full paths, as FailNext and the proxy's Seen list match them; the session's Engine helper
    /// takes just the last segment, such as "move".
    /// </summary>
    const string Move = "kestro/katago/move", Score = "kestro/katago/score";
    /// <summary>
    /// xUnit shares one fixture among the tests of a class, so faults are armed on a proxy each
    /// test makes for itself and cannot leak into the next.
    /// </summary>
    readonly ServerFixture server;
    public MatchFailureTests(ServerFixture server) => this.server = server;

    static string popupText(MatchSession s) => s.Game.PopupText();

    /// <summary>
    /// The first body does not parse as JSON; the other two parse but carry a negative result_code
    /// and no move. All must end in the same question to the player.
    /// </summary>
    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]                       // not a record
    [InlineData("{\"result_code\":-34,\"field\":\"moves\"}")]           // a move list the server refuses
    [InlineData("{\"result_code\":-41,\"message\":\"engine failed\"}")] // the engine died
    public void AMoveAnswerThatIsNoMove_KeepsTheGameAndAsksAgainOnRequest(string answer)
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.Start(level: 0, stone: -1, type: 0, bonus: 6, size: 2);
        // One fault is armed, so it is used up by the first request and the retry below reaches
        // the real engine.
        proxy.FailNext(Move, Fault.Answer(answer));
        s.Play("E5");

        s.Game.WaitPopup(PopupType.yesnoAsk, 30);
        Assert.Contains("could not answer", popupText(s));
        Assert.Equal(new[] { "E5" }, s.Moves);            // no pass was read into the game
        Assert.Equal(1, s.StonesOnBoard());
        Assert.False(ctl.IsUserTurn);
        Assert.True(ctl.TurnFlag);                          // the back button works while the question is up

        s.Answer(PopupType.yesnoAsk, true);                 // try again
        s.WaitUserTurn(60);
        Assert.Equal(2, s.Moves.Count);
        Assert.Equal(2, s.Engine("move").Count);
        // The retry must send the same move list as the failed request: E5 neither lost nor added
        // twice. With the engine's reply that makes two moves and two stones.
        Assert.Equal(s.Engine("move")[0].Form["moves"], s.Engine("move")[1].Form["moves"]);
        Assert.Equal(2, s.StonesOnBoard());
    }

    [Fact]
    public void LeavingAfterAFailedMoveKeepsTheMatchForResuming()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.Start(level: 0, stone: -1, type: 0, bonus: 6, size: 2);
        bool left = false;
        // The callback only sets a flag here, so leaving can be waited for without a menu in the
        // scene.
        ctl.onLeave = () => left = true;
        proxy.FailNext(Move, Fault.Answer("{\"result_code\":-34}"));
        s.Play("C3");
        s.Answer(PopupType.yesnoAsk, false);                // leave
        s.Game.Pump(() => left, "the screen left");
        // Leaving after a failure must keep the started record, which a later resume reads, and
        // must release the block on the back key.
        var record = s.Store.GetContinueSaveData();
        Assert.NotNull(record);
        Assert.True(record.IsStart);
        Assert.False(Utils.ESCAPE_BLOCK);
    }

    [Fact]
    public void ALateAnswerOfAMatchThePlayerLeftNeverReachesTheNextMatch()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var first = s.Start(level: 0, stone: -1, type: 0, bonus: 6, size: 0);
        // The proxy keeps this answer back until Gate is set, which lets the test choose that it
        // arrives after the second match has begun.
        proxy.FailNext(Move, Fault.HoldThenPass);
        s.Play("Q16");
        // Wait for the request to go out before leaving; otherwise there would be no late answer
        // to test.
        s.Game.Pump(() => s.Engine("move").Count == 1, "the first match's move request");
        first.adsEnd();                                     // the player leaves while the engine thinks

        // The same controller serves both matches, so the old answer finds a live screen and would
        // put a stone on the new board if the two matches were not told apart.
        var second = s.StartOnSameScreen(level: 0, stone: -1, type: 0, bonus: 6, size: 0);
        Assert.Same(first, second);
        proxy.Gate.Set();                                   // the first match's answer arrives now
        s.Game.Pump(() => proxy.Seen.Any(a => a.path == Move), "the late answer delivered");
        s.Game.PumpFor(1.5);                                // past the move answer's one-second hold
        Assert.True(s.Moves.Count == 0, "moves of the new match: " + string.Join(",", s.Moves) + " seen " + string.Join(";", proxy.Seen.Select(x => x.path)));
        Assert.Equal(0, s.StonesOnBoard());
        Assert.True(second.IsUserTurn);

        s.Play("D16");
        s.WaitUserTurn(60);
        // The last move request must list D16 alone: Q16 or its reply in the list would mean the
        // first match had leaked into what the engine is asked.
        Assert.Equal("[\"D16\"]", s.Engine("move")[^1].Form["moves"]);
        Assert.Equal("D16", s.Moves[0]);
        Assert.Equal(2, s.Moves.Count);
    }

    [Fact]
    public void AFinalCountAnsweredWithAnErrorEndsNothingAndCanBeAskedAgain()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        int coins = s.Coins;
        // The body is valid JSON without any score, so it must be recognised as a failure by its
        // result_code and not be read as an empty count.
        proxy.FailNext(Score, Fault.Answer("{\"result_code\":-34}"));
        ctl.GetScore(true);

        s.Game.WaitPopup(PopupType.yesnoAsk, 30);
        Assert.Contains("count could not be made", popupText(s));
        Assert.True(ctl.isPlay);
        Assert.False(ctl.endObject.activeSelf);
        Assert.NotNull(s.Store.GetContinueSaveData());      // the continue record is not deleted
        // A wrongly sent reward would go out some frames after the popup, so give it time to show
        // before checking that coins and requests are unchanged.
        s.Game.PumpFor(0.5);
        Assert.Equal(coins, s.Coins);                       // no reward paid for a count that did not happen
        Assert.Empty(s.Game.RequestsTo("coin/save"));

        s.Answer(PopupType.yesnoAsk, true);                 // count again, now answered
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        Assert.False(ctl.isPlay);
        Assert.Null(s.Store.GetContinueSaveData());
    }

    [Fact]
    public void BackDuringTheFinalCountAsks_AndAfterTheCountLeavesAtOnce()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var stored = MatchSession.SettledNine();
        // The player is the other colour here, so the pass made below is the second in a row and
        // brings on the final count.
        stored.Add(""); // the engine (Black) passed
        var ctl = s.Start(level: 2, stone: 1, type: 0, bonus: 6, size: 2, stored: stored);
        s.WaitIdle();
        proxy.FailNext(Score, Fault.HoldThenPass);
        ctl.OnStonePass();
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.Pump(() => proxy.Seen.Count > 0 || !ctl.isPlay, "the final count asked", 30);
        // isPlay is already false while the answer is held, so it cannot by itself tell a count
        // under way from a finished match; the back key must still ask here.
        Assert.False(ctl.isPlay);

        s.Game.Host.Back();
        s.Game.Frame();
        Assert.Equal(PopupType.yesnoAsk, s.Game.Popup);
        // Declining keeps the screen open, and only then is the count released, so the match has
        // to end normally after the question was shown.
        s.Answer(PopupType.yesnoAsk, false);
        Assert.True(ctl.gameObject.activeSelf);
        proxy.Gate.Set();
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        Assert.Null(s.Store.GetContinueSaveData());

        s.WaitIdle();
        // The end panel is up and the continue record gone, so nothing can be lost and back leaves
        // without a question.
        s.Game.Host.Back();
        s.Game.Frame();
        Assert.Equal(PopupType.none, s.Game.Popup);
        Assert.Empty(s.Store.GetMovesData()); // left: the stored move list is cleared on the way out
    }

    [Fact]
    public void AJudgmentWhoseCountFailsChargesNothing()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        int coins = s.Coins;
        proxy.FailNext(Score, Fault.Answer("not json"));
        // The judgment asks for its price first; accepting that popup is what sends the score
        // request that fails here.
        s.Game.Host.Tap(MatchSession.Canvas + "/playObject/judgmentBtn");
        s.Answer(PopupType.GoldUseAsk, true);

        s.Game.WaitPopup(PopupType.text, 30);
        Assert.Contains("Nothing was charged", popupText(s));
        s.Answer(PopupType.text, true);
        s.WaitIdle();
        Assert.Equal(coins, s.Coins);
        // No payment request at all may have gone out. Equal coins alone would also pass for a
        // charge that was given back.
        Assert.Empty(s.Game.RequestsTo("coin/save"));
        Assert.Equal(1, ctl.stateGetScore);
        Assert.True(ctl.bottomButtons[PlayWithAIMainController.PassButton].interactable);
    }

    [Fact]
    public void AJudgmentWhosePaymentTheServerRefuses_ClosesAndSaysSo_WithTheCoinsKept()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        int coins = s.Coins;
        // Only the payment is faulted. The score request passes, which tests the order of count
        // first and charge second.
        proxy.FailNext("coin/save", Fault.Answer("{\"result_code\":-1}"));
        s.Game.Host.Tap(MatchSession.Canvas + "/playObject/judgmentBtn");
        s.Answer(PopupType.GoldUseAsk, true);

        // the engine's answer came; its price was refused, so nothing of it is shown
        s.Game.WaitPopup(PopupType.text, 60);
        Assert.Contains("payment did not go through", popupText(s));
        // The refused payment must not make the engine count a second time.
        Assert.Single(s.Engine("score"));
        Assert.Equal(1, ctl.stateGetScore);
        Assert.False(ctl.scoreProgress.gameObject.activeSelf);
        Assert.False(ctl.countPanel.gameObject.activeSelf);
        foreach (var b in new[] { PlayWithAIMainController.PassButton, PlayWithAIMainController.UndoButton, PlayWithAIMainController.ResignButton })
            Assert.True(ctl.bottomButtons[b].interactable);
        s.Answer(PopupType.text, true);
        s.WaitIdle();
        Assert.Equal(coins, s.Coins);
        var record = s.Store.GetContinueSaveData();
        // Both totals stay at zero in the stored record, so a resumed match does not carry a
        // judgment that was never paid for.
        Assert.Equal((0, 0), (record.JudgementCount, record.GoldSpend));
    }

    [Fact]
    public void ASaveTheServerRefusesCostsNothingFreesTheBackKeyAndSucceedsOnRetry()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.Start(level: 0, stone: -1, type: 0, bonus: 6, size: 2);
        s.Play("E5");
        s.WaitUserTurn();
        // Resigning ends the match, and the save is then tried from the finished game.
        ctl.OnClickGiveUp();
        s.Answer(PopupType.yesnoAsk, true);
        s.WaitIdle();
        // Coins and record count are read only after the session is idle, so a late change from
        // the resignation is not taken for an effect of the save.
        int coins = s.Coins;
        int records = s.Store.CurrentDataModel.GetRecordModel().info_models.Count;

        proxy.FailNext("game/save", Fault.Answer("{\"result_code\":-6}"));
        ctl.OnTrySaveMyRecord();
        s.Answer(PopupType.GoldUseAsk, true);
        s.Game.WaitPopup(PopupType.yesnoAsk, 30);
        Assert.Contains("could not be saved", popupText(s));
        Assert.False(Utils.ESCAPE_BLOCK);
        Assert.False(ctl.blockCoverObject.activeSelf);
        Assert.Equal(coins, s.Coins);
        Assert.Equal(records, s.Store.CurrentDataModel.GetRecordModel().info_models.Count);

        s.Answer(PopupType.yesnoAsk, true);                 // try again: stored once, paid once
        s.Game.Pump(() => s.Coins == coins - ctl.RecordPrice, "the save paid", 30);
        // The coins can change before the save has run to its end, so wait for the block to lift
        // as well before counting records.
        s.Game.Pump(() => !Utils.ESCAPE_BLOCK, "the save finished", 30);
        Assert.Equal(records + 1, s.Store.CurrentDataModel.GetRecordModel().info_models.Count);
        // The payment is found by its amount, the negated price as text: a price of 50 would be
        // sent as "-50". One match proves that the refused try sent no charge.
        Assert.Single(s.Game.RequestsTo("coin/save").Where(q => q.Form.GetValueOrDefault("change_coin") == (-ctl.RecordPrice).ToString()));
    }

    [Fact]
    public void ABusyEngineIsWaitedForWithTheReasonShown_AndThePlayerMayStopWaiting()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.Start(level: 0, stone: -1, type: 0, bonus: 6, size: 2);
        var busy = Fault.Answer("{\"result_code\":-40,\"message\":\"engine busy\"}", 503);

        // two busy answers, then the engine: the move comes, nobody is sent to the title
        proxy.FailNext(Move, busy, 2);
        s.Play("E5");
        s.Game.Pump(() => s.Game.Net.busyPanel.activeSelf, "the busy notice");
        Assert.Contains("engine is busy", s.Game.Net.busyText.text);
        s.WaitUserTurn(60);
        Assert.False(s.Game.Net.busyPanel.activeSelf);
        // Two busy answers and the real one make three requests for a single move.
        Assert.Equal(3, s.Engine("move").Count);
        Assert.Equal(PopupType.none, s.Game.Popup);
        Assert.True(ctl.gameObject.activeSelf);

        // busy without end: the player stops waiting and gets the question, the game as it was
        proxy.FailNext(Move, busy, 1000);
        s.PlayAnyEmpty();
        s.Game.Pump(() => s.Game.Net.busyPanel.activeSelf, "the busy notice again");
        // The second segment of LayoutPath is the root of the tapped path: "a/b" would give "b".
        s.Game.Host.Tap(NetManager.LayoutPath.Split('/')[1] + "/busyPanel/busyStopBtn");
        s.Game.WaitPopup(PopupType.yesnoAsk, 10);
        Assert.Contains("could not answer", popupText(s));
        Assert.False(s.Game.Net.busyPanel.activeSelf);
        // E5, the engine's reply and the new stone: stopping the wait keeps the stone just played.
        Assert.Equal(3, s.Moves.Count);
    }

    [Fact]
    public void BusyWaitsGrowWithJitterAndStayBounded()
    {
        // The first argument is the attempt, the second the jitter from 0 to 1, which scales the
        // wait from 75% to 125%. Attempt 1 has a middle value of 1 second and attempt 3 of 4; by
        // attempt 30 it is held at 10. Attempt 1000 with full jitter checks that a huge count
        // still stays within 10 * 1.25 = 12.5. The last argument of Assert.Equal is decimal
        // places.
        Assert.Equal(0.75f, NetManager.BusyDelaySeconds(1, 0f), 3);
        Assert.Equal(1.25f, NetManager.BusyDelaySeconds(1, 1f), 3);
        Assert.Equal(4f, NetManager.BusyDelaySeconds(3, 0.5f), 3);
        Assert.Equal(10f, NetManager.BusyDelaySeconds(30, 0.5f), 3);
        Assert.InRange(NetManager.BusyDelaySeconds(1000, 1f), 7.5f, 12.5f);
    }
}

/// <summary>One match and its save through every kind of fault in turn.</summary>
public sealed class MatchFaultRunTests : IClassFixture<ServerFixture>
{
    const string Move = "kestro/katago/move";
    readonly ServerFixture server;
    public MatchFaultRunTests(ServerFixture server) => this.server = server;

    [Fact]
    public void GarbageBusySlowDownAndRefusedInTurn_EachEndsOnAWorkingScreen_AndTheCoinsAreTheServers()
    {
        // The timeout is static and outlives this test, so the old value is kept and put back in
        // the finally block. Three seconds keeps the held request below short.
        var limit = SystemHttpClient.RequestTimeout;
        SystemHttpClient.RequestTimeout = TimeSpan.FromSeconds(3);
        using var proxy = new FaultProxy(server.BaseUrl);
        try
        {
            // Declared inside the try, so the session is disposed before the finally block runs,
            // while the proxy outside it is still there for the Gate call.
            using var s = new MatchSession(proxy.BaseUrl);
            var ctl = s.Start(level: 0, stone: -1, type: 0, bonus: 6, size: 2);

            // garbage: the question, then the move on asking again
            proxy.FailNext(Move, Fault.Answer("}{"));
            s.PlayAnyEmpty();
            s.Answer(PopupType.yesnoAsk, true);
            s.WaitUserTurn(60);

            // busy: waited for
            proxy.FailNext(Move, Fault.Answer("{\"result_code\":-40}", 503));
            s.PlayAnyEmpty();
            s.WaitUserTurn(60);

            // slow: the first try is given up after the limit, the next one answers
            proxy.FailNext(Move, Fault.HoldThenPass);
            s.PlayAnyEmpty();
            s.WaitUserTurn(60);
            // Three rounds of one stone and one reply each: a retry that added a move twice would
            // give more than six.
            Assert.Equal(6, s.Moves.Count);

            // stopped: the attempts are refused and end on the network notice; closing it after the restart signs
            // in again and the match resumes where it was
            s.WaitIdle();
            proxy.Down();
            s.PlayAnyEmpty();
            s.Game.WaitPopup(PopupType.text, 60);
            Assert.Contains(GuideManager.Instance.GetScript("TC185"), s.Game.PopupText());
            proxy.Up();
            // Taken before the popup closes, because closing starts the new sign-in; a number read
            // afterwards could already include it and the wait would never end.
            int signIns = s.Game.RequestsTo("user/info").Count();
            PopupManager.Instance.ClosePopup(true);
            s.Game.Pump(() => s.Game.RequestsTo("user/info").Count() > signIns && s.Game.Net.SignInComplete, "signed in again", 60);
            ctl = s.Resume();
            s.WaitUserTurn(60);
            Assert.Equal(6, s.Moves.Count);                  // the stone that never reached the engine is not kept
            s.PlayAnyEmpty();
            s.WaitUserTurn(60);

            // refused save: nothing paid, saved once on the retry
            ctl.OnClickGiveUp();
            s.Answer(PopupType.yesnoAsk, true);
            s.WaitIdle();
            proxy.FailNext("game/save", Fault.Answer("{\"result_code\":-6}"));
            ctl.OnTrySaveMyRecord();
            s.Answer(PopupType.GoldUseAsk, true);
            s.Answer(PopupType.yesnoAsk, true);
            // The retry is over only when the back key is free, the question is gone and the
            // network cover is hidden; reading coins sooner could catch the payment halfway.
            s.Game.Pump(() => !Utils.ESCAPE_BLOCK && s.Game.Popup != PopupType.yesnoAsk && !NetManager.Instance.bg.activeSelf, "the save", 30);

            // the device's coins are the server's
            int? serverCoins = null;
            s.Game.Net.RequestGetItem(body =>
            {
                JsonRecords.TryFromJson<ItemGetModel>(body, out var m);
                serverCoins = m.coin_data.coin;
            }, () => serverCoins = -1);
            s.Game.Pump(() => serverCoins != null, "the server's count");
            Assert.Equal(serverCoins, s.Coins);
            Assert.False(Utils.ESCAPE_BLOCK);
        }
        finally
        {
            // Runs after a failed assertion too: it releases an answer still held at the gate
            // before the proxy is disposed, then restores the timeout for later tests.
            proxy.Gate.Set();
            SystemHttpClient.RequestTimeout = limit;
        }
    }
}
