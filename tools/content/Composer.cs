/*
 * Turns text diagrams into SGF problems: Run parses the blocks with Read, starts one engine for
 * all of them, and has Compose return the SGF text, or null for a refusal. Compose asks its
 * questions about the engine's current board, so Setup must lay out the stones first and a trial
 * move must be undone before the next question. Points are two-letter SGF strings and are turned
 * into board vertices for the engine. A refused diagram is counted and the remaining ones still
 * run.
 */
using System.Text;
using Server.Content;

namespace ContentTools;

/// <summary>
/// Builds problem files from diagrams the team draws. A block starts with a header line
/// "== name goal solver [corner]" (goal kill or live, solver B or W, corner tl tr bl br, default tl), an optional
/// "title: ..." line, and the diagram rows from the board's edge: X Black, O White, * the intended first move
/// (an empty point), . empty. GNU Go's owl reading must confirm the intended move; it then supplies the
/// defence after it, the solver's follow-up, up to three plausible wrong tries near the shape and their
/// refutations. Problems GNU Go does not confirm are reported and not written.
/// </summary>
public static class Composer
{
    /// <summary>
    /// Solver is -1 for Black and 1 for White, the sign used for move colours elsewhere. Title
    /// stays empty when the block has no title line.
    /// </summary>
    internal sealed record Block(string Name, string Goal, int Solver, string Corner, string Title, List<string> Rows);

