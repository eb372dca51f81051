using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Server.Content;

/// <summary>
/// The texts the client's collection screens read. The client's record reader takes the header one property
/// per line (it looks only for the "KO" line, the komi), then the first line holding ";" as the move list,
/// which it reads as a chain of move nodes alternating from Black. So setup stones and moves out of turn are
/// turned into moves with passes between, and no header line may contain ";".
/// </summary>
public static class RecordText
{
    /// <summary>The client's move list (SGF points, "" a pass) and, per record move, its index in that list.</summary>
    public static (List<string> Points, int[] IndexOfMove) ClientMoves(GameContent g)
    {
        var list = new List<string>();
        int expected = -1;
        void Put(int color, string point)
        {
            if (color != expected)
            {
                list.Add("");
                expected = -expected;
            }
            list.Add(point);
            expected = -expected;
        }
        foreach (var p in g.AddBlack) Put(-1, p);
        foreach (var p in g.AddWhite) Put(1, p);
        var index = new int[g.Moves.Count];
        for (int i = 0; i < g.Moves.Count; i++)
        {
            Put(g.Moves[i].Color, g.Moves[i].Point);
            index[i] = list.Count - 1;
        }
        return (list, index);
    }

    /// <summary>The <c>sgf</c> field of the game answer.</summary>
    public static string ForClient(GameContent g)
    {
        var sb = new StringBuilder();
        sb.Append("(\n");
        void Line(string name, string value)
        {
            if (!string.IsNullOrEmpty(value)) sb.Append(name).Append('[').Append(HeaderValue(value)).Append("]\n");
        }
        Line("GM", "1");
        Line("FF", "4");
        Line("CA", "UTF-8");
        Line("SZ", g.BoardSize.ToString(CultureInfo.InvariantCulture));
        if (g.Komi.HasValue) Line("KO", g.Komi.Value.ToString("0.##", CultureInfo.InvariantCulture));
        if (g.Handicap > 0) Line("HA", g.Handicap.ToString(CultureInfo.InvariantCulture));
        Line("EV", g.Event);
        Line("DT", g.Date);
        Line("PB", g.BlackPlayer);
        Line("BR", g.BlackRank);
        Line("PW", g.WhitePlayer);
        Line("WR", g.WhiteRank);
        Line("RE", g.Result);
        var (points, _) = ClientMoves(g);
        for (int i = 0; i < points.Count; i++)
            sb.Append(';').Append(i % 2 == 0 ? 'B' : 'W').Append('[').Append(points[i]).Append(']');
        sb.Append(")\n");
        return sb.ToString();
    }

    static string HeaderValue(string v) => SgfWriter.Escape(GameRecordReader.Text(v).Replace(';', ','));

    /// <summary>
    /// The <c>win</c> field in Korean notation, always "N수 " first: "211수 백 2.5집승", "150수 흑 불계승",
    /// "98수 백 시간승", "120수 흑 반칙승", "200수 무승부"; "N수 흑 승" when the margin is unknown and "N수 미상"
    /// when the result is.
    /// </summary>
    public static string KoreanWin(GameContent g) => KoreanWin(g.Result, g.MoveCount);

    public static string KoreanWin(string result, int moveCount)
    {
        var head = moveCount.ToString(CultureInfo.InvariantCulture) + "수 ";
        var r = result ?? "";
        if (r == "0") return head + "무승부";
        if (r.Length < 2 || (r[0] != 'B' && r[0] != 'W') || r[1] != '+') return head + "미상";
        var side = r[0] == 'B' ? "흑" : "백";
        var rest = r.Substring(2);
        return rest switch
        {
            "R" => $"{head}{side} 불계승",
            "T" => $"{head}{side} 시간승",
            "F" => $"{head}{side} 반칙승",
            "" => $"{head}{side} 승",
            _ when double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var pts)
                => $"{head}{side} {pts.ToString("0.##", CultureInfo.InvariantCulture)}집승",
            _ => $"{head}{side} 승",
        };
    }

    /// <summary>
    /// The <c>explain</c> field: one "[n]text" piece per commented move, n the move's number (from 1) in the
    /// client's move list. Brackets and line breaks would split the client's pieces, so they are flattened.
    /// The root's comment has no move to show it at and is left out.
    /// </summary>
    public static string Explain(GameContent g)
    {
        var (_, index) = ClientMoves(g);
        var byMove = new SortedDictionary<int, string>();
        foreach (var c in g.Comments)
        {
            if (c.Move < 1 || c.Move > index.Length) continue;
            var text = ExplainText(c.Text);
            if (text.Length == 0) continue;
            int n = index[c.Move - 1] + 1;
            byMove[n] = byMove.TryGetValue(n, out var before) ? before + " " + text : text;
        }
        var sb = new StringBuilder();
        foreach (var kv in byMove) sb.Append('[').Append(kv.Key).Append(']').Append(kv.Value);
        return sb.ToString();
    }

    static string ExplainText(string s) =>
        Regex.Replace((s ?? "").Replace('[', '(').Replace(']', ')'), @"\s+", " ").Trim();

    /// <summary>"yes" when the game has commentary, else "no".</summary>
    public static string ExplainFlag(GameContent g) => Explain(g).Length > 0 ? "yes" : "no";
}
