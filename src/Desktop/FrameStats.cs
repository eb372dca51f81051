using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>
/// Per-frame figures for benchmarks (--stats FILE): the frame's work in wall time (the wait for the next
/// frame excluded), the process's CPU time over it (the software renderer's threads included) and the main
/// thread's own CPU time, by scene. Until the first tap it also notes when each object that takes taps first
/// shows, so a benchmark can tell when the title's start became available.
/// At exit it prints median and 99th percentile per scene, when each scene first showed, the taps and the
/// resident memory.
/// </summary>
public sealed class FrameStats : IDisposable
{
    readonly StreamWriter csv;
    readonly Process self = Process.GetCurrentProcess();
    readonly Stopwatch work = new();
    readonly Dictionary<string, (List<double> work, List<double> cpu, List<double> thread)> byScene = new();
    readonly List<string> milestones = new();
    readonly HashSet<string> tappablesSeen = new();
    readonly Driver driver;
    readonly DateTime started;
    TimeSpan cpuAtStart;
    double threadAtStart, frameBeganAt, frameEndedAt;
    bool tapped;

    /// <param name="path">The CSV file, one line per frame.</param>
    /// <param name="watchObjects">Note taps and the first showing of tappable objects (off for a window without the game).</param>
    public FrameStats(string path, bool watchObjects = true)
    {
        string dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        csv = new StreamWriter(path);
        csv.WriteLine("frame,scene,ms_since_launch,work_ms,cpu_ms,thread_cpu_ms");
        started = self.StartTime.ToUniversalTime();
        if (watchObjects) driver = new Driver(new ScriptedInput(), () => { });
    }

    /// <summary>Milliseconds since the process started (the launch, not the window's opening).</summary>
    public double SinceLaunch => (DateTime.UtcNow - started).TotalMilliseconds;

    public void BeginFrame()
    {
        frameBeganAt = SinceLaunch;
        self.Refresh();
        cpuAtStart = self.TotalProcessorTime;
        threadAtStart = ThreadCpuMs();
        work.Restart();
    }

    public void EndFrame(long frame, string scene)
    {
        work.Stop();
        double endedAt = frameEndedAt = SinceLaunch;
        double thread = ThreadCpuMs() - threadAtStart;
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds;
        scene ??= "";
        if (!byScene.TryGetValue(scene, out var lists))
        {
            byScene[scene] = lists = (new List<double>(), new List<double>(), new List<double>());
            milestones.Add(string.Create(CultureInfo.InvariantCulture, $"scene {scene} first drawn {endedAt:0} ms after launch"));
        }
        lists.work.Add(work.Elapsed.TotalMilliseconds);
        lists.cpu.Add(cpu);
        lists.thread.Add(thread);
        csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame},{scene},{endedAt:0.0},{work.Elapsed.TotalMilliseconds:0.000},{cpu:0.000},{thread:0.000}"));
        if (driver != null) Watch(frame, scene);
    }

    /// <summary>Outside the measured part of the frame; stops at the first tap so the later figures carry none of its cost.</summary>
    void Watch(long frame, string scene)
    {
        var inv = CultureInfo.InvariantCulture;
        if (Platform.Input.GetPointerDown())
        {
            var p = Platform.Input.pointerPosition;
            milestones.Add(string.Create(inv, $"tap at {frameBeganAt:0} ms after launch (frame {frame}, scene {scene}, {p.x:0},{p.y:0})"));
            tapped = true;
        }
        if (tapped || frame % 3 != 0) return;
        foreach (string path in driver.ShownTappables())
            if (tappablesSeen.Add(path))
                milestones.Add(string.Create(inv, $"tappable {path} from {frameEndedAt:0} ms after launch"));
    }

    static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var sorted = v.OrderBy(x => x).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec t);

    const int ClockThreadCpuTime = 3;
    static bool threadClock = OperatingSystem.IsLinux();

    /// <summary>CPU time of the calling thread in ms, or 0 where the clock is not there (the column then reads 0).</summary>
    static double ThreadCpuMs()
    {
        if (!threadClock) return 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.sec * 1000.0 + t.nsec / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        threadClock = false;
        return 0;
    }

    public void Dispose()
    {
        csv.Dispose();
        self.Refresh();
        var inv = CultureInfo.InvariantCulture;
        foreach (string m in milestones) Console.WriteLine("stats: " + m);
        foreach (var (scene, (w, c, t)) in byScene)
            Console.WriteLine(string.Create(inv,
                $"stats: scene {scene}: {w.Count} frames, work median {Percentile(w, 0.5):0.00} ms p99 {Percentile(w, 0.99):0.00} ms, cpu median {Percentile(c, 0.5):0.00} ms p99 {Percentile(c, 0.99):0.00} ms, main thread cpu median {Percentile(t, 0.5):0.00} ms p99 {Percentile(t, 0.99):0.00} ms"));
        Console.WriteLine(string.Create(inv, $"stats: resident memory {self.WorkingSet64 / (1024.0 * 1024):0} MB at {SinceLaunch:0} ms after launch, peak {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB"));
    }
}
