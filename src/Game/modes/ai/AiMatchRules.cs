using System.Globalization;

namespace Game;

/// <summary>What a point adds to a count.</summary>
public enum PointCount
{
    Neutral,
    Alive,
    /// <summary>An empty point of Black's territory.</summary>
    BlackArea,
    WhiteArea,
    /// <summary>A black stone counted dead: White's prisoner and White's point.</summary>
    DeadBlack,
    DeadWhite,
}

/// <summary>The result of counting a position from an ownership estimate.</summary>
public sealed class CountResult
{
    /// <summary>Territory points, dead stones included (a dead stone is its owner's point).</summary>
    public int blackPoints, whitePoints;
    /// <summary>Dead stones: white ones counted for Black, black ones counted for White.</summary>
    public int resultBprisoner, resultWprisoner;
    public float blackTotal, whiteTotal;
    /// <summary>Positive when Black leads, negative when White leads; a tie is 0 and goes to White.</summary>
    public float score;
    public bool BlackWins => blackTotal > whiteTotal;
    public float Margin => Math.Abs(blackTotal - whiteTotal);
}

/// <summary>
/// The engine match's arithmetic, kept apart from the screen so it can be checked on its own: which candidate the
/// engine plays at each level, how a position is counted from the ownership estimate, the judgment bar's figures,
/// and the opening entries that handicap stones put into the move list.
/// </summary>
public static class AiMatchRules
{
    /// <summary>An empty point counts for a side only when the estimate is at least this sure.</summary>
    public const float OwnershipThreshold = 0.7f;

    /// <summary>Entries beyond the opening after which the judgment can be bought.</summary>
    public const int ScorePossibleCount = 9;

    /// <summary>Entries of the move list from which the player may ask for the final count.</summary>
    public const int ResultButtonEntries = 150;

    /// <summary>Entries from which the final count can be asked for: 150 on 19 lines, the same share of the
    /// points on smaller boards (a 9-line game rarely reaches 150 moves).</summary>
    public static int ResultEntries(int lines) =>
        lines >= 19 ? ResultButtonEntries : (int)Math.Round(ResultButtonEntries * lines * lines / 361.0);

    /// <summary>At level 1 the engine plays its second-best candidate once the move list is longer than this.</summary>
    public const int LevelOneSecondBestAfter = 50;

    public const string EnginePass = "pss";

    static readonly string[] handicapOrder = { "D4", "Q16", "Q4", "D16", "D10", "Q10", "K4", "K16", "K10" };

    /// <summary>The 19-line star points of a handicap of <paramref name="count"/> stones, in the order they are laid.</summary>
    public static IReadOnlyList<string> HandicapPoints(int count) => count switch
    {
        2 => new[] { "D4", "Q16" },
        3 => new[] { "D4", "Q16", "Q4" },
        4 => new[] { "D4", "Q16", "Q4", "D16" },
        5 => new[] { "D4", "Q16", "Q4", "D16", "K10" },
        6 => handicapOrder.Take(6).ToArray(),
        7 => new[] { "D4", "Q16", "Q4", "D16", "D10", "Q10", "K10" },
        8 => handicapOrder.Take(8).ToArray(),
        9 => handicapOrder,
        _ => Array.Empty<string>(),
    };

    /// <summary>Opening entries that do not count towards the judgment's availability.</summary>
    public static int RevisionStoneCount(int type, int stone)
    {
        bool white = stone == (int)StoneData.White;
        if (type >= 2 && type <= 9) return 2 * type - 1 - (white ? 1 : 0);
        return white ? 1 : 0;
    }

    /// <summary>Entries of the move list that belong to the handicap and cannot be taken back.</summary>
    public static int HandicapEntries(int type, int stone)
    {
        if (type < 2 || type > 9) return 0;
        return 2 * type - (stone == (int)StoneData.White ? 1 : 0);
    }

    /// <summary>Komi that the device's own count adds for White: only an even game has it.</summary>
    public static float CountKomi(int type, int bonus) => type == 0 ? bonus + 0.5f : 0f;

