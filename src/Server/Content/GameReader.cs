using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Server.Content;

/// <summary>Turns one parsed game tree into a collection game: the main line, its header and comments.</summary>
public static class GameReader
{
    public const int MaxMoves = 1000;

    /// <summary>Reads the tree's main line; null with a reason when it cannot become a collection game.</summary>
    public static GameContent Read(SgfNode root, string source, List<string> notes, out string skipReason)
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
        if (size != 19)
        {
            skipReason = $"{size}x{size} board: the collection replays 19-line games only";
            return null;
        }

        // Handicap stones are often written in a node of their own before the first move.
        var start = root;
        var addBlack = SgfPoints.Expand(root.All("AB"), size, notes, "AB");
        var addWhite = SgfPoints.Expand(root.All("AW"), size, notes, "AW");
        while (!start.Has("B") && !start.Has("W") && start.Children.Count > 0
               && start.Children[0] is var next && !next.Has("B") && !next.Has("W") && !next.Has("AE"))
        {
            if (next.Has("AB") || next.Has("AW")) notes.Add("setup stones before the first move moved into the root");
            addBlack.AddRange(SgfPoints.Expand(next.All("AB"), size, notes, "AB").Where(p => !addBlack.Contains(p)));
            addWhite.AddRange(SgfPoints.Expand(next.All("AW"), size, notes, "AW").Where(p => !addWhite.Contains(p)));
            start = next;
        }
        var board = new ReplayCheckBoard(size);
        foreach (var p in addBlack) { SgfPoints.TryXY(p, size, out var x, out var y); board.Set(x, y, -1); }
        foreach (var p in addWhite) { SgfPoints.TryXY(p, size, out var x, out var y); board.Set(x, y, 1); }

        var moves = new List<GameMove>();
        var comments = new List<MoveComment>();
        int tt = 0, nonAlternating = 0;
        int lastColor = 0;

        var node = root;
        bool stop = false;
        while (node != null && !stop)
        {
            if (!IsAtOrAbove(node, start) && (node.Has("AB") || node.Has("AW") || node.Has("AE")))
            {
                notes.Add($"setup stones after move {moves.Count}: main line cut there");
                break;
            }
            foreach (var prop in node.Properties)
            {
                if (prop.Name != "B" && prop.Name != "W") continue;
                int color = prop.Name == "B" ? -1 : 1;
                var value = prop.Values.Count > 0 ? prop.Values[0] : "";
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
                    if (!board.Play(color, x, y))
                    {
                        notes.Add($"illegal move {point} at move {moves.Count + 1}: main line cut there");
                        stop = true;
                        break;
                    }
                }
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
            if (!string.IsNullOrWhiteSpace(c)) comments.Add(new MoveComment(moves.Count, c.Trim()));
            node = node.Children.Count > 0 ? node.Children[0] : null;
        }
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

        var ev = Text(root.Get("EV") ?? root.Get("TE"));
        var ro = Text(root.Get("RO"));
        var gn = Text(root.Get("GN"));
        var title = ev.Length > 0 ? (ro.Length > 0 ? $"{ev} {ro}" : ev) : gn;
        var pb = Text(root.Get("PB"));
        var pw = Text(root.Get("PW"));
        // The list shows a title for every game and searches it.
        if (title.Length == 0) title = pb.Length > 0 && pw.Length > 0 ? $"{pb} vs {pw}" : Path.GetFileNameWithoutExtension(source ?? "");

        var game = new GameContent
        {
            BlackPlayer = pb,
            WhitePlayer = pw,
            BlackRank = Text(root.Get("BR")),
            WhiteRank = Text(root.Get("WR")),
            Title = title,
            Event = ev,
            Date = date,
            Result = result,
            Komi = komi,
            Handicap = handicap,
            BoardSize = size,
            AddBlack = addBlack,
            AddWhite = addWhite,
            Moves = moves,
            Comments = comments,
            Source = source,
        };
        return game with { Sgf = SgfWriter.WriteGame(game), Hash = HashOf(game) };
    }

    static bool IsAtOrAbove(SgfNode node, SgfNode start)
    {
        for (var n = start; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>0 (with a reason) when the size cannot be read or is not square.</summary>
    public static int ReadSize(SgfNode root, List<string> notes, out string skipReason)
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
    public static double? ReadKomi(SgfNode root, List<string> notes)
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

    /// <summary>Header text on one line without control characters.</summary>
    public static string Text(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            sb.Append(char.IsControl(c) ? ' ' : c);
        return Regex.Replace(sb.ToString(), @"\s+", " ").Trim();
    }

    public static string HashOf(GameContent g)
    {
        var sb = new StringBuilder();
        sb.Append("game|").Append(g.BoardSize).Append('|');
        sb.AppendJoin(',', g.AddBlack).Append('|').AppendJoin(',', g.AddWhite).Append('|');
        foreach (var m in g.Moves) sb.Append(m.Color < 0 ? 'B' : 'W').Append(m.Point).Append(';');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()))).ToLowerInvariant();
    }

    static string Clip(string s) => s.Length <= 30 ? s : s.Substring(0, 30) + "...";
}
