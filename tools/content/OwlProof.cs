namespace ContentTools;

/// <summary>
/// Proves a life-and-death position with GNU Go's owl reading and reads its answer tree. One position: the
/// stones, the goal (kill the target group or make it live), the side that solves. Kept only when the target
/// is unsettled before the move, exactly one first move in the problem's region settles it the claimed way,
/// and the line after it can be read to its end.
/// </summary>
public static class OwlProof
{
    public sealed record Position(List<string> Black, List<string> White, string Goal, int Solver, string Target);

    /// <summary>A move of the answer tree: its point, and the moves that may follow it.</summary>
    public sealed class Node
    {
        public string Point = "";
        public bool Correct;
        public List<Node> Children = new();
    }

    /// <summary>What the reading found, with the figures the difficulty is graded from.</summary>
    public sealed record Result(
        string Correct, Node Tree, int Depth, int Traps, int Wrong, long OwlNodes, int OwlCalls)
    {
        /// <summary>Longer lines weigh most, then tempting wrong moves, then the size of the reading.</summary>
        public double Score => Depth * 10 + Traps * 3 + Math.Log2(1 + OwlNodes);
    }

    const int MaxSolverMoves = 6;
    const int MaxRefuted = 4;

    /// <summary>The empty points of the stones' bounding box grown by one line: where first moves are tried.</summary>
    public static List<string> Region(IReadOnlyCollection<string> black, IReadOnlyCollection<string> white)
    {
        var all = black.Concat(white).ToList();
        int x0 = all.Min(p => p[0] - 'a') - 1, x1 = all.Max(p => p[0] - 'a') + 1;
        int y0 = all.Min(p => p[1] - 'a') - 1, y1 = all.Max(p => p[1] - 'a') + 1;
        var taken = new HashSet<string>(all);
        var region = new List<string>();
        for (int y = Math.Max(0, y0); y <= Math.Min(18, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(18, x1); x++)
            {
                var p = $"{(char)('a' + x)}{(char)('a' + y)}";
                if (!taken.Contains(p)) region.Add(p);
            }
        return region;
    }

    /// <summary>Sets the position up on GNU Go's board; false when a stone could not be placed.</summary>
    public static bool Setup(Gtp gtp, IEnumerable<string> black, IEnumerable<string> white)
    {
        gtp.Send("boardsize 19");
        gtp.Send("clear_board");
        foreach (var p in black) if (!TryPlay(gtp, "black", p)) return false;
        foreach (var p in white) if (!TryPlay(gtp, "white", p)) return false;
        return true;
    }

    sealed class Reader
    {
        public Gtp Gtp;
        public string T, Me, Them, Settle, Reach;
        public bool Kill;
        public int Calls;

        public int Owl(string command)
        {
            Calls++;
            return OwlChecker.Code(Gtp.Send($"{command} {T}"));
        }

        public string OwlMove(string command)
        {
            Calls++;
            var parts = Gtp.Send($"{command} {T}").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length > 1 && parts[0] == "1" ? Gtp.SgfPoint(parts[1], 19) : null;
        }

        public bool Gone => Gtp.Send($"color {T}") == "empty";

        /// <summary>After a solver's move: the goal is reached for good.</summary>
        public bool Settled() => Kill && Gone || !Gone && Owl(Settle) == 0;
    }

    /// <summary>Proves the position; null with the reason when it is no problem.</summary>
    public static Result Prove(Gtp gtp, Position pos, out string why)
    {
        why = null;
        if (!Setup(gtp, pos.Black, pos.White)) { why = "the stones cannot stand as placed"; return null; }
        var r = new Reader
        {
            Gtp = gtp,
            T = Gtp.Vertex(pos.Target, 19),
            Me = pos.Solver < 0 ? "black" : "white",
            Them = pos.Solver < 0 ? "white" : "black",
            Kill = pos.Goal == "kill",
        };
        r.Settle = r.Kill ? "owl_defend" : "owl_attack";
        r.Reach = r.Kill ? "owl_attack" : "owl_defend";
        if (r.Gone) { why = "no target stone"; return null; }
        gtp.Send("reset_owl_node_counter");

        // Unsettled: the side to play reaches the goal outright, the other side would reach its own moving first.
        if (r.Owl(r.Settle) == 0) { why = $"already {(r.Kill ? "dead" : "alive")}"; return null; }
        if (r.Owl(r.Reach) != 1) { why = "the solver cannot reach the goal (or only through a ko)"; return null; }

        var region = Region(pos.Black, pos.White);
        var working = new List<string>();
        var wrong = new List<string>();
        foreach (var p in region)
        {
            if (!TryPlay(gtp, r.Me, p)) continue;
            bool ok = r.Settled();
            gtp.Send("undo");
            (ok ? working : wrong).Add(p);
        }
        if (working.Count != 1)
        {
            why = working.Count == 0 ? "no first move settles it" : $"{working.Count} first moves settle it";
            return null;
        }
        var key = working[0];

        // Tempting wrong moves: near the answer or the target, and still a threat the other side must answer.
        var near = wrong.Where(p => Dist(p, key) <= 2 || Dist(p, pos.Target) <= 1).OrderBy(p => Dist(p, key)).ToList();
        var refuted = new List<Node>();
        int traps = 0;
        foreach (var p in near)
        {
            TryPlay(gtp, r.Me, p);
            var refutation = r.OwlMove(r.Settle);
            bool threat = refutation != null && r.Owl(r.Reach) == 1;
            gtp.Send("undo");
            if (threat) traps++;
            if (refutation != null && refutation.Length == 2 && refuted.Count < MaxRefuted && (threat || refuted.Count < 2))
                refuted.Add(new Node { Point = p, Children = { new Node { Point = refutation } } });
        }

        var root = new Node { Correct = true, Point = key };
        int depth = ReadLine(r, root, region, pos);
        var tree = new Node();
        tree.Children.Add(root);
        tree.Children.AddRange(refuted);
        long nodes = long.TryParse(gtp.Send("get_owl_node_counter"), out var n) ? n : 0;
        return new Result(key, tree, depth, traps, wrong.Count, nodes, r.Calls);
    }

    /// <summary>
    /// Plays the correct line from <paramref name="first"/>: the other side's most stubborn reply near the last
    /// move (one that would undo the result if left unanswered), then the solver's only answer to it, until no
    /// such reply is left. A reply with more than one answer ends the line before it. Returns the solver's moves.
    /// </summary>
    static int ReadLine(Reader r, Node first, List<string> region, Position pos)
    {
        var gtp = r.Gtp;
        int played = 0;
        var line = new List<string>();
        var node = first;
        int depth = 1;
        TryPlay(gtp, r.Me, first.Point);
        played++;
        while (depth < MaxSolverMoves && !(r.Kill && r.Gone))
        {
            var empty = region.Where(p => gtp.Send($"color {Gtp.Vertex(p, 19)}") == "empty").OrderBy(p => Dist(p, node.Point)).ToList();
            Node reply = null, answer = null;
            foreach (var d in empty)
            {
                if (!TryPlay(gtp, r.Them, d)) continue;
                bool stubborn = !r.Gone && r.Owl(r.Settle) != 0 && r.Owl(r.Reach) == 1;
                string only = null;
                if (stubborn)
                {
                    int count = 0;
                    foreach (var g in empty)
                    {
                        if (g == d || !TryPlay(gtp, r.Me, g)) continue;
                        bool ok = r.Settled();
                        gtp.Send("undo");
                        if (ok && ++count == 1) only = g;
                        if (count > 1) { only = null; break; }
                    }
                }
                gtp.Send("undo");
                if (only != null)
                {
                    reply = new Node { Point = d };
                    answer = new Node { Point = only, Correct = true };
                    break;
                }
                if (stubborn) break; // the most stubborn reply has several answers: the line ends here
            }
            if (reply == null) break;
            node.Children.Add(reply);
            reply.Children.Add(answer);
            TryPlay(gtp, r.Them, reply.Point);
            TryPlay(gtp, r.Me, answer.Point);
            played += 2;
            node = answer;
            depth++;
        }
        for (int i = 0; i < played; i++) gtp.Send("undo");
        return depth;
    }

    public static bool TryPlay(Gtp gtp, string color, string p)
    {
        if (string.IsNullOrEmpty(p)) return false;
        try
        {
            gtp.Send($"play {color} {Gtp.Vertex(p, 19)}");
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static int Dist(string a, string b) => Math.Max(Math.Abs(a[0] - b[0]), Math.Abs(a[1] - b[1]));
}