    /// <summary>Komi sent with every engine request.</summary>
    public static float RequestKomi(int bonus) => bonus + 0.5f;

    /// <summary>
    /// The index of the candidate the engine plays, from the ordered, filtered list. After the player's pass the
    /// levels differ (level 0 takes the middle one, level 1 the second); in every case the engine passes when
    /// passing is its best candidate.
    /// </summary>
    public static int ChooseIndex(IReadOnlyList<BestTenModel> candidates, int level, int moveCount, bool afterPass)
    {
        int count = candidates?.Count ?? 0;
        if (count <= 1) return 0;
        int index;
        if (afterPass)
            index = level == 1 ? 1 : level == 0 ? (count - 1) / 2 : 0;
        else
            index = level == 2 ? 0 : level == 1 ? (moveCount > LevelOneSecondBestAfter ? 1 : 0) : count - 1;
        if (index >= count) index = 0;
        if (candidates[0].move == EnginePass && candidates[index].move != EnginePass) index = 0;
        return index;
    }

    /// <summary>The move the engine plays: a point text, or "pss" when it passes (also when nothing can be played).</summary>
    public static string ChooseMove(IReadOnlyList<BestTenModel> candidates, int level, int moveCount, bool afterPass)
    {
        if (candidates == null || candidates.Count == 0) return EnginePass;
        int i = ChooseIndex(candidates, level, moveCount, afterPass);
        if (i < 0 || i >= candidates.Count) i = 0;
        return candidates[i].move;
    }

    /// <summary>
    /// Counts a position: empty points by the 0.7 threshold, stones dead whenever the estimate's sign disagrees
    /// with their colour (no threshold), prisoners taken in play, and komi for an even game only.
    /// </summary>
    public static CountResult Count(Board board, IReadOnlyList<float> probs, int Bprisoner, int Wprisoner, float komi)
    {
        var r = new CountResult();
        int n = board.Size;
        for (int row = 0; row < n; row++)
        {
            for (int col = 0; col < n; col++)
            {
                int i = row * n + col;
                float p = probs != null && i < probs.Count ? probs[i] : 0f;
                switch (Classify(board.GetBoardData(row, col).Stone, p))
                {
                    case PointCount.BlackArea: r.blackPoints++; break;
                    case PointCount.WhiteArea: r.whitePoints++; break;
                    case PointCount.DeadBlack: r.resultWprisoner++; r.whitePoints++; break;
                    case PointCount.DeadWhite: r.resultBprisoner++; r.blackPoints++; break;
                }
            }
        }
        r.blackTotal = r.blackPoints + Bprisoner + r.resultBprisoner;
        r.whiteTotal = r.whitePoints + Wprisoner + r.resultWprisoner + komi;
        float margin = Math.Abs(r.blackTotal - r.whiteTotal);
        r.score = r.blackTotal > r.whiteTotal ? margin : -margin;
        return r;
    }

    /// <summary>
    /// What one point adds to the count: an empty point by the 0.7 threshold, a stone dead whenever the estimate's
    /// sign disagrees with its colour (no threshold; exactly 0 is alive).
    /// </summary>
    public static PointCount Classify(int stone, float p)
    {
        if (stone == (int)StoneData.Empty)
        {
            if (Math.Abs(p) < OwnershipThreshold) return PointCount.Neutral;
            return p < 0 ? PointCount.WhiteArea : PointCount.BlackArea;
        }
        if (stone == (int)StoneData.Black && p < 0) return PointCount.DeadBlack;
        if (stone == (int)StoneData.White && p > 0) return PointCount.DeadWhite;
        return PointCount.Alive;
    }

    /// <summary>A lead rounded up to one decimal (3.01 shows as 3.1), as the bar writes it.</summary>
    public static float RoundLeadUp(float lead)
    {
        // The float's own error (2.3f is 2.2999999...) must not push a whole tenth up.
        double tenths = Math.Round(Math.Abs((double)lead) * 10, 3);
        return (float)(Math.Ceiling(tenths) / 10);
    }

