using Server.Content;

namespace ContentTools;

/// <summary>
/// Checks a problem file with GNU Go's life-and-death reading. The root names the goal (GOAL kill or live), the
/// group it is about (TARGET) and the side to play (PL); the first child is the correct first move, every further
/// child a wrong one. A kill problem holds when the target can still live before the move, cannot live after the
/// correct move (owl_defend 0) and can live after every wrong one; a live problem the same with owl_attack.
/// No other first move in the problem's region (<see cref="OwlProof.Region"/>) may settle it either: the judge
/// knows one correct first move, so a second working one would be marked wrong.
/// </summary>
public static class OwlChecker
{
    public sealed record Result(string File, bool Ok, string Detail)
    {
        public override string ToString() => $"{(Ok ? "ok  " : "FAIL")} {File}: {Detail}";
    }

    public static List<Result> CheckFolder(string dir)
    {
        var files = Directory.EnumerateFiles(dir, "*.sgf", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Several engines read at once; the results keep the files' order.
        var results = new Result[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) },
            () => new Gtp("--level 10"),
            (i, _, gtp) =>
            {
                try { results[i] = Check(gtp, files[i], Path.GetRelativePath(dir, files[i])); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
                {
                    results[i] = new Result(Path.GetRelativePath(dir, files[i]), false, e.Message);
                }
                return gtp;
            },
            gtp => gtp.Dispose());
        return results.ToList();
    }

    public static Result Check(Gtp gtp, string path, string name)
    {
        var parsed = SgfReader.Parse(File.ReadAllText(path));
        if (parsed.Trees.Count != 1) return new Result(name, false, "expected one game tree");
        var root = parsed.Trees[0];
        var goal = root.Get("GOAL");
        var target = root.Get("TARGET");
        var pl = root.Get("PL");
        if (goal is not ("kill" or "live") || target == null || pl is not ("B" or "W"))
            return new Result(name, false, "root lacks GOAL[kill|live], TARGET[point] or PL[B|W]");
        if (root.ChildCount == 0) return new Result(name, false, "no answer");
        int solver = pl == "B" ? -1 : 1;
        string me = solver < 0 ? "black" : "white";

        gtp.Send("boardsize 19");
        gtp.Send("clear_board");
        foreach (var p in SgfPoints.Expand(root.All("AB"), 19, null, "AB")) gtp.Send("play black " + Gtp.Vertex(p, 19));
        foreach (var p in SgfPoints.Expand(root.All("AW"), 19, null, "AW")) gtp.Send("play white " + Gtp.Vertex(p, 19));
        var t = Gtp.Vertex(target, 19);

        // For a kill the defender must be able to live if it moved first; for life the attacker to kill.
        string settle = goal == "kill" ? "owl_defend" : "owl_attack";
        if (Code(gtp.Send($"{settle} {t}")) == 0)
            return new Result(name, false, $"already settled before the first move ({settle} {t} = 0)");

        var firsts = root.Children.Select(c => (Node: c, Move: c.Get(pl))).ToList();
        if (firsts.Any(f => f.Move == null)) return new Result(name, false, "a first move is not played by " + pl);

        var (correct, _) = firsts[0];
        var after = Answer(gtp, me, correct.Get(pl), settle, t);
        if (after != 0)
            return new Result(name, false, $"after the correct {Gtp.Vertex(correct.Get(pl), 19)}: {settle} {t} = {after}, expected 0");

        var wrongs = new List<string>();
        foreach (var (_, move) in firsts.Skip(1))
        {
            var code = Answer(gtp, me, move, settle, t);
            if (code == 0) return new Result(name, false, $"the wrong {Gtp.Vertex(move, 19)} also solves it");
            wrongs.Add(Gtp.Vertex(move, 19));
        }

        var black = SgfPoints.Expand(root.All("AB"), 19, null, "AB").ToList();
        var white = SgfPoints.Expand(root.All("AW"), 19, null, "AW").ToList();
        var inTree = firsts.Select(f => f.Move).ToHashSet();
        foreach (var p in OwlProof.Region(black, white).Where(p => !inTree.Contains(p)))
        {
            if (!OwlProof.TryPlay(gtp, me, p)) continue;
            bool solves;
            try { solves = goal == "kill" && gtp.Send($"color {t}") == "empty" || Code(gtp.Send($"{settle} {t}")) == 0; }
            finally { gtp.Send("undo"); }
            if (solves)
                return new Result(name, false, $"{Gtp.Vertex(p, 19)} settles it too and is not in the tree as the answer");
        }

        // The client's form of the problem must keep the checked move as its answer.
        var notes = new List<string>();
        var client = ProblemReader.Read(root, name, notes, out var skip);
        if (client == null) return new Result(name, false, "the server would skip it: " + skip);
        var clientTree = SgfReader.Parse(client.Sgf).Trees[0];
        if (clientTree.ChildCount == 0 || clientTree.Children[0].Get(pl) != correct.Get(pl))
            return new Result(name, false, "the client's form lost the correct first move");

        return new Result(name, true,
            $"{goal} {t}: correct {Gtp.Vertex(correct.Get(pl), 19)} gives {settle} 0; wrong {(wrongs.Count == 0 ? "none" : string.Join(" ", wrongs))} do not");
    }

    static int Answer(Gtp gtp, string me, string move, string settle, string target)
    {
        gtp.Send($"play {me} {Gtp.Vertex(move, 19)}");
        try
        {
            return Code(gtp.Send($"{settle} {target}"));
        }
        finally
        {
            gtp.Send("undo");
        }
    }

    /// <summary>The result code of an owl answer: 0 fails, 1 succeeds, 2 and 3 with a ko.</summary>
    public static int Code(string answer)
    {
        var first = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return int.TryParse(first, out var c) ? c : throw new InvalidOperationException("unexpected owl answer: " + answer);
    }
}
