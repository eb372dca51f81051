using Platform;

namespace Desktop;

/// <summary>
/// Where the game's diagnostic log goes on the desktop: <c>game.log</c> in the app data folder (a new file each
/// run, at most <see cref="MaxBytes"/>), never standard output, which belongs to the command line's own answers
/// (screenshots, listings, statistics). Errors also go to standard error; with --verbose every line does.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "game.log";
    public const long MaxBytes = 4 << 20;

    readonly StreamWriter file;
    readonly bool verbose;
    long written;
    readonly object gate = new();

    GameLog(StreamWriter file, bool verbose)
    {
        this.file = file;
        this.verbose = verbose;
    }

    /// <summary>Routes <see cref="Debug"/> to the log of <paramref name="dataDir"/>.</summary>
    public static GameLog Install(string dataDir, bool verbose)
    {
        StreamWriter w = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            w = new StreamWriter(Path.Combine(dataDir, FileName), false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"no log file in {dataDir}: {e.Message}");
        }
        var log = new GameLog(w, verbose);
        Debug.Sink = log.Write;
        return log;
    }

    void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error || verbose) Console.Error.WriteLine(line);
        if (file == null) return;
        lock (gate)
        {
            if (written > MaxBytes) return;
            string text = (level == LogLevel.Info ? "" : level + ": ") + line;
            written += text.Length + 1;
            try
            {
                file.WriteLine(written > MaxBytes ? "(log full)" : text);
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
