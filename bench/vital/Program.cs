using System.Diagnostics;
using Game;
using Platform;

// Time from tapping a problem to its stones on the board, per difficulty, against the real server and its seed
// problems: the problem request's round trip, then the set-up that puts the stones on the drawn board (the answer's
// frame, reading the tree, placing, zooming). Reference: the same server's item read (transport without content).
// Leaves out the heart payment (it follows the stones) and the window's own draw of the frame.
// usage: dotnet run -c Release --project bench/vital [problems-per-difficulty]
static class Program
{
    static int Main(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10;
        using var bench = new ClientBench("vitalbench", "vital/get");
        var store = bench.Store;
        store.IsLogoOrTitle = false;

        var screen = bench.Host.Spawn(VitalLayouts.MainLayoutPath);
        var ctl = screen.GetComponent<VitalMainController>();
        double shownAt = 0;
        VitalMainController.ProblemShown = () => shownAt = bench.NowMs;

        Console.WriteLine($"tap to stones on the board, {count} problems per difficulty, ms (median / max)");
        Console.WriteLine($"{"level",-7} {"total",12} {"request",12} {"after answer",13} {"set-up alone",13} {"transport ref",14}");
        for (int d = 1; d <= 3; d++)
        {
            var total = new List<double>();
            var request = new List<double>();
            var setup = new List<double>();
            var direct = new List<double>();
            int perSet = Math.Max(1, store.GetVitalMaxDetailQuestionsCount(d, 1));
            for (int i = 0; i < count; i++)
            {
                bench.Pump(() => !NetManager.Instance.bg.activeSelf, 30);
                ctl.gameObject.SetActive(true);
                ctl.SetVitalModel(d, i / perSet + 1, i % perSet + 1, null);
                ctl.entryPrice = null;
                shownAt = 0;
                double tap = bench.NowMs;
                ctl.SetStage();
                bench.Pump(() => shownAt > 0, 30);
                double done = bench.Http.LastWatchedDone;
                total.Add(shownAt - tap);
                request.Add(done - tap);
                setup.Add(shownAt - done);
                // the set-up alone, measured directly: the same problem set up again from its fetched text
                var sw = Stopwatch.StartNew();
                ctl.SgfPlayMode();
                direct.Add(sw.Elapsed.TotalMilliseconds);
            }
            var refTimes = bench.TransportReference();
            string level = d == 1 ? "easy" : d == 2 ? "normal" : "hard";
            Console.WriteLine($"{level,-7} {ClientBench.Fmt(total),12} {ClientBench.Fmt(request),12} {ClientBench.Fmt(setup),13} {ClientBench.Median(direct),10:0.00} / {direct.Max():0.00} {ClientBench.Median(refTimes),10:0}");
        }
        Console.WriteLine("after answer: from the request's end to the stones (the answer waits for the next frame, " + (HeadlessHost.FrameSeconds * 1000).ToString("0.#") + " ms); set-up alone: reading the tree, placing and zooming, timed directly");
        return 0;
    }
}
