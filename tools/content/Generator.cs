/*
 * Collects candidate positions, proves them in parallel and writes the best spread of them as
 * graded SGF files. Run drives it: FromFamilies and FromSelfPlay give candidates, OwlProof keeps
 * or refuses each, then Dedupe, Spread, Grade and Write follow in that order. Parallel steps
 * gather results in concurrent bags together with an index, and sorting by that index afterwards
 * removes the effect of thread timing on the order. The output folders are left alone unless
 * enough problems were proven.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Server.Content;

namespace ContentTools;

/// <summary>
/// Makes problems and proves each with GNU Go's owl reading (<see cref="OwlProof"/>). Candidates come from the
/// team's shape families (the diagrams of problems.txt turned to every corner, mirrored, in both colours,
/// shifted along the edge and with stones added around them) and from corners of GNU Go self-play games where
/// a group's status is open. The proven ones are graded by their reading (line length, tempting wrong moves,
/// owl nodes), spread over the families, and written as difficulty folders of numbered files.
/// </summary>
public static class Generator
{
    /// <summary>
    /// Family is the group that Spread balances over and also tells self-play from diagrams in the
    /// yield count; Variant describes how the position was made and ends up in the SGF.
    /// </summary>
    public sealed record Candidate(string Family, string Variant, string Title, OwlProof.Position Position);

    public sealed record Proven(Candidate Candidate, OwlProof.Result Result);

    /// <summary>
    /// Limit caps the number of candidates and SelfPlayGames the games to play; zero means no cap
    /// for the first and no games for the second.
    /// </summary>
    public sealed record Options(string Diagrams, string OutDir, int Seed, int SetsPerDifficulty, int PerSet,
        int SelfPlayGames, int Workers, int Limit);

    /// <summary>
    /// Returns 0 after writing the problems, or 1 when too few were proven.
    /// </summary>
    public static int Run(Options o, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        var candidates = FromFamilies(Composer.Read(File.ReadAllLines(o.Diagrams)), o.Seed);
        int familyCount = candidates.Count;
        log.WriteLine($"{familyCount} candidates from the shape families");
        if (o.SelfPlayGames > 0)
        {
            var fromGames = FromSelfPlay(o.SelfPlayGames, o.Seed, o.Workers, log);
            log.WriteLine($"{fromGames.Count} candidates from {o.SelfPlayGames} self-play games ({clock.Elapsed.TotalSeconds:F0} s)");
            candidates.AddRange(fromGames);
        }
        // Family candidates come first in the list, so a small limit can cut off the self-play
        // ones altogether.
        if (o.Limit > 0 && candidates.Count > o.Limit) candidates = candidates.Take(o.Limit).ToList();

        // The index is kept because a ConcurrentBag has no dependable order.
        var proven = new ConcurrentBag<(int Index, Proven P)>();
        var reasons = new ConcurrentDictionary<string, int>();
        // In these arrays slot 0 belongs to the shape families and slot 1 to self-play. The
        // workers share them, hence the Interlocked updates.
        var readingTicks = new long[2];
        var calls = new long[2];
        var keep = new long[2];
        var tried = new long[2];
        Parallel.For(0, candidates.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Workers) },
            () => new Gtp("--level 10"),
            (i, _, gtp) =>
            {
                var c = candidates[i];
                int src = c.Family.StartsWith("selfplay") ? 1 : 0;
                var t0 = Stopwatch.GetTimestamp();
                OwlProof.Result res = null;
                string why;
                // An engine error counts as one more reason for refusal, so a single bad candidate
                // does not end the whole run.
                try { res = OwlProof.Prove(gtp, c.Position, out why); }
                catch (InvalidOperationException e) { why = "engine: " + e.Message; }
                // Time is added for refused candidates too, so the yield reflects the full cost of
                // finding a problem.
                Interlocked.Add(ref readingTicks[src], Stopwatch.GetTimestamp() - t0);
                Interlocked.Increment(ref tried[src]);
                if (res != null)
                {
                    Interlocked.Add(ref calls[src], res.OwlCalls);
                    Interlocked.Increment(ref keep[src]);
                    proven.Add((i, new Proven(c, res)));
                }
                else reasons.AddOrUpdate(Short(why), 1, (_, n) => n + 1);
                return gtp;
            },
            gtp => gtp.Dispose());

        // Yield per hour of reading (summed over the workers' engine time, set-up and self-play games excluded).
        string[] names = { "shape families", "self-play" };
        for (int s = 0; s < 2; s++)
        {
            // Stopwatch ticks over the frequency give seconds: 7200 s is 2 hours, and 30 problems
            // kept in that time give a yield of 15 per hour.
            double hours = readingTicks[s] / (double)Stopwatch.Frequency / 3600;
            if (tried[s] == 0) continue;
            log.WriteLine($"yield {names[s]}: {keep[s]} of {tried[s]} candidates proven, {hours * 3600:F0} s of reading, "
                + $"{(hours > 0 ? keep[s] / hours : 0):F0} problems per hour of reading");
        }
        foreach (var kv in reasons.OrderByDescending(k => k.Value)) log.WriteLine($"  refused {kv.Value}: {kv.Key}");

        // Sorted before Dedupe, which keeps the first of equal problems; otherwise the survivor
        // would depend on which worker finished first.
        var pool = Dedupe(proven.OrderBy(p => p.Index).Select(p => p.P)).ToList();
        // Three grades, so 2 sets of 10 per difficulty need 2 * 10 * 3 = 60 problems.
        int need = 3 * o.SetsPerDifficulty * o.PerSet;
        log.WriteLine($"{pool.Count} distinct proven problems, {need} wanted");
        // Stops before Write, which deletes the earlier problems, so a poor run leaves them in
        // place.
        if (pool.Count < need)
        {
            log.WriteLine("not enough proven problems; nothing written");
            return 1;
        }
        var chosen = Spread(pool, need, o.Seed);
        var graded = Grade(chosen, o.SetsPerDifficulty * o.PerSet);
        PrintGrades(graded, log);
        Write(graded, o, log);
        log.WriteLine($"done in {clock.Elapsed.TotalMinutes:F1} min");
        return 0;
    }

    /// <summary>
    /// Cutting at 60 characters lets long reasons that differ just in their tail be counted
    /// together; null becomes "?".
    /// </summary>
    static string Short(string why) => why != null && why.Length > 60 ? why[..60] : why ?? "?";

    // ---------- candidates from the shape families ----------

    internal static List<Candidate> FromFamilies(List<Composer.Block> blocks, int seed)
    {
        // A diagram gives at most 4 corners * 2 orientations * 2 colourings * 2 shifts * 3 amounts
        // of extra stones = 96 candidates.
        var list = new List<Candidate>();
        // One generator serves all the diagrams in turn, so adding or removing a diagram also
        // changes the extra stones of those after it.
        var rnd = new Random(seed);
        foreach (var b in blocks)
        {
            var (black, white, key, w, h) = Cells(b);
            if (key == null) continue;
            foreach (var corner in new[] { "tl", "tr", "bl", "br" })
                foreach (bool transpose in new[] { false, true })
                    foreach (bool swap in new[] { false, true })
                        for (int shift = 0; shift <= 1; shift++)
                            for (int extra = 0; extra <= 2; extra++)
                            {
                                // Keep every stone inside its corner's quarter so the solving screen zooms on it.
                                int width = transpose ? h : w;
                                // A shape 7 wide moved by 1 still fits in 8 lines, one 8 wide does
                                // not. Unshifted shapes pass whatever their width. After
                                // transposing, the number of rows is the width.
                                if (shift + width > 8 && shift > 0) continue;
                                var map = (Func<(int X, int Y), string>)(c =>
                                {
                                    // The order matters: transpose, shift away from the edge, then
                                    // mirror into the corner. Cell (2, 0) shifted by 1 in "tr"
                                    // becomes x = 3, then 15; shifting after the mirroring would
                                    // push stones towards or over the right edge.
                                    var (x, y) = transpose ? (c.Y, c.X) : (c.X, c.Y);
                                    x += shift;
                                    int X = corner is "tr" or "br" ? 18 - x : x;
                                    int Y = corner is "bl" or "br" ? 18 - y : y;
                                    return SgfPoints.Point(X, Y);
                                });
                                var B = black.Select(map).ToList();
                                var W = white.Select(map).ToList();
                                var k = map(key.Value);
                                int solver = swap ? -b.Solver : b.Solver;
                                // Goes with the negated solver above: stones and solver change
                                // colour together, so the question keeps its meaning and the goal
                                // stays as it is.
                                if (swap) (B, W) = (W, B);
                                // Adds to B and W in place, so the new stones are part of the
                                // position. Null means too few free points around the shape, and
                                // the variant is dropped.
                                var around = extra == 0 ? "" : AddAround(B, W, extra, rnd, corner);
                                if (around == null) continue;
                                var mine = solver < 0 ? B : W;
                                var theirs = solver < 0 ? W : B;
                                var targets = b.Goal == "kill" ? theirs : mine;
                                if (targets.Count == 0) continue;
                                // The diagram's key move serves here to choose the target and is
                                // not handed on; the proof has to find the solution itself. The
                                // ordinal tie-break keeps the choice independent of list order.
                                var target = targets.OrderBy(p => OwlProof.Dist(p, k)).ThenBy(p => p, StringComparer.Ordinal).First();
                                var variant = $"{corner}{(transpose ? " mirrored" : "")}{(swap ? " colours swapped" : "")}"
                                    + $"{(shift > 0 ? $" shifted {shift}" : "")}{around}";
                                list.Add(new Candidate(b.Name, variant, b.Title, new OwlProof.Position(B, W, b.Goal, solver, target)));
                            }
        }
        return list;
    }

    /// <summary>
    /// Reads the same symbols as Composer, but keeps plain cells counted from the corner, because
    /// one diagram is mapped to the board in many ways. Key is null without a *, and the last one
    /// wins if there are several.
    /// </summary>
    static (List<(int X, int Y)> Black, List<(int X, int Y)> White, (int X, int Y)? Key, int W, int H) Cells(Composer.Block b)
    {
        var black = new List<(int, int)>();
        var white = new List<(int, int)>();
        (int, int)? key = null;
        int w = 0;
        for (int y = 0; y < b.Rows.Count; y++)
        {
            w = Math.Max(w, b.Rows[y].Length);
            for (int x = 0; x < b.Rows[y].Length; x++)
                switch (b.Rows[y][x])
                {
                    case 'X': black.Add((x, y)); break;
                    case 'O': white.Add((x, y)); break;
                    case '*': key = (x, y); break;
                }
        }
        return (black, white, key, w, b.Rows.Count);
    }

    /// <summary>
    /// Adds stones on empty points one or two lines outside the shape, inside the corner's quarter: a stone that
    /// presses the outside or one that gives the group help. The reading decides what they change.
    /// </summary>
    static string AddAround(List<string> black, List<string> white, int count, Random rnd, string corner)
    {
        var taken = new HashSet<string>(black.Concat(white));
        var ring = new List<string>();
        for (int y = 0; y < 19; y++)
            for (int x = 0; x < 19; x++)
            {
                // Distances from the corner's two edges; the limit of 7 leaves the 8 by 8 points
                // nearest to the corner.
                int cx = corner is "tr" or "br" ? 18 - x : x, cy = corner is "bl" or "br" ? 18 - y : y;
                if (cx > 7 || cy > 7) continue;
                var p = SgfPoints.Point(x, y);
                if (taken.Contains(p)) continue;
                int d = taken.Min(q => OwlProof.Dist(p, q));
                // Distance is measured to the shape's own stones and the ring is not rebuilt
                // later, so two added stones may end up side by side.
                if (d == 2) ring.Add(p);
            }
        // Checked before anything is added, so a null result leaves both lists as they were.
        if (ring.Count < count) return null;
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var p = ring[rnd.Next(ring.Count)];
            // Removed from the ring so that the next draw cannot put a second stone on the same
            // point.
            ring.Remove(p);
            bool isBlack = rnd.Next(2) == 0;
            (isBlack ? black : white).Add(p);
            sb.Append(i == 0 ? " with " : ", ").Append(isBlack ? "black " : "white ").Append(Gtp.Vertex(p, 19));
        }
        return sb.ToString();
    }

    // ---------- candidates from self-play ----------

    static List<Candidate> FromSelfPlay(int games, int seed, int workers, TextWriter log)
    {
        // Game and Order record where a candidate came from, so the final sort can undo the mixing
        // by the workers.
        var found = new ConcurrentBag<(int Game, int Order, Candidate C)>();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, g =>
        {
            // Games get distinct seeds: seed 7 and game 12 give 7012. Runs with neighbouring seeds
            // share no game seed as long as they play at most 1000 games.
            int gameSeed = seed * 1000 + g;
            var game = SelfPlay.Play(19, 1, gameSeed, maxMoves: 200);
            // The moves are replayed on a separate engine so that the board can be read at chosen
            // moments with captured stones already gone.
            using var gtp = new Gtp("--level 1");
            gtp.Send("boardsize 19");
            gtp.Send("clear_board");
            int order = 0;
            for (int i = 0; i < game.Moves.Count; i++)
            {
                var m = game.Moves[i];
                // A pass has no two-letter point and is skipped, as it changes no stones.
                if (m.Point.Length == 2) OwlProof.TryPlay(gtp, m.Color < 0 ? "black" : "white", m.Point);
                // Takes a snapshot after moves 60, 80, 100 and so on, as far as the game goes.
                if (i + 1 < 60 || (i + 1) % 20 != 0) continue;
                var black = Stones(gtp, "black");
                var white = Stones(gtp, "white");
                foreach (var corner in new[] { "tl", "tr", "bl", "br" })
                    foreach (var c in CornerCandidates(black, white, corner, $"selfplay game {gameSeed} move {i + 1} {corner}"))
                        found.Add((g, order++, c));
            }
        });
        return found.OrderBy(f => f.Game).ThenBy(f => f.Order).Select(f => f.C).ToList();
    }

    static List<string> Stones(Gtp gtp, string color) =>
        gtp.Send("list_stones " + color).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => Gtp.SgfPoint(v, 19)).ToList();

    /// <summary>
    /// Mirrors the point into the top left before comparing: in "tr" the column 'q' is 16, which
    /// becomes 2 and lies inside. The bound matches the one in AddAround.
    /// </summary>
    static bool InCorner(string p, string corner)
    {
        int x = p[0] - 'a', y = p[1] - 'a';
        int cx = corner is "tr" or "br" ? 18 - x : x, cy = corner is "bl" or "br" ? 18 - y : y;
        return cx <= 7 && cy <= 7;
    }

    /// <summary>The corner's stones alone, and one kill and one live question for each of its larger groups.</summary>
    static IEnumerable<Candidate> CornerCandidates(List<string> black, List<string> white, string corner, string variant)
    {
        // Stones outside the corner are dropped, so a group reaching out of it is cut and its
        // status may differ from the game's. The proof judges the cut position.
        var B = black.Where(p => InCorner(p, corner)).ToList();
        var W = white.Where(p => InCorner(p, corner)).ToList();
        // With fewer than four stones of either colour the corner gives no candidates.
        if (B.Count < 4 || W.Count < 4) yield break;
        foreach (var (stones, color) in new[] { (B, -1), (W, 1) })
        {
            foreach (var group in Groups(stones).Where(g => g.Count >= 3))
            {
                // One stone stands for the group; taking the first in ordinal order makes the
                // choice repeatable.
                var target = group.OrderBy(p => p, StringComparer.Ordinal).First();
                // To kill, the solver is the colour opposite to the group, hence -color; in the
                // question below the group's owner moves to live.
                yield return new Candidate("selfplay", variant, "From a game of the engine",
                    new OwlProof.Position(B, W, "kill", -color, target));
                yield return new Candidate("selfplay", variant, "From a game of the engine",
                    new OwlProof.Position(B, W, "live", color, target));
            }
        }
    }

    /// <summary>
    /// Splits stones of one colour into groups joined along lines, by a flood fill; diagonal
    /// contact does not join. A stone leaves the set when it is pushed, so it is visited once and
    /// the loop ends.
    /// </summary>
    static List<List<string>> Groups(List<string> stones)
    {
        var left = new HashSet<string>(stones);
        var groups = new List<List<string>>();
        while (left.Count > 0)
        {
            var start = left.First();
            var g = new List<string>();
            var stack = new Stack<string>();
            stack.Push(start);
            left.Remove(start);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                g.Add(p);
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    // No bounds check is needed: a neighbour off the board gives a character
                    // outside the point letters, which the set does not contain.
                    var q = $"{(char)(p[0] + dx)}{(char)(p[1] + dy)}";
                    if (left.Remove(q)) stack.Push(q);
                }
            }
            groups.Add(g);
        }
        return groups;
    }

    // ---------- choosing, grading, writing ----------

    static IEnumerable<Proven> Dedupe(IEnumerable<Proven> all)
    {
        var seen = new HashSet<string>();
        foreach (var p in all)
        {
            var pos = p.Candidate.Position;
            // Points are sorted so that equal positions built in different orders match. Goal and
            // target are not in the key, so two questions on the same stones with the same solver
            // and solution count as one.
            var key = string.Join(",", pos.Black.OrderBy(s => s, StringComparer.Ordinal)) + "|"
                + string.Join(",", pos.White.OrderBy(s => s, StringComparer.Ordinal)) + "|" + pos.Solver + p.Result.Correct;
            if (seen.Add(key)) yield return p;
        }
    }

    /// <summary>
    /// Takes <paramref name="need"/> problems round-robin over the families so no shape crowds the rest out, each
    /// family's variants in a seeded shuffle so that corners, colours and surroundings mix.
    /// </summary>
    static List<Proven> Spread(List<Proven> pool, int need, int seed)
    {
        var rnd = new Random(seed);
        // Giving each problem a random number and sorting by it shuffles the family. The queues
        // are built at once by ToList, so the numbers are drawn a single time.
        var byFamily = pool.GroupBy(p => p.Candidate.Family)
            .Select(g => new Queue<Proven>(g.Select(p => (p, rnd.Next())).OrderBy(t => t.Item2).Select(t => t.p))).ToList();
        var chosen = new List<Proven>();
        // Takes one problem per family in each round; an empty family is passed over and the
        // others fill its share. With families of 1, 4 and 4 and a need of 5, they give 1, 2 and
        // 2.
        while (chosen.Count < need && byFamily.Any(q => q.Count > 0))
            foreach (var q in byFamily)
                if (q.Count > 0 && chosen.Count < need) chosen.Add(q.Dequeue());
        return chosen;
    }

    /// <summary>Orders by the reading's score and cuts into three equal grades, easiest first.</summary>
    static List<List<Proven>> Grade(List<Proven> chosen, int perGrade)
    {
        var ordered = chosen.OrderBy(p => p.Result.Score).ThenBy(p => p.Candidate.Family, StringComparer.Ordinal).ToList();
        // With 20 per grade the slices are 0 to 19, 20 to 39 and 40 to 59. They come out full
        // because Run makes sure that three times perGrade problems are chosen.
        return Enumerable.Range(0, 3).Select(g => ordered.Skip(g * perGrade).Take(perGrade).ToList()).ToList();
    }

    static void PrintGrades(List<List<Proven>> grades, TextWriter log)
    {
        log.WriteLine("grade   count  line (solver moves)  tempting wrong  owl nodes (mean, max)  families");
        for (int g = 0; g < 3; g++)
        {
            // Needs at least one problem in the grade, as Average and Max throw on an empty list.
            var l = grades[g];
            log.WriteLine($"{ProblemContent.LevelName(g + 1),-7} {l.Count,5}  {l.Average(p => p.Result.Depth),6:F2} (max {l.Max(p => p.Result.Depth)})"
                + $"      {l.Average(p => p.Result.Traps),6:F2}        {l.Average(p => p.Result.OwlNodes),8:F0} {l.Max(p => p.Result.OwlNodes),8}"
                + $"        {l.Select(p => p.Candidate.Family).Distinct().Count()}");
        }
    }

    static void Write(List<List<Proven>> grades, Options o, TextWriter log)
    {
        for (int g = 0; g < 3; g++)
        {
            var dir = Path.Combine(o.OutDir, ProblemContent.LevelName(g + 1));
            // Old problems are removed first, so a run with fewer files leaves no higher numbers
            // behind. Files with other extensions and subfolders stay.
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*.sgf")) File.Delete(f);
            Directory.CreateDirectory(dir);
            // The grade is already in order of score, so 001 is its easiest problem.
            for (int i = 0; i < grades[g].Count; i++)
                File.WriteAllText(Path.Combine(dir, $"{i + 1:D3}.sgf"), ToSgf(grades[g][i], o.Seed));
        }
        log.WriteLine($"written to {o.OutDir}");
    }

    /// <summary>
    /// The root node holds the position, its origin and the figures from the reading; the first
    /// moves of the proof tree follow as variations.
    /// </summary>
    public static string ToSgf(Proven p, int seed)
    {
        var pos = p.Candidate.Position;
        var r = p.Result;
        var sb = new StringBuilder();
        char M = pos.Solver < 0 ? 'B' : 'W', T = pos.Solver < 0 ? 'W' : 'B';
        sb.Append("(;GM[1]FF[4]CA[UTF-8]SZ[19]GN[").Append(p.Candidate.Title).Append(']');
        sb.Append("SO[generated by ContentTools generate, seed ")
            .Append(seed.ToString(CultureInfo.InvariantCulture)).Append("; ").Append(p.Candidate.Family).Append(", ").Append(p.Candidate.Variant).Append(']');
        sb.Append("GC[owl reading: line of ").Append(r.Depth).Append(" solver moves, ").Append(r.Traps)
            .Append(" tempting wrong first moves, ").Append(r.OwlNodes).Append(" owl nodes]");
        sb.Append("GOAL[").Append(pos.Goal).Append("]TARGET[").Append(pos.Target).Append("]PL[").Append(M).Append(']');
        if (pos.Black.Count > 0) sb.Append("AB").AppendJoin("", pos.Black.Select(q => $"[{q}]"));
        if (pos.White.Count > 0) sb.Append("AW").AppendJoin("", pos.White.Select(q => $"[{q}]"));
        sb.Append("C[").Append(ProblemReader.Questions(pos.Solver, pos.Goal)["en"]).Append("]\n");
        // The tree's root has no move to write, so output starts with its children, the solver's
        // right and wrong first moves.
        foreach (var first in r.Tree.Children)
        {
            sb.Append('(');
            WriteLine(sb, first, M, T, true);
            sb.Append(")\n");
        }
        sb.Append(")\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes a node and then its descendants, flipping mine at each level because the sides
    /// alternate. A node without children ends the recursion.
    /// </summary>
    static void WriteLine(StringBuilder sb, OwlProof.Node n, char me, char them, bool mine)
    {
        sb.Append(';').Append(mine ? me : them).Append('[').Append(n.Point).Append(']');
        // A right line is marked at its end, when that is a solver's move, so nothing is given
        // away earlier. A wrong solver move is marked at once, as in ";B[ba]C[Wrong.];W[aa]".
        if (mine && n.Correct && n.Children.Count == 0) sb.Append("C[Correct.]");
        if (mine && !n.Correct) sb.Append("C[Wrong.]");
        // A single continuation stays in the same sequence; parentheses are needed just where the
        // line branches.
        if (n.Children.Count == 1) WriteLine(sb, n.Children[0], me, them, !mine);
        else
            foreach (var c in n.Children)
            {
                sb.Append('(');
                WriteLine(sb, c, me, them, !mine);
                sb.Append(')');
            }
    }
}
