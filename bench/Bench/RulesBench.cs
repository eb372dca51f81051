/*
 * Times move placement and the legality scan on Go boards, and checks that the incremental rules
 * agree with the reference rules. Generate first plays all games on Board and keeps them as arrays
 * of moves, so that Replay can run the same moves on either rules class with no random choice
 * inside the timing. SameLocks then plays the reference games on both classes side by side,
 * untimed, and its answer becomes the exit code. JsRules passes the same records to a node script
 * through a temporary file; when that gives null, its lines are left out of the report.
 */
using System.Diagnostics;
using Game;
using Go;

namespace Bench
{
    /// <summary>
    /// Replays seeded random legal 19x19 games the way a mode does (placement, then the opponent's legality scan)
    /// on the incremental <see cref="Board"/> and on the step-by-step <see cref="ReferenceRules"/>.
    /// </summary>
    public static class RulesBench
    {
        /// <summary>
        /// Returns 1 when the two rule sets disagree on a reference game and 0 otherwise; missing
        /// the speed target changes only the printed text.
        /// </summary>
        public static int Run(string[] args)
        {
            int games = Option(args, "--games", 1000);
            int moves = Option(args, "--moves", 250);
            int referenceGames = Option(args, "--reference-games", 12);
            int seed = Option(args, "--seed", 1);
            const int size = 19;

            var records = Generate(games, moves, size, seed);
            int totalMoves = records.Sum(r => r.Length);
            Console.WriteLine($"rules: {games} random legal {size}x{size} games of up to {moves} moves (seed {seed}), {totalMoves} moves;");
            Console.WriteLine("each move: PlaceStone, then CheckAllPlaceStones for the opponent (a pass clears the locks) and the");
            Console.WriteLine("read-back of every point's legality (empty and not locked), the work of analyzeMove on every empty point");

            // The result is thrown away: this run only lets the runtime compile the hot methods
            // before the measured pass.
            Replay(records.Take(Math.Min(20, games)).ToArray(), size, fast: true); // warm-up
            var fast = Replay(records, size, fast: true);
            // The reference replays just the first games, 12 by default, so the speed-ups compare
            // averages per move and per scan, not totals.
            var refSet = records.Take(Math.Min(referenceGames, games)).ToArray();
            Replay(refSet.Take(1).ToArray(), size, fast: false); // warm-up
            var reference = Replay(refSet, size, fast: false);
            bool same = SameLocks(refSet, size);
            var js = JsRules(records, size);

            Console.WriteLine();
            Console.WriteLine($"{"",-30}{"games",8}{"moves",10}{"us/move",12}{"us/scan",12}{"us/scan mid",14}{"us/place",12}");
            Print("Board (incremental)", games, fast);
            Print("ReferenceRules", refSet.Length, reference);
            if (js is { } j)
                Console.WriteLine($"{"@sabaki/go-board analyzeMove",-30}{games,8}{j.GetProperty("scans").GetInt32(),10}{"",12}{j.GetProperty("usPerScan").GetDouble(),12:0.00}{j.GetProperty("usPerScanMid").GetDouble(),14:0.00}{"",12}");
            Console.WriteLine();
            Console.WriteLine($"scan speed-up {reference.ScanMicros / fast.ScanMicros:0}x, move speed-up {reference.MoveMicros / fast.MoveMicros:0}x; " +
                              $"locks identical on the reference games: {(same ? "yes" : "NO")}");
            if (js is { } k)
                Console.WriteLine($"scan against @sabaki/go-board in the same run: {k.GetProperty("usPerScan").GetDouble() / fast.ScanMicros:0}x faster; " +
                                  $"legal points over all scans: {fast.Legal} here, {k.GetProperty("legal").GetInt64()} there (the game also locks the point of any single captured stone, not only a ko)");
            Console.WriteLine($"target: a 19x19 legality scan with read-back in 3-4 us: {fast.ScanMicros:0.00} us, mid-game {fast.MidScanMicros:0.00} us ({(fast.MidScanMicros <= 4 ? "met" : "NOT met")})");
            Console.WriteLine("(us/scan mid: positions after moves 100 to 200; us/place leaves the scan out)");
            return same ? 0 : 1;
        }

        private static void Print(string name, int games, Result r) =>
            Console.WriteLine($"{name,-30}{games,8}{r.Moves,10}{r.MoveMicros,12:0.00}{r.ScanMicros,12:0.00}{r.MidScanMicros,14:0.00}{r.PlaceMicros,12:0.00}");

        /// <summary>
        /// Times are averages in microseconds. MoveMicros comes from the whole replay, with board
        /// creation and loop overhead, so it is not simply PlaceMicros plus ScanMicros. Legal is a
        /// sum over all scans, printed beside the node script's own count.
        /// </summary>
        private readonly record struct Result(int Moves, double MoveMicros, double ScanMicros, double MidScanMicros, double PlaceMicros, long Legal);

