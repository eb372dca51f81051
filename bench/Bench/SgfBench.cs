using System.Diagnostics;
using System.Text;
using Game;
using Go;

namespace Bench
{
    /// <summary>
    /// Reading speed of <see cref="SgfParser"/> over generated game records (prepared as the loaders prepare
    /// them) and over the shared real-world files, beside a bare scan of the same text for the node and value
    /// marks, which no reader can beat.
    /// </summary>
    public static class SgfBench
    {
        public static int Run(string[] args)
        {
            int records = RulesBench.Option(args, "--records", 2000);
            int seed = RulesBench.Option(args, "--seed", 7);
            double seconds = RulesBench.Option(args, "--millis", 2000) / 1000.0;

            var generated = Generate(records, seed);
            Console.WriteLine($"sgf: {records} generated records (seed {seed}), 19x19, ~250 moves with comments and variations");
            var sets = new List<(string name, string[] texts)> { ("generated", generated) };

            var dir = DataDir();
            if (dir == null) Console.WriteLine("shared data: not found (../shared/data beside the repository, or SGF_DATA_DIR); skipped");
            else
            {
                foreach (var (folder, prepare) in new (string, Func<string, string>)[]
                         {
                             ("pro-games", SgfLoading.NormaliseLegend),
                             ("problems", SgfLoading.NormaliseProblem),
                             ("sgf-edge", s => s),
                         })
                {
                    var path = Path.Combine(dir, folder);
                    if (!Directory.Exists(path)) continue;
                    var texts = Directory.GetFiles(path, "*.sgf").OrderBy(p => p, StringComparer.Ordinal)
                        .Select(p => prepare(SgfCharset.Decode(File.ReadAllBytes(p)))).ToArray();
                    sets.Add(("shared/" + folder, texts));
                }
                Console.WriteLine($"shared data: {dir} (problems and pro games prepared as their loaders do)");
            }

            Console.WriteLine();
            Console.WriteLine($"{"corpus",-20}{"files",7}{"MB",9}{"read",7}{"refused",9}{"nodes",10}{"MB/s",10}{"Mnodes/s",10}{"scan MB/s",11}");
            double genMBs = 0;
            foreach (var (name, texts) in sets)
            {
                long bytes = texts.Sum(t => (long)Encoding.UTF8.GetByteCount(t));
                var (read, refused, nodes) = ParseAll(texts); // warm-up and counts
                double parseSeconds = Time(() => ParseAll(texts), seconds, out int parseRounds);
                double scanSeconds = Time(() => ScanAll(texts), seconds / 4, out int scanRounds);
                double mb = bytes / 1e6;
                double mbs = mb * parseRounds / parseSeconds;
                if (name == "generated") genMBs = mbs;
                Console.WriteLine($"{name,-20}{texts.Length,7}{mb,9:0.00}{read,7}{refused,9}{nodes,10}{mbs,10:0}{nodes * parseRounds / parseSeconds / 1e6,10:0.00}{mb * scanRounds / scanSeconds,11:0}");
            }
            Console.WriteLine();
            Console.WriteLine($"target: reading at 100 MB/s or more: {genMBs:0} MB/s on the generated corpus ({(genMBs >= 100 ? "met" : "NOT met")})");
            Console.WriteLine("(scan MB/s: one pass that only counts ';' and '[' in the same texts; refused files stop at their fault)");
            return 0;
        }

        private static (int read, int refused, long nodes) ParseAll(string[] texts)
        {
            int read = 0, refused = 0;
            long nodes = 0;
            var stack = new Stack<SgfTree>();
            foreach (var t in texts)
            {
                SgfTree root;
                try
                {
                    root = SgfParser.ParseTree(t);
                }
                catch (SgfParseException)
                {
                    refused++;
                    continue;
                }
                read++;
                stack.Push(root);
                while (stack.Count > 0)
                {
                    var n = stack.Pop();
                    nodes++;
                    for (int i = 0; i < n.ChildCount; i++) stack.Push(n.ChildAt(i));
                }
            }
            return (read, refused, nodes);
        }

        private static long ScanAll(string[] texts)
        {
            long marks = 0;
            foreach (var t in texts)
            {
                var span = t.AsSpan();
                int i;
                while ((i = span.IndexOfAny(';', '[')) >= 0)
                {
                    marks++;
                    span = span[(i + 1)..];
                }
            }
            return marks;
        }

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

        private static string[] Generate(int count, int seed)
        {
            var rng = new Random(seed);
            string[] words = { "a", "good", "move", "Black", "White", "attacks", "the", "corner", "is", "weak", "thickness", "ko", "threat", "here", "sente", "gote", "better", "was" };
            string Comment(int n)
            {
                var sb = new StringBuilder();
                for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : " ").Append(words[rng.Next(words.Length)]);
                return sb.Append('.').ToString();
            }
            string Point() => new string(new[] { (char)('a' + rng.Next(19)), (char)('a' + rng.Next(19)) });

            var texts = new string[count];
            for (int g = 0; g < count; g++)
            {
                var sb = new StringBuilder(4096);
                sb.Append("(;GM[1]FF[4]CA[UTF-8]AP[GoGame:1]SZ[19]KM[6.5]RU[Japanese]")
                  .Append("PB[Player ").Append(rng.Next(1000)).Append("]BR[").Append(rng.Next(1, 10)).Append("d]")
                  .Append("PW[Player ").Append(rng.Next(1000)).Append("]WR[").Append(rng.Next(1, 10)).Append("d]")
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
                    if (rng.NextDouble() < 0.04 && open < 3 && m < moves - 1)
                    {
                        // a short variation beside the next move, then the main line goes on in its own variation
                        sb.Append("(;").Append(m % 2 == 0 ? "W[" : "B[").Append(Point()).Append("]C[").Append(Comment(5)).Append(']');
                        for (int k = rng.Next(2, 8); k > 0; k--) sb.Append(';').Append(k % 2 == 0 ? "B[" : "W[").Append(Point()).Append(']');
                        sb.Append(")(");
                        open++;
                    }
                }
                sb.Append(')', open + 1);
                texts[g] = sb.ToString();
            }
            return texts;
        }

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
