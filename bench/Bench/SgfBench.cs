/*
 * Measures how fast SGF text is read, first over shared sample files and then over generated
 * collections of growing size. SharedCorpus loads and decodes the files up front, and Row times a
 * delegate that reads a whole set and returns a Work count. Generated builds its texts with
 * Collection and times them through Measure. Both paths lean on Time, which repeats a reading
 * until enough seconds have passed, and both end with a node reference fed from a temporary
 * folder, left out when it cannot run. Without a data folder only the generated half runs.
 */
using System.Diagnostics;
using System.Text;
using Go;

namespace Bench
{
    /// <summary>
    /// Reading speed of the one SGF stack: the game's loaders (their preparation, then the strict reader) and the
    /// importer (the lenient reader, from text and from the file's bytes) over the shared real-world files, beside
    /// @sabaki/sgf on the same texts; then a generated collection of 5, 25 and 50 MB for linearity and the bytes
    /// allocated per input byte. Only the bytes of texts that parsed count in a figure.
    /// </summary>
    public static class SgfBench
    {
        /// <summary>
        /// One folder's files. Paths, Bytes and Texts run in parallel, so index i is the same file
        /// in all three; Prepare is applied to a text just before the strict parse.
        /// </summary>
        private sealed record Corpus(string Name, string[] Paths, byte[][] Bytes, string[] Texts, Func<string, string> Prepare);

        public static int Run(string[] args)
        {
            double seconds = RulesBench.Option(args, "--millis", 2000) / 1000.0;
            int maxMb = RulesBench.Option(args, "--max-mb", 50);
            int seed = RulesBench.Option(args, "--seed", 7);

            var dir = DataDir();
            if (dir == null) Console.WriteLine("shared data: not found (../shared/data beside the repository, or SGF_DATA_DIR); skipped");
            else SharedCorpus(dir, seconds);

            Console.WriteLine();
            Generated(maxMb, seed, seconds);
            return 0;
        }

        // ---- the shared files ----

