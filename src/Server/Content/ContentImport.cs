using System.Text.RegularExpressions;

namespace Server.Content;

/// <summary>
/// Operator imports of SGF folders and the built-in seed content. Every file is read on its own: what can be
/// read is imported, what can be repaired is repaired, and one report line per game tree says which; a file
/// that fails never stops the run.
/// </summary>
public static class ContentImport
{
    /// <summary>Larger files are no game records; reading them whole would only cost memory.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Longest time one file may take to read and check; a file past it is reported and left out.</summary>
    public static readonly TimeSpan FileTimeLimit = TimeSpan.FromSeconds(10);

    /// <summary>The seed content folder beside the server's assembly.</summary>
    public static string SeedDirectory => Path.Combine(AppContext.BaseDirectory, "Content", "Seed");

    /// <summary>
    /// Imports every *.sgf below <paramref name="dir"/> as problems. <paramref name="difficulty"/> 1 to 3 puts all
    /// of them in that difficulty; 0 takes it from the file's path ("easy", "normal"/"intermediate"/"medium",
    /// "hard"), normal when the path names none.
    /// </summary>
    public static ImportSummary ImportProblems(string dir, IContentSink sink, TextWriter report, int difficulty = 0)
    {
        var summary = new ImportSummary();
        foreach (var file in SgfFiles(dir, report))
        {
            var name = Relative(dir, file);
            int d = difficulty is >= 1 and <= 3 ? difficulty : DifficultyFromPath(name);
            ImportFile(file, name, summary, report, FileTimeLimit, (root, notes, label, deadline) =>
            {
                var p = ProblemReader.Read(root, name, notes, out var skip);
                if (p == null) return (skip, null, null);
                if (sink.HasContent(p.Hash)) return (null, "already stored", null);
                int round = sink.ProblemCount(d) + 1;
                p = p with
                {
                    Difficulty = d,
                    Round = round,
                    FileName = $"{ProblemContent.LevelName(d)}_{round:D4}.sgf",
                };
                sink.AddProblem(p);
                return (null, null, $"{p.Level} #{p.Round}");
            });
        }
        report.WriteLine($"problems: {summary}");
        return summary;
    }

    /// <summary>Imports every *.sgf below <paramref name="dir"/> as collection games.</summary>
    public static ImportSummary ImportGames(string dir, IContentSink sink, TextWriter report) =>
        ImportGames(dir, sink, report, null, FileTimeLimit);

    /// <summary>As <see cref="ImportGames(string, IContentSink, TextWriter)"/> with its own time limit per file.</summary>
    public static ImportSummary ImportGames(string dir, IContentSink sink, TextWriter report, TimeSpan fileTimeLimit) =>
        ImportGames(dir, sink, report, null, fileTimeLimit);

    static ImportSummary ImportGames(string dir, IContentSink sink, TextWriter report, string kind, TimeSpan fileTimeLimit)
    {
        var summary = new ImportSummary();
        foreach (var file in SgfFiles(dir, report))
        {
            var name = Relative(dir, file);
            ImportFile(file, name, summary, report, fileTimeLimit, (root, notes, label, deadline) =>
            {
                var g = GameReader.Read(root, name, notes, out var skip, deadline);
                if (g == null) return (skip, null, null);
                if (sink.HasContent(g.Hash)) return (null, "already stored", null);
                if (kind != null) g = g with { Kind = kind };
                else if (IsEngineDemo(g)) g = g with { Kind = "gnugo-demo" };
                sink.AddGame(g);
                return (null, null, $"{g.MoveCount} moves, {Show(g.BlackPlayer)} vs {Show(g.WhitePlayer)}");
            });
        }
        report.WriteLine($"games: {summary}");
        return summary;
    }

    /// <summary>
    /// Imports the content shipped with the server: the team's problems (Seed/problems/easy|normal|hard) and
    /// the engine's demonstration games (Seed/games). Safe to run at every start: stored content is skipped.
    /// </summary>
    public static ImportSummary ImportSeed(IContentSink sink, TextWriter report) => ImportSeed(SeedDirectory, sink, report);

    public static ImportSummary ImportSeed(string seedDir, IContentSink sink, TextWriter report)
    {
        var total = new ImportSummary();
        if (!Directory.Exists(seedDir))
        {
            report.WriteLine($"no seed content at {seedDir}");
            return total;
        }
        var problems = Path.Combine(seedDir, "problems");
        for (int d = 1; d <= 3; d++)
        {
            var sub = Path.Combine(problems, ProblemContent.LevelName(d));
            if (Directory.Exists(sub)) Add(total, ImportProblems(sub, sink, report, d));
        }
        var games = Path.Combine(seedDir, "games");
        if (Directory.Exists(games)) Add(total, ImportGames(games, sink, report, "gnugo-demo", FileTimeLimit));
        return total;
    }

