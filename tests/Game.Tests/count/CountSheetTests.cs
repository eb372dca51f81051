using Game;

namespace Game.Tests.Count;

/// <summary>The score sheet: what each side's lines are, that they add up to the lead, and the dead-stone review.</summary>
public class CountSheetTests
{
    /// <summary>A 19-line board holding the given stones, and ownership values that give each side its empty points.</summary>
    static (Board, float[]) position(int blackPoints, int whitePoints, params (string point, int stone, float value)[] stones)
    {
        var board = new Board(19);
        var probs = new float[361];
        foreach (var (point, stone, value) in stones)
        {
            Board.TryParsePointText(point, 19, out int r, out int c);
            board.GetBoardData(r, c).Stone = stone;
            probs[r * 19 + c] = value;
        }
        int b = blackPoints, w = whitePoints;
        for (int i = 0; i < 361; i++)
        {
            if (board.GetBoardData(i / 19, i % 19).Stone != 0) continue;
            if (b > 0) { probs[i] = 0.9f; b--; }
            else if (w > 0) { probs[i] = -0.8f; w--; }
            else probs[i] = 0.69f; // short of the threshold: nobody's
        }
        return (board, probs);
    }

    public static TheoryData<string, int, int, int, int, float, (string, int, float)[], float, float, float> Examples => new()
    {
        // name, black points, white points, B prisoners, W prisoners, komi, stones -> black total, white total, lead
        { "even game, komi 6.5", 60, 55, 5, 3, 6.5f, Array.Empty<(string, int, float)>(), 65f, 64.5f, 0.5f },
        { "no komi, equal totals: White", 40, 40, 2, 2, 0f, Array.Empty<(string, int, float)>(), 42f, 42f, 0f },
        { "a black stone at -0.2 is dead: 2 for White", 10, 10, 0, 0, 0.5f, new[] { ("K10", -1, -0.2f) }, 10f, 12.5f, -2.5f },
        { "a white stone at exactly 0 is alive", 10, 10, 0, 0, 0.5f, new[] { ("K10", 1, 0f) }, 10f, 10.5f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void TheSheetAddsUpToTheMargin(string name, int bPoints, int wPoints, int bPris, int wPris, float komi,
        (string, int, float)[] stones, float blackTotal, float whiteTotal, float lead)
    {
        var (board, probs) = position(bPoints, wPoints, stones);
        var sheet = new CountSheet(board, probs, bPris, wPris, komi);

        Assert.True(blackTotal == sheet.Black.total, name);
        Assert.Equal(whiteTotal, sheet.White.total);
        Assert.Equal(sheet.Black.territory + sheet.Black.prisoners + sheet.Black.dead + sheet.Black.komi, sheet.Black.total);
        Assert.Equal(sheet.White.territory + sheet.White.prisoners + sheet.White.dead + sheet.White.komi, sheet.White.total);
        Assert.Equal(lead, sheet.Lead);
        Assert.Equal(Math.Abs(sheet.Black.total - sheet.White.total), Math.Abs(sheet.Lead));
        // the sheet is the match's own count
        var count = AiMatchRules.Count(board, probs, bPris, wPris, komi);
        Assert.Equal(count.score, sheet.Lead);
        Assert.Equal(komi, sheet.White.komi);
        Assert.Equal(0f, sheet.Black.komi);
    }

    /// <summary>Black walls column E, White column D (both alive); a white stone at H5 inside Black's area.</summary>
    static (Board, float[]) walls(float valueAtH5)
    {
        var board = new Board(9);
        var probs = new float[81];
        for (int r = 0; r < 9; r++)
        {
            board.GetBoardData(r, 4).Stone = (int)StoneData.Black;
            board.GetBoardData(r, 3).Stone = (int)StoneData.White;
            for (int c = 0; c < 9; c++) probs[r * 9 + c] = c >= 4 ? 1f : -1f;
        }
        Board.TryParsePointText("H5", 9, out int hr, out int hc);
        board.GetBoardData(hr, hc).Stone = (int)StoneData.White;
        probs[hr * 9 + hc] = valueAtH5;
        return (board, probs);
    }

    [Fact]
    public void MarkingAGroupDeadOrAliveRecountsTheRegionAroundIt()
    {
        // The estimate wrongly keeps H5 alive and leaves the points next to it open.
        var (board, probs) = walls(-1f);
        probs[4 * 9 + 6] = 0.3f; // G5
        probs[4 * 9 + 8] = 0.3f; // J5
        var sheet = new CountSheet(board, probs, 0, 0, 0.5f);
        Assert.Equal(PointCount.Alive, sheet.MarkAt(4, 7));
        Assert.Equal(33, sheet.Black.territory); // 36 points less H5 and the two open ones
        Assert.False(sheet.Reviewed);

        Assert.True(sheet.ToggleGroup(4, 7));
        Assert.True(sheet.Reviewed);
        Assert.Equal(PointCount.DeadWhite, sheet.MarkAt(4, 7));
        Assert.Equal(PointCount.BlackArea, sheet.MarkAt(4, 6)); // bordered by Black only now
        Assert.Equal(36, sheet.Black.territory);                // 35 empty points and the dead stone's
        Assert.Equal(1, sheet.Black.dead);
        Assert.Equal(37f, sheet.Black.total);
        Assert.Equal(27.5f, sheet.White.total);
        Assert.Equal(9.5f, sheet.Lead);
        Assert.Equal(PointCount.WhiteArea, sheet.MarkAt(0, 0)); // far away: the estimate stands

        // and back: alive again, it borders the region with Black, so the region keeps the estimate's points
        Assert.True(sheet.ToggleGroup(4, 7));
        Assert.Equal(PointCount.Alive, sheet.MarkAt(4, 7));
        Assert.Equal(PointCount.Neutral, sheet.MarkAt(4, 6));
        Assert.Equal(33, sheet.Black.territory);
        Assert.Equal(0, sheet.Black.dead);
        Assert.False(sheet.ToggleGroup(4, 5)); // F5 holds no stone
    }
}
