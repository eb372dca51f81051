using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Go;

/// <summary>One move of a record: its colour (a <see cref="StoneData"/> value) and its SGF point, "" a pass.</summary>
public sealed record GameMove(int Color, string Point);

/// <summary>A comment and the number of moves played before it (0: the root's comment).</summary>
public sealed record MoveComment(int Move, string Text);

/// <summary>What a game record's tree says: its header, setup stones and the replayable main line.</summary>
public sealed class GameRecord
{
    public int BoardSize { get; init; } = 19;
    public string BlackPlayer { get; init; } = "";
    public string WhitePlayer { get; init; } = "";
    public string BlackRank { get; init; } = "";
    public string WhiteRank { get; init; } = "";
    public string Event { get; init; } = "";
    public string Round { get; init; } = "";
    public string GameName { get; init; } = "";
    /// <summary>yyyy-MM-dd, or "".</summary>
    public string Date { get; init; } = "";
    /// <summary>"B+R", "W+2.5", "B+T", "W+F", "B+", "0" or "" (unknown).</summary>
    public string Result { get; init; } = "";
    public double? Komi { get; init; }
    public int Handicap { get; init; }
    public List<string> AddBlack { get; init; } = new();
    public List<string> AddWhite { get; init; } = new();
    public List<GameMove> Moves { get; init; } = new();
    public List<MoveComment> Comments { get; init; } = new();
}

/// <summary>
/// Reads a game record's tree (as the lenient reader gives it) into its main line, header and comments, checking
/// that the line replays under the game's rules and writing every repair into the notes. Header texts and
/// comments are capped in length.
/// </summary>
public static class GameRecordReader
{
    public const int MaxMoves = 1000;

    /// <summary>Longest header text (names, ranks, event...) kept; the rest is cut with a note.</summary>
    public const int MaxHeaderText = 200;

    /// <summary>Longest comment kept; the rest is cut with a note.</summary>
    public const int MaxCommentText = 20000;

    /// <summary>Reads the tree's main line; null with a reason when it holds no game of Go that replays.</summary>
    public static GameRecord Read(SgfTree root, List<string> notes, out string skipReason) =>
        Read(root, notes, out skipReason, 0, SgfDeadline.None);

