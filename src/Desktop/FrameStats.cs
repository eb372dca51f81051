using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// Per-frame figures for benchmarks (--stats FILE): the frame's work in wall time (the wait for the next
/// frame excluded) and the process's CPU time over it (the software renderer's threads included), by scene.
/// At exit it prints median and 99th percentile per scene, when each scene first showed and the resident memory.
/// </summary>
public sealed class FrameStats : IDisposable
{
    readonly StreamWriter csv;
    readonly Process self = Process.GetCurrentProcess();
    readonly Stopwatch work = new();
    readonly Dictionary<string, (List<double> work, List<double> cpu)> byScene = new();
    readonly List<(string scene, double ms)> firstShown = new();
    readonly DateTime started;
    TimeSpan cpuAtStart;

    public FrameStats(string path)
    {
        string dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        csv = new StreamWriter(path);
        csv.WriteLine("frame,scene,ms_since_launch,work_ms,cpu_ms");
        started = self.StartTime.ToUniversalTime();
    }

    double SinceLaunch => (DateTime.UtcNow - started).TotalMilliseconds;

    public void BeginFrame()
    {
        self.Refresh();
        cpuAtStart = self.TotalProcessorTime;
        work.Restart();
    }

    public void EndFrame(long frame, string scene)
    {
        work.Stop();
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds;
        scene ??= "";
        if (!byScene.TryGetValue(scene, out var lists))
        {
            byScene[scene] = lists = (new List<double>(), new List<double>());
            firstShown.Add((scene, SinceLaunch));
        }
        lists.work.Add(work.Elapsed.TotalMilliseconds);
        lists.cpu.Add(cpu);
        csv.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame},{scene},{SinceLaunch:0.0},{work.Elapsed.TotalMilliseconds:0.000},{cpu:0.000}"));
    }

    static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var sorted = v.OrderBy(x => x).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public void Dispose()
    {
        csv.Dispose();
        self.Refresh();
        var inv = CultureInfo.InvariantCulture;
        foreach (var (scene, ms) in firstShown)
            Console.WriteLine(string.Create(inv, $"stats: scene {scene} first drawn {ms:0} ms after launch"));
        foreach (var (scene, (w, c)) in byScene)
            Console.WriteLine(string.Create(inv,
                $"stats: scene {scene}: {w.Count} frames, work median {Percentile(w, 0.5):0.00} ms p99 {Percentile(w, 0.99):0.00} ms, cpu median {Percentile(c, 0.5):0.00} ms p99 {Percentile(c, 0.99):0.00} ms"));
        Console.WriteLine(string.Create(inv, $"stats: resident memory {self.WorkingSet64 / (1024.0 * 1024):0} MB, peak {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB"));
    }
}
