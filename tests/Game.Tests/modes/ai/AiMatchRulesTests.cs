using Game;

namespace Game.Tests.Modes.Ai;

/// <summary>The engine match's arithmetic: the candidate by level, counting, the bar and the opening entries.</summary>
public class AiMatchRulesTests
{
    static List<BestTenModel> candidates(params string[] moves) =>
        moves.Select((m, i) => new BestTenModel { move = m, psv = 100 - i }).ToList();

    // A fixed, already ordered list of five: best D4 ... weakest Q4.
    static readonly string[] five = { "D4", "Q16", "C3", "R17", "Q4" };

    [Theory]
    // after a move: level 2 best; level 1 best up to 50 entries, second best from 51; level 0 the weakest
    [InlineData(2, 10, false, "D4")]
    [InlineData(2, 120, false, "D4")]
    [InlineData(1, 50, false, "D4")]
    [InlineData(1, 51, false, "Q16")]
    [InlineData(0, 10, false, "Q4")]
    [InlineData(0, 200, false, "Q4")]
    // after the player's pass: level 1 the second, level 0 the middle one, level 2 the best
    [InlineData(1, 10, true, "Q16")]
    [InlineData(0, 10, true, "C3")]
    [InlineData(2, 10, true, "D4")]
    public void LevelPicksItsCandidate(int level, int moveCount, bool afterPass, string expected)
    {
        Assert.Equal(expected, AiMatchRules.ChooseMove(candidates(five), level, moveCount, afterPass));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void PassAsTheBestCandidateMakesEveryLevelPass(int level, bool afterPass)
    {
        Assert.Equal("pss", AiMatchRules.ChooseMove(candidates("pss", "D4", "Q16", "C3"), level, 80, afterPass));
    }

    [Fact]
    public void OneCandidateOrNoneLeftAfterTheBoardCheck()
    {
        Assert.Equal("Q16", AiMatchRules.ChooseMove(candidates("Q16"), 0, 80, false));
        Assert.Equal("Q16", AiMatchRules.ChooseMove(candidates("Q16"), 1, 80, true));
        Assert.Equal("pss", AiMatchRules.ChooseMove(new List<BestTenModel>(), 2, 3, false));
        // two candidates after a pass at level 0: the middle one of two is the first
        Assert.Equal("D4", AiMatchRules.ChooseMove(candidates("D4", "Q4"), 0, 9, true));
    }

    [Fact]
    public void ChoiceIsMadeAfterOrderingAndRemovingUnplayablePoints()
    {
        var board = new Board(19);
        Board.TryParsePointText("Q16", 19, out int r, out int c);
        board.PlaceStone(r, c, -1, -1);
        var d = new DiagnosticsModel
        {
            best_ten = new List<BestTenModel>
            {
                new() { move = "C3", psv = 10 }, new() { move = "Q16", psv = 90 }, new() { move = "D4", psv = 50 },
                new() { move = "K10", psv = 0 }, new() { move = "R3", psv = 20 },
            },
        };
        d.SortBestTen();
        d.RemoveMoveByBoard(board);
        Assert.Equal(new[] { "D4", "R3", "C3" }, d.best_ten.Select(b => b.move));
        Assert.Equal("D4", AiMatchRules.ChooseMove(d.best_ten, 2, 5, false));
        Assert.Equal("C3", AiMatchRules.ChooseMove(d.best_ten, 0, 5, false));
        Assert.Equal("R3", AiMatchRules.ChooseMove(d.best_ten, 0, 5, true));
    }

    /// <summary>A 19-line board where Black owns <paramref name="black"/> empty points, White <paramref name="white"/>
    /// (at 0.9 certainty) and the rest are neutral.</summary>
    static (Board board, List<float> probs) territory(int black, int white)
    {
        var board = new Board(19);
        var probs = Enumerable.Repeat(0f, 361).ToList();
        for (int i = 0; i < black; i++) probs[i] = 0.9f;
        for (int i = 0; i < white; i++) probs[360 - i] = -0.9f;
        return (board, probs);
    }

    [Fact]
    public void EvenGameWithKomiHalfAPointDecides()
    {
        var (board, probs) = territory(60, 55);
        var r = AiMatchRules.Count(board, probs, 5, 3, AiMatchRules.CountKomi(0, 6));
        Assert.Equal(65f, r.blackTotal);
        Assert.Equal(64.5f, r.whiteTotal);
        Assert.True(r.BlackWins);
        Assert.Equal(0.5f, r.score);
        Assert.Equal("0.5", AiMatchRules.MarginText(r.Margin));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void WithoutKomiATieGoesToWhite(int type)
    {
        Assert.Equal(0f, AiMatchRules.CountKomi(type, 6));
        var (board, probs) = territory(40, 38);
        var r = AiMatchRules.Count(board, probs, 0, 2, AiMatchRules.CountKomi(type, 6));
        Assert.Equal(r.blackTotal, r.whiteTotal);
        Assert.False(r.BlackWins);
        Assert.True(r.score <= 0);
    }

    [Fact]
    public void StonesHaveNoThresholdAndEmptyPointsNeedPointSeven()
    {
        var board = new Board(19);
        var probs = Enumerable.Repeat(0f, 361).ToList();
        board.PlaceStone(0, 0, -1, -1);      // black stone, -0.2: dead, one prisoner and one point for White
        probs[0] = -0.2f;
        board.PlaceStone(0, 5, 1, -1);       // white stone, +0.05: dead for Black
        probs[5] = 0.05f;
        board.PlaceStone(0, 8, 1, -1);       // white stone at exactly 0: alive
        board.PlaceStone(0, 10, -1, -1);     // black stone, +0.3: alive
        probs[10] = 0.3f;
        probs[20] = -0.69f;                  // empty, too unsure: nobody's
        probs[21] = 0.7f;                    // empty, exactly the threshold: Black's
        probs[22] = -0.7f;                   // White's
        var r = AiMatchRules.Count(board, probs, 0, 0, 0f);
        Assert.Equal(1, r.resultWprisoner);
        Assert.Equal(1, r.resultBprisoner);
        Assert.Equal(2, r.whitePoints);      // the dead black stone and -0.7
        Assert.Equal(2, r.blackPoints);      // the dead white stone and 0.7
        Assert.Equal(3f, r.whiteTotal);      // two points and the dead stone as a prisoner
        Assert.Equal(3f, r.blackTotal);
    }

    [Fact]
    public void ShortOwnershipListCountsTheMissingPointsForNobody()
    {
        var board = new Board(19);
        board.PlaceStone(18, 18, -1, -1);
        var r = AiMatchRules.Count(board, new List<float> { 0.9f, -0.9f }, 2, 1, 0.5f);
        Assert.Equal(1, r.blackPoints);
        Assert.Equal(1, r.whitePoints);
        Assert.Equal(0, r.resultWprisoner);
        Assert.Equal(3f, r.blackTotal);
        Assert.Equal(2.5f, r.whiteTotal);
    }

    [Theory]
    [InlineData(3.01f, 3.1f)]
    [InlineData(3.0f, 3.0f)]
    [InlineData(2.3f, 2.3f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-7.25f, 7.3f)]
    [InlineData(12.04f, 12.1f)]
    public void LeadIsRoundedUpToOneDecimal(float lead, float shown)
    {
        Assert.Equal(shown, AiMatchRules.RoundLeadUp(lead), 4);
    }

    [Theory]
    [InlineData(0.8f, 200f)]
    [InlineData(1.2f, 990f)]
    [InlineData(0f, 1000f)]
    [InlineData(0.5f, 500f)]
    public void WhitePartOfTheBarFollowsTheWinningChance(float winprob, float width)
    {
        Assert.Equal(width, AiMatchRules.WhiteBarWidth(1000f, winprob), 3);
    }

    [Theory]
    [InlineData(0, -1, 0, 0)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(5, -1, 9, 10)]
    [InlineData(4, 1, 6, 7)]
    [InlineData(9, 1, 16, 17)]
    public void OpeningEntriesOfTheMoveList(int type, int stone, int revision, int handicapEntries)
    {
        Assert.Equal(revision, AiMatchRules.RevisionStoneCount(type, stone));
        Assert.Equal(handicapEntries, AiMatchRules.HandicapEntries(type, stone));
    }

    [Fact]
    public void HandicapPointsAreTheStarPointsInOrder()
    {
        Assert.Equal(new[] { "D4", "Q16", "Q4", "D16", "K10" }, AiMatchRules.HandicapPoints(5));
        Assert.Equal(new[] { "D4", "Q16", "Q4", "D16", "D10", "Q10", "K10" }, AiMatchRules.HandicapPoints(7));
        Assert.Equal(new[] { "D4", "Q16", "Q4", "D16", "D10", "Q10", "K4", "K16" }, AiMatchRules.HandicapPoints(8));
        Assert.Equal(9, AiMatchRules.HandicapPoints(9).Distinct().Count());
        Assert.Empty(AiMatchRules.HandicapPoints(1));
    }
}