    public static string LeadText(float lead) => RoundLeadUp(lead).ToString("0.0", CultureInfo.CurrentCulture);

    /// <summary>Width of the white part of the judgment bar: the rest of Black's winning chance, 99 % at most
    /// when the server's chance is out of range.</summary>
    public static float WhiteBarWidth(float fullWidth, float winprob)
    {
        if (winprob > 1f) return fullWidth * 0.99f;
        return fullWidth * (1f - winprob);
    }

    /// <summary>
    /// Width of the white part when the engine gives no winning chance of its own: White's share of both totals of
    /// the device's count, so the bar shows the points the sheet adds up (a 14.5-point lead on 19 lines is not
    /// "nearly all White").
    /// </summary>
    public static float WhiteBarWidthFromPoints(float fullWidth, float blackTotal, float whiteTotal)
    {
        float sum = Math.Max(0f, blackTotal) + Math.Max(0f, whiteTotal);
        if (sum <= 0f) return fullWidth / 2f;
        return fullWidth * Math.Clamp(Math.Max(0f, whiteTotal) / sum, 0f, 0.99f);
    }

    /// <summary>The margin of a result as the end panel writes it: a plain decimal number.</summary>
    public static string MarginText(float margin) => margin.ToString("0.#", CultureInfo.CurrentCulture);

    /// <summary>
    /// The result of a final count. The server pays by its own count, so its verdict (<paramref name="rewardWin"/>:
    /// 1 the player won, 0 lost) decides the result shown, saved and paid whenever it is there; only without one
    /// (a server that gave none, e.g. to a player not signed in, -1) does the device's count decide. The margin is
    /// the device's while both name the same winner, else the server's lead (<paramref name="serverLead"/>, positive
    /// for Black), so a close game never reads as won and is paid as lost.
    /// </summary>
    public static FinalResult Final(CountResult device, int rewardWin, float serverLead, int playerStone)
    {
        bool playerBlack = playerStone == (int)StoneData.Black;
        if (rewardWin is not (0 or 1))
            return new FinalResult(device.BlackWins, device.Margin, device.BlackWins == playerBlack, false);
        bool playerWins = rewardWin == 1;
        bool blackWins = playerWins == playerBlack;
        if (blackWins == device.BlackWins) return new FinalResult(blackWins, device.Margin, playerWins, false);
        return new FinalResult(blackWins, Math.Abs(serverLead), playerWins, true);
    }
}

/// <summary>What a final count ended with: the winner, the margin written, whether the player won, and whether the
/// server's count overruled the device's sheet (the end panel then says so).</summary>
public readonly record struct FinalResult(bool BlackWins, float Margin, bool PlayerWins, bool Overruled)
{
    /// <summary>The saved game's result: 1 Black won, -1 White won.</summary>
    public int SavedResult => BlackWins ? 1 : -1;
    /// <summary>The signed margin (positive for Black) the saved game keeps as its score.</summary>
    public float SignedMargin => BlackWins ? Margin : -Margin;
}

/// <summary>Handicap stones on every board size the game offers.</summary>
public static class HandicapPlacement
{
    /// <summary>
    /// The points of a handicap of <paramref name="count"/> stones on <paramref name="lines"/> lines, in the order
    /// they are laid: the 19-line order, each coordinate moved to the same star line of the smaller board (the
    /// fourth line, the third on 9 lines, or the middle).
    /// </summary>
    public static IReadOnlyList<string> Points(int count, int lines)
    {
        var points = AiMatchRules.HandicapPoints(count);
        if (lines == 19) return points;
        int low = lines >= 13 ? 3 : 2, mid = (lines - 1) / 2, high = lines - 1 - low;
        int map(int i) => i == 3 ? low : i == 9 ? mid : high;
        var list = new List<string>(points.Count);
        foreach (var p in points)
        {
            Board.TryParsePointText(p, 19, out int r, out int c);
            list.Add(Board.GetPointText(map(r), map(c), lines));
        }
        return list;
    }
}