    /// <summary>
    /// Returns 0 when all diagrams were confirmed and 1 otherwise; the confirmed ones are written
    /// in both cases.
    /// </summary>
    public static int Run(string input, string outDir, TextWriter log)
    {
        var blocks = Read(File.ReadAllLines(input));
        Directory.CreateDirectory(outDir);
        using var gtp = new Gtp("--level 10");
        int bad = 0;
        foreach (var b in blocks)
        {
            try
            {
                var sgf = Compose(gtp, b, log);
                if (sgf == null)
                {
                    bad++;
                    continue;
                }
                var path = Path.Combine(outDir, b.Name + ".sgf");
                // A block name may contain a folder, as in "corner/one", so the file's own folder
                // is created too.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, sgf);
            }
            catch (InvalidOperationException e)
            {
                log.WriteLine($"FAIL {b.Name}: {e.Message}");
                bad++;
            }
        }
        log.WriteLine($"{blocks.Count} diagrams, {bad} not confirmed");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Lines starting with # are skipped, and so is anything before the first header.
    /// </summary>
    internal static List<Block> Read(string[] lines)
    {
        var blocks = new List<Block>();
        Block cur = null;
        foreach (var raw in lines)
        {
            var line = raw.TrimEnd();
            if (line.StartsWith("#")) continue;
            if (line.StartsWith("== "))
            {
                // The header needs its first three words. A solver other than "W" is read as
                // Black, and a missing corner as "tl".
                var p = line.Substring(3).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                cur = new Block(p[0], p[1], p[2] == "W" ? 1 : -1, p.Length > 3 ? p[3] : "tl", "", new List<string>());
                blocks.Add(cur);
            }
            else if (cur != null && line.StartsWith("title:"))
            {
                // The record is replaced by a copy that shares the same Rows list, so both cur and
                // the list's last entry must point to the copy for later rows and titles to reach
                // the result.
                blocks[^1] = cur = cur with { Title = line.Substring(6).Trim() };
            }
            else if (cur != null && line.Trim().Length > 0)
            {
                // Spaces go, so "X . O" and "X.O" are the same row and a character's index is its
                // column.
                cur.Rows.Add(line.Replace(" ", ""));
            }
        }
        return blocks;
    }

    /// <summary>
    /// Diagram cells count from the corner's edges, so right and bottom corners are mirrored on the
    /// 19-line board: column 2 becomes 16 in "tr" and stays 2 in "bl".
    /// </summary>
    static string Map(Block b, int x, int y)
    {
        int X = b.Corner is "tr" or "br" ? 18 - x : x;
        int Y = b.Corner is "bl" or "br" ? 18 - y : y;
        return SgfPoints.Point(X, Y);
    }

    static string Compose(Gtp gtp, Block b, TextWriter log)
    {
        var black = new List<string>();
        var white = new List<string>();
        string key = null;
        int w = 0;
        for (int y = 0; y < b.Rows.Count; y++)
            for (int x = 0; x < b.Rows[y].Length; x++)
            {
                w = Math.Max(w, b.Rows[y].Length);
                var p = Map(b, x, y);
                switch (b.Rows[y][x])
                {
                    case 'X': black.Add(p); break;
                    case 'O': white.Add(p); break;
                    case '*': key = p; break;
                }
            }
        if (key == null) throw new InvalidOperationException("no * in the diagram");
        int h = b.Rows.Count;
        // Candidate tries: the diagram's empty points and one line around it.
        var area = new List<string>();
        // The upper bounds are inclusive to take in one line beyond the diagram: 4 rows give y
        // from 0 to 4. They stop at 18, the last line of the board.
        for (int y = 0; y <= Math.Min(h, 18); y++)
            for (int x = 0; x <= Math.Min(w, 18); x++)
            {
                var p = Map(b, x, y);
                if (!black.Contains(p) && !white.Contains(p)) area.Add(p);
            }

        var me = b.Solver < 0 ? "black" : "white";
        var them = b.Solver < 0 ? "white" : "black";
        var mine = b.Solver < 0 ? black : white;
        var theirs = b.Solver < 0 ? white : black;
        var targetSet = b.Goal == "kill" ? theirs : mine;
        // The group in question is named by its stone nearest to the key move; on a tie the first
        // in diagram order wins, as the sort is stable.
        var target = targetSet.OrderBy(p => Dist(p, key)).First();
        var t = Gtp.Vertex(target, 19);
        // settle asks whether the opponent can still save or kill the target, so code 0 means the
        // solver has succeeded. reach asks the same of the solver. For "kill" these are owl_defend
        // and owl_attack, for "live" the reverse.
        string settle = b.Goal == "kill" ? "owl_defend" : "owl_attack";
        string reach = b.Goal == "kill" ? "owl_attack" : "owl_defend";

        Setup(gtp, black, white);
        if (OwlChecker.Code(gtp.Send($"{settle} {t}")) == 0)
        {
            log.WriteLine($"FAIL {b.Name}: already settled before the first move ({settle} {t} = 0: "
                + (b.Goal == "kill" ? "dead already)" : "alive already)"));
            return null;
        }

        // Tests one solver move and takes it back in the finally block, so the position is
        // restored even when the reading throws.
        bool Solves(string p)
        {
            if (!TryPlay(gtp, me, p)) return false;
            try { return OwlChecker.Code(gtp.Send($"{settle} {t}")) == 0; }
            finally { gtp.Send("undo"); }
        }

        if (!Solves(key))
        {
            // The refusal lists the moves that do work, which helps to correct the diagram.
            var found = area.Where(Solves).Select(p => Gtp.Vertex(p, 19));
            log.WriteLine($"FAIL {b.Name}: GNU Go does not confirm {Gtp.Vertex(key, 19)}; it finds: {string.Join(" ", found)}");
            return null;
        }

        var also = new List<string>();
        var wrong = new List<(string Move, string Refutation)>();
        foreach (var p in area.Where(p => p != key).OrderBy(p => Dist(p, key)))
        {
            if (!TryPlay(gtp, me, p)) continue;
            var answer = gtp.Send($"{settle} {t}");
            gtp.Send("undo");
            int code = OwlChecker.Code(answer);
            // Other solving moves are logged but get no branch in the SGF. They are collected over
            // the whole area, which is why the loop goes on after three wrong tries are found.
            if (code == 0) { also.Add(Gtp.Vertex(p, 19)); continue; }
            var parts = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A wrong try needs a plain code 1 and a move in the answer, as that move becomes the
            // refutation. Sorting by distance makes the three kept the nearest ones.
            if (code != 1 || parts.Length < 2 || wrong.Count >= 3) continue;
            if (Dist(p, key) > 2) continue;
            wrong.Add((p, Gtp.SgfPoint(parts[1], 19)));
        }

        // The correct line: the defence that holds out longest near the key, then the solver's answer.
        gtp.Send($"play {me} {Gtp.Vertex(key, 19)}");
        // Takes the first defence, going outwards from the key, after which the solver still has a
        // move that captures or settles the target. Both stay null if none qualifies.
        string reply = null, follow = null;
        foreach (var d in area.Where(p => p != key).OrderBy(p => Dist(p, key)))
        {
            if (!TryPlay(gtp, them, d)) continue;
            var still = gtp.Send($"{reach} {t}");
            var parts = still.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool ok = false;
            if (OwlChecker.Code(still) == 1 && parts.Length > 1 && !StoneGone(gtp, t))
            {
                var f = Gtp.SgfPoint(parts[1], 19);
                if (TryPlay(gtp, me, f))
                {
                    // The stone is checked first, since a captured target leaves nothing for the
                    // owl reading to answer about.
                    ok = StoneGone(gtp, t) || OwlChecker.Code(gtp.Send($"{settle} {t}")) == 0;
                    gtp.Send("undo");
                    if (ok) { reply = d; follow = f; }
                }
            }
            // Takes back the defence; the follow-up was already undone inside, so the board again
            // holds just the key move.
            gtp.Send("undo");
            if (ok) break;
        }
        gtp.Send("undo");

        var sb = new StringBuilder();
        var question = ProblemReader.Questions(b.Solver, b.Goal)["en"];
        sb.Append("(;GM[1]FF[4]CA[UTF-8]SZ[19]GN[").Append(b.Title.Length > 0 ? b.Title : b.Name).Append(']');
        sb.Append("GOAL[").Append(b.Goal).Append("]TARGET[").Append(target).Append("]PL[").Append(b.Solver < 0 ? 'B' : 'W').Append(']');
        if (black.Count > 0) sb.Append("AB").AppendJoin("", black.Select(p => $"[{p}]"));
        if (white.Count > 0) sb.Append("AW").AppendJoin("", white.Select(p => $"[{p}]"));
        sb.Append("C[").Append(question).Append("]\n");
        char M = b.Solver < 0 ? 'B' : 'W', T = b.Solver < 0 ? 'W' : 'B';
        sb.Append("(;").Append(M).Append('[').Append(key).Append(']');
        if (reply != null) sb.Append("\n;").Append(T).Append('[').Append(reply).Append("]\n;").Append(M).Append('[').Append(follow).Append(']');
        // The comment lands on the last node written: the follow-up if there is a reply line, else
        // the key move itself.
        sb.Append("C[Correct.])\n");
        foreach (var (m, r) in wrong)
            sb.Append("(;").Append(M).Append('[').Append(m).Append("]C[Wrong.]\n;").Append(T).Append('[').Append(r).Append("])\n");
        sb.Append(")\n");
        log.WriteLine($"ok   {b.Name}: {b.Goal} {t} by {Gtp.Vertex(key, 19)}"
            + (reply != null ? $", line {Gtp.Vertex(reply, 19)} {Gtp.Vertex(follow, 19)}" : ", no reply line")
            + $"; wrong {string.Join(" ", wrong.Select(x => Gtp.Vertex(x.Move, 19)))}"
            + (also.Count > 0 ? $"; also solving: {string.Join(" ", also)}" : ""));
        return sb.ToString();
    }

    static void Setup(Gtp gtp, List<string> black, List<string> white)
    {
        gtp.Send("boardsize 19");
        gtp.Send("clear_board");
        foreach (var p in black) gtp.Send("play black " + Gtp.Vertex(p, 19));
        foreach (var p in white) gtp.Send("play white " + Gtp.Vertex(p, 19));
    }

    /// <summary>
    /// True means the stone is now on the engine's board and the caller owes an undo; false means
    /// there is nothing to undo.
    /// </summary>
    static bool TryPlay(Gtp gtp, string color, string p)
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

    static bool StoneGone(Gtp gtp, string vertex) => gtp.Send($"color {vertex}") == "empty";

    /// <summary>
    /// The larger of the two coordinate differences, so diagonal neighbours are at 1: "cc" to "ed"
    /// is max(2, 1) = 2.
    /// </summary>
    static int Dist(string a, string b) => Math.Max(Math.Abs(a[0] - b[0]), Math.Abs(a[1] - b[1]));
}
