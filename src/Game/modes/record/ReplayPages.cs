using System.Globalization;

namespace Game;

/// <summary>Which replay controls can be used at the shown page.</summary>
public readonly record struct ReplayButtons(bool Play, bool PlayShown, bool Pause, bool Previous, bool PreviousFive,
    bool First, bool Next, bool NextFive, bool Last);

/// <summary>
/// The stepping of a game replay, apart from any screen: the pages of a move list (one position per move, Part of
/// the move history), the handicap position the replay starts from, the page shown (-1 before the first move),
/// which controls can be used, the step and progress texts, who made the shown move, and the moves a judgment of
/// the shown position sends. The saved-game replay and the professional-game replay both step with it.
/// </summary>
public sealed class ReplayPages
{
    /// <summary>One position per move after the handicap, index-aligned with <see cref="Moves"/>.</summary>
    public List<BoardPageData> Pages { get; } = new List<BoardPageData>();
    /// <summary>The moves of the pages (handicap placements folded away).</summary>
    public List<string> Moves { get; } = new List<string>();
    /// <summary>The complete move list as recorded.</summary>
    public List<string> OriginMoves { get; } = new List<string>();
    /// <summary>The position with the handicap stones, or null without a handicap.</summary>
    public BoardPageData FirstPage { get; private set; }
    /// <summary>Lines of the board.</summary>
    public int Lines { get; }
    /// <summary>Handicap stones (0 without a handicap).</summary>
    public int Handicap { get; }
    /// <summary>The page shown; -1 before the first move.</summary>
    public int Index { get; private set; } = -1;

    public int PageCount => Pages.Count;
    public bool HasPages => Pages.Count > 0;
    public BoardPageData Current => Index >= 0 && Index < Pages.Count ? Pages[Index] : null;
    public string CurrentMove => Index >= 0 && Index < Moves.Count ? Moves[Index] : null;

    /// <param name="moves">The recorded moves; a handicap of <paramref name="handicap"/> stones (2 to 9) is their
    /// first entries: the stones with a pass between two of them.</param>
    /// <param name="buildPages">The page builder of the move history (moves, lines → one page per entry).</param>
    public ReplayPages(IReadOnlyList<string> moves, int lines, int handicap, Func<IReadOnlyList<string>, int, List<BoardPageData>> buildPages)
    {
        Lines = lines;
        var all = (moves ?? Array.Empty<string>()).Select(m => m ?? "").ToList();
        OriginMoves.AddRange(all);
        var pages = buildPages(all, lines);
        int n = Math.Min(all.Count, pages.Count);
        Moves.AddRange(all.Take(n));
        Pages.AddRange(pages.Take(n));
        Handicap = handicap >= 2 && handicap <= 9 && Moves.Count >= 2 * handicap - 1 ? handicap : 0;
        if (Handicap > 0)
        {
            int entries = 2 * Handicap - 1;
            FirstPage = Pages[entries - 1];
            Moves.RemoveRange(0, entries);
            Pages.RemoveRange(0, entries);
        }
    }

    /// <summary>Moves to page <paramref name="index"/> (-1 to the start); false when it is not a page of this game.</summary>
    public bool GoTo(int index)
    {
        if (!HasPages || index < -1 || index >= Pages.Count) return false;
        Index = index;
        return true;
    }

    public bool CanStep(int step) => HasPages && Index + step >= -1 && Index + step < Pages.Count;

    public bool Step(int step) => CanStep(step) && GoTo(Index + step);

    /// <summary>"3/7": the shown move's number and the number of moves.</summary>
    public string StepText => (Index + 1).ToString(CultureInfo.InvariantCulture) + "/" + Pages.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>How far the replay is, in whole percent.</summary>
    public int Progress => Pages.Count == 0 ? 0 : Math.Min(100, (Index + 1) * 100 / Pages.Count);

    /// <summary>The colour that made the move of page <paramref name="index"/>: Black first, White first after a
    /// handicap; at -1 the side that moved last before the first page.</summary>
    public int MoverAt(int index)
    {
        bool even = ((index % 2) + 2) % 2 == 0;
        bool black = FirstPage == null ? even : !even;
        return black ? (int)StoneData.Black : (int)StoneData.White;
    }

    public int Mover => MoverAt(Index);

    public ReplayButtons Buttons(bool autoPlay)
    {
        if (!HasPages) return new ReplayButtons(false, true, false, false, false, false, false, false, false);
        if (autoPlay) return new ReplayButtons(false, false, true, false, false, false, false, false, false);
        bool atStart = Index == -1, atEnd = Index >= Pages.Count - 1;
        return new ReplayButtons(!atEnd, true, false, !atStart, Index - 5 >= 0, !atStart, !atEnd, Index + 5 <= Pages.Count - 1, !atEnd);
    }

    /// <summary>The moves that lead to the shown position, as recorded (handicap entries included).</summary>
    public List<string> MovesToCurrent()
    {
        int h = Handicap > 0 ? 2 * Handicap - 1 : 0;
        return OriginMoves.Take(Math.Min(OriginMoves.Count, h + Index + 1)).ToList();
    }
}
