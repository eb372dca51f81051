using System.Text;
using System.Text.RegularExpressions;

namespace Go;

/// <summary>A problem as the game's judge plays it: its SGF text, the solver's colour and the goal ("kill", "live" or "").</summary>
public sealed class ProblemRecord
{
    public string Sgf { get; init; } = "";
    public int PlayerColor { get; init; } = -1;
    public string Goal { get; init; } = "";
    /// <summary>The record's GN, or "".</summary>
    public string Title { get; init; } = "";
}

/// <summary>
/// Turns a parsed problem tree into the shape the client's problem judge plays: setup stones in the root, then
/// a tree of bare move nodes in which a node's first child is the correct continuation and every further child
/// a known wrong move. The client's reader has no escapes and no passes, so comments, passes and anything that
/// is no move are left out; lines the judge could not play are pruned and reported.
/// </summary>
public static class ProblemRecordReader
{
    sealed class Move
    {
        public int Color;
        public string Point;
        public int Mark; // 1 marked correct, -1 marked wrong, 0 not marked
        public List<Move> Children = new();
        public bool Good; // leads to a line marked correct
    }

    const int MaxDepth = 200;

    /// <summary>Reads the problem; null with a reason when it cannot be played by the game's judge.</summary>
    public static ProblemRecord Read(SgfTree root, List<string> notes, out string skipReason)
    {
        int size = GameRecordReader.ReadSize(root, notes, out skipReason);
        if (size == 0) return null;
        if (size != 19)
        {
            skipReason = $"{size}x{size} board: problems are played on 19 lines";
            return null;
        }

        // Setup given in nodes of its own before the first move belongs to the position.
        var top = root;
        var setupNodes = new List<SgfTree> { root };
        while (top.ChildCount == 1 && !HasMove(top.ChildAt(0)))
        {
            top = top.ChildAt(0);
            setupNodes.Add(top);
        }
        if (setupNodes.Count > 1) notes.Add($"{setupNodes.Count - 1} setup node(s) before the first move folded into the root");

        var black = new List<string>();
        var white = new List<string>();
        string comment = "", goal = "", playerProp = null;
        foreach (var n in setupNodes)
        {
            foreach (var p in SgfPoints.Expand(n.All("AE"), size, notes, "AE"))
            {
                black.Remove(p);
                white.Remove(p);
            }
            foreach (var p in SgfPoints.Expand(n.All("AB"), size, notes, "AB")) { white.Remove(p); if (!black.Contains(p)) black.Add(p); }
            foreach (var p in SgfPoints.Expand(n.All("AW"), size, notes, "AW")) { black.Remove(p); if (!white.Contains(p)) white.Add(p); }
            if (n.Get("C") is string c && c.Trim().Length > 0) comment = comment.Length == 0 ? c.Trim() : comment + "\n" + c.Trim();
            if (n.Get("PL") is string pl && pl.Trim().Length > 0) playerProp = pl.Trim();
            if (n.Get("GOAL") is string g && g.Trim().Length > 0) goal = g.Trim().ToLowerInvariant();
        }
        if (black.Count + white.Count == 0)
        {
            skipReason = "no setup stones";
            return null;
        }
        var board = new MoveReplay(size);
        board.Setup(black, white);

        int solver = 0;
        if (playerProp != null) solver = char.ToUpperInvariant(playerProp[0]) == 'W' ? 1 : char.ToUpperInvariant(playerProp[0]) == 'B' ? -1 : 0;
        if (solver == 0)
        {
            var first = FirstMove(top);
            solver = first == "W" ? 1 : -1;
        }

        var pruned = new Dictionary<string, int>();
        var answers = new List<Move>();
        foreach (var child in top.Children) answers.AddRange(ConvertNode(child, solver, size, board, 1, pruned));
        foreach (var kv in pruned) notes.Add($"{kv.Value} line(s) pruned: {kv.Key}");
        if (answers.Count == 0)
        {
            skipReason = "no playable answer";
            return null;
        }

        bool marked = false;
        foreach (var a in answers) marked |= MarkGood(a);
        if (marked)
        {
            var correct = answers.Where(a => a.Good).ToList();
            if (correct.Count == 0)
            {
                skipReason = "no first move leads to a line marked correct";
                return null;
            }
            if (correct.Count > 1)
                notes.Add($"{correct.Count - 1} further correct first move(s) dropped: the judge knows one answer");
            var wrong = answers.Where(a => !a.Good).ToList();
            answers = new List<Move> { correct[0] };
            answers.AddRange(wrong);
            foreach (var a in answers) OrderGoodFirst(a);
        }
        else if (answers.Any(AnyWrongMark))
        {
            // Only the wrong lines are marked: the first line without a wrong mark is the answer.
            var answer = answers.FirstOrDefault(a => !AnyWrongMark(a));
            if (answer == null)
            {
                skipReason = "every first move is marked wrong";
                return null;
            }
            answers.Remove(answer);
            answers.Insert(0, answer);
            notes.Add("only wrong lines are marked: the unmarked line is taken as the answer");
        }
        else
        {
            notes.Add("no correct or wrong marks: the first variation is taken as the answer");
        }

        // Repeated first moves would make the later ones unreachable.
        var seen = new HashSet<string>();
        answers = answers.Where(a => seen.Add(a.Point)).ToList();

        if (goal != "kill" && goal != "live") goal = GoalFromComment(comment);

        var sb = new StringBuilder();
        sb.Append("(;GM[1]FF[4]SZ[19]");
        if (white.Count > 0) sb.Append("AW").AppendJoin("", white.Select(p => $"[{p}]"));
        if (black.Count > 0) sb.Append("AB").AppendJoin("", black.Select(p => $"[{p}]"));
        WriteChildren(sb, answers);
        sb.Append(')');
        var sgf = sb.ToString();

        return new ProblemRecord
        {
            Title = GameRecordReader.Header(root, "GN", notes),
            Sgf = sgf,
            PlayerColor = solver,
            Goal = goal,
        };
    }