    /// <summary>
    /// As <see cref="Read(SgfTree, List{string}, out string)"/>; <paramref name="onlySize"/> (when not 0) skips
    /// boards of any other size, and <paramref name="deadline"/> bounds the time taken.
    /// </summary>
    public static GameRecord Read(SgfTree root, List<string> notes, out string skipReason, int onlySize, SgfDeadline deadline)
    {
        skipReason = null;
        var gm = root.Get("GM");
        if (gm != null && gm.Trim() != "1" && gm.Trim() != "")
        {
            skipReason = $"not a Go record (GM[{Clip(gm)}])";
            return null;
        }
        int size = ReadSize(root, notes, out skipReason);
        if (size == 0) return null;
        if (size > PointText.Columns.Length)
        {
            skipReason = $"{size}x{size} board: larger than the game's 19 lines";
            return null;
        }
        if (onlySize > 0 && size != onlySize)
        {
            skipReason = $"{size}x{size} board: {onlySize}-line games only";
            return null;
        }

        // Handicap stones are often written in a node of their own before the first move.
        // Handicap stones are often written in a node of their own before the first move. The nodes down to
        // the last such node are the record's setup; a set keeps the test "is this node part of it" constant.
        var start = root;
        var setup = new HashSet<SgfTree> { root };
        var addBlack = SgfPoints.Expand(root.All("AB"), size, notes, "AB");
        var addWhite = SgfPoints.Expand(root.All("AW"), size, notes, "AW");
        var blackSet = new HashSet<string>(addBlack);
        var whiteSet = new HashSet<string>(addWhite);
        bool moved = false;
        int steps = 0;
        while (!start.Has("B") && !start.Has("W") && start.ChildCount > 0
               && start.ChildAt(0) is var next && !next.Has("B") && !next.Has("W") && !next.Has("AE"))
        {
            if ((++steps & 0xFFF) == 0) deadline.Check();
            if (next.Has("AB") || next.Has("AW"))
            {
                if (!moved) notes.Add("setup stones before the first move moved into the root");
                moved = true;
                foreach (var p in SgfPoints.Expand(next.All("AB"), size, notes, "AB")) if (blackSet.Add(p)) addBlack.Add(p);
                foreach (var p in SgfPoints.Expand(next.All("AW"), size, notes, "AW")) if (whiteSet.Add(p)) addWhite.Add(p);
            }
            start = next;
            setup.Add(start);
        }
        if (setup.Count > 1 && !moved) notes.Add($"{setup.Count - 1} empty node(s) before the first move");
        var board = new MoveReplay(size);
        board.Setup(addBlack, addWhite);

        var moves = new List<GameMove>();
        var comments = new List<MoveComment>();
        int tt = 0, nonAlternating = 0;
        int lastColor = 0;

        var node = root;
        bool stop = false;
        int cutComments = 0;
        while (node != null && !stop)
        {
            if ((++steps & 0xFFF) == 0) deadline.Check();
            if (!setup.Contains(node) && (node.Has("AB") || node.Has("AW") || node.Has("AE")))
            {
                notes.Add($"setup stones after move {moves.Count}: main line cut there");
                break;
            }
            var data = node.Data;
            for (int pi = 0; pi < data.Count; pi++)
            {
                var key = data.KeyAt(pi);
                if (key != "B" && key != "W") continue;
                int color = key == "B" ? -1 : 1;
                var value = node.Get(key) ?? "";
                if (!SgfPoints.TryMove(value, size, out var point, out var wasTt))
                {
                    notes.Add($"unreadable move '{Clip(value)}' at move {moves.Count + 1}: main line cut there");
                    stop = true;
                    break;
                }
                if (wasTt) tt++;
                if (point.Length == 2)
                {
                    SgfPoints.TryXY(point, size, out var x, out var y);
                    if (board.Play(y, x, color) != ReplayFault.None)
                    {
                        notes.Add($"illegal move {point} at move {moves.Count + 1}: main line cut there");
                        stop = true;
                        break;
                    }
                }
                else board.PassAs(color);
                if (moves.Count > 0 && color == lastColor) nonAlternating++;
                lastColor = color;
                moves.Add(new GameMove(color, point));
                if (moves.Count >= MaxMoves)
                {
                    notes.Add($"more than {MaxMoves} moves: main line cut there");
                    stop = true;
                    break;
                }
            }
            var c = node.Get("C");
            if (!string.IsNullOrWhiteSpace(c))
            {
                c = c.Trim();
                if (c.Length > MaxCommentText)
                {
                    c = Cut(c, MaxCommentText);
                    cutComments++;
                }
                comments.Add(new MoveComment(moves.Count, c));
            }
            node = node.ChildAt(0);
        }
        if (cutComments > 0) notes.Add($"{cutComments} comment(s) longer than {MaxCommentText} characters cut");
        if (tt > 0) notes.Add($"{tt} pass(es) written as tt read as passes");
        if (nonAlternating > 0) notes.Add($"{nonAlternating} move(s) out of turn: passes inserted for the replay");
        if (moves.Count == 0)
        {
            skipReason = "no moves in the main line";
            return null;
        }

        var komi = ReadKomi(root, notes);
        var result = NormalizeResult(root.Get("RE"), notes);
        var date = NormalizeDate(root.Get("DT") ?? root.Get("RD"), notes);
        int handicap = 0;
        if (root.Get("HA") is string ha && int.TryParse(ha.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && h >= 0) handicap = h;
        else if (addBlack.Count > 0 && addWhite.Count == 0) handicap = addBlack.Count;

        return new GameRecord
        {
            BoardSize = size,
            BlackPlayer = Header(root, "PB", notes),
            WhitePlayer = Header(root, "PW", notes),
            BlackRank = Header(root, "BR", notes),
            WhiteRank = Header(root, "WR", notes),
            Event = root.Has("EV") ? Header(root, "EV", notes) : Header(root, "TE", notes),
            Round = Header(root, "RO", notes),
            GameName = Header(root, "GN", notes),
            Date = date,
            Result = result,
            Komi = komi,
            Handicap = handicap,
            AddBlack = addBlack,
            AddWhite = addWhite,
            Moves = moves,
            Comments = comments,
        };
    }

    /// <summary>A header property as one clean line, capped at <see cref="MaxHeaderText"/> with a note.</summary>
    public static string Header(SgfTree root, string name, List<string> notes)
    {
        var text = Text(root.Get(name));
        if (text.Length <= MaxHeaderText) return text;
        notes?.Add($"{name} longer than {MaxHeaderText} characters cut");
        return Cut(text, MaxHeaderText);
    }

    /// <summary>The first <paramref name="max"/> characters, not splitting a surrogate pair.</summary>
    public static string Cut(string s, int max)
    {
        if (s.Length <= max) return s;
        int n = char.IsHighSurrogate(s[max - 1]) ? max - 1 : max;
        return s.Substring(0, n);
    }

    /// <summary>0 (with a reason) when the size cannot be read or is not square.</summary>
    public static int ReadSize(SgfTree root, List<string> notes, out string skipReason)
    {
        skipReason = null;
        var sz = root.Get("SZ");
        if (sz == null || sz.Trim().Length == 0)
        {
            notes.Add("no SZ: 19 lines assumed");
            return 19;
        }
        var parts = sz.Split(':');
        if (parts.Length > 2 || !parts.All(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
        {
            skipReason = $"unreadable board size SZ[{Clip(sz)}]";
            return 0;
        }
        int w = int.Parse(parts[0].Trim(), CultureInfo.InvariantCulture);
        int hgt = parts.Length == 2 ? int.Parse(parts[1].Trim(), CultureInfo.InvariantCulture) : w;
        if (w != hgt)
        {
            skipReason = $"rectangular board SZ[{sz}]";
            return 0;
        }
        if (w < 2 || w > 52)
        {
            skipReason = $"impossible board size SZ[{sz}]";
            return 0;
        }
        return w;
    }

    static readonly Regex KomiNumber = new(@"^[+-]?\d+(\.\d+)?$", RegexOptions.CultureInvariant);

    /// <summary>KM, or the Japanese export's KO; Fox writes komi times 100, others "5 1/2" or "6目半".</summary>
    public static double? ReadKomi(SgfTree root, List<string> notes)
    {
        var raw = root.Get("KM");
        string from = "KM";
        if (raw == null || raw.Trim().Length == 0)
        {
            if (raw != null) notes.Add("empty KM: komi unknown");
            raw = root.Get("KO");
            from = "KO";
            if (raw == null) return null;
        }
        var v = raw.Trim();
        double? komi = null;
        if (KomiNumber.IsMatch(v)) komi = double.Parse(v, CultureInfo.InvariantCulture);
        else
        {
            var m = Regex.Match(v, @"^(?:黒|白|흑|백)?\s*([+-]?\d+)\s*(1/2|½|目半|집반|\.5)?\s*(目|집)?$");
            if (m.Success)
            {
                komi = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + (m.Groups[2].Success ? 0.5 : 0);
                notes.Add($"komi {from}[{v}] read as {komi.Value.ToString(CultureInfo.InvariantCulture)}");
            }
        }
        if (komi == null)
        {
            notes.Add($"unreadable komi {from}[{Clip(v)}] dropped");
            return null;
        }
        if (Math.Abs(komi.Value) >= 100 && Math.Abs(komi.Value) < 10000)
        {
            var k = komi.Value / 100;
            notes.Add($"komi {from}[{v}] written times 100: read as {k.ToString(CultureInfo.InvariantCulture)}");
            komi = k;
        }
        else if (Math.Abs(komi.Value) > 150)
        {
            notes.Add($"implausible komi {from}[{v}] dropped");
            return null;
        }
        if (from == "KO") notes.Add("komi taken from KO");
        return komi;
    }

    /// <summary>RE in its common forms to "B+R", "W+2.5", "B+T", "W+F", "B+", "0" or "" (unknown).</summary>
    public static string NormalizeResult(string re, List<string> notes)
    {
        if (re == null) return "";
        var v = re.Trim();
        if (v.Length == 0) return "";
        var upper = v.ToUpperInvariant();
        if (upper is "0" or "DRAW" or "JIGO" || v is "무승부" or "持碁" or "和棋") return "0";
        var m = Regex.Match(upper, @"^([BW])\s*\+\s*(.*)$");
        if (m.Success)
        {
            var side = m.Groups[1].Value;
            var rest = m.Groups[2].Value.Trim();
            if (rest.Length == 0) return side + "+";
            if (rest is "R" or "RESIGN" or "RESIGNATION") return side + "+R";
            if (rest is "T" or "TIME") return side + "+T";
            if (rest is "F" or "FORFEIT") return side + "+F";
            if (double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var pts) && pts >= 0 && pts < 400)
                return side + "+" + pts.ToString("0.##", CultureInfo.InvariantCulture);
            notes.Add($"result RE[{Clip(v)}]: margin unreadable, kept as a win");
            return side + "+";
        }
        // Korean, Japanese and Chinese notations.
        int color = v.Contains('흑') || v.Contains('黒') || v.Contains('黑') ? -1 : v.Contains('백') || v.Contains('白') ? 1 : 0;
        if (color != 0)
        {
            var s = color == -1 ? "B" : "W";
            if (v.Contains("불계") || v.Contains("中押")) return s + "+R";
            if (v.Contains("시간") || v.Contains("時間")) return s + "+T";
            var pm = Regex.Match(v, @"(\d+(?:\.\d+)?)\s*(집|目)(반|半)?");
            if (pm.Success)
            {
                var p = double.Parse(pm.Groups[1].Value, CultureInfo.InvariantCulture) + (pm.Groups[3].Success ? 0.5 : 0);
                return s + "+" + p.ToString("0.##", CultureInfo.InvariantCulture);
            }
            return s + "+";
        }
        notes.Add($"result RE[{Clip(v)}] not understood: result unknown");
        return "";
    }

    /// <summary>The first date of DT as yyyy-MM-dd; a missing month or day becomes 01.</summary>
    public static string NormalizeDate(string dt, List<string> notes)
    {
        if (string.IsNullOrWhiteSpace(dt)) return "";
        var v = dt.Trim();
        var m = Regex.Match(v, @"(?<!\d)(\d{4})(?:\s*[-/.年]\s*(\d{1,2})(?:\s*[-/.月]\s*(\d{1,2}))?)?");
        if (!m.Success)
        {
            notes.Add($"date DT[{Clip(v)}] not understood: dropped");
            return "";
        }
        int year = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int month = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
        int day = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0;
        if (month < 0 || month > 12) month = 0;
        if (month == 0) day = 0;
        if (day > 0 && day > DateTime.DaysInMonth(Math.Clamp(year, 1, 9999), month)) day = 0;
        var text = $"{year:D4}-{Math.Max(month, 1):D2}-{Math.Max(day, 1):D2}";
        if (month == 0 || day == 0) notes.Add($"date DT[{Clip(v)}] incomplete: read as {text}");
        else if (!v.StartsWith(text, StringComparison.Ordinal)) notes.Add($"date DT[{Clip(v)}] read as {text}");
        return text;
    }

    /// <summary>Header text on one line: control characters and runs of white space become one space.</summary>
    public static string Text(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var c in s)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    static string Clip(string s) => s.Length <= 30 ? s : s.Substring(0, 30) + "...";
}
