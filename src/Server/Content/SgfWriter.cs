/*
 * Turns a game record into SGF text in one pass: the root node's properties first, then one node
 * per move, with each comment attached to the node it belongs to.
 */
using System.Globalization;
using System.Text;

namespace Server.Content;

/// <summary>Writes clean FF[4] SGF.</summary>
public static class SgfWriter
{
    /// <summary>A text value with "]" and "\" escaped.</summary>
    public static string Escape(string v) => (v ?? "").Replace("\\", "\\\\").Replace("]", "\\]");

    public static string WriteGame(GameContent g)
    {
        var sb = new StringBuilder();
        sb.Append("(;GM[1]FF[4]CA[UTF-8]SZ[").Append(g.BoardSize).Append(']');
        void Prop(string name, string value)
        {
            // Skips null or empty values, so callers can pass optional fields unchecked.
            if (!string.IsNullOrEmpty(value)) sb.Append(name).Append('[').Append(Escape(value)).Append(']');
        }
        Prop("EV", g.Event);
        if (g.Title != g.Event) Prop("GN", g.Title);
        Prop("DT", g.Date);
        Prop("PB", g.BlackPlayer);
        Prop("BR", g.BlackRank);
        Prop("PW", g.WhitePlayer);
        Prop("WR", g.WhiteRank);
        // A komi of 0 is still written, as KM[0]; the invariant culture keeps 6.5 from becoming
        // "6,5".
        if (g.Komi.HasValue) Prop("KM", g.Komi.Value.ToString("0.##", CultureInfo.InvariantCulture));
        if (g.Handicap > 0) Prop("HA", g.Handicap.ToString(CultureInfo.InvariantCulture));
        Prop("RE", g.Result);
        if (g.AddBlack.Count > 0) sb.Append("AB").AppendJoin("", g.AddBlack.Select(p => $"[{p}]"));
        if (g.AddWhite.Count > 0) sb.Append("AW").AppendJoin("", g.AddWhite.Select(p => $"[{p}]"));
        // Key 0 is the root and n the nth move; keys outside 0 to Moves.Count are dropped.
        // Comments sharing a move keep their list order.
        var byMove = g.Comments.GroupBy(c => c.Move).ToDictionary(x => x.Key, x => string.Join("\n\n", x.Select(c => c.Text)));
        if (byMove.TryGetValue(0, out var rootComment)) Prop("C", rootComment);
        for (int i = 0; i < g.Moves.Count; i++)
        {
            var m = g.Moves[i];
            // Breaks the line before moves 1, 11, 21; an empty point gives B[] or W[], a pass in
            // SGF.
            sb.Append(i % 10 == 0 ? "\n;" : ";").Append(m.Color < 0 ? 'B' : 'W').Append('[').Append(m.Point).Append(']');
            if (byMove.TryGetValue(i + 1, out var c)) Prop("C", c);
        }
        sb.Append(")\n");
        return sb.ToString();
    }
}
