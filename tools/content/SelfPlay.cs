using System.Globalization;
using System.Text;
using Server.Content;

namespace ContentTools;

/// <summary>Games GNU Go plays against itself, written as clearly marked engine games.</summary>
public static class SelfPlay
{
    public const string EventName = "GNU Go demonstration";

    public sealed record Game(int Size, double Komi, int Level, int Seed, List<GameMove> Moves, string Result, string Version);

    // The engine plays the same game from the same start; a seeded choice of the first two moves varies them.
    static readonly string[] Openings19 = { "pd", "dd", "pp", "dp", "qd", "dc", "pq", "cp", "qc", "cd", "dq", "qp" };
    static readonly string[] Openings13 = { "jd", "dd", "jj", "dj", "kd", "cj", "jk", "dc" };
    static readonly string[] Openings9 = { "ee", "cc", "gg", "cg", "gc", "dd", "ff" };

    public static Game Play(int size, int level, int seed, double komi = 6.5, int maxMoves = 0)
    {
        if (maxMoves <= 0) maxMoves = size * size * 2;
        var rnd = new Random(seed);
        var openings = size == 19 ? Openings19 : size == 13 ? Openings13 : Openings9;
        using var gtp = new Gtp($"--level {level} --seed {seed}");
        var version = gtp.Send("version");
        gtp.Send($"boardsize {size}");
        gtp.Send("clear_board");
        gtp.Send("komi " + komi.ToString(CultureInfo.InvariantCulture));
        var moves = new List<GameMove>();
        string result = null;
        int color = -1, passes = 0;
        while (moves.Count < maxMoves)
        {
            string point;
            if (moves.Count < 2)
            {
                do point = openings[rnd.Next(openings.Length)];
                while (moves.Any(m => m.Point == point));
                gtp.Send($"play {(color < 0 ? "black" : "white")} {Gtp.Vertex(point, size)}");
            }
            else
            {
                var v = gtp.Send(color < 0 ? "genmove black" : "genmove white");
                point = Gtp.SgfPoint(v, size);
                if (point == null)
                {
                    result = (color < 0 ? "W" : "B") + "+R";
                    break;
                }
            }
            moves.Add(new GameMove(color, point));
            passes = point.Length == 0 ? passes + 1 : 0;
            if (passes >= 2) break;
            color = -color;
        }
        // A game cut at the move limit has no final position; the engine's estimate stands in for its count.
        result ??= Score(gtp.Send(passes >= 2 ? "final_score" : "estimate_score"));
        return new Game(size, komi, level, seed, moves, result, version);
    }

    static string Score(string s)
    {
        var first = s.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return first;
    }

    public static string Players(Game g) => $"GNU Go {g.Version} (level {g.Level})";

    const string Notice = "This game was played by the GNU Go engine against itself; it is not a game between people.";

    /// <summary>The collection's form: full header, the engine marked as both players, notice comments.</summary>
    public static string ToCollectionSgf(Game g, DateTime date)
    {
        var sb = new StringBuilder();
        var player = Players(g);
        sb.Append("(;GM[1]FF[4]CA[UTF-8]AP[ContentTools]SZ[").Append(g.Size).Append(']');
        sb.Append("KM[").Append(g.Komi.ToString("0.##", CultureInfo.InvariantCulture)).Append("]RU[Japanese]");
        sb.Append("EV[").Append(EventName).Append(']');
        sb.Append("GN[").Append(EventName).Append(" ").Append(g.Size).Append('x').Append(g.Size).Append(" seed ").Append(g.Seed).Append(']');
        sb.Append("RO[game ").Append(g.Seed).Append(']');
        sb.Append("DT[").Append(date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(']');
        sb.Append("PB[").Append(player).Append("]PW[").Append(player).Append(']');
        sb.Append("RE[").Append(g.Result).Append(']');
        sb.Append("GC[").Append(Notice).Append("]C[").Append(Notice).Append(']');
        for (int i = 0; i < g.Moves.Count; i++)
        {
            var m = g.Moves[i];
            sb.Append(i % 10 == 0 ? "\n;" : ";").Append(m.Color < 0 ? 'B' : 'W').Append('[').Append(m.Point).Append(']');
            if (i == 0) sb.Append("C[GNU Go demonstration: both sides are played by the engine.]");
        }
        sb.Append(")\n");
        return sb.ToString();
    }

    /// <summary>
    /// The title screen's form: the demonstration board reads every node, the root too, as one move, and its
    /// reader has no escapes or passes. So the first move stands first in the root, there are no comments,
    /// and the record ends before the first pass.
    /// </summary>
    public static string ToIntroSgf(Game g)
    {
        var moves = g.Moves.TakeWhile(m => m.Point.Length == 2).ToList();
        var sb = new StringBuilder();
        var player = Players(g);
        sb.Append("(;").Append(moves[0].Color < 0 ? 'B' : 'W').Append('[').Append(moves[0].Point).Append(']');
        sb.Append("GM[1]FF[4]CA[UTF-8]SZ[").Append(g.Size).Append("]KM[")
            .Append(g.Komi.ToString("0.##", CultureInfo.InvariantCulture)).Append(']');
        sb.Append("EV[").Append(EventName).Append("]PB[").Append(player).Append("]PW[").Append(player).Append(']');
        sb.Append("GC[Played by the GNU Go engine against itself]");
        for (int i = 1; i < moves.Count; i++)
        {
            var m = moves[i];
            sb.Append(i % 10 == 0 ? "\n;" : ";").Append(m.Color < 0 ? 'B' : 'W').Append('[').Append(m.Point).Append(']');
        }
        sb.Append(")\n");
        return sb.ToString();
    }
}
