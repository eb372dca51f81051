/*
 * Gives tests a log recorder that undoes its global changes, and paths into the source checkout.
 * LogCapture swaps the process-wide log sink when built and puts sink and cultures back on
 * Dispose, so it belongs in a using block around the code under test. RepoPaths climbs the folders
 * until one holds Go.sln and builds its other path from there.
 */
using System.Globalization;
using Platform;

namespace Game.Tests.Text;

/// <summary>Collects the diagnostic log of a test and restores the process culture and log sink afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> previousSink;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;
    public readonly List<(LogLevel level, string line)> Lines = new();

    public LogCapture()
    {
        previousSink = Platform.Debug.Sink;
        // The lock keeps adds from several threads from corrupting the list. While the capture
        // lives, lines go to the list and not to the previous sink.
        Platform.Debug.Sink = (level, line) => { lock (Lines) Lines.Add((level, line)); };
    }

    public bool Has(LogLevel level, string text) => Lines.Any(l => l.level == level && l.line.Contains(text));

    public int Count(LogLevel level) => Lines.Count(l => l.level == level);

    public void Dispose()
    {
        Platform.Debug.Sink = previousSink;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
        // The thread defaults are cleared, not put back from a saved value: null makes new threads
        // take the system culture again.
        CultureInfo.DefaultThreadCurrentCulture = null;
        CultureInfo.DefaultThreadCurrentUICulture = null;
    }
}

public static class RepoPaths
{
    /// <summary>The checkout's root (the folder holding Go.sln), found from where this file was compiled,
    /// else from the test's output folder.</summary>
    public static string Root => findRoot(sourceFolder()) ?? findRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("Go.sln not found above " + AppContext.BaseDirectory);

    private static string sourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file);

    private static string findRoot(string start)
    {
        var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start);
        // Parent is null at the top of the drive, so a climb without a match returns null and Root
        // goes on to its next choice.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Go.sln")))
            dir = dir.Parent;
        return dir?.FullName;
    }

    public static string ScriptsTable => Path.Combine(Root, "src", "Game", "Resources", "Data", "scripts.json");
}
