/*
 * Plays whole matches through the match controller, from the first request to the end panel, and
 * checks the board, the move list, the saved record, the coins and the requests sent to the
 * engine. MatchSession opens a match, fresh or from a stored move list, and the tests then act by
 * tapping buttons or calling the controller. Black is -1, White is 1 and an empty point is 0; a
 * pass is an empty string in the move list. Payments and engine answers arrive over later frames,
 * so a test pumps for the effect before asserting on it. Tests that change static settings of the
 * advertisement service put them back in a finally block.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Ai;

/// <summary>The engine match in the headless game against the real server and GNU Go.</summary>
public sealed class EngineMatchE2ETests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Shared by the tests of the class; each test opens its own MatchSession on it.
    /// </summary>
    readonly ServerFixture server;
    public EngineMatchE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// With the player White and no handicap, the engine has to be asked before any stone is on the
    /// board. The test follows one full exchange: engine, player, engine.
    /// </summary>
    [Fact]
    public void PlayerWhiteInAnEvenGame_TheEngineOpensAndTheRecordFollows()
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: 1, type: 0, bonus: 6);
        Assert.False(ctl.IsUserTurn);
        Assert.False(ctl.backButton.interactable);
        // back during the engine's turn does nothing
        s.Game.Host.Back();
        s.Game.Frame();
        Assert.Equal(PopupType.none, s.Game.Popup);
        Assert.True(ctl.gameObject.activeSelf);

        s.WaitUserTurn();
        var sent = s.Engine("move").Single();
        // The opening request carries an empty list, and the bonus of 6 goes out as a komi of 6.5.
        Assert.Equal("[]", sent.Form["moves"]);
        Assert.Equal("6.5", sent.Form["komi"]);
        Assert.Equal("19", sent.Form["board_size"]);
        Assert.Equal("high", sent.Form["level"]);
        Assert.Single(s.Moves);
        Assert.Equal(-1, s.StoneAt(s.Moves[0]));
        Assert.True(ctl.backButton.interactable);
        // The record for resuming must already hold the engine's stone, or a restart at this point
        // would lose it.
        Assert.Equal(s.Moves, s.Store.GetContinueSaveData().SaveData);
        Assert.True(s.Store.GetContinueSaveData().IsStart);
        Assert.Contains("Advanced", ctl.titleText.text);
        Assert.Contains("Komi 6.5", ctl.titleText.text);

        // the player's move goes out with the whole list, and the engine's reply lands in black
        var (r, c) = s.Point(s.Moves[0] == "D4" ? "Q16" : "D4");
        string mine = Board.GetPointText(r, c, 19);
        s.Play(mine);
        Assert.Equal(1, s.StoneAt(mine));
        Assert.False(ctl.IsUserTurn);
        s.WaitUserTurn();
        var second = s.Engine("move").Last();
        // The request repeats the whole game so far and not just the newest move, so the two
        // entries must appear in playing order.
        Assert.Equal("[\"" + s.Moves[0] + "\",\"" + mine + "\"]", second.Form["moves"]);
        Assert.Equal(3, s.Moves.Count);
        Assert.Equal(-1, s.StoneAt(s.Moves[2]));
        // Three entries are on the list, but one of them is the player's, and the record counts
        // that one.
        Assert.Equal(1, s.Store.GetContinueSaveData().UserCount);
    }

    [Fact]
    public void HandicapFiveWithThePlayerBlack_StonesAndListAndTheEngineAskedAtOnce()
    {
        // Five handicap stones take 2 x 5 - 1 = 9 entries, because an empty entry for White stands
        // between two black stones. That keeps the colours alternating by position in the list.
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 0, stone: -1, type: 5);
        Assert.Equal(new[] { "D4", "", "Q16", "", "Q4", "", "D16", "", "K10" }, s.Moves);
        foreach (var p in new[] { "D4", "Q16", "Q4", "D16", "K10" }) Assert.Equal(-1, s.StoneAt(p));
        Assert.Equal(5, s.StonesOnBoard());
        // The handicap stones have the player's colour here and are counted as the player's moves.
        Assert.Equal(5, s.Store.GetContinueSaveData().UserCount);
        Assert.Equal(1, ctl.turnIdx);
        Assert.False(ctl.IsUserTurn);
        // asked with no move of the player's; the request waits its turn in the queue behind the entry's payment
        s.Game.Pump(() => s.Engine("move").Count > 0, "the engine asked", 30);
        Assert.False(ctl.IsUserTurn);
        var sent = s.Engine("move").Single();
        Assert.Equal("[\"D4\",\"\",\"Q16\",\"\",\"Q4\",\"\",\"D16\",\"\",\"K10\"]", sent.Form["moves"]);
        // Level 0 is sent by leaving the field out, where level 2 sends "high".
        Assert.False(sent.Form.ContainsKey("level"));
        s.WaitUserTurn();
        Assert.Equal(10, s.Moves.Count);
        // Index 9 is the tenth entry and the engine's first own stone, white after nine opening
        // entries.
        Assert.Equal(1, s.StoneAt(s.Moves[9]));
        Assert.Equal(-1, ctl.turnIdx);
        // the judgment needs ten entries beyond the opening (9 here)
        Assert.False(ctl.scoreBtn.interactable);
    }

    // The final count can be asked for from 150 entries on 19 lines; a 9-line game rarely gets there, so it opens at
    // the same share of its points (34 entries).
    [Theory]
    [InlineData(15, 1, false)]
    [InlineData(16, -1, true)]
    public void TheResultButtonOnNineLines_OpensAt34Entries(int passes, int stone, bool on)
    {
        using var s = new MatchSession(server);
        // The settled position has 18 entries, so 15 passes make 33 and 16 make 34. The stone
        // differs between the cases because 33 entries leave White to move and 34 leave Black, and
        // it must be the player's turn. The limit is 150 x 81 / 361 = 33.7, rounded up.
        var stored = MatchSession.SettledNine().Concat(Enumerable.Repeat("", passes)).ToList();
        var ctl = s.Start(level: 2, stone: stone, type: 0, size: 2, stored: stored);
        Assert.True(ctl.IsUserTurn);
        Assert.Equal(on, ctl.resultBtn.interactable);
        Assert.Equal(!on, ctl.resultBtnCover.activeSelf);
    }

    // Handicap stones on the smaller boards stand on that board's star points, and the move list names them.
    [Theory]
    [InlineData(1, 5, new[] { "D4", "K10", "K4", "D10", "G7" })]
    [InlineData(2, 4, new[] { "C3", "G7", "G3", "C7" })]
    [InlineData(2, 9, new[] { "C3", "G7", "G3", "C7", "C5", "G5", "E3", "E7", "E5" })]
    public void HandicapOnASmallerBoard_StandsOnItsStarPoints(int size, int type, string[] points)
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: 1, type: type, size: size);
        // Size 1 stands for 13 lines and size 2 for 9.
        Assert.Equal(size == 1 ? 13 : 9, s.Size);
        Assert.Equal(string.Join(",", points), string.Join(",", s.Moves.Where(m => m != "")));
        // One empty entry stands between each two handicap stones: 4 stones give 7 entries and 9
        // stones give 17.
        Assert.Equal(2 * type - 1, s.Moves.Count);
        foreach (var p in points) Assert.Equal(-1, s.StoneAt(p));
        Assert.Equal(type, s.StonesOnBoard());
        // the player (White) moves first; the handicap cannot be taken back
        Assert.True(ctl.IsUserTurn);
        // The last opening entry is Black's, so White, the player, is next and the engine must not
        // be asked.
        Assert.Empty(s.Engine("move"));
    }

    [Fact]
    public void TheEnginePassingAfterThePlayersPass_StartsTheFinalCount()
    {
        using var s = new MatchSession(server);
        int coins = s.Coins;
        var ctl = s.StartSettledNine();
        Assert.True(ctl.IsUserTurn);
        Assert.Equal(18, s.StonesOnBoard());
        // Lets work still under way finish, so that the tap below meets a button that reacts.
        s.WaitIdle();
        // Going through the button's path tests the wiring of the screen as well as the
        // controller's handler.
        s.Game.Host.Tap(MatchSession.Canvas + "/playObject/passBtn");
        s.Answer(PopupType.yesnoAsk, true);
        // The player's pass goes to the engine as a closing empty string; the engine must see it
        // to be able to pass in return.
        Assert.EndsWith(",\"\"]", s.Engine("move").Single().Form["moves"]);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 90);

        Assert.False(ctl.isPlay);
        // The 18 stored stones are followed by exactly two passes, the player's and the engine's,
        // and these end the game.
        Assert.Equal(new[] { "", "" }, s.Moves.Skip(18));
        var score = s.Engine("score").Single();
        Assert.Equal("9", score.Form["board_size"]);
        Assert.Equal("6.5", score.Form["komi"]);
        // Black 27 points against White 36 + 6.5: the player (Black) loses and gets the loss reward
        Assert.Equal(-1, ctl.saveResult);
        // The margin is 36 + 6.5 - 27 = 15.5.
        Assert.Equal("White wins by 15.5 points", ctl.endResultText.text);
        Assert.Equal("You lose. Reward: 100 coins", ctl.endRewardText.text);
        // The reward is paid by a request of its own, so the balance may change only after the
        // panel is already open.
        s.Game.Pump(() => s.Coins == coins + 100, "the reward", 30);
        Assert.True(ctl.canReview);
        // Record and file must both be gone, or a finished game would be offered for resuming.
        Assert.Null(s.Store.GetContinueSaveData());
        Assert.False(LocalDataFile.Exists(GameDataManager.ContinueSaveDataFile));
        Assert.False(ctl.playObject.activeSelf);
        // the walls are alive (the engine gives their points 0): no cross on any of them
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.False(ctl.gridList[r].stoneList[c].redX.activeSelf, "cross at " + Board.GetPointText(r, c, 9));
    }

    // A no-komi game the device counts as Black's by 9: the server, which pays by its own lead, must count without
    // the options' komi of 9.5 too, or it pays the player's win as a loss.
    [Fact]
    public void ANoKomiGameWonOnTheBoard_IsPaidAsAWin()
    {
        // Black's wall on E leaves four columns, 36 points, on its left; White's wall on F leaves
        // three, 27 points, on its right. Black wins by 9, but with a komi of 9.5 White would have
        // 36.5 and win by half a point, so the komi alone decides who is paid.
        using var s = new MatchSession(server);
        var walls = new List<string>();
        for (int n = 1; n <= 9; n++)
        {
            walls.Add("E" + n);
            walls.Add("F" + n);
        }
        int coins = s.Coins;
        var ctl = s.Start(level: 2, stone: -1, type: 1, bonus: 9, size: 2, stored: walls);
        s.WaitIdle();
        s.Game.Host.Tap(MatchSession.Canvas + "/playObject/passBtn");
        s.Answer(PopupType.yesnoAsk, true);
        Assert.Equal("9.5", s.Engine("move").Single().Form["komi"]); // the engine plays with the options' komi
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 90);
        // The count must go out without komi although the move request of the same game carried
        // 9.5.
        Assert.Equal("0.0", s.Engine("score").Single().Form["komi"]);
        Assert.Equal(1, ctl.saveResult);
        Assert.Equal("Black wins by 9 points", ctl.endResultText.text);
        s.Game.Pump(() => s.Coins != coins, "the reward", 30);
        Assert.Equal(coins + 300, s.Coins);
        Assert.Equal("You win! Reward: 300 coins", ctl.endRewardText.text);
    }

    [Fact]
    public void ThePlayerPassingAfterTheEnginesPass_CountsWithoutAMoveRequest_AndLeavingReservesTheReview()
    {
        using var s = new MatchSession(server);
        // The list ends with Black's pass, so the player's own pass is the second in a row and
        // starts the count without asking the engine for a move.
        var stored = MatchSession.SettledNine();
        stored.Add(""); // the engine (Black) passed
        var ctl = s.Start(level: 1, stone: 1, type: 0, bonus: 6, size: 2, stored: stored);
        Assert.True(ctl.IsUserTurn);
        ctl.OnStonePass();
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        Assert.Empty(s.Engine("move"));
        Assert.Single(s.Engine("score"));
        // The result names the colour that won, not the player: -1 is White, and the player holds
        // White, so the win reward follows.
        Assert.Equal(-1, ctl.saveResult);
        Assert.Equal("You win! Reward: 300 coins", ctl.endRewardText.text);

        // after the end the back button leaves at once (no advertisement before the review was asked)
        Assert.False(StoreReviewManager.IsAlreadyReviewReservation);
        s.WaitIdle();
        s.Game.Host.Tap(MatchSession.Canvas + "/endObject/leaveButton");
        s.Game.Frame();
        // Leaving is what sets the flag, as it was still false before the tap.
        Assert.True(StoreReviewManager.IsAlreadyReviewReservation);
        // The finished game's moves must not be left in the store for the next match.
        Assert.Empty(s.Store.GetMovesData());
    }

    [Fact]
    public void UndoAfterTheFirstExchange_EmptiesTheBoardAndCostsItsPrice()
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: -1, type: 0);
        s.Play("Q16");
        s.WaitUserTurn();
        // One exchange is two entries, the player's and the engine's, and a single undo takes back
        // both.
        Assert.Equal(2, s.Moves.Count);
        int coins = s.Coins;
        ctl.OnTryCancelStone();
        s.Answer(PopupType.GoldUseAsk, true);
        s.Game.Pump(() => s.Moves.Count == 0, "the undo", 30);
        // The price is read from the controller, so a change of price does not break the test.
        Assert.Equal(coins - ctl.CancelPrice, s.Coins);
        Assert.Equal(0, s.StonesOnBoard());
        Assert.False(ctl.pointer.activeSelf);
        Assert.Empty(s.Store.GetTmpSaveData());
        var record = s.Store.GetContinueSaveData();
        Assert.Empty(record.SaveData);
        // Undo takes the move off the player's count, but the number of undos and the coins spent
        // stay in the record.
        Assert.Equal(0, record.UserCount);
        Assert.Equal(1, record.BackCount);
        Assert.Equal(ctl.CancelPrice, record.GoldSpend);
        Assert.True(ctl.IsUserTurn);
        // and the game goes on from the empty board
        s.Play("D4");
        s.WaitUserTurn();
        Assert.Equal(2, s.Moves.Count);
    }

    [Fact]
    public void UndoInAHandicapFourGameAsWhiteBeforeAnOwnMove_IsRefused()
    {
        using var s = new MatchSession(server);
        // A handicap of 4 gives 2 x 4 - 1 = 7 entries, all of them opening, so White has nothing
        // of its own to take back.
        var ctl = s.Start(level: 2, stone: 1, type: 4);
        Assert.True(ctl.IsUserTurn);
        Assert.Equal(7, s.Moves.Count);
        int coins = s.Coins;
        ctl.OnTryCancelStone();
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("There is no move to take back.", s.Game.PopupText());
        Assert.Equal(7, s.Moves.Count);
        Assert.Equal(4, s.StonesOnBoard());
        Assert.Equal(coins, s.Coins);
        // No coin request at all: the refusal has to come before the payment, not as a refund
        // after it.
        Assert.Empty(s.Game.RequestsTo("coin/save"));
    }

    [Fact]
    public void UndoAfterAnEnginePass_RemovesTwoEntriesButOnePage()
    {
        using var s = new MatchSession(server);
        var stored = MatchSession.SettledNine();
        stored.Add(""); // the engine (Black) passed after the player's E9
        var ctl = s.Start(level: 2, stone: 1, type: 0, size: 2, stored: stored);
        // The list has 19 entries but there are 18 pages, because a pass changes nothing on the
        // board and adds no page.
        Assert.Equal(18, s.Store.GetTmpSaveData().Count);
        ctl.OnTryCancelStone();
        s.Answer(PopupType.GoldUseAsk, true);
        s.Game.Pump(() => s.Moves.Count == 17, "the undo", 30);
        // Undo drops the pass and E9: the list goes from 19 to 17 entries and the pages from 18 to
        // 17. Dropping two pages would also remove Black's D9, which must stay on the board.
        Assert.Equal(17, s.Store.GetTmpSaveData().Count);
        Assert.Equal(0, s.StoneAt("E9"));
        Assert.Equal(-1, s.StoneAt("D9"));
        Assert.Equal(17, s.StonesOnBoard());
        Assert.True(ctl.pointer.activeSelf);
        Assert.Equal(s.Moves, s.Store.GetContinueSaveData().SaveData);
    }

    [Fact]
    public void ARecommendationOnOccupiedPointsIsRefusedAndTheButtonWaitsForTheNextTurn()
    {
        using var s = new MatchSession(server);
        // Five handicap stones occupy D4, Q16 and K10, the very points that the answer below
        // proposes.
        var ctl = s.Start(level: 2, stone: -1, type: 5);
        s.WaitUserTurn();
        int coins = s.Coins;
        var body = "{\"result_code\":1,\"diagnostics\":{\"best_ten\":[{\"move\":\"D4\",\"psv\":50},{\"move\":\"Q16\",\"psv\":80},{\"move\":\"K10\",\"psv\":0}]},\"moves\":[]}";
        // The made-up answer goes straight to the handler, so the result does not depend on what
        // the engine would propose.
        ctl.sendRecommendMove(body);
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("There is no move to recommend.", s.Game.PopupText());
        PopupManager.Instance.ClosePopup(true);
        s.Game.Frame();
        // The flag keeps the button off for this turn, since the position and hence the answer
        // would not change; the next exchange turns it on again.
        Assert.True(ctl.notHaveRecommendMove);
        Assert.False(ctl.bottomButtons[PlayWithAIMainController.RecommendButton].interactable);
        Assert.False(ctl.recommendMoveObject.activeSelf);
        Assert.Equal(coins, s.Coins);

        // the real engine's recommendation is a free point, paid only on yes, and marked on the board
        s.Play("C3");
        s.WaitUserTurn();
        Assert.True(ctl.bottomButtons[PlayWithAIMainController.RecommendButton].interactable);
        ctl.OnRecommendMove();
        s.Answer(PopupType.GoldUseAsk, true, 60);
        s.Game.Pump(() => ctl.recommendMoveObject.activeSelf, "the mark", 30);
        var (r, c) = ctl.RecommendedPoint;
        // The mark is only a hint: the point must be free, and no stone is placed on it.
        Assert.Equal(0, ctl.GetBoardData(r, c).Stone);
        Assert.Equal(coins - ctl.RecommendPrice, s.Coins);
        // The refused recommendation is not counted, so the paid one is the first.
        Assert.Equal(1, s.Store.GetContinueSaveData().Recommend);
    }

    // The saved record names the engine as the winner (1 Black won, -1 White won), so the list marks a loss and the
    // exported file says B+R or W+R.
    [Theory]
    [InlineData(-1, "White wins by resignation", -1, "W+R")]
    [InlineData(1, "Black wins by resignation", 1, "B+R")]
    public void SavingAfterAResignation_StoresTheGameWithoutACount(int stone, string resultText, int result, string sgfResult)
    {
        // The player resigns as Black and then as White, so the winner's colour changes between
        // the cases while the player loses both times.
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 0, stone: stone, type: 0, bonus: 6);
        s.WaitUserTurn();
        // As White the player moves after the engine, which may already have taken Q16; D4 is used
        // then.
        s.Play(s.StoneAt("Q16") == 0 ? "Q16" : "D4");
        s.WaitUserTurn();
        // Copied before the resignation, so that the stored record can be compared with the game
        // as it was played.
        var played = s.Moves.ToList();
        int coins = s.Coins;
        ctl.OnClickGiveUp();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.False(ctl.isPlay);
        Assert.True(ctl.endObject.activeSelf);
        Assert.Equal(resultText, ctl.endResultText.text);
        Assert.Null(s.Store.GetContinueSaveData());
        Assert.False(ctl.canReview);
        s.Game.Pump(() => s.Coins == coins + 100, "the loss reward", 30);

        int records = s.Store.CurrentDataModel.GetRecordModel().info_models.Count;
        s.Game.ClearRequests();
        ctl.OnTrySaveMyRecord();
        s.Answer(PopupType.GoldUseAsk, true);
        // The block on the back key goes up with the save and comes down when it is finished, so
        // its fall serves as the end signal.
        Assert.True(Utils.ESCAPE_BLOCK);
        s.Game.Pump(() => !Utils.ESCAPE_BLOCK, "the save", 30);
        Assert.False(ctl.blockCoverObject.activeSelf);
        var saved = s.Store.CurrentDataModel.GetRecordModel().info_models;
        Assert.Equal(records + 1, saved.Count);
        // A new record is appended, so the last one is the game just saved.
        var rec = saved[^1];
        Assert.Equal(1, rec.gameMode);
        Assert.Equal(result, rec.result);
        // The score is -1 for either winner, as the game ended without a count.
        Assert.Equal(-1f, rec.score);
        Assert.False(RecordTexts.PlayerWon(rec));
        Assert.Equal(played, rec.moves);
        Assert.Equal(sgfResult, RecordSgf.Result(rec));
        // The loss reward of 100 was paid before the save, so the expected balance includes it
        // along with the price of saving.
        Assert.Equal(coins + 100 - ctl.RecordPrice, s.Coins);
        // The predicate limits the check to the record key; saves under other keys may happen in
        // the same period.
        Assert.Single(s.Game.RequestsTo("game/save"), q => q.Form["game_key"] == "record_data");
    }

    [Fact]
    public void ABoughtJudgmentShowsTheBarAndTheMap_AndOneClosedBeforeItsAnswerDrawsNoMap()
    {
        using var s = new MatchSession(server);
        var ctl = s.StartSettledNine();
        Assert.True(ctl.scoreBtn.interactable);
        int coins = s.Coins;
        s.WaitIdle();
        s.Game.Host.Tap(MatchSession.Canvas + "/playObject/judgmentBtn");
        s.Game.WaitPopup(PopupType.GoldUseAsk);
        Assert.Contains("Cost: 300 coins", s.Game.PopupText());
        s.Answer(PopupType.GoldUseAsk, true);
        // Both conditions are needed: the model shows that an answer has come, the flag that the
        // bar has already taken it over.
        s.Game.Pump(() => ctl.scoreProgress.scoreModel != null && !ctl.scoreProgress.needToUpdate, "the judgment", 60);
        s.Game.Frame();

        // 2 means that a judgment is bought and open, 1 that it is closed.
        Assert.Equal(2, ctl.stateGetScore);
        Assert.Equal(coins - 300, s.Coins);
        foreach (var b in new[] { PlayWithAIMainController.PassButton, PlayWithAIMainController.UndoButton, PlayWithAIMainController.ResignButton })
            Assert.False(ctl.bottomButtons[b].interactable);
        var d = ctl.scoreProgress.scoreModel.diagnostics;
        // GNU Go gives no winning chance of its own: the bar shows the points of the count, as the sheet does
        Assert.True(d.winprob_from_lead);
        // White holds 42.5 of the 69.5 points counted in all, so its part is about 61 percent of
        // the bar.
        Assert.Equal(ctl.scoreProgress.BarWidth * 42.5f / 69.5f, ctl.scoreProgress.WhiteWidth, 2);
        Assert.True(ctl.countPanel.gameObject.activeSelf);
        Assert.Equal((27f, 42.5f), (ctl.countPanel.ShownSheet.Black.total, ctl.countPanel.ShownSheet.White.total));
        // the device's own count: Black 27, White 36 + 6.5
        Assert.Equal(ctl.lastCount.score, d.score);
        Assert.True(ctl.scoreProgress.whiteTxt.gameObject.activeSelf);
        Assert.Equal("White leads by " + AiMatchRules.LeadText(d.score), ctl.scoreProgress.whiteTxt.text);
        Assert.True(boxes(ctl) > 0);
        var record = s.Store.GetContinueSaveData();
        Assert.Equal(1, record.JudgementCount);
        Assert.Equal(300, record.GoldSpend);

        // closing is free and clears the map
        ctl.OnTryGetScore();
        Assert.Equal(1, ctl.stateGetScore);
        Assert.False(ctl.scoreProgress.gameObject.activeSelf);
        Assert.False(ctl.countPanel.gameObject.activeSelf);
        // No box may remain, or the old map would lie over the board while play goes on.
        Assert.Equal(0, boxes(ctl));
        Assert.True(ctl.bottomButtons[PlayWithAIMainController.PassButton].interactable);

        // a second one closed before its answer: the bar's figures come, the map does not
        ctl.OnTryGetScore();
        s.Answer(PopupType.GoldUseAsk, true);
        // Waits for the payment alone, so that the judgment can be closed while its answer is
        // still on the way.
        s.Game.Pump(() => ctl.stateGetScore == 2, "the payment", 30);
        // The position has not changed, so the second answer may carry the same figures. The old
        // object is kept, and the pump waits for a different reference instead of different
        // values.
        var first = ctl.scoreProgress.scoreModel;
        ctl.OnTryGetScore();
        s.Game.Pump(() => !ReferenceEquals(ctl.scoreProgress.scoreModel, first), "the second answer", 60);
        s.Game.Frame();
        Assert.Equal(0, boxes(ctl));
        Assert.False(ctl.countPanel.gameObject.activeSelf);
        // The judgment closed early was paid for and counts like the first.
        Assert.Equal(2, s.Store.GetContinueSaveData().JudgementCount);
    }

    [Fact]
    public void AJudgmentThePlayerCannotAffordOpensTheShopPopupAndSpendsNothing()
    {
        using var s = new MatchSession(server);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        bool spent = false;
        // Leaves exactly 100 coins, below the price of 300: a balance of 1000, for example, is
        // changed by -900.
        s.Store.SetItemModel(ItemType.coin, -(s.Coins - 100), "test - spend", ok => spent = ok);
        s.Game.Pump(() => spent, "the coins spent", 30);
        s.WaitIdle();
        // Taken before the tap, so that the last assertion detects a count request sent without
        // payment.
        int scores = s.Engine("score").Count;

        s.Game.Host.Tap(MatchSession.Canvas + "/playObject/judgmentBtn");
        // the shop popup, over the match
        s.Game.WaitPopup(PopupType.popupShop);
        s.Answer(PopupType.popupShop, false);
        // Lets some frames pass so that a late charge or request would still be noticed.
        s.Game.Host.Frames(10);

        Assert.Equal(100, s.Coins);
        Assert.Equal(1, ctl.stateGetScore);
        Assert.Equal(scores, s.Engine("score").Count);
    }

    /// <summary>
    /// Counts the points whose territory box is visible. The boxes are hidden by an alpha of zero,
    /// so their colour is checked and not whether the object is active.
    /// </summary>
    static int boxes(PlayWithAIMainController ctl) =>
        ctl.gridList.SelectMany(r => r.stoneList).Count(v => v.box.color.a > 0);

    [Fact]
    public void AMatchCutOffByARestartResumesWithItsPositionAndClock()
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: -1, type: 0, bonus: 3);
        s.Play("Q16");
        s.WaitUserTurn();
        // The clock writes once a second, so 2.5 seconds leave room for at least one write before
        // the kill.
        s.Game.PumpFor(2.5);
        var before = s.Store.GetContinueSaveData();
        Assert.True(before.PlayTime >= 1, "the play clock writes the record once a second");
        // A copy of the moves, needed because s.Moves is read again from the resumed match further
        // down.
        var moves = new List<string>(s.Moves);

        // the app is killed and started again
        s.Game.Restart();
        s.Game.WaitSignedIn();
        var store = s.Store;
        // Has to run before the record is read, so that the record comes from the file that the
        // killed app left behind.
        store.LoadContinueSaveData();
        var record = store.GetContinueSaveData();
        Assert.True(record.IsStart);
        Assert.Equal(moves, record.SaveData);
        Assert.Equal(3, record.AiOption.bonus);
        float playTime = record.PlayTime;

        // the options screen's "resume"
        var resumed = s.Resume();
        Assert.Equal(moves, s.Moves);
        Assert.Equal(-1, s.StoneAt("Q16"));
        Assert.Equal(1, s.StoneAt(moves[1]));
        // Both stones get their page back, which undo relies on after a resume.
        Assert.Equal(2, s.Store.GetTmpSaveData().Count);
        Assert.True(resumed.IsUserTurn);
        // The stored list ends with the engine's reply, so it is the player's turn and no move is
        // requested.
        Assert.Empty(s.Engine("move"));
        Assert.True(resumed.pointer.activeSelf);
        s.Game.PumpFor(1.5);
        // The clock must go on from the stored time; starting again from zero would stay below it.
        Assert.True(s.Store.GetContinueSaveData().PlayTime > playTime);
    }

    [Fact]
    public void PausingTheAppShowsTheNoticeUnlessAPopupIsOpen()
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: -1, type: 0);
        s.Game.Host.Pause(true);
        s.Game.Host.Pause(false);
        s.Game.Frame();
        // The notice appears after the return from the pause, in the next frame.
        Assert.Equal(PopupType.text, s.Game.Popup);
        Assert.Contains("The game is paused.", s.Game.PopupText());
        PopupManager.Instance.ClosePopup(true);
        s.Game.Frame();

        ctl.OnClickGiveUp();
        s.Game.WaitPopup(PopupType.yesnoAsk);
        s.Game.Host.Pause(true);
        s.Game.Host.Pause(false);
        s.Game.Frame();
        // The question already open must stay in place, since the notice would take away the
        // player's pending answer.
        Assert.Equal(PopupType.yesnoAsk, s.Game.Popup);
    }

    /// <summary>A connection that stalls: engine move posts reach the server but their answers are held back until released.</summary>
    sealed class StallingHttp : IHttpClient
    {
        readonly IHttpClient inner;
        /// <summary>
        /// Pairs the operation that really runs with the one the game is waiting on.
        /// </summary>
        readonly List<(HttpOperation real, HttpOperation held)> held = new();
        /// <summary>
        /// While true, move posts are held back; Release turns it off so that later ones pass
        /// straight through.
        /// </summary>
        public bool stall = true;
        public StallingHttp(IHttpClient inner) => this.inner = inner;

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            // The post is sent in either case, so the server does its work and only the answer is
            // delayed.
            var real = inner.PostForm(url, form);
            // Only engine moves are held. Sign-in, payments and saves must get through, or the
            // match would not even start.
            if (!stall || !url.EndsWith("katago/move")) return real;
            var mine = new HttpOperation(url);
            held.Add((real, mine));
            return mine;
        }

        /// <summary>Hands over the held answers (each once its real answer is in).</summary>
        public bool Release()
        {
            stall = false;
            // Copies over the answers that are in. The test pumps this method, so an answer still
            // missing now is picked up by a later call.
            foreach (var (real, mine) in held)
                if (real.isDone) mine.Complete(real.success, real.statusCode, real.text, real.error);
            // True once every held operation is complete, and also when nothing was held.
            return held.All(h => h.held.isDone);
        }
    }

    [Fact]
    public void WhileTheEngineDoesNotAnswer_BackComesOnAfterTenSeconds()
    {
        using var s = new MatchSession(server);
        var stalling = new StallingHttp(Http.Client);
        // Must be in place before Start, because the engine opens this game and is asked right
        // away.
        Http.Client = stalling;
        var ctl = s.Start(level: 2, stone: 1, type: 0);
        // At 5 seconds the back button is still dead; the 6 added below make 11 and pass the limit
        // of ten.
        s.Game.Host.Advance(5);
        Assert.False(ctl.TurnFlag);
        ctl.OnBack();
        s.Game.Frame();
        Assert.Equal(PopupType.none, s.Game.Popup);

        s.Game.Host.Advance(6);
        Assert.True(ctl.TurnFlag);
        Assert.True(ctl.backButton.interactable);
        // Only leaving is opened up: the turn stays with the engine, so the player cannot place a
        // stone in its place.
        Assert.False(ctl.IsUserTurn);
        ctl.OnBack();
        s.Game.WaitPopup(PopupType.yesnoAsk);
        Assert.Contains("Stop the match and leave?", s.Game.PopupText());
        // Declining keeps the match alive, which the late answer below needs in order to land.
        PopupManager.Instance.ClosePopup(false);

        // the late answer still lands and gives the turn to the player
        s.Game.Pump(() => stalling.Release(), "the held answer", 60);
        s.WaitUserTurn();
        Assert.Single(s.Moves);
    }

    [Fact]
    public void LeavingAfterTheReviewWasAskedShowsTheFullScreenAdvertisementFirst()
    {
        using var s = new MatchSession(server);
        // The load time is static and shared with other tests, so it is remembered and restored
        // even when an assertion throws.
        float loadSeconds = AdService.LoadSeconds;
        AdService.LoadSeconds = 0.1f;
        try { leaveThroughTheAdvertisement(s); }
        finally { AdService.LoadSeconds = loadSeconds; }
    }

    [Fact]
    public void AnAdvertisementThatFailsToOpenOnTheWayOut_KeepsTheMatch_AndTheNextLeaveCompletes()
    {
        using var s = new MatchSession(server);
        float loadSeconds = AdService.LoadSeconds;
        AdService.LoadSeconds = 0.1f;
        try
        {
            var (ctl, left) = startWithAnAdvertisementReady(s);
            // Set after the advertisement has loaded, so that opening it fails and not loading it.
            AdService.FullScreenOpenError = "no fill";
            ctl.OnBack();
            s.Answer(PopupType.yesnoAsk, true);
            s.Game.WaitPopup(PopupType.text, 30);
            Assert.Contains(GuideManager.Instance.GetScript("TC58"), s.Game.PopupText());
            s.Answer(PopupType.text, true);
            Assert.False(left());
            // If this stayed true, the pause notice would be held back as it is during an
            // advertisement.
            Assert.False(ctl.isPlayADs);
            // no advertisement plays, so a pause says so again
            s.Game.Host.Pause(true);
            s.Game.Host.Pause(false);
            Assert.Contains(GuideManager.Instance.GetScript("TC194"), s.Game.PopupText());
            s.Answer(PopupType.text, true);

            // the next leave shows the advertisement that loaded since and, once it is closed, leaves
            AdService.FullScreenOpenError = null;
            // The failed advertisement is not shown again, so a newly loaded one is needed before
            // the second attempt.
            s.Game.Pump(() => AdService.Instance.HasInterstitial, "the next advertisement loaded", 30);
            ctl.OnBack();
            s.Answer(PopupType.yesnoAsk, true);
            Assert.True(ctl.isPlayADs && AdService.Instance.IsShowingFullScreen);
            // Plays the part of the player closing the advertisement, which is what lets the
            // screen be left.
            AdService.Instance.OnInterstitialClose();
            s.Game.Frame();
            Assert.True(left());
            Assert.False(ctl.isPlayADs);
        }
        finally
        {
            AdService.FullScreenOpenError = null;
            AdService.LoadSeconds = loadSeconds;
        }
    }

    /// <summary>A new match with the store review asked and a full-screen advertisement loaded; <c>left</c> tells
    /// whether the screen has been left.</summary>
    static (PlayWithAIMainController ctl, Func<bool> left) startWithAnAdvertisementReady(MatchSession s)
    {
        AdService.Instance.InitAds();
        // Marks the review as already asked; without it the way out would not lead through the
        // advertisement.
        StoreReviewManager.IsAlreadyReview = true;
        var ctl = s.Start(level: 2, stone: -1, type: 0);
        bool left = false;
        ctl.onLeave = () => left = true;
        s.Game.Pump(() => AdService.Instance.HasInterstitial, "an advertisement loaded", 30);
        // Returns a function and not the value, so that the caller sees the flag change when the
        // screen is left later.
        return (ctl, () => left);
    }

    static void leaveThroughTheAdvertisement(MatchSession s)
    {
        var (ctl, hasLeft) = startWithAnAdvertisementReady(s);
        // Read before leaving, because the view is counted on top of what the account already has.
        int views = s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count;

        ctl.OnBack();
        s.Answer(PopupType.yesnoAsk, true);
        Assert.True(ctl.isPlayADs);
        Assert.True(AdService.Instance.IsShowingFullScreen);
        // The player has confirmed, yet the screen must wait until the advertisement is closed.
        Assert.False(hasLeft());
        // the pause notice stays away while the advertisement plays
        s.Game.Host.Pause(true);
        s.Game.Host.Pause(false);
        Assert.Equal(PopupType.none, s.Game.Popup);

        AdService.Instance.OnInterstitialClose();
        s.Game.Frame();
        Assert.True(hasLeft());
        Assert.False(ctl.isPlayADs);
        Assert.Equal(views + 1, s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count);
        Assert.Empty(s.Store.GetMovesData());
    }

    // A legal 19-line game of 2 x pairs entries: Black fills the lowest rows, White the highest, no captures.
    static List<string> longGame(int pairs)
    {
        var list = new List<string>();
        for (int i = 0; i < pairs; i++)
        {
            // The column runs through the 19 letters and the row moves inward after each full
            // round. At i = 0 the stones go to A1 and A19, at i = 19 to A2 and A18. The 75th pair
            // (i = 74) is on rows 4 and 16, so the colours never touch.
            string col = ((ShortCol)(i % 19)).ToString();
            list.Add(col + (1 + i / 19));
            list.Add(col + (19 - i / 19));
        }
        return list;
    }

    /// <summary>
    /// 74 pairs are 148 entries and 75 are 150, the limit. Both numbers are even, so Black, the
    /// player, is to move in either case. The judgment button is on in both, as it has a lower
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(74, false)]
    [InlineData(75, true)]
    public void TheResultButtonComesOnAtOneHundredAndFiftyEntries(int pairs, bool on)
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: -1, type: 0, stored: longGame(pairs));
        Assert.Equal(2 * pairs, s.Moves.Count);
        Assert.True(ctl.IsUserTurn);
        Assert.Equal(on, ctl.resultBtn.interactable);
        Assert.True(ctl.scoreBtn.interactable);
        if (!on) return;

        // asking for the count ends the game without a move
        ctl.ShowGameResult();
        s.Game.WaitPopup(PopupType.resultAsk);
        Assert.Contains("Count", s.Game.PopupText());
        PopupManager.Instance.ClosePopup(true);
        Assert.False(ctl.isPlay);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 60);
        Assert.Empty(s.Engine("move"));
        // The winner depends on how the engine judges the wide middle, so the result is compared
        // with the device's own count and not with a fixed colour.
        Assert.Equal(ctl.lastCount.BlackWins ? 1 : -1, ctl.saveResult);
        Assert.StartsWith(ctl.lastCount.BlackWins ? "Black wins by " : "White wins by ", ctl.endResultText.text);
        Assert.False(ctl.resultBtn.interactable);
        // After the end each bottom button is covered, so no action of a running game can be
        // started.
        Assert.All(ctl.bototmButtonCovers, c => Assert.True(c.activeSelf));
    }
}
