/*
 * Plays two-player matches from set-up to the kept record in a headless client, against a test
 * server or through a proxy that holds or replaces the engine's answer. A test opens a
 * LiveSession, starts a match of a given type and size, plays points such as "E5", then presses
 * buttons or calls the controller and answers the popups that follow. Requests finish some frames
 * later, so tests pump until a condition holds, and wait for an idle queue before tapping. Stones
 * and turns use -1 for Black, 1 for White and 0 for an empty point.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Pvp;

/// <summary>The two-player match in the headless game against the real server (its engine for the judgment and the count).</summary>
public sealed class LiveMatchE2ETests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One server serves all tests of the class, while each test opens its own session on it.
    /// </summary>
    readonly ServerFixture server;
    public LiveMatchE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// Types 2 and up are handicaps of that many stones. Their n stones with n - 1 passes make 2n -
    /// 1 opening entries, of which all but one are not counted: 3 stones give 5 entries and 4 not
    /// counted, 5 stones give 9 and 8. Games without handicap have -1 there and Black to move. Size
    /// options 0, 1 and 2 are 19, 13 and 9 lines.
    /// </summary>
    public static TheoryData<int, int, string[], int, int, string> SetUps => new()
    {
        // type, size option, black stones, side to move, opening entries not counted, title
        { 0, 0, new string[0], -1, -1, "Even game / Komi 6.5" },
        { 1, 1, new string[0], -1, -1, "No komi" },
        { 3, 0, new[] { "D4", "Q16", "Q4" }, 1, 4, "Handicap 3" },
        { 5, 2, new[] { "C3", "G7", "G3", "C7", "E5" }, 1, 8, "Handicap 5" },
        { 4, 1, new[] { "D4", "K10", "K4", "D10" }, 1, 6, "Handicap 4" },
    };

    [Theory]
    [MemberData(nameof(SetUps))]
    public void SetUpPerKindOfGame(int type, int size, string[] stones, int toMove, int revision, string title)
    {
        using var s = new LiveSession(server);
        // The same bonus of 6 is passed for every type, but it shows as "Komi 6.5" in the even
        // game alone; the other titles name no komi value.
        var ctl = s.Start(type, bonus: 6, size: size);
        Assert.Equal(NetManager.BoardSizeOf(size), s.Size);
        Assert.Equal(toMove, ctl.turnIdx);
        Assert.Equal(revision, ctl.revisionStoneCount);
        Assert.Equal(title, ctl.titleText.text);
        Assert.Equal(3, s.Store.gameMode);
        // Counting the whole board catches a stray stone, which the check of the named points
        // below would miss.
        int onBoard = 0;
        for (int r = 0; r < s.Size; r++)
            for (int c = 0; c < s.Size; c++)
                if (ctl.GetBoardData(r, c).Stone != 0) onBoard++;
        Assert.Equal(stones.Length, onBoard);
        // Handicap stones are Black's, which is why White (1) is to move after them.
        foreach (var p in stones) Assert.Equal(-1, s.StoneAt(p));
        // the handicap's list entries: the stones with a pass between two of them
        Assert.Equal(stones.SelectMany((p, i) => i == 0 ? new[] { p } : new[] { "", p }), s.Moves);
        // The lit marker must be on the side to move and off on the other; player1 holds Black and
        // player2 White.
        Assert.Equal(toMove == 1, ctl.player2.objOn.activeSelf);
        Assert.Equal(toMove == -1, ctl.player1.objOn.activeSelf);
        Assert.Equal(-1, ctl.player1.StoneColor);
        Assert.Equal(1, ctl.player2.StoneColor);
        Assert.False(ctl.scoreBtn.interactable);
        Assert.False(ctl.resultBtn.interactable);
    }

    [Fact]
    public void TheJudgmentButtonCountsFromTheHandicapStones_AndAnUndoFollowsTheSameThreshold()
    {
        using var s = new LiveSession(server);
        var ctl = s.Start(type: 3, size: 0);
        // ten moves after the five opening entries (four of them not counted) turn it on
        var moves = new[] { "C3", "C17", "R3", "R17", "K3", "K17", "C10", "R10", "F6", "O14" };
        // Five opening entries and nine moves make 14 entries, one short of the 15 that turn the
        // button on.
        s.Play(moves.Take(9).ToArray());
        Assert.False(ctl.scoreBtn.interactable);
        s.Play(moves[9]);
        Assert.True(ctl.scoreBtn.interactable);
        // An undo takes back a pair, Black's O14 and White's F6, so 15 entries become 13 and the
        // button goes off again.
        ctl.OnTryCancelStone();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.Equal(13, s.Moves.Count);
        Assert.False(ctl.scoreBtn.interactable);
        Assert.Equal(0, s.StoneAt("F6"));
        Assert.Equal(0, s.StoneAt("O14"));
        // the same side (White, as after eight moves) moves again
        Assert.Equal(1, ctl.turnIdx);
        Assert.True(ctl.player2.objOn.activeSelf);
    }

    [Fact]
    public void TwoUndosPerMatch_NoneBeforeTwoMoves_AndThirteenLineRowNumbers()
    {
        using var s = new LiveSession(server);
        var ctl = s.Start(type: 0, size: 1);
        // With a single move there is no pair to take back, so the undo is refused with a text
        // popup instead of the yes/no question.
        s.Play("A1");
        ctl.OnTryCancelStone();
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("There is no move to take back.", s.Game.PopupText());
        s.Answer(PopupType.text, true);

        s.Play("N13");
        Assert.Equal(new[] { "A1", "N13" }, s.Moves);
        ctl.OnTryCancelStone();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.Empty(s.Moves);
        Assert.Equal(0, s.StoneAt("A1"));
        Assert.Equal(-1, ctl.turnIdx);
        // cancelCount holds the undos still left: it is 1 after the first and 0 after the second.
        Assert.Equal(1, ctl.cancelCount);

        s.Play("A1", "N13", "G7");
        // Of three moves the last two go, N13 and G7, and A1 stays. White was to move before the
        // undo and is again after it.
        ctl.OnTryCancelStone();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.Equal(new[] { "A1" }, s.Moves);
        Assert.Equal(-1, s.StoneAt("A1"));
        Assert.Equal(0, s.StoneAt("N13"));
        Assert.Equal(1, ctl.turnIdx);
        Assert.Equal(0, ctl.cancelCount);
        // the third in one match is refused
        s.Play("N13", "G7");
        // Three moves would be enough for a pair, so it is the used-up count that refuses here,
        // with the same text as for too few moves.
        ctl.OnTryCancelStone();
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("There is no move to take back.", s.Game.PopupText());
        s.Answer(PopupType.text, true);
        Assert.Equal(new[] { "A1", "N13", "G7" }, s.Moves);
    }

    [Fact]
    public void UndoRightAfterTheHandicapIsRefused_AfterWhiteAndBlackItIsAllowed()
    {
        using var s = new LiveSession(server);
        var ctl = s.Start(type: 2, size: 2);
        // The list already has three entries (C3, a pass, G7), but they are the opening and may
        // not be taken back. After White's E5 the pair would still reach into them, so the undo is
        // refused until Black's C7 completes a pair.
        ctl.OnTryCancelStone();
        s.Game.WaitPopup(PopupType.text);
        s.Answer(PopupType.text, true);
        s.Play("E5");
        ctl.OnTryCancelStone();
        s.Game.WaitPopup(PopupType.text);
        s.Answer(PopupType.text, true);
        s.Play("C7");
        ctl.OnTryCancelStone();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.Equal(new[] { "C3", "", "G7" }, s.Moves);
        Assert.Equal(1, ctl.turnIdx);
        Assert.Equal(-1, s.StoneAt("C3"));
        Assert.Equal(-1, s.StoneAt("G7"));
        // The two refused tries used up nothing: just the granted undo is taken from the two.
        Assert.Equal(1, ctl.cancelCount);
    }

    // A settled 9-line game: Black owns columns A-E below E6, White the rest; 34 entries, the first that allow the count.
    static readonly string[] nineLineGame =
    {
        "D1", "F1", "D2", "F2", "D3", "F3", "D4", "F4", "D5", "F5", "D6", "F6", "D7", "F7", "D8", "F8", "D9", "F9",
        "E1", "E9", "E2", "E8", "E3", "E7", "E4", "E6", "E5", "H8", "B2", "H2", "B8", "H5", "B5", "J1",
    };

    [Fact]
    public void JudgmentAndFinalCountOnNineLines_ThroughTheServersEngine_AndTheGameIsKept()
    {
        using var s = new LiveSession(server);
        var ctl = s.Start(type: 0, bonus: 6, size: 2);
        // Prices are checked against this starting count, not against a fixed number of coins.
        int coins = s.Coins;
        s.Play(nineLineGame.Take(33).ToArray());
        Assert.False(ctl.resultBtn.interactable);
        s.Play(nineLineGame[33]);
        Assert.True(ctl.resultBtn.interactable);

        // the judgment: the engine is asked, the price taken with its answer, the sheet and the bar agree
        s.WaitIdle();
        // Taps the real button, which is why the queue had to be idle first: its cover takes taps
        // while a request is on its way.
        s.Game.Host.Tap(LiveSession.Canvas + "/bottomUi/playObject/judgmentBtn");
        s.Answer(PopupType.GoldUseAsk, true);
        // The answer, the redrawn bar and the payment need not arrive in the same frame, so the
        // wait asks for all three together.
        s.Game.Pump(() => ctl.scoreProgress.scoreModel != null && !ctl.scoreProgress.needToUpdate && s.Coins == coins - ctl.ScorePrice, "the judgment", 60);
        // Single also proves the engine was asked once. It has to be read before the final count,
        // which asks through the same path.
        var judged = s.Game.Requests.Single(q => q.Path.EndsWith("katago/score"));
        Assert.Equal("9", judged.Form["board_size"]);
        Assert.Equal("6.5", judged.Form["komi"]);
        // 2 means the judgment is on show, and undo is off for that time; closing it brings the
        // state back to 1.
        Assert.Equal(2, ctl.stateGetScore);
        Assert.False(ctl.bottomButtons[LiveMainController.UndoButton].interactable);
        Assert.True(ctl.countPanel.gameObject.activeSelf);
        Assert.Equal(ctl.lastSheet.Result.score, ctl.scoreProgress.scoreModel.diagnostics.score);
        // The score is Black's total minus White's, so White minus Black is its negative; the
        // comparison is to three decimals, as these are fractions.
        Assert.Equal(ctl.lastSheet.White.total - ctl.lastSheet.Black.total, -ctl.lastSheet.Result.score, 3);
        // closing it is free and takes the sheet away
        ctl.OnTryGetScore();
        Assert.False(ctl.countPanel.gameObject.activeSelf);
        Assert.Equal(1, ctl.stateGetScore);

        // the final count: Black 24 empty points, White 23 + 6.5
        s.WaitIdle();
        s.Game.Host.Tap(LiveSession.Canvas + "/topUi/resultBtn");
        s.Answer(PopupType.resultAsk, true);
        // Play stops with the yes, before the engine has answered, so no move can change the board
        // being counted.
        Assert.False(ctl.isPlay);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        // White's 23 points and the komi of 6.5 make 29.5, which beats Black's 24 by 5.5.
        Assert.Equal(24, ctl.lastCount.blackTotal);
        Assert.Equal(29.5f, ctl.lastCount.whiteTotal);
        Assert.Equal("White wins by 5.5 points", ctl.endResultText.text);
        Assert.False(ctl.playObject.activeSelf);
        // the final count's working beside the board adds up to the same margin
        Assert.True(ctl.countPanel.gameObject.activeSelf);
        Assert.Equal((24f, 29.5f), (ctl.lastSheet.Black.total, ctl.lastSheet.White.total));
        // One price in all: neither closing the judgment nor the final count cost coins.
        Assert.Equal(coins - ctl.ScorePrice, s.Coins);

        // Waits for the saved data as well as the list of records, since the record must be in the
        // text the store keeps.
        s.Game.Pump(() => s.Records.Count > 0 && s.Store.CurrentDataModel.record_data.Contains("\"gameMode\":3"), "the record", 30);
        var kept = s.Records.Last();
        Assert.Equal(3, kept.gameMode);
        Assert.Equal(2, kept.size);
        Assert.Equal(0, kept.type);
        Assert.Equal(6, kept.bonus);
        // A record's result has the opposite sign to the stone colours: -1 is a win for White, 1 a
        // win for Black and 0 a draw. The score beside it is the plain margin, 5.5, without a
        // sign.
        Assert.Equal(-1, kept.result);
        Assert.Equal(5.5f, kept.score);
        Assert.Equal(nineLineGame, kept.moves);
    }

    [Fact]
    public void BackWhileTheFinalCountIsOnItsWay_AsksFirst_AndTheCountedGameIsKept()
    {
        using var proxy = new Game.Tests.Net.FaultProxy(server.BaseUrl);
        using var s = new LiveSession(proxy.BaseUrl);
        var ctl = s.Start(type: 0, bonus: 6, size: 2);
        s.Play(nineLineGame);
        s.WaitIdle();
        // Armed before the tap, so that the count's request is the one held; it goes on to the
        // engine once the gate is set.
        proxy.FailNext("kestro/katago/score", Game.Tests.Net.FaultProxy.Fault.HoldThenPass);
        s.Game.Host.Tap(LiveSession.Canvas + "/topUi/resultBtn");
        s.Answer(PopupType.resultAsk, true);
        Assert.False(ctl.isPlay);

        // the game has not ended while the engine counts: back asks, and "no" stays
        ctl.OnBack();
        Assert.Equal(PopupType.resultAsk, s.Game.Popup);
        // The question before the count uses the same popup type, so the text is what shows that
        // this one was raised by going back.
        Assert.Contains(GuideManager.Instance.GetScript("TC170"), s.Game.PopupText());
        s.Answer(PopupType.resultAsk, false);
        Assert.True(ctl.gameObject.activeSelf);

        // The real answer now comes through, and the count must end the game as if back had never
        // been pressed.
        proxy.Gate.Set();
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        s.Game.Pump(() => s.Records.Count > 0, "the record", 30);
        Assert.Equal(nineLineGame, s.Records.Last().moves);

        // once it has ended, back leaves at once
        ctl.OnBack();
        Assert.Equal(PopupType.none, s.Game.Popup);
    }

    [Fact]
    public void EqualTotalsWithoutKomiAreADraw()
    {
        using var proxy = new Game.Tests.Net.FaultProxy(server.BaseUrl);
        using var s = new LiveSession(proxy.BaseUrl);
        var ctl = s.Start(type: 1, size: 2);
        s.Play(nineLineGame);
        s.WaitIdle();
        // every point undecided and no prisoners: 0 against 0, and no komi in this kind of game
        var probs = string.Join(",", Enumerable.Repeat("0", 81));
        // The proxy gives this answer itself, so the board played does not matter to the result.
        // The 81 values are one for each point of the 9-line board.
        proxy.FailNext("kestro/katago/score", Game.Tests.Net.FaultProxy.Fault.Answer(
            "{\"result_code\":1,\"diagnostics\":{\"score\":0,\"winprob\":0.5},\"probs\":[" + probs + "]}"));
        s.Game.Host.Tap(LiveSession.Canvas + "/topUi/resultBtn");
        s.Answer(PopupType.resultAsk, true);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        // The margin must be exactly 0 for the draw text, and the record then has result 0.
        Assert.Equal(0f, ctl.lastCount.Margin);
        Assert.Equal("Draw", ctl.endResultText.text);
        s.Game.Pump(() => s.Records.Count > 0, "the record", 30);
        Assert.Equal(0, s.Records.Last().result);
    }

    [Fact]
    public void ResigningWithEitherAction_NamesTheOtherSide_AndKeepsTheGame()
    {
        using var s = new LiveSession(server);
        var ctl = s.Start(type: 0, size: 2);
        s.Play("E5", "C3");
        // Black to move resigns and stays
        ctl.OnGiveup();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.Equal("White wins by resignation", ctl.endResultText.text);
        Assert.True(ctl.endObject.activeSelf);
        Assert.False(ctl.isPlay);
        s.Game.Pump(() => s.Records.Count == 1, "the first record", 30);
        // A resignation has no margin, so the score is kept as -1 where a counted game has its
        // points.
        Assert.Equal((-1, -1f), (s.Records[0].result, s.Records[0].score));

        // White to move resigns and leaves: the winner popup names Black, then the screen is left
        bool left = false;
        // A second match in the same session: the records add up, so this game becomes entry 1 and
        // the first stays at 0.
        ctl = s.Start(type: 1, size: 2);
        ctl.onLeave = () => left = true;
        s.Play("E5");
        ctl.OnClickGiveUp();
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.WaitPopup(PopupType.winner);
        var popup = PopupManager.Instance.CurrentPopupObject;
        Assert.True(popup.Find("blackMark").activeSelf);
        Assert.False(popup.Find("whiteMark").activeSelf);
        // Leaving waits for the winner popup: onLeave is called once it is closed.
        s.Answer(PopupType.winner, true);
        Assert.True(left);
        s.Game.Pump(() => s.Records.Count == 2, "the second record", 30);
        Assert.Equal(1, s.Records[1].result);
        Assert.Equal(new[] { "E5" }, s.Records[1].moves);
    }

    [Fact]
    public void AdvertisementsThatFailToOpenOnTheWayOut_KeepTheGameAndTheBoard_AndTheNextBackLeaves()
    {
        // The load time is static and outlives this test, so the old value is kept for the finally
        // block; the short one lets three advertisements load quickly.
        float load = AdService.LoadSeconds;
        AdService.LoadSeconds = 0.05f;
        try
        {
            using var s = new LiveSession(server);
            AdService.Instance.InitAds();
            StoreReviewManager.IsAlreadyReview = true;
            // An advertisement must be ready before the way out is tried, or there would be none
            // to fail.
            s.Game.Pump(() => AdService.Instance.HasInterstitial, "an advertisement loaded", 30);
            bool left = false;
            var ctl = s.Start(type: 0, size: 2);
            ctl.onLeave = () => left = true;
            s.Play("E5");

            // resign-and-leave: the advertisement before leaving fails; the game is kept and the board stays
            AdService.FullScreenOpenError = "no fill";
            ctl.OnClickGiveUp();
            s.Answer(PopupType.yesnoAsk, true);
            s.Answer(PopupType.winner, true);
            s.Game.Pump(() => s.Records.Count == 1, "the record", 30);
            // A failed opening must also reset isPlayADs, and the kept record shows that saving
            // does not depend on leaving.
            Assert.False(left);
            Assert.False(ctl.isPlayADs);

            // back on the ended game: the next advertisement fails too, which is said, and the board stays
            s.Game.Pump(() => AdService.Instance.HasInterstitial, "the next advertisement loaded", 30);
            ctl.OnBack();
            s.Game.WaitPopup(PopupType.text, 30);
            Assert.Contains(GuideManager.Instance.GetScript("TC58"), s.Game.PopupText());
            s.Answer(PopupType.text, true);
            Assert.False(left);
            Assert.False(ctl.isPlayADs);

            // and back once more leaves through the advertisement that opens
            AdService.FullScreenOpenError = null;
            s.Game.Pump(() => AdService.Instance.HasInterstitial, "a third advertisement loaded", 30);
            ctl.OnBack();
            // While the advertisement is open the screen has not been left; closing it is what
            // leads to onLeave, checked one frame later.
            Assert.True(ctl.isPlayADs && AdService.Instance.IsShowingFullScreen);
            AdService.Instance.OnInterstitialClose();
            s.Game.Frame();
            Assert.True(left);
            // Going back twice on the ended game did not keep it a second time.
            Assert.Equal(1, s.Records.Count);
        }
        finally
        {
            // These settings are static, so they are put back even when an assertion fails;
            // otherwise later tests in the same process would run with them.
            AdService.LoadSeconds = load;
            AdService.FullScreenOpenError = null;
            StoreReviewManager.IsAlreadyReview = false;
        }
    }
}
