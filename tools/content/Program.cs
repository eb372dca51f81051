/*
 * Runs one content job per start: the first argument picks a case of the switch, and the arguments
 * after it are sorted beforehand into named options in opts and loose words in rest. The local
 * functions Int and Str read opts and supply each job's defaults. The work itself is done by
 * SelfPlay, Collection, Composer, Generator, Thumbnails and OwlChecker; the cases here pass the
 * options on and, for the self-play jobs, loop over the seeds and write the files. The value a
 * case returns becomes the process's exit code.
 */
using System.Globalization;
using ContentTools;

// Content tools: engine self-play for the demonstration collection and the title records, and the
// life-and-death checker for the seed problems.
static int Usage()
{
    Console.Error.WriteLine("""
        usage:
          ContentTools selfplay --size N --count K --out DIR [--level L] [--seed S]
              GNU Go against itself; writes K collection records (demo_<size>_<seed>.sgf)
          ContentTools collection --out DIR [--count K] [--level L] [--seed S] [--comment-every N] [--date yyyy-MM-dd]
              the server's engine collection: self-play games, every Nth (2) with commentary read by GNU Go
              at its turning points (engine_<size>_l<level>_<seed>.sgf)
          ContentTools intro --out DIR [--count 5] [--level L] [--seed S]
              19-line self-play games as the title screen's records LegendIntro_1.sgf ...
          ContentTools compose --in FILE --out DIR
              builds problem files from the diagrams of FILE, their answer trees read by GNU Go
          ContentTools generate --out DIR [--in problems.txt] [--seed S] [--sets 5] [--per-set 10]
                  [--selfplay-games G] [--workers W] [--limit N]
              makes problems from the shape families and self-play, proves each with owl reading,
              grades them into easy/normal/hard and writes DIR/<level>/NNN.sgf
          ContentTools thumbs --problems DIR --out DIR
              draws each seed problem's list picture (<level>_NNNN.png, as a fresh server names them)
          ContentTools check DIR
              checks every problem below DIR with GNU Go's owl reading; exit 1 on any failure
        """);
    // Code 2 sets a wrong command line apart from the 1 that check gives for failed problems.
    return 2;
}

if (args.Length == 0) return Usage();
var opts = new Dictionary<string, string>();
var rest = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    // An option takes the next argument whatever it looks like, so "--seed -5" stores seed = -5,
    // and ++i steps over the value. An option repeated later replaces the earlier value; a last
    // "--name" with nothing after it lands in rest.
    if (args[i].StartsWith("--") && i + 1 < args.Length) opts[args[i][2..]] = args[++i];
    else rest.Add(args[i]);
}
// The default covers only an absent option; text that is not a whole number throws and ends the
// run.
int Int(string k, int d) => opts.TryGetValue(k, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : d;
string Str(string k, string d) => opts.TryGetValue(k, out var v) ? v : d;

switch (args[0])
{
    case "selfplay":
    {
        int size = Int("size", 19), count = Int("count", 1), level = Int("level", 1), seed = Int("seed", 1);
        var outDir = Str("out", ".");
        Directory.CreateDirectory(outDir);
        for (int k = 0; k < count; k++)
        {
            // Game k plays with seed + k, which also names its file: --seed 7 --count 3 gives
            // seeds 7, 8 and 9, and a rerun overwrites them.
            var g = SelfPlay.Play(size, level, seed + k);
            var path = Path.Combine(outDir, $"demo_{size}_{seed + k}.sgf");
            File.WriteAllText(path, SelfPlay.ToCollectionSgf(g, DateTime.UtcNow.Date));
            Console.WriteLine($"{path}: {g.Moves.Count} moves, {g.Result}");
        }
        return 0;
    }
    case "collection":
    {
        int size = Int("size", 19), count = Int("count", 1), level = Int("level", 1), seed = Int("seed", 1);
        // At least 1, since it is the divisor in the remainder below.
        int every = Math.Max(1, Int("comment-every", 2));
        var date = DateTime.ParseExact(Str("date", DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var outDir = Str("out", ".");
        Directory.CreateDirectory(outDir);
        for (int k = 0; k < count; k++)
        {
            var g = SelfPlay.Play(size, level, seed + k);
            // The choice hangs on the seed, not on k, so a game keeps its commentary whichever run
            // makes it. With every = 2 and seed 1, k = 1 and k = 3 (seeds 2 and 4) are read.
            var points = (seed + k) % every == 0 ? Collection.Read(g, 3, Console.WriteLine) : new List<Collection.TurningPoint>();
            var path = Path.Combine(outDir, $"engine_{size}_l{level}_{seed + k}.sgf");
            // Each further game is dated one day earlier, so the first carries the newest date.
            File.WriteAllText(path, Collection.ToSgf(g, date.AddDays(-k), points));
            Console.WriteLine($"{path}: {g.Moves.Count} moves, {g.Result}, {points.Count} turning points");
        }
        return 0;
    }
    case "intro":
    {
        int count = Int("count", 5), level = Int("level", 1), seed = Int("seed", 101);
        var outDir = Str("out", ".");
        Directory.CreateDirectory(outDir);
        for (int k = 0; k < count; k++)
        {
            var g = SelfPlay.Play(19, level, seed + k);
            // Numbered from 1 by position, not by seed: seed 101 goes to LegendIntro_1.sgf.
            var path = Path.Combine(outDir, $"LegendIntro_{k + 1}.sgf");
            File.WriteAllText(path, SelfPlay.ToIntroSgf(g));
            Console.WriteLine($"{path}: {g.Moves.Count} moves, {g.Result}");
        }
        return 0;
    }
    case "compose":
        return Composer.Run(Str("in", "problems.txt"), Str("out", "."), Console.Out);
    case "generate":
        return Generator.Run(new Generator.Options(Str("in", "tools/content/problems.txt"), Str("out", "."), Int("seed", 1),
            Int("sets", 5), Int("per-set", 10), Int("selfplay-games", 0), Int("workers", Math.Max(1, Environment.ProcessorCount - 2)),
            Int("limit", 0)), Console.Out);
    case "thumbs":
        // The default paths are relative, so they hold only when started from the folder that
        // contains src.
        return Thumbnails.Run(Str("problems", "src/Server/Content/Seed/problems"), Str("out", "src/Game/Resources/Images/Vital"), Console.Out);
    case "check":
    {
        if (rest.Count == 0) return Usage();
        var results = OwlChecker.CheckFolder(rest[0]);
        foreach (var r in results) Console.WriteLine(r);
        int bad = results.Count(r => !r.Ok);
        Console.WriteLine($"{results.Count} problems, {bad} failed");
        // Zero results also count as success, as bad is then 0.
        return bad == 0 ? 0 : 1;
    }
    default:
        return Usage();
}