    public static bool IsEngineDemo(GameContent g) =>
        g.Event == "GNU Go demonstration" && g.BlackPlayer.StartsWith("GNU Go") && g.WhitePlayer.StartsWith("GNU Go");

    // A handler returns (skip reason, duplicate note) or (null, null, what was imported).
    delegate (string Skip, string Duplicate, string Imported) TreeHandler(SgfTree root, List<string> notes, string label, SgfDeadline deadline);

    static void ImportFile(string path, string name, ImportSummary summary, TextWriter report, TimeSpan timeLimit, TreeHandler handle)
    {
        summary.Files++;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                summary.FailedFiles++;
                report.WriteLine($"SKIP {name}: {length} bytes, more than the {MaxFileBytes} a record may have");
                return;
            }
            var bytes = File.ReadAllBytes(path);
            var deadline = SgfDeadline.After(timeLimit);
            var fileNotes = new List<string>();
            var text = SgfCharset.Decode(bytes, fileNotes);
            var parsed = SgfReader.Parse(text, deadline);
            fileNotes.AddRange(parsed.Notes);
            if (parsed.Trees.Count == 0)
            {
                summary.FailedFiles++;
                report.WriteLine($"SKIP {name}: not an SGF file ({Join(fileNotes)})");
                return;
            }
            for (int t = 0; t < parsed.Trees.Count; t++)
            {
                var label = parsed.Trees.Count > 1 ? $"{name} [tree {t + 1}/{parsed.Trees.Count}]" : name;
                var notes = new List<string>(fileNotes);
                deadline.Check();
                var (skip, dup, imported) = handle(parsed.Trees[t], notes, label, deadline);
                if (skip != null)
                {
                    summary.Skipped++;
                    report.WriteLine($"SKIP {label}: {skip}{Repairs(notes)}");
                }
                else if (dup != null)
                {
                    summary.Duplicates++;
                    report.WriteLine($"DUP  {label}: {dup}");
                }
                else
                {
                    summary.Imported++;
                    if (notes.Count > 0) summary.Repaired++;
                    report.WriteLine($"OK   {label}: {imported}{Repairs(notes)}");
                }
            }
        }
        catch (SgfTimeLimitException e)
        {
            summary.FailedFiles++;
            report.WriteLine($"FAIL {name}: {e.Message}; what it had not imported by then is left out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            summary.FailedFiles++;
            report.WriteLine($"FAIL {name}: {e.Message}");
        }
        catch (Exception e)
        {
            // One bad file must not end the run; the line names the fault so it can be fixed.
            summary.FailedFiles++;
            report.WriteLine($"FAIL {name}: internal error {e.GetType().Name}: {e.Message}");
        }
    }

    static string Repairs(List<string> notes) => notes.Count == 0 ? "" : "; repaired: " + Join(notes);

    static string Join(List<string> notes) => string.Join("; ", notes.Distinct());

    static string Show(string s) => s.Length == 0 ? "?" : s;

    static IEnumerable<string> SgfFiles(string dir, TextWriter report)
    {
        if (!Directory.Exists(dir))
        {
            report.WriteLine($"FAIL {dir}: no such folder");
            return Array.Empty<string>();
        }
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".sgf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => NaturalKey(Relative(dir, f)), StringComparer.Ordinal);
    }

    static string Relative(string dir, string file) => Path.GetRelativePath(dir, file).Replace('\\', '/');

    /// <summary>Numbers padded so that "x-2" sorts before "x-10".</summary>
    static string NaturalKey(string s) => Regex.Replace(s, @"\d+", m => m.Value.PadLeft(10, '0'));

    public static int DifficultyFromPath(string path)
    {
        var p = path.ToLowerInvariant();
        if (p.Contains("easy") || p.Contains("beginner")) return 1;
        if (p.Contains("hard") || p.Contains("advanced")) return 3;
        return 2;
    }

    static void Add(ImportSummary total, ImportSummary s)
    {
        total.Files += s.Files;
        total.Imported += s.Imported;
        total.Repaired += s.Repaired;
        total.Duplicates += s.Duplicates;
        total.Skipped += s.Skipped;
        total.FailedFiles += s.FailedFiles;
    }
}