        /// <summary>
        /// Writes the board size and the move arrays as one JSON object and gives its path to
        /// rules.js. The process id in the name keeps benchmarks running at the same time apart,
        /// and the file is removed even when the script fails.
        /// </summary>
        private static System.Text.Json.JsonElement? JsRules(int[][] records, int size)
        {
            var path = Path.Combine(Path.GetTempPath(), $"go-rules-bench-{Environment.ProcessId}.json");
            try
            {
                File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { size, games = records }));
                return JsReference.Run("rules.js", path);
            }
            finally
            {
                File.Delete(path);
            }
        }

        /// <summary>A move is a point index, or -1 for a pass (the mover had no unlocked empty point).</summary>
        private static int[][] Generate(int games, int moves, int size, int seed)
        {
            var rng = new Random(seed);
            var records = new int[games][];
            var free = new List<int>(size * size);
            for (int g = 0; g < games; g++)
            {
                var b = new Board(size);
                var rec = new int[moves];
                int color = (int)StoneData.Black;
                for (int m = 0; m < moves; m++)
                {
                    // Collects the points the player to move may take. The locks read here were
                    // set by the CheckAllPlaceStones call at the end of the previous turn, for
                    // this same colour; on the first turn the board is new.
                    free.Clear();
                    for (int i = 0; i < size * size; i++)
                    {
                        var d = b.GetBoardData(i / size, i % size);
                        if (d.Stone == 0 && !d.Lock) free.Add(i);
                    }
                    if (free.Count == 0)
                    {
                        rec[m] = -1;
                        b.UnlockAllStones();
                    }
                    else
                    {
                        // A point is row * size + column: 200 on a 19-line board is row 10, column
                        // 10, since 10 * 19 + 10 = 200.
                        int p = free[rng.Next(free.Count)];
                        rec[m] = p;
                        if (b.PlaceStone(p / size, p % size, color, -1) < 0) throw new InvalidOperationException("generated move refused");
                    }
                    // Turns alternate by a change of sign, which needs the two colours to be
                    // opposite numbers. The scan that follows must get the new colour, because it
                    // sets the locks that the next turn reads.
                    color = -color;
                    b.CheckAllPlaceStones(color);
                }
                records[g] = rec;
            }
            return records;
        }

        /// <summary>
        /// Plays the records on one of the two rules classes, chosen by fast, and splits each move
        /// at three timestamps: t0 to t1 is the placement or pass, t1 to t2 the scan with its
        /// read-back. A refused move throws, as the figures would otherwise describe other
        /// positions.
        /// </summary>
        private static Result Replay(int[][] records, int size, bool fast)
        {
            long scanTicks = 0, midTicks = 0, placeTicks = 0, legal = 0;
            int n = 0, mid = 0;
            long start = Stopwatch.GetTimestamp();
            foreach (var rec in records)
            {
                var board = fast ? new Board(size) : null;
                var refr = fast ? null : new ReferenceRules(size);
                int color = (int)StoneData.Black;
                for (int m = 0; m < rec.Length; m++)
                {
                    int p = rec[m];
                    long t0 = Stopwatch.GetTimestamp();
                    if (p < 0)
                    {
                        if (fast) board.UnlockAllStones();
                        else refr.UnlockAllStones();
                    }
                    else if ((fast ? board.PlaceStone(p / size, p % size, color, -1) : refr.PlaceStone(p / size, p % size, color, -1)) < 0)
                        throw new InvalidOperationException("replayed move refused");
                    color = -color;
                    long t1 = Stopwatch.GetTimestamp();
                    if (fast) board.CheckAllPlaceStones(color);
                    else refr.CheckAllPlaceStones(color);
                    for (int r = 0; r < size; r++)
                        for (int c = 0; c < size; c++)
                        {
                            var d = fast ? board.GetBoardData(r, c) : refr.GetBoardData(r, c);
                            if (d.Stone == (int)StoneData.Empty && !d.Lock) legal++;
                        }
                    long t2 = Stopwatch.GetTimestamp();
                    placeTicks += t1 - t0;
                    scanTicks += t2 - t1;
                    // Moves count from 0, so a full game of 250 gives 100 mid-game scans and one
                    // of 100 moves or fewer gives none.
                    if (m >= 100 && m < 200)
                    {
                        midTicks += t2 - t1;
                        mid++;
                    }
                    n++;
                }
            }
            long total = Stopwatch.GetTimestamp() - start;
            // Microseconds per timestamp tick: a frequency of 10,000,000 gives 0.1. With no
            // mid-game scans their average is set to 0 instead of dividing by zero.
            double us = 1e6 / Stopwatch.Frequency;
            return new Result(n, total * us / n, scanTicks * us / n, mid == 0 ? 0 : midTicks * us / mid, placeTicks * us / n, legal);
        }

        /// <summary>
        /// Compares the return values of each placement and scan, then the stone and lock of every
        /// point, after each move. The first difference ends it with false.
        /// </summary>
        private static bool SameLocks(int[][] records, int size)
        {
            foreach (var rec in records)
            {
                var board = new Board(size);
                var refr = new ReferenceRules(size);
                int color = (int)StoneData.Black;
                foreach (int p in rec)
                {
                    if (p < 0)
                    {
                        board.UnlockAllStones();
                        refr.UnlockAllStones();
                    }
                    else if (board.PlaceStone(p / size, p % size, color, -1) != refr.PlaceStone(p / size, p % size, color, -1)) return false;
                    color = -color;
                    if (board.CheckAllPlaceStones(color) != refr.CheckAllPlaceStones(color)) return false;
                    for (int r = 0; r < size; r++)
                        for (int c = 0; c < size; c++)
                            if (board.GetBoardData(r, c).Lock != refr.GetBoardData(r, c).Lock ||
                                board.GetBoardData(r, c).Stone != refr.GetBoardData(r, c).Stone) return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Takes the argument after the first match of name, and falls back without an error when
        /// the name is absent, comes last, or is followed by something that is not a whole number.
        /// </summary>
        internal static int Option(string[] args, string name, int fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
        }
    }
}
