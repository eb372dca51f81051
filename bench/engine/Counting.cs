/*
 * Measures how often the device's count of a finished game agrees with the game's recorded result.
 * RunAsync gathers professional and self-play games as Case records, then handles them in
 * parallel: replay the moves, post them to the score path, count the answer, and ask a separate
 * GNU Go process for its own score. It also judges the position shortly before the end and
 * compares that with the final status. Results go into concurrent bags and are sorted only for
 * printing. The move lists share one convention that the code depends on: Black has the even
 * indices, White the odd ones, and an empty string is a pass.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Server.Content;

namespace EngineBench;

/// <summary>
/// The counting set: finished games with a counted result (professional records from the shared data, and
/// self-play games made by the content tool with fixed seeds), each counted through the score path with the
/// device's count and compared with the recorded result. Beside it, GNU Go's own final_score of the same
/// positions on a bare process: what a real status reading gives on this set.
/// </summary>
public static class Counting
{
    /// <summary>
    /// Moves end with two passes, which JudgeBeforeTheEnd relies on when it steps back from the
    /// end. Result is the recorded text, such as "W+2.5".
    /// </summary>
    sealed record Case(string Name, int Size, double Komi, List<string> Moves, string Result);

    /// <summary>
    /// Exact implies Winner, and RefExact implies RefWinner. JudgmentWinner compares the earlier
    /// judgment with the device's final count, not with the record.
    /// </summary>
    sealed record Row(Case Case, bool Winner, bool Exact, float Device, double Ms, string Reference, bool RefWinner, bool RefExact,
        int SettledStones, int SettledAgree, bool JudgmentWinner);

    /// <summary>Moves before the end at which the mid-game judgment is compared with the final status.</summary>
    const int JudgeBeforeEnd = 10;

    /// <summary>
    /// Returns 1 only when a game could not be processed. Wrong winners or margins appear in the
    /// table but leave the exit code at 0.
    /// </summary>
    public static async Task<int> RunAsync(HttpClient http, string dataDir, int selfPlay9, int selfPlay19, int parallel, string gnugo)
    {
        var cases = new List<Case>();
        cases.AddRange(ProfessionalGames(Path.Combine(dataDir, "pro-games")));
        var pro = cases.Count;
        var sw = Stopwatch.StartNew();
        cases.AddRange(SelfPlayGames(9, selfPlay9, parallel));
        cases.AddRange(SelfPlayGames(19, selfPlay19, parallel));
        Console.WriteLine($"counting set: {pro} professional games with a counted result from {dataDir}/pro-games (handicap games left out), " +
                          $"{cases.Count - pro} self-play games (content tool, GNU Go level 1, seeds from 1; made in {sw.Elapsed.TotalSeconds:0} s)");

        var rows = new ConcurrentBag<Row>();
        var failures = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (c, _) =>
        {
            try
            {
                var replay = new DeviceSide.Replay(c.Size);
                // A move that does not replay fails the whole game, because the board and
                // prisoners would no longer match the list sent to the server.
                foreach (var m in c.Moves)
                    if (!replay.Play(m)) throw new InvalidDataException($"move {m} does not replay");
                var (body, ms) = await DeviceSide.PostAsync(http, "score", DeviceSide.ScoreForm(c.Size, c.Moves, c.Komi));
                var count = DeviceSide.Count(replay, body, (float)c.Komi);
                var (recWinnerBlack, recMargin) = ReadResult(c.Result);
                var reference = RawFinalScore(gnugo, c);
                var (refBlack, refMargin) = ReadResult(reference);
                var (settled, agree, judgedWinner) = await JudgeBeforeTheEnd(http, c, replay, body);
                // Margins are compared with a tolerance of 0.01 because they are floating-point
                // values. The winner must match too: B+2.5 against a recorded W+2.5 has equal
                // margins but is not exact.
                rows.Add(new Row(c, count.BlackWins == recWinnerBlack, count.BlackWins == recWinnerBlack && Math.Abs(count.Margin - recMargin) < 0.01,
                    count.score, ms, reference, refBlack == recWinnerBlack, refBlack == recWinnerBlack && Math.Abs(refMargin - recMargin) < 0.01,
                    settled, agree, judgedWinner == count.BlackWins));
            }
            catch (Exception e) { failures.Add($"{c.Name}: {e.Message}"); }
        });

        Console.WriteLine();
        Console.WriteLine($"{"game",-58}{"size",5}{"record",9}{"device",9}{"ok",5}{"gnugo",9}{"ms",8}");
        foreach (var r in rows.OrderBy(r => r.Case.Size).ThenBy(r => r.Case.Name, StringComparer.Ordinal))
            Console.WriteLine($"{Clip(r.Case.Name, 57),-58}{r.Case.Size,5}{r.Case.Result,9}{Signed(r.Device),9}{(r.Exact ? "=" : r.Winner ? "w" : "X"),5}{r.Reference,9}{r.Ms,8:0}");
        Console.WriteLine();
        // The groups are told apart by the "selfplay" prefix that SelfPlayGames puts in the case
        // name, so the two must change together.
        foreach (var (label, set) in new[] { ("professional", rows.Where(r => !r.Case.Name.StartsWith("selfplay", StringComparison.Ordinal)).ToList()),
                                              ("self-play", rows.Where(r => r.Case.Name.StartsWith("selfplay", StringComparison.Ordinal)).ToList()),
                                              ("all", rows.ToList()) })
            Console.WriteLine($"{label,-13} {set.Count,3} games: device count right winner {set.Count(r => r.Winner),3}, exact margin {set.Count(r => r.Exact),3}" +
                              $"   | GNU Go final_score (level 10, bare process): right winner {set.Count(r => r.RefWinner),3}, exact margin {set.Count(r => r.RefExact),3}");
        int st = rows.Sum(r => r.SettledStones), ag = rows.Sum(r => r.SettledAgree);
        Console.WriteLine($"judgment {JudgeBeforeEnd} moves before the end (the game decided): stones still on the final board judged as the final status judges them " +
                          $"{ag} of {st} ({(st == 0 ? 0 : 100.0 * ag / st):0.0} %); its count names the final winner in {rows.Count(r => r.JudgmentWinner)} of {rows.Count} games");
        foreach (var size in rows.Select(r => r.Case.Size).Distinct().OrderBy(s => s))
        {
            // Times are grouped by board size and taken while up to "parallel" games are in
            // progress, so they include any waiting caused by that load.
            var t = rows.Where(r => r.Case.Size == size).Select(r => r.Ms).ToList();
            Console.WriteLine($"score request time on {size} lines: median {DeviceSide.Median(t):0} ms, max {t.Max():0} ms ({parallel} requests at once on the server's pool)");
        }
        Console.WriteLine("ok: '=' winner and margin as recorded, 'w' winner only, 'X' wrong winner. Records under area rules or with open");
        Console.WriteLine("neutral points differ from a territory count by a point or two; the reference column shows how often GNU Go's own count does.");
        foreach (var f in failures) Console.WriteLine("FAILED " + f);
        return failures.IsEmpty ? 0 : 1;
    }

    /// <summary>
    /// The judgment of the position <see cref="JudgeBeforeEnd"/> moves before the end: for every stone that is still on
    /// the final board, is it dead or alive as the final status says? And who leads by the device's count?
    /// </summary>
    static async Task<(int Settled, int Agree, bool BlackLeads)> JudgeBeforeTheEnd(HttpClient http, Case c, DeviceSide.Replay final, string finalBody)
    {
        // The 2 drops the closing passes, so 10 real turns are removed: a list of 250 entries
        // keeps the first 238. A list of 12 or fewer keeps none, and the empty board then adds no
        // stones to the tally.
        var played = c.Moves.Take(Math.Max(0, c.Moves.Count - 2 - JudgeBeforeEnd)).ToList();
        var before = new DeviceSide.Replay(c.Size);
        // The result of Play is not checked, as the caller has already replayed this same list in
        // full.
        foreach (var m in played) before.Play(m);
        var (body, _) = await DeviceSide.PostAsync(http, "score", DeviceSide.ScoreForm(c.Size, played, c.Komi));
        var count = DeviceSide.Count(before, body, (float)c.Komi);
        Game.JsonRecords.TryFromJson<Game.ScoreModel>(body, out var mid);
        Game.JsonRecords.TryFromJson<Game.ScoreModel>(finalBody, out var end);
        int settled = 0, agree = 0;
        for (int r = 0; r < c.Size; r++)
            for (int col = 0; col < c.Size; col++)
            {
                int stone = before.Board.GetBoardData(r, col).Stone;
                // Only points holding the same colour now and at the end are compared. Stones
                // captured in the last moves, and stones played in them, have no counterpart to
                // compare with.
                if (stone == 0 || final.Board.GetBoardData(r, col).Stone != stone) continue;
                // The probabilities are read row by row: row 2, column 3 on 19 lines is index 2 *
                // 19 + 3 = 41.
                int i = r * c.Size + col;
                bool deadThen = Game.AiMatchRules.Classify(stone, mid.probs[i]) is Game.PointCount.DeadBlack or Game.PointCount.DeadWhite;
                bool deadAtEnd = Game.AiMatchRules.Classify(stone, end.probs[i]) is Game.PointCount.DeadBlack or Game.PointCount.DeadWhite;
                settled++;
                // Agreement means the same dead-or-not verdict both times; two "dead" verdicts
                // agree just as two "alive" ones do.
                if (deadThen == deadAtEnd) agree++;
            }
        return (settled, agree, count.BlackWins);
    }

    /// <summary>
    /// A positive lead is Black's: 3.5 gives "B+3.5" and -0.5 gives "W+0.5". Zero falls to White
    /// and prints "W+0".
    /// </summary>
    static string Signed(float lead) => (lead > 0 ? "B+" : "W+") + Math.Abs(lead).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// The ellipsis takes one of the n places, so the table columns keep their width.
    /// </summary>
    static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    /// <summary>"B+3.5" gives (true, 3.5).</summary>
    static (bool BlackWins, double Margin) ReadResult(string re)
    {
        // Only the start is anchored, so text after the number is ignored. A result without a
        // number, such as "B+R", or a null throws, and RunAsync lists that game as failed.
        var m = Regex.Match(re ?? "", @"^([BW])\+(\d+(?:\.\d+)?)");
        if (!m.Success) throw new InvalidDataException($"no counted result in \"{re}\"");
        return (m.Groups[1].Value == "B", double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Professional games with a margin in their result, main line and komi as recorded, then both sides pass.</summary>
    static IEnumerable<Case> ProfessionalGames(string dir)
    {
        foreach (var file in Directory.GetFiles(dir, "*.sgf").OrderBy(f => f, StringComparer.Ordinal))
        {
            var notes = new List<string>();
            var parsed = Go.SgfReader.Parse(Go.SgfCharset.Decode(File.ReadAllBytes(file), notes));
            if (parsed.Trees.Count == 0) continue;
            var g = GameReader.Read(parsed.Trees[0], Path.GetFileName(file), notes, out _);
            // Skips games with two or more handicap stones and those without a numeric margin,
            // such as resignations, as there is no count to compare with.
            if (g == null || g.Handicap > 1 || !Regex.IsMatch(g.Result, @"^[BW]\+\d")) continue;
            var moves = new List<string>();
            // Setup stones go in as moves answered by passes, the way the match sends handicap stones.
            foreach (var p in g.AddBlack) { moves.Add(Point(p, g.BoardSize)); moves.Add(""); }
            // A White setup stone needs Black's pass before it, while a Black one is followed by
            // White's. Both loops add two entries per stone, so the game's own moves start on an
            // even index.
            foreach (var p in g.AddWhite) { moves.Add(""); moves.Add(Point(p, g.BoardSize)); }
            foreach (var m in g.Moves)
            {
                // Colour follows from the index, -1 for Black and 1 for White. If Black plays
                // twice in a row, the list becomes stone, pass, stone.
                var expected = moves.Count % 2 == 0 ? -1 : 1;
                if (m.Color != expected) moves.Add(""); // a side that played twice: the other passed
                moves.Add(Point(m.Point, g.BoardSize));
            }
            while (moves.Count >= 1 && moves[^1] == "") moves.RemoveAt(moves.Count - 1);
            // The loop above removed any recorded closing passes, so exactly two end the list
            // however the record finished.
            moves.Add("");
            moves.Add("");
            // A missing komi counts as 0. The pattern keeps only the winner and number, dropping
            // any text after them.
            yield return new Case(Path.GetFileNameWithoutExtension(file), g.BoardSize, g.Komi ?? 0, moves, Regex.Match(g.Result, @"^[BW]\+[\d.]+").Value);
        }
    }

    /// <summary>
    /// SGF writes the column letter first, and Format takes the row first: "pd" becomes row 3,
    /// column 15. An empty point is a pass, and so is "tt" on boards up to 19 lines, where it lies
    /// outside the board.
    /// </summary>
    static string Point(string sgf, int size)
    {
        if (string.IsNullOrEmpty(sgf) || (sgf == "tt" && size <= 19)) return "";
        return Go.PointText.Format(sgf[1] - 'a', sgf[0] - 'a', size);
    }

    /// <summary>Self-play games that both sides ended by passing, seeds counted up from 1.</summary>
    static List<Case> SelfPlayGames(int size, int count, int parallel)
    {
        var found = new ConcurrentBag<(int Seed, Case Case)>();
        var seed = 0;
        while (found.Count < count)
        {
            // Asks for two seeds more than are still missing, since some games get rejected. For
            // 10 games the first batch is seeds 1 to 12; if 9 qualify, the next is 13 to 15.
            var batch = Enumerable.Range(seed + 1, Math.Max(count - found.Count, 1) + 2).ToList();
            seed += batch.Count;
            Parallel.ForEach(batch, new ParallelOptions { MaxDegreeOfParallelism = parallel }, s =>
            {
                var g = ContentTools.SelfPlay.Play(size, 1, s);
                var moves = g.Moves.Select(m => Point(m.Point, size)).ToList();
                // Rejects games that did not end with two passes or have no numeric margin; the
                // outer loop makes up for them with new seeds.
                if (moves.Count < 2 || moves[^1] != "" || moves[^2] != "" || !Regex.IsMatch(g.Result ?? "", @"^[BW]\+\d")) return;
                found.Add((s, new Case($"selfplay {size}x{size} seed {s}", size, g.Komi, moves, g.Result)));
            });
        }
        // Threads finish in any order, so sorting by seed before cutting to the count keeps the
        // lowest qualifying seeds, whatever the timing.
        return found.OrderBy(f => f.Seed).Take(count).Select(f => f.Case).ToList();
    }

    /// <summary>GNU Go's own final_score of the same position at level 10 on a bare process.</summary>
    static string RawFinalScore(string gnugo, Case c)
    {
        var psi = new ProcessStartInfo(gnugo, "--mode gtp --level 10") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var input = new System.Text.StringBuilder();
        // Komi is written with the invariant culture, because GTP expects a decimal point and a
        // local comma would be misread.
        input.Append($"boardsize {c.Size}\nclear_board\nkomi {c.Komi.ToString(CultureInfo.InvariantCulture)}\n");
        for (var i = 0; i < c.Moves.Count; i++)
            input.Append($"play {(i % 2 == 0 ? "black" : "white")} {(c.Moves[i] == "" ? "pass" : c.Moves[i])}\n");
        input.Append("final_score\nquit\n");
        p.StandardInput.Write(input.ToString());
        p.StandardInput.Close();
        // Keeps the first line of each reply, successful or failed. The last belongs to quit, so
        // the one before it answers final_score: "= B+3.5" followed by "= " gives "B+3.5". A
        // failed or missing reply leaves text starting with "?", which ReadResult rejects.
        var answers = p.StandardOutput.ReadToEnd().Split('\n').Where(l => l.StartsWith("= ", StringComparison.Ordinal) || l.StartsWith("?", StringComparison.Ordinal)).ToList();
        p.WaitForExit();
        return answers.Count >= 2 ? answers[^2].TrimStart('=', ' ').Trim() : "?";
    }
}
