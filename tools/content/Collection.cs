using System.Globalization;
using System.Text;
using Server.Content;

namespace ContentTools;

/// <summary>
/// The server's browsable engine collection: GNU Go self-play games (<see cref="SelfPlay"/>) at several levels,
/// some with commentary read by the engine at the game's turning points. A turning point is a move after which
/// the engine's estimate of the lead moved most; its comment names the swing and the move the engine itself
/// preferred in the position before it. Games without commentary carry no comment at all, so the collection
/// holds both kinds the client prices differently.
/// </summary>
public static class Collection
{
    public const string EventName = "GNU Go self-play";

    public sealed record TurningPoint(int Move, double Before, double After, string Played, string Preferred);

    /// <summary>Black's lead (negative: White's) from an engine score text such as "W+12.5 (upper bound: ...)".</summary>
    public static double? Lead(string score)
    {
        var first = (score ?? "").Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        if (first == "0") return 0;
        if (first.Length < 3 || first[1] != '+' || (first[0] != 'B' && first[0] != 'W')) return null;
        if (!double.TryParse(first.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return null;
        return first[0] == 'B' ? v : -v;
    }

    public static string LeadText(double lead) =>
        lead == 0 ? "even" : (lead > 0 ? "Black" : "White") + " ahead by " + Math.Abs(lead).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// The <paramref name="count"/> moves (numbers from 1) after which the lead turned most against the side that
    /// played them, at least <paramref name="gap"/> moves apart, in game order. <paramref name="leads"/>[i] is
    /// Black's lead after move i (index 0: before the first move); <paramref name="colors"/>[i - 1] the colour of move i.
    /// </summary>
    public static List<int> TurningMoves(IReadOnlyList<double> leads, IReadOnlyList<int> colors, int count, int gap, int skipOpening)
    {
        double loss(int i) => (leads[i] - leads[i - 1]) * (colors[i - 1] < 0 ? -1 : 1);
        var swings = Enumerable.Range(1, leads.Count - 1)
            .Where(i => i > skipOpening)
            .OrderByDescending(loss)
            .ThenBy(i => i);
        var chosen = new List<int>();
        foreach (var i in swings)
        {
            if (chosen.Count >= count) break;
            if (loss(i) < MinSwing) break;
            if (chosen.Any(c => Math.Abs(c - i) < gap)) continue;
            chosen.Add(i);
        }
        // a game without a real loss still gets its biggest swing of the estimate, whichever way it went
        if (chosen.Count == 0 && leads.Count > skipOpening + 1)
            chosen.Add(Enumerable.Range(skipOpening + 1, leads.Count - skipOpening - 1).OrderByDescending(i => Math.Abs(leads[i] - leads[i - 1])).ThenBy(i => i).First());
        chosen.Sort();
        return chosen;
    }

    /// <summary>A smaller change of the estimate is a point filled, not a turning point.</summary>
    public const double MinSwing = 3;

    /// <summary>Reads the lead after every move of the game and the engine's choice before each turning point.</summary>
    public static List<TurningPoint> Read(SelfPlay.Game g, int turningPoints, Action<string> progress = null)
    {
        using var gtp = new Gtp($"--level {Math.Max(1, g.Level)} --seed {g.Seed}");
        gtp.Send($"boardsize {g.Size}");
        gtp.Send("clear_board");
        gtp.Send("komi " + g.Komi.ToString(CultureInfo.InvariantCulture));
        var leads = new List<double> { Lead(gtp.Send("estimate_score")) ?? 0 };
        for (int i = 0; i < g.Moves.Count; i++)
        {
            var m = g.Moves[i];
            gtp.Send($"play {(m.Color < 0 ? "black" : "white")} {(m.Point.Length == 0 ? "pass" : Gtp.Vertex(m.Point, g.Size))}");
            leads.Add(Lead(gtp.Send("estimate_score")) ?? leads[^1]);
            if (i % 50 == 49) progress?.Invoke($"  read {i + 1}/{g.Moves.Count}");
        }
        var points = new List<TurningPoint>();
        var colors = g.Moves.Select(m => m.Color).ToList();
        // The engine's choice is read at its strongest level with another seed than the game's players.
        using var reader = new Gtp($"--level 10 --seed {g.Seed + 7919}");
        reader.Send($"boardsize {g.Size}");
        reader.Send("komi " + g.Komi.ToString(CultureInfo.InvariantCulture));
        foreach (var n in TurningMoves(leads, colors, turningPoints, 12, 20))
        {
            reader.Send("clear_board");
            for (int i = 0; i < n - 1; i++)
            {
                var m = g.Moves[i];
                reader.Send($"play {(m.Color < 0 ? "black" : "white")} {(m.Point.Length == 0 ? "pass" : Gtp.Vertex(m.Point, g.Size))}");
            }
            var mv = g.Moves[n - 1];
            var preferred = reader.Send("reg_genmove " + (mv.Color < 0 ? "black" : "white")).Trim().ToUpperInvariant();
            var played = mv.Point.Length == 0 ? "PASS" : Gtp.Vertex(mv.Point, g.Size);
            points.Add(new TurningPoint(n, leads[n - 1], leads[n], played, preferred));
        }
        return points;
    }

    /// <summary>The comment of a turning point, in the words of the engine's reading.</summary>
    public static string Comment(TurningPoint p, int color)
    {
        var side = color < 0 ? "Black" : "White";
        var swing = Math.Abs(p.After - p.Before).ToString("0.#", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        double against = (p.After - p.Before) * (color < 0 ? -1 : 1);
        sb.Append("Turning point (GNU Go's reading): after ").Append(side).Append(' ').Append(p.Played)
            .Append(" the estimate moves ").Append(swing).Append(" points ").Append(against >= 0 ? "against " : "towards ").Append(side)
            .Append(", from ").Append(LeadText(p.Before)).Append(" to ").Append(LeadText(p.After)).Append('.');
        if (p.Preferred == p.Played) sb.Append(" GNU Go at its strongest level would play the same move.");
        else if (p.Preferred == "PASS") sb.Append(" The engine would pass here.");
        else if (p.Preferred == "RESIGN") sb.Append(" The engine would resign here.");
        else sb.Append(" GNU Go at its strongest level preferred ").Append(p.Preferred).Append('.');
        return sb.ToString();
    }

    const string Notice = "This game was played by the GNU Go engine against itself; it is not a game between people.";

    /// <summary>The record for the server's seed: marked as an engine game in its event, players and root comment.</summary>
    public static string ToSgf(SelfPlay.Game g, DateTime date, IReadOnlyList<TurningPoint> points)
    {
        var sb = new StringBuilder();
        var player = SelfPlay.Players(g);
        bool commented = points.Count > 0;
        sb.Append("(;GM[1]FF[4]CA[UTF-8]AP[ContentTools]SZ[").Append(g.Size).Append(']');
        sb.Append("KM[").Append(g.Komi.ToString("0.##", CultureInfo.InvariantCulture)).Append("]RU[Japanese]");
        sb.Append("EV[").Append(EventName).Append(" level ").Append(g.Level).Append(commented ? " with commentary" : "").Append(']');
        sb.Append("RO[game ").Append(g.Seed).Append(']');
        sb.Append("DT[").Append(date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(']');
        sb.Append("PB[").Append(player).Append("]PW[").Append(player).Append(']');
        sb.Append("RE[").Append(g.Result).Append(']');
        sb.Append("GC[").Append(Notice).Append(']');
        if (commented) sb.Append("C[").Append(Notice).Append(']');
        var byMove = points.ToDictionary(p => p.Move);
        for (int i = 0; i < g.Moves.Count; i++)
        {
            var m = g.Moves[i];
            sb.Append(i % 10 == 0 ? "\n;" : ";").Append(m.Color < 0 ? 'B' : 'W').Append('[').Append(m.Point).Append(']');
            if (byMove.TryGetValue(i + 1, out var p)) sb.Append("C[").Append(SgfWriter.Escape(Comment(p, m.Color))).Append(']');
        }
        sb.Append(")\n");
        return sb.ToString();
    }
}