        private static void SharedCorpus(string dir, double seconds)
        {
            var corpora = new List<Corpus>();
            // Each folder is paired with its own preparation, and sgf-edge texts go in unchanged.
            // An absent folder is skipped, so the totals depend on the data at hand.
            foreach (var (folder, prepare) in new (string, Func<string, string>)[]
                     {
                         ("pro-games", SgfLoading.NormaliseLegend),
                         ("problems", SgfLoading.NormaliseProblem),
                         ("sgf-edge", s => s),
                     })
            {
                var path = Path.Combine(dir, folder);
                if (!Directory.Exists(path)) continue;
                var paths = Directory.GetFiles(path, "*.sgf").OrderBy(p => p, StringComparer.Ordinal).ToArray();
                var bytes = paths.Select(File.ReadAllBytes).ToArray();
                // Decoding here keeps the charset work out of the text rows; FromBytes repeats it
                // inside the timing.
                corpora.Add(new Corpus(folder, paths, bytes, bytes.Select(b => SgfCharset.Decode(b)).ToArray(), prepare));
            }
            int files = corpora.Sum(c => c.Texts.Length);
            Console.WriteLine($"sgf: {files} shared files in {dir} (pro-games prepared as the professional game loader does, problems as the problem loader does)");
            Console.WriteLine();
            Console.WriteLine($"{"reader",-44}{"files",7}{"parsed",8}{"MB",8}{"MB/s",9}{"B alloc/B",11}");

            var all = corpora.SelectMany(c => c.Texts.Select(t => (text: t, prepare: c.Prepare))).ToArray();
            var allBytes = corpora.SelectMany(c => c.Bytes).ToArray();

            foreach (var c in corpora)
                Row($"game loader, strict: {c.Name}", c.Texts.Length, () => Strict(c.Texts.Select(t => (t, c.Prepare)).ToArray()), seconds);
            var strictAll = Row("game loaders, strict: all files", all.Length, () => Strict(all), seconds);
            var lenient = Row("importer, lenient, from text: all files", all.Length, () => Lenient(all.Select(a => a.text).ToArray()), seconds);
            var fromBytes = Row("importer, lenient, from bytes: all files", all.Length, () => FromBytes(allBytes), seconds);

            // The reference reads the same decoded texts, written out as UTF-8.
            var tmp = Directory.CreateTempSubdirectory("go-sgf-bench-").FullName;
            try
            {
                var list = new StringBuilder();
                for (int i = 0; i < all.Length; i++)
                {
                    var p = Path.Combine(tmp, i + ".sgf");
                    File.WriteAllText(p, all[i].text, new UTF8Encoding(false));
                    list.Append(p).Append('\n');
                }
                File.WriteAllText(Path.Combine(tmp, "list.txt"), list.ToString());
                // The invariant culture keeps a decimal point in the argument, so half a second is
                // 0.5 and not 0,5.
                var js = JsReference.Run("sgf.js", Path.Combine(tmp, "list.txt"), seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (js is { } j)
                {
                    double mbs = j.GetProperty("mbps").GetDouble();
                    Console.WriteLine($"{"@sabaki/sgf parse, from text: all files",-44}{j.GetProperty("files").GetInt32(),7}{j.GetProperty("parsed").GetInt32(),8}" +
                                      $"{j.GetProperty("bytes").GetInt64() / 1e6,8:0.00}{mbs,9:0}{"",11}");
                    Console.WriteLine();
                    Console.WriteLine($"against @sabaki/sgf in the same run: game loaders {strictAll / mbs:0.0}x, importer {lenient / mbs:0.0}x, importer from bytes {fromBytes / mbs:0.0}x");
                }
            }
            finally
            {
                Directory.Delete(tmp, true);
            }
            // The slower of the two figures decides: 180 and 140 MB/s count as not met.
            Console.WriteLine($"target: 150 MB/s or more on these files with any preparation: game loaders {strictAll:0}, importer {lenient:0} MB/s " +
                              $"({(Math.Min(strictAll, lenient) >= 150 ? "met" : "NOT met")})");
            Console.WriteLine("(MB: UTF-8 bytes of the texts that parsed; the strict figures include the loaders' preparation, the from-bytes figure the charset decoding)");
        }

        private readonly record struct Work(int Parsed, long Bytes);

        /// <summary>
        /// Returns MB/s. One pass gives the counts, a short run warms up, one more pass measures
        /// allocation, and only then does the timed run start. With 2 MB parsed per pass and 150
        /// passes in 2.0 seconds the result is 2 * 150 / 2.0 = 150 MB/s. Time spent on texts that
        /// fail is included although their bytes are not.
        /// </summary>
        private static double Row(string name, int files, Func<Work> work, double seconds)
        {
            var w = work(); // counts
            Time(() => work(), Math.Min(0.5, seconds), out _); // until the compiler has settled
            // Counts the allocations of this thread only, so work moved to other threads would not
            // show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            var elapsed = Time(() => work(), seconds, out int rounds);
            double mbs = w.Bytes / 1e6 * rounds / elapsed;
            Console.WriteLine($"{name,-44}{files,7}{w.Parsed,8}{w.Bytes / 1e6,8:0.00}{mbs,9:0}{(double)alloc / Math.Max(1, w.Bytes),11:0.0}");
            return mbs;
        }

        /// <summary>
        /// An SgfParseException means the text did not parse, and it is skipped; any other
        /// exception ends the benchmark. Bytes are counted from the text before preparation, so a
        /// preparation that changes its length does not change the count.
        /// </summary>
        private static Work Strict((string text, Func<string, string> prepare)[] texts)
        {
            int parsed = 0;
            long bytes = 0;
            foreach (var (text, prepare) in texts)
            {
                try
                {
                    SgfParser.ParseTree(prepare(text));
                }
                catch (SgfParseException)
                {
                    continue;
                }
                parsed++;
                bytes += Encoding.UTF8.GetByteCount(text);
            }
            return new Work(parsed, bytes);
        }

        /// <summary>
        /// Success is judged by the result here, not by an exception: no trees means the text did
        /// not parse.
        /// </summary>
        private static Work Lenient(string[] texts)
        {
            int parsed = 0;
            long bytes = 0;
            foreach (var text in texts)
            {
                if (SgfReader.Parse(text).Trees.Count == 0) continue;
                parsed++;
                bytes += Encoding.UTF8.GetByteCount(text);
            }
            return new Work(parsed, bytes);
        }

        /// <summary>
        /// Decodes on every pass, so the charset step is part of the time. The bytes are the raw
        /// file length, not the UTF-8 size that the text rows use; the two can differ for files in
        /// other encodings.
        /// </summary>
        private static Work FromBytes(byte[][] files)
        {
            int parsed = 0;
            long bytes = 0;
            foreach (var b in files)
            {
                if (SgfReader.Parse(SgfCharset.Decode(b)).Trees.Count == 0) continue;
                parsed++;
                bytes += b.Length;
            }
            return new Work(parsed, bytes);
        }

        // ---- a generated collection ----

        private static void Generated(int maxMb, int seed, double seconds)
        {
            // Whole-number division: 50 gives 5, 25 and 50, while 5 gives 0, 2 and 5, of which the
            // 0 is dropped. A value of 0 or less leaves no sizes, so nothing is measured and js5
            // stays null.
            var sizes = new[] { maxMb / 10, maxMb / 2, maxMb }.Where(s => s > 0).Distinct().ToArray();
            Console.WriteLine($"sgf: one generated collection file of {string.Join(", ", sizes)} MB (19x19 games of ~250 moves with comments and variations, seed {seed})");
            Console.WriteLine();
            Console.WriteLine($"{"reader",-34}{"MB",6}{"nodes",11}{"MB/s",9}{"ns/byte",9}{"B alloc/B",11}{"GCs gen2",10}");
            var js5 = (string)null;
            foreach (int mb in sizes)
            {
                var text = Collection(mb * 1_000_000L, seed);
                long bytes = Encoding.UTF8.GetByteCount(text);
                // Counting the nodes happens inside the timed delegate, so the walk over the tree
                // is part of each reading.
                Measure($"strict (the game's reader)", mb, bytes, () => Count(SgfParser.ParseTree(text)), seconds);
                Measure($"lenient (the importer)", mb, bytes, () => SgfReader.Parse(text).Trees.Sum(Count), seconds);
                if (mb == sizes[0]) js5 = text;
            }
            if (js5 != null)
            {
                var tmp = Directory.CreateTempSubdirectory("go-sgf-bench-").FullName;
                try
                {
                    var p = Path.Combine(tmp, "collection.sgf");
                    File.WriteAllText(p, js5, new UTF8Encoding(false));
                    File.WriteAllText(Path.Combine(tmp, "list.txt"), p + "\n");
                    var js = JsReference.Run("sgf.js", Path.Combine(tmp, "list.txt"), "1");
                    if (js is { } j)
                        Console.WriteLine($"{"@sabaki/sgf parse",-34}{sizes[0],6}{j.GetProperty("nodes").GetInt64(),11}{j.GetProperty("mbps").GetDouble(),9:0}");
                }
                finally
                {
                    Directory.Delete(tmp, true);
                }
            }
            Console.WriteLine("(linear when ns/byte stays flat as the file grows; B alloc/B: bytes allocated by one reading per byte of input, the text itself left out)");
        }

        /// <summary>
        /// Follows the same sequence as Row for a single text, with read returning the node count.
        /// Allocation and gen 2 collections are taken over exactly one reading, between the warm-up
        /// and the timed run.
        /// </summary>
        private static void Measure(string name, int mb, long bytes, Func<long> read, double seconds)
        {
            long nodes = read();
            Time(() => read(), Math.Min(0.5, seconds), out _); // warm-up
            int gen2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            read();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            gen2 = GC.CollectionCount(2) - gen2;
            var elapsed = Time(() => read(), seconds, out int rounds);
            // Seconds per pass, divided by the bytes and scaled to nanoseconds: 2 s for 10 rounds
            // of 50 MB is 0.2 s per pass, or 4 ns per byte.
            double perByte = elapsed / rounds / bytes * 1e9;
            Console.WriteLine($"{name,-34}{mb,6}{nodes,11}{bytes / 1e6 * rounds / elapsed,9:0}{perByte,9:0.00}{(double)alloc / bytes,11:0.0}{gen2,10}");
        }

        /// <summary>
        /// Counts the root and all its descendants with a stack of its own instead of recursion,
        /// because a game is a chain of nodes hundreds deep and the call stack then sets no limit.
        /// </summary>
        private static long Count(SgfTree root)
        {
            long n = 0;
            var stack = new Stack<SgfTree>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                n++;
                for (int i = 0; i < t.ChildCount; i++) stack.Push(t.ChildAt(i));
            }
            return n;
        }

