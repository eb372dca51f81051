using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>
/// Per-frame figures for benchmarks (--stats FILE): the frame's work in wall time (the wait for the next
/// frame excluded), the process's CPU time over it (the software renderer's threads included) and the main
/// thread's own CPU time, by scene. It notes each tap, and when each object named in GOGAME_STATS_WATCH
/// (full paths from a root, separated by ';') first takes taps, so a benchmark can tell when the start became available.
/// At exit it prints median and 99th percentile per scene, the milestones and the resident memory.
/// </summary>
public sealed class FrameStats : IDisposable
{
    readonly StreamWriter csv;
    readonly Process self = Process.GetCurrentProcess();
    readonly Stopwatch work = new();
    readonly Dictionary<string, (List<double> work, List<double> cpu, List<double> thread)> byScene = new();
    readonly List<string> milestones = new();
    readonly List<string> watched = new();
    readonly bool watchInput;
    readonly DateTime started;
    TimeSpan cpuAtStart;
    double threadAtStart, frameBeganAt, frameEndedAt;

    /// <param name="path">The CSV file, one line per frame.</param>
    /// <param name="watchObjects">Note taps and the watched objects (off for a window without the game).</param>
    public FrameStats(string path, bool watchObjects = true)
    {
        string dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        csv = new StreamWriter(path);
        csv.WriteLine("frame,scene,ms_since_launch,work_ms,cpu_ms,thread_cpu_ms");
        started = self.StartTime.ToUniversalTime();
        watchInput = watchObjects;
        if (watchObjects)
            watched.AddRange((Environment.GetEnvironmentVariable("GOGAME_STATS_WATCH") ?? "")
                .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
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
        if (watchInput) Watch(frame, scene);
    }

    /// <summary>Outside the measured part of the frame. A watched path is looked up exactly (no search of the whole
    /// tree, which on a board of many intersections would cost more than the frame) and dropped once it took taps.</summary>
    void Watch(long frame, string scene)
    {
        var inv = CultureInfo.InvariantCulture;
        if (Platform.Input.GetPointerDown())
        {
            var p = Platform.Input.pointerPosition;
            milestones.Add(string.Create(inv, $"tap at {frameBeganAt:0} ms after launch (frame {frame}, scene {scene}, {p.x:0},{p.y:0})"));
        }
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            if (!TakesTaps(watched[i])) continue;
            milestones.Add(string.Create(inv, $"takes taps {watched[i]} from {frameEndedAt:0} ms after launch"));
            watched.RemoveAt(i);
        }
    }

    /// <summary>Shown, interactable, and the top of a raycast at its visible centre, as a tap by the script would need.</summary>
    static bool TakesTaps(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in World.Roots())
        {
            if (root.name != rootName) continue;
            var go = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (go == null || !Driver.IsShown(go)) continue;
            var sel = go.GetComponent<Selectable>();
            if (sel != null && !sel.IsInteractable()) continue;
            var r = Platform.Rect.Intersect(go.transform.screenRect, new Platform.Rect(0, 0, Screen.width, Screen.height));
            var top = EventSystem.Raycast(r.width > 0 && r.height > 0 ? r.center : go.transform.screenRect.center);
            if (top != null && top.IsChildOf(go)) return true;
        }
        return false;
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
        Console.WriteLine(string.Create(inv, $"stats: resident memory {self.WorkingSet64 / (1024.0 * 1024):0} MB at {SinceLaunch:0} ms after launch, peak {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB; {MemoryParts()}"));
    }

    /// <summary>Where the resident memory is: the managed heap, and the kernel's split of the resident pages.</summary>
    static string MemoryParts()
    {
        var inv = CultureInfo.InvariantCulture;
        string parts = string.Create(inv, $"managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024):0} MB");
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                foreach (var (key, name) in new[] { ("RssAnon:", "anonymous"), ("RssFile:", "file-backed"), ("RssShmem:", "shared") })
                    if (line.StartsWith(key, StringComparison.Ordinal)
                        && long.TryParse(line[key.Length..].Trim().Split(' ')[0], NumberStyles.None, inv, out long kb))
                        parts += string.Create(inv, $", {name} {kb / 1024.0:0} MB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return parts;
    }
}