    static bool HasMove(SgfTree n) => n.Has("B") || n.Has("W");

    /// <summary>The name ("B" or "W") of the first move below <paramref name="top"/>, in text order, or null.</summary>
    static string FirstMove(SgfTree top)
    {
        var stack = new Stack<SgfTree>(Enumerable.Reverse(top.Children));
        int guard = 0;
        while (stack.Count > 0 && guard++ < 10000)
        {
            var n = stack.Pop();
            foreach (var key in n.Data.Keys)
                if (key == "B" || key == "W") return key;
            for (int i = n.ChildCount - 1; i >= 0; i--) stack.Push(n.ChildAt(i));
        }
        return null;
    }

    static IEnumerable<Move> ConvertNode(SgfTree n, int color, int size, MoveReplay board, int depth, Dictionary<string, int> pruned)
    {
        void Prune(string why) => pruned[why] = pruned.TryGetValue(why, out var k) ? k + 1 : 1;
        if (depth > MaxDepth)
        {
            Prune("deeper than " + MaxDepth + " moves");
            yield break;
        }
        if (n.Has("AB") || n.Has("AW") || n.Has("AE"))
        {
            Prune("setup stones inside the answer tree");
            yield break;
        }
        bool b = n.Has("B"), w = n.Has("W");
        if (!b && !w)
        {
            // A node without a move (a comment or markup only) is spliced out.
            foreach (var c in n.Children)
                foreach (var m in ConvertNode(c, color, size, board, depth + 1, pruned)) yield return m;
            yield break;
        }
        if (b && w)
        {
            Prune("a node with both a Black and a White move");
            yield break;
        }
        int moveColor = b ? -1 : 1;
        if (moveColor != color)
        {
            Prune("a move out of turn");
            yield break;
        }
        var value = n.Get(b ? "B" : "W") ?? "";
        if (!SgfPoints.TryMove(value, size, out var point, out _))
        {
            Prune("an unreadable move");
            yield break;
        }
        if (point.Length == 0)
        {
            Prune("a pass (the judge cannot play one)");
            yield break;
        }
        var next = board.Clone();
        SgfPoints.TryXY(point, size, out var x, out var y);
        if (next.Play(y, x, color) != ReplayFault.None)
        {
            Prune("an illegal move");
            yield break;
        }
        var move = new Move { Color = color, Point = point, Mark = MarkOf(n.Get("C")) };
        foreach (var c in n.Children) move.Children.AddRange(ConvertNode(c, -color, size, next, depth + 1, pruned));
        yield return move;
    }

    static int MarkOf(string comment)
    {
        if (string.IsNullOrWhiteSpace(comment)) return 0;
        var c = comment.ToLowerInvariant();
        if (c.Contains("wrong") || c.Contains("incorrect") || Regex.IsMatch(c, @"\bfail")
            || c.Contains("不正解") || c.Contains("失败") || c.Contains("失敗") || c.Contains("오답") || c.Contains("실패"))
            return -1;
        if (c.Contains("correct") || Regex.IsMatch(c, @"\bright\b") || c.Contains("正解") || c.Contains("정답") || c.Contains("成功"))
            return 1;
        return 0;
    }

    /// <summary>Sets Good on every node whose line can reach a correct mark; true when any mark is correct.</summary>
    static bool MarkGood(Move m)
    {
        bool any = false;
        foreach (var c in m.Children) any |= MarkGood(c);
        m.Good = m.Mark == 1 || (m.Mark != -1 && m.Children.Any(c => c.Good));
        return any || m.Mark == 1;
    }

    static bool AnyWrongMark(Move m) => m.Mark == -1 || m.Children.Any(AnyWrongMark);

    static void OrderGoodFirst(Move m)
    {
        var good = m.Children.Where(c => c.Good).ToList();
        if (good.Count > 0) m.Children = good.Concat(m.Children.Where(c => !c.Good)).ToList();
        foreach (var c in m.Children) OrderGoodFirst(c);
    }

    static void WriteChildren(StringBuilder sb, List<Move> children)
    {
        if (children.Count == 1)
        {
            WriteLine(sb, children[0]);
            return;
        }
        foreach (var c in children)
        {
            sb.Append('(');
            WriteLine(sb, c);
            sb.Append(')');
        }
    }

    static void WriteLine(StringBuilder sb, Move m)
    {
        sb.Append(';').Append(m.Color < 0 ? 'B' : 'W').Append('[').Append(m.Point).Append(']');
        if (m.Children.Count > 0) WriteChildren(sb, m.Children);
    }

    static string GoalFromComment(string c)
    {
        var s = (c ?? "").ToLowerInvariant();
        if (s.Contains("kill") || s.Contains("capture") || s.Contains("dead") || s.Contains("잡") || s.Contains("杀") || s.Contains("殺") || s.Contains("死")) return "kill";
        if (s.Contains("live") || s.Contains("alive") || s.Contains("save") || s.Contains("살") || s.Contains("活")) return "live";
        return "";
    }
}
