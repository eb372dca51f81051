using System.Diagnostics;

namespace Platform;

/// <summary>A source of monotonic seconds and of the calendar. The headless host uses <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Seconds { get; }
    /// <summary>The calendar "now", in UTC.</summary>
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told: <see cref="Advance"/> moves both the seconds and the calendar.</summary>
public sealed class ManualClock : IClock
{
    double _seconds;
    DateTime _utc;
    public ManualClock(DateTime? utcStart = null) => _utc = utcStart ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public double Seconds => _seconds;
    public DateTime UtcNow { get => _utc; set => _utc = DateTime.SpecifyKind(value, DateTimeKind.Utc); }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        _seconds += seconds;
        _utc = _utc.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
    /// <summary>Moves only the calendar (e.g. to the next day), not the frame time.</summary>
    public void AdvanceCalendar(TimeSpan span) => _utc += span;
}

/// <summary>The wall clock for "now" (daily resets, refill timers); follows the running loop's clock.</summary>
public static class Clock
{
    static readonly SystemClock s_system = new();
    /// <summary>The clock in use; the game loop sets it to its own clock.</summary>
    public static IClock Source { get; set; } = s_system;
    public static DateTime UtcNow => (Source ?? s_system).UtcNow;
    /// <summary>Local time of <see cref="UtcNow"/>, in <see cref="LocalZone"/>.</summary>
    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone ?? TimeZoneInfo.Local);
    /// <summary>The zone "local" refers to; settable so tests do not depend on the machine.</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;
}

/// <summary>Frame time, set by the game loop each frame.</summary>
public static class Time
{
    internal static double s_time, s_unscaledTime, s_delta, s_unscaledDelta, s_fixedTime, s_startSeconds;
    internal static bool s_inFixed;
    internal static IClock s_clock = new SystemClock();

    /// <summary>Scaled seconds of the last frame (in FixedUpdate: <see cref="fixedDeltaTime"/>).</summary>
    public static float deltaTime => s_inFixed ? fixedDeltaTime * timeScale : (float)s_delta;
    public static float unscaledDeltaTime => s_inFixed ? fixedDeltaTime : (float)s_unscaledDelta;
    /// <summary>Scaled seconds since the start.</summary>
    public static float time => (float)s_time;
    public static double timeAsDouble => s_time;
    public static float unscaledTime => (float)s_unscaledTime;
    public static float fixedTime => (float)s_fixedTime;
    public static float timeScale { get; set; } = 1f;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the scaled time counts, so a stall does not jump the game.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; internal set; }
    /// <summary>Real seconds since the loop started, read live from the clock.</summary>
    public static float realtimeSinceStartup => (float)realtimeAsDouble;
    public static double realtimeAsDouble => s_clock.Seconds - s_startSeconds;

    internal static void Reset(IClock clock)
    {
        s_clock = clock ?? new SystemClock();
        s_startSeconds = s_clock.Seconds;
        s_time = s_unscaledTime = s_delta = s_unscaledDelta = s_fixedTime = 0;
        s_inFixed = false;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
    }
}
