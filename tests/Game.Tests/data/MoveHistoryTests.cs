/*
 * Checks the move history of GameDataManager: the list of moves in play, the board pages rebuilt
 * or saved from it, the separate saved copy of the moves, and the game record made at the end. A
 * page lists its stones as entries such as bD4/1, meaning colour, point and stone number. Moves go
 * in through AddMove after ResetMove, and CancelSaveData has to keep moves and pages in step.
 * MakeRecordInfo then combines the options, the score and the moves into the record that is
 * stored.
 */
using Platform;

namespace Game.Tests.Data;

public class MoveHistoryTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private GameDataManager store => GameDataManager.Instance;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Resetting first drops the moves of an earlier call; with no arguments it leaves a started
    /// game without moves.
    /// </summary>
    private void play(params string[] moves)
    {
        store.ResetMove();
        foreach (var m in moves) store.AddMove(m);
    }

    /// <summary>
    /// No game and an empty game read differently: two quote characters before any reset or for a
    /// null list, and no text at all after a reset. An empty move keeps its place as a quoted empty
    /// entry.
    /// </summary>
    [Fact]
    public void MoveListTextBeforeAGameAfterResetAndWithMoves()
    {
        Assert.Equal("\"\"", store.GetMoveList());
        store.ResetMove();
        Assert.Equal("", store.GetMoveList());
        store.AddMove("D4");
        store.AddMove("");
        store.AddMove("Q16");
        Assert.Equal("\"D4\",\"\",\"Q16\"", store.GetMoveList());
        Assert.Equal("Q16", store.GetLastPosition());
        Assert.Equal("\"\"", store.GetMoveList(null));
    }

    /// <summary>
    /// No ResetMove comes first here, so AddMove has to create the move model itself.
    /// </summary>
    [Fact]
    public void AddMoveWithoutAGameStartsOneHoldingJustThatMove()
    {
        store.AddMove("C3");
        Assert.Equal(new[] { "C3" }, store.MoveModel.moves);
    }

    /// <summary>
    /// Two moves always go, but only as many pages as those two had placed stones. D4 and an empty
    /// move lose one page, two empty moves lose none, and C3, D4, Q16 fall from three pages to one
    /// with C3 left.
    /// </summary>
    [Theory]
    [InlineData(new[] { "D4", "" }, 1, new string[0])]
    [InlineData(new[] { "D4", "Q16" }, 2, new string[0])]
    [InlineData(new[] { "", "" }, 0, new string[0])]
    [InlineData(new[] { "C3", "D4", "Q16" }, 2, new[] { "C3" })]
    public void CancelTakesBackTwoMovesAndThePagesTheyMade(string[] moves, int pagesRemoved, string[] movesLeft)
    {
        play(moves);
        // The board stays empty throughout, since only the number of pages matters here.
        var board = new Board(19);
        // One page per move that placed a stone, as the match screens take them.
        foreach (var m in moves)
            if (m.Length > 0) store.SaveAndAddBoard(board, 0, 0, null);
        int pagesBefore = store.GetTmpSaveData().Count;

        store.CancelSaveData();

        Assert.Equal(movesLeft, store.MoveModel.moves);
        Assert.Equal(pagesBefore - pagesRemoved, store.GetTmpSaveData().Count);
    }

    /// <summary>
    /// With a single move there is no pair to take back, so neither the move nor its page is
    /// touched.
    /// </summary>
    [Fact]
    public void CancelWithFewerThanTwoMovesChangesNothing()
    {
        play("D4");
        store.SaveAndAddBoard(new Board(19), 0, 0, null);
        store.CancelSaveData();
        Assert.Equal(new[] { "D4" }, store.MoveModel.moves);
        Assert.Single(store.GetTmpSaveData());
    }

    /// <summary>
    /// Three moves give two pages. Q16 is the third turn and therefore Black's, yet it carries
    /// number 2, because the pass used up a turn but no stone number.
    /// </summary>
    [Fact]
    public void APassTurnsTheColourWithoutAPage()
    {
        var pages = store.GetPageDataFromMoves(new[] { "D4", "pss", "Q16" }, 19);
        Assert.Equal(2, pages.Count);
        Assert.Contains("bQ16/2", pages[1].stoneList);
        Assert.Contains("bD4/1", pages[1].stoneList);
    }

    /// <summary>
    /// Unlike a pass, an empty move does add a page, a copy of the one before it: three moves,
    /// three pages. Q16 is again Black's and numbered 2.
    /// </summary>
    [Fact]
    public void AnEmptyMoveRepeatsThePositionAndStillTurnsTheColour()
    {
        var pages = store.GetPageDataFromMoves(new List<string> { "D4", "", "Q16" }, 19);
        Assert.Equal(3, pages.Count);
        Assert.Equal(pages[0].stoneList, pages[1].stoneList);
        Assert.Contains("bQ16/2", pages[2].stoneList);
    }

    [Fact]
    public void RowNumbersFollowTheBoardSizeBothWays()
    {
        // 13 lines: D4 is row index 9 from the top.
        var pages = store.GetPageDataFromMoves(new[] { "D4" }, 13);
        // Row index is board size minus row number, 13 - 4 = 9, and column D is index 3. Black
        // parses as -1. Placing a stone at (9, 3) must lead back to D4; counting from 19 in either
        // direction would name another row.
        Assert.Equal(new[] { "bD4/1" }, pages[0].stoneList);
        Assert.True(BoardPageData.TryParseEntry(pages[0].stoneList[0], 13, out int color, out int row, out int col, out int num));
        Assert.Equal((-1, 9, 3, 1), (color, row, col, num));

        var board = new Board(13);
        board.PlaceStone(9, 3, (int)StoneData.White, -1);
        Assert.Equal(new[] { "wD4/1" }, BoardPageData.Take(board, 0, 0).stoneList);
    }

    [Fact]
    public void CapturesAreCountedForThePlayerWhoMadeThem()
    {
        // White stone at B2 (second move) is surrounded by Black and taken by Black's C2... on a 9-line board.
        // Black: B1, A2, B3, C2 ; White: B2 and elsewhere.
        var moves = new[] { "B1", "B2", "A2", "H8", "B3", "H7", "C2" };
        // Black plays the odd turns, so B1, A2, B3 and C2 close the four neighbours of B2, while
        // H8 and H7 only use up White's turns. The seventh move makes the capture.
        var pages = store.GetPageDataFromMoves(moves, 9);
        Assert.Equal(7, pages.Count);
        var last = pages[^1];
        Assert.Equal(1, last.Bprisoner);
        Assert.Equal(0, last.Wprisoner);
        Assert.DoesNotContain(last.stoneList, e => e.StartsWith("wB2/"));
    }

    /// <summary>
    /// A move that cannot be played still gets a page and still passes the turn. Q16 is therefore
    /// the fourth turn, White's, but only the second stone on the board.
    /// </summary>
    [Fact]
    public void AMoveThatNamesNoPointKeepsThePagesInStep()
    {
        var log = new Game.Tests.Text.LogCapture();
        try
        {
            var pages = store.GetPageDataFromMoves(new[] { "D4", "Z99", "D4", "Q16" }, 19);
            Assert.Equal(4, pages.Count);
            Assert.Equal(pages[0].stoneList, pages[1].stoneList);
            Assert.Equal(pages[1].stoneList, pages[2].stoneList); // D4 is taken: refused, position kept
            Assert.Contains("wQ16/2", pages[3].stoneList);
            Assert.True(log.Has(LogLevel.Warning, "Z99"));
        }
        finally
        {
            log.Dispose();
        }
    }

    /// <summary>
    /// The result is 19 minus the row number, the row index from the top: 4 becomes 15 and 16
    /// becomes 3. Points come in list order, not by stone number, as 12 stands before 3. A null
    /// page gives an empty list.
    /// </summary>
    [Fact]
    public void PagePointsAreReadAgainstNineteenLines()
    {
        var page = new BoardPageData { stoneList = new List<string> { "bD4/12", "wQ16/3" } };
        Assert.Equal(new[] { "D15", "Q3" }, store.GetMovesFromCurrentPageData(page));
        Assert.Empty(store.GetMovesFromCurrentPageData(null));
    }

    [Fact]
    public void SavedMovesAreACopyAndCancelDataMayBeEmpty()
    {
        play("D4", "Q16");
        store.SaveMovesData();
        store.AddMove("C3");
        // C3 was added after the save and must not show up, which it would if the saved list were
        // the live one.
        Assert.Equal(new[] { "D4", "Q16" }, store.GetMovesData());

        // SaveMovesData with no moves keeps the earlier copy, whereas SaveMovesCancelData
        // overwrites it even with nothing.
        play();
        store.SaveMovesData();
        Assert.Equal(new[] { "D4", "Q16" }, store.GetMovesData());
        store.SaveMovesCancelData();
        Assert.Empty(store.GetMovesData());

        // SetMovesData adds to what is there rather than replacing it, so ClearMovesData is needed
        // before loading another game.
        store.SetMovesData(new[] { "A1" });
        store.SetMovesData(new[] { "B2" });
        Assert.Equal(new[] { "A1", "B2" }, store.GetMovesData());
        store.ClearMovesData();
        Assert.Empty(store.GetMovesData());
    }

    /// <summary>
    /// When 0 is passed, the result comes from the sign of the lead seen from the player's colour,
    /// with -1 for Black and 1 for White. The score is stored without its sign: White with a lead
    /// of -7.5 gets result 1 and score 7.5.
    /// </summary>
    public static IEnumerable<object[]> ResultCases => new[]
    {
        // stone, score passed to the record (Black's lead), result passed, expected result, expected score
        new object[] { 1, 3.5f, 0, -1, 3.5f },   // player White, Black leads: loss
        new object[] { -1, 3.5f, 0, 1, 3.5f },   // player Black, Black leads: win
        new object[] { -1, -7.5f, 0, -1, 7.5f }, // player Black, White leads: loss
        new object[] { 1, -7.5f, 0, 1, 7.5f },   // player White, White leads: win
        new object[] { -1, 0f, 0, 0, 0f },       // draw
        new object[] { -1, 2.5f, -1, -1, 2.5f }, // a result given by the screen wins over the score's sign
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void SavedGameResultFollowsTheScoreAndThePlayersColour(int stone, float lead, int passed, int expected, float expectedScore)
    {
        store.Initialize();
        store.WithAiOption.stone = stone;
        var score = new ScoreModel { diagnostics = new DiagnosticsModel { score = lead } };
        var info = store.MakeRecordInfo(1, score, passed);
        Assert.Equal(expected, info.result);
        Assert.Equal(expectedScore, info.score);
    }

    [Fact]
    public void SavedGameRecordFields()
    {
        host.clock.UtcNow = new DateTime(2026, 3, 4, 23, 30, 0, DateTimeKind.Utc);
        // The zone is static and would carry over into later tests, so it is put back in the
        // finally block.
        var zone = Clock.LocalZone;
        Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus9", TimeSpan.FromHours(9), "plus9", "plus9");
        try
        {
            store.Initialize();
            store.WithAiOption.size = 13;
            store.WithAiOption.type = 0;
            store.WithAiOption.bonus = 6;
            play("D4", "Q10");
            store.SaveMovesData();
            var info = store.MakeRecordInfo(3, null, 1);
            // With no score model, result and score are both -1, even though 1 was passed as the
            // result.
            Assert.Equal(-1, info.result);
            Assert.Equal(-1f, info.score);
            // 23:30 UTC plus nine hours is 08:30 on the next day, so a date taken from UTC would
            // fail here.
            Assert.Equal("2026-03-05", info.date); // local date, nine hours ahead
            Assert.Equal("MR" + Utils.GetTimeNow(), info.key);
            Assert.Equal((13, 0, 6, 3, -1), (info.size, info.type, info.bonus, info.gameMode, info.color));
            Assert.Equal(new[] { "D4", "Q10" }, info.moves);

            // With type 9 the record's bonus is -1, although the option itself still holds 6.
            store.WithAiOption.type = 9;
            Assert.Equal(-1, store.MakeRecordInfo(1, null, 0).bonus);
        }
        finally
        {
            Clock.LocalZone = zone;
        }
    }
}