        /// <summary>
        /// Runs work at least once, even for zero seconds, so rounds is at least 1 when callers
        /// divide by it. The last round may pass the limit, which is why the real elapsed time is
        /// returned.
        /// </summary>
        private static double Time(Action work, double atLeastSeconds, out int rounds)
        {
            rounds = 0;
            var sw = Stopwatch.StartNew();
            do
            {
                work();
                rounds++;
            } while (sw.Elapsed.TotalSeconds < atLeastSeconds);
            return sw.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// A collection as one game tree: a header root whose variations are whole games, as a big collection file
        /// is often written, so both readers take all of it.
        /// </summary>
        private static string Collection(long bytes, int seed)
        {
            // A fixed seed makes the text repeatable. Comment and Point draw from this same
            // generator, so adding, removing or reordering a call changes the random choices after
            // it.
            var rng = new Random(seed);
            string[] words = { "a", "good", "move", "Black", "White", "attacks", "the", "corner", "is", "weak", "thickness", "ko", "threat", "here", "sente", "gote", "better", "was" };
            string Comment(int n)
            {
                var sb = new StringBuilder();
                for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : " ").Append(words[rng.Next(words.Length)]);
                return sb.Append('.').ToString();
            }
            string Point() => new string(new[] { (char)('a' + rng.Next(19)), (char)('a' + rng.Next(19)) });

            // The extra 8192 leaves room for the last game to overrun, since the loop checks the
            // length only between games; the cap keeps the cast to int in range.
            var all = new StringBuilder((int)Math.Min(int.MaxValue / 2, bytes + 8192));
            // The root's bracket stays open until the very end, which makes every game below a
            // variation of this one header.
            all.Append("(;GM[1]FF[4]CA[UTF-8]AP[GoGame:1]SZ[19]GN[Collection]");
            while (all.Length < bytes)
            {
                var sb = all;
                sb.Append("(;PB[Player ").Append(rng.Next(1000)).Append("]BR[").Append(rng.Next(1, 10)).Append("d]")
                  .Append("PW[Player ").Append(rng.Next(1000)).Append("]WR[").Append(rng.Next(1, 10)).Append("d]KM[6.5]")
                  .Append("DT[20").Append(rng.Next(10, 25)).Append('-').Append(rng.Next(1, 13).ToString("00")).Append('-').Append(rng.Next(1, 29).ToString("00")).Append(']')
                  .Append("RE[").Append(rng.Next(2) == 0 ? "B" : "W").Append('+').Append(rng.Next(2) == 0 ? "R" : rng.Next(1, 30) + ".5").Append(']')
                  .Append("C[").Append(Comment(rng.Next(10, 40))).Append(']');
                int moves = rng.Next(180, 320);
                int open = 0;
                for (int m = 0; m < moves; m++)
                {
                    sb.Append(';').Append(m % 2 == 0 ? "B[" : "W[").Append(Point()).Append(']');
                    if (rng.NextDouble() < 0.05) sb.Append("C[").Append(Comment(rng.Next(3, 30))).Append(']');
                    if (rng.NextDouble() < 0.01) sb.Append("LB[").Append(Point()).Append(":A][").Append(Point()).Append(":B]");
                    // At most three branches per game, and none after the last move, so that the
                    // line reopened below has at least one node to hold.
                    if (rng.NextDouble() < 0.04 && open < 3 && m < moves - 1)
                    {
                        sb.Append("(;").Append(m % 2 == 0 ? "W[" : "B[").Append(Point()).Append("]C[").Append(Comment(5)).Append(']');
                        for (int k = rng.Next(2, 8); k > 0; k--) sb.Append(';').Append(k % 2 == 0 ? "B[" : "W[").Append(Point()).Append(']');
                        // Closes the side variation and opens a sibling in which the main line
                        // goes on. That bracket stays open, so each branch adds one to close: with
                        // two branches the game ends in three closing brackets, one for the game
                        // and one for each reopened line.
                        sb.Append(")(");
                        open++;
                    }
                }
                sb.Append(')', open + 1);
            }
            all.Append(')');
            return all.ToString();
        }

        /// <summary>
        /// SGF_DATA_DIR wins when set, and if it names no existing folder the result is null
        /// without a search. Otherwise the first Go.sln found, climbing from the current directory
        /// and then from the program's own, settles the answer: shared/data beside that folder, or
        /// null.
        /// </summary>
        private static string DataDir()
        {
            var env = Environment.GetEnvironmentVariable("SGF_DATA_DIR");
            if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? env : null;
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                {
                    if (!File.Exists(Path.Combine(dir.FullName, "Go.sln"))) continue;
                    var data = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "data"));
                    return Directory.Exists(data) ? data : null;
                }
            return null;
        }
    }
}
