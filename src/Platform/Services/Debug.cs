namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The plain diagnostic log; can be switched off for a whole run.</summary>
public static class Debug
{
    /// <summary>When false, Log and LogWarning print nothing (errors still do).</summary>
    public static bool enabled { get; set; } = true;
    /// <summary>Where lines go; the default writes to standard output (errors to standard error).</summary>
    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    static void DefaultSink(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
    }

    public static void Log(object message) { if (enabled) Sink?.Invoke(LogLevel.Info, message?.ToString() ?? "Null"); }
    public static void LogWarning(object message) { if (enabled) Sink?.Invoke(LogLevel.Warning, message?.ToString() ?? "Null"); }
    public static void LogError(object message) => Sink?.Invoke(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Sink?.Invoke(LogLevel.Error, e?.ToString() ?? "Null");
}
