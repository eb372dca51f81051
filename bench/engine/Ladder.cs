/*
 * Plays the engine's levels against each other and reports how often the higher one wins. RunAsync
 * builds a job for each size, pair and game number, plays them in parallel through PlayAsync, and
 * prints a table from the collected results. PlayAsync opens with two seeded moves, then requests
 * and chooses moves until two passes in a row or the move limit, and has the final position
 * counted. Its move list and its replayed board must advance together, because the server sees
 * only the list while the choice and the count use the board.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Go;

namespace EngineBench;

/// <summary>
/// The level ladder: the engine's levels play each other through the server's move path, each side choosing its
/// move from the answer by the match screen's level rules, and the finished game is counted through the score path
/// with the device's count.
/// </summary>
public static class Ladder
{
    /// <summary>
    /// Strong and Weak are level numbers. Margin belongs to whichever side won, so it needs
    /// StrongWon to give it a sign. Finished is false when the move limit stopped the game.
    /// </summary>
    sealed record Result(int Size, int Strong, int Weak, bool StrongBlack, bool StrongWon, float Margin, int Moves,
        bool Finished, List<double> StrongMs, List<double> WeakMs);

    static readonly string[] Openings9 = { "E5", "C3", "G7", "C7", "G3", "D4", "F6", "E3", "E7" };
    static readonly string[] Openings19 = { "Q16", "D4", "Q4", "D16", "R16", "C4", "R4", "C16", "Q17", "D3" };

    /// <summary>
    /// Returns 1 if any game threw an exception. Such a game is listed as failed and left out of
    /// the table, so rates are over the completed games only.
    /// </summary>
    public static async Task<int> RunAsync(HttpClient http, int[] sizes, (int Strong, int Weak)[] pairs, int games, int parallel, string settings)
    {
        Console.WriteLine($"level ladder: {games} games per pair and size, colours alternating, komi 6.5, {parallel} games at once; server settings: {settings}");
        var work = new List<(int Size, int Strong, int Weak, int Seed)>();
        // The game number doubles as the seed and restarts at 0 for each pair, so on a given size
        // every pair meets the same openings and colours.
        foreach (var size in sizes)
            foreach (var (s, w) in pairs)
                for (var g = 0; g < games; g++) work.Add((size, s, w, g));
        var results = new ConcurrentBag<Result>();
        var failures = new ConcurrentBag<string>();
        var sync = new object();
        await Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (job, _) =>
        {
            try
            {
                var r = await PlayAsync(http, job.Size, job.Strong, job.Weak, job.Seed);
                results.Add(r);
                lock (sync)
                    Console.WriteLine($"  {job.Size}x{job.Size} L{job.Strong} vs L{job.Weak} game {job.Seed}: {(r.StrongWon ? "L" + job.Strong : "L" + job.Weak)} wins by {r.Margin:0.#} ({(r.StrongBlack ? "L" + job.Strong : "L" + job.Weak)} Black, {r.Moves} moves{(r.Finished ? "" : ", cut at the move limit")})");
            }
            catch (Exception e)
            {
                failures.Add($"{job.Size}x{job.Size} L{job.Strong}-L{job.Weak} #{job.Seed}: {e.Message}");
            }
        });

        Console.WriteLine();
        Console.WriteLine($"{"size",-6}{"pair",-10}{"games",6}{"upper wins",11}{"rate",7}{"95% interval",16}{"mean margin",13}{"upper ms/move",15}{"lower ms/move",15}{"cut",5}");
        foreach (var size in sizes)
            foreach (var (s, w) in pairs)
            {
                var rs = results.Where(r => r.Size == size && r.Strong == s && r.Weak == w).ToList();
                var wins = rs.Count(r => r.StrongWon);
                var (lo, hi) = DeviceSide.Wilson(wins, rs.Count);
                // A loss counts as negative: a win by 10 and a loss by 4 average to +3.
                var margin = rs.Count == 0 ? 0 : rs.Average(r => r.StrongWon ? r.Margin : -r.Margin);
                Console.WriteLine($"{size + "x" + size,-6}{"L" + s + "-L" + w,-10}{rs.Count,6}{wins,11}{Pct(wins, rs.Count),7}{$"{lo * 100:0}-{hi * 100:0} %",16}{margin,13:+0.0;-0.0}" +
                                  $"{DeviceSide.Median(rs.SelectMany(r => r.StrongMs)),15:0}{DeviceSide.Median(rs.SelectMany(r => r.WeakMs)),15:0}{rs.Count(r => !r.Finished),5}");
            }
        Console.WriteLine("upper wins: games the higher level won by the device's count of the finished game (a tie goes to White);");
        Console.WriteLine("mean margin from the higher level's side; ms/move: median round trip of its move requests (engine and HTTP,");
        Console.WriteLine("without the client's one-second hold); cut: games stopped at the move limit and counted from the estimate.");
        foreach (var f in failures) Console.WriteLine("FAILED " + f);
        return failures.IsEmpty ? 0 : 1;
    }

    static string Pct(int a, int n) => n == 0 ? "-" : (100.0 * a / n).ToString("0", CultureInfo.InvariantCulture) + " %";

    static async Task<Result> PlayAsync(HttpClient http, int size, int strong, int weak, int seed)
    {
        // The seed depends on game number and size, not on the levels: game 3 on 9 lines uses 3 *
        // 7919 + 9 = 23766. A repeated run therefore gets the same openings.
        var rnd = new Random(seed * 7919 + size);
        // Even game numbers give the stronger level Black, so an odd number of games gives it
        // Black once more than White.
        var strongBlack = seed % 2 == 0;
        var replay = new DeviceSide.Replay(size);
        var moves = new List<string>();
        var strongMs = new List<double>();
        var weakMs = new List<double>();
        // The limit counts the two openings and passes as well as stones. It ends games in which
        // the levels never both pass.
        var limit = size == 9 ? 160 : size == 13 ? 300 : 520;
        var openings = size == 9 ? Openings9 : Openings19;
        // One seeded opening move per side, so that the deterministic levels do not replay one game.
        for (var i = 0; i < 2; i++)
        {
            string m;
            // Draws again until the second opening differs from the first, as the point is already
            // occupied.
            do m = openings[rnd.Next(openings.Length)];
            while (moves.Contains(m));
            if (!replay.Play(m)) throw new InvalidOperationException("opening does not replay");
            moves.Add(m);
        }
        var passes = 0;
        while (moves.Count < limit && passes < 2)
        {
            var blackToMove = moves.Count % 2 == 0;
            // True when the colour to move is the stronger level's. With the stronger level as
            // White and Black to move, this is true == false, so the weaker level moves.
            var strongToMove = blackToMove == strongBlack;
            var level = strongToMove ? strong : weak;
            var (body, ms) = await DeviceSide.PostAsync(http, "move", DeviceSide.MoveForm(size, moves, 6.5, level));
            (strongToMove ? strongMs : weakMs).Add(ms);
            var afterPass = moves.Count > 0 && moves[^1] == "";
            var m = DeviceSide.Choose(body, replay, level, afterPass);
            // An illegal choice throws and fails the game; adding it to the list anyway would
            // separate the list from the board.
            if (!replay.Play(m)) throw new InvalidOperationException($"the chosen move {m} does not replay after {moves.Count} moves");
            moves.Add(m);
            // Any stone resets the counter, so only two passes in a row end the game.
            passes = m == "" ? passes + 1 : 0;
        }
        // Games cut at the limit are counted in the same way; only the Finished flag in the result
        // marks them.
        var (scoreBody, _) = await DeviceSide.PostAsync(http, "score", DeviceSide.ScoreForm(size, moves, 6.5));
        var count = DeviceSide.Count(replay, scoreBody, 6.5f);
        // The stronger level won when the winner's colour is its own: a White win with the
        // stronger level as White compares false with false and gives true.
        var strongWon = count.BlackWins == strongBlack;
        return new Result(size, strong, weak, strongBlack, strongWon, count.Margin, moves.Count, passes >= 2, strongMs, weakMs);
    }
}
