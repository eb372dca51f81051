using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game;
using Go;
using Platform;

// Time from tapping a problem to its stones on the board, per difficulty, against the real server and its seed
// problems: the problem request's round trip, then the set-up that puts the stones on the drawn board (the answer's
// frame, reading the tree, placing, zooming). Reference: the same server's item read (transport without content).
// Leaves out the heart payment (it follows the stones) and the window's own draw of the frame.
// usage: dotnet run -c Release --project bench/vital [problems-per-difficulty]
static class Program
{
    sealed class TimingHttp : IHttpClient
    {
        readonly SystemHttpClient real = new();
        public readonly Dictionary<string, List<double>> roundTrips = new();
        public Stopwatch clock;
        public double lastMoveDone;

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            var path = new Uri(url).AbsolutePath.TrimStart('/');
            double start = clock.Elapsed.TotalMilliseconds;
            var op = real.PostForm(url, form);
            Task.Run(async () =>
            {
                while (!op.isDone) await Task.Delay(1);
                double end = clock.Elapsed.TotalMilliseconds;
                lock (roundTrips)
                {
                    if (!roundTrips.TryGetValue(path, out var l)) roundTrips[path] = l = new List<double>();
                    l.Add(end - start);
                    if (path.EndsWith("vital/get")) lastMoveDone = end;
                }
            });
            return op;
        }
    }

    static int Main(string[] args)
    {
        int moves = args.Length > 0 ? int.Parse(args[0]) : 10;
        var root = findRoot();
        var serverDll = Path.Combine(root, "src/Server/bin/Release/net10.0/GoServer.dll");
        if (!File.Exists(serverDll)) { Console.Error.WriteLine("build src/Server -c Release first"); return 2; }
        var data = Path.Combine(Path.GetTempPath(), "vitalbench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        int port = freePort();
        string url = "http://127.0.0.1:" + port;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(serverDll)! };
        foreach (var a in new[] { serverDll, "--urls", url, "--data-dir", data, "--Logging:Json=false" }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            waitHealth(url);
            return run(url, moves);
        }
        finally
        {
            server.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static int run(string url, int count)
    {
        var watch = Stopwatch.StartNew();
        var http = new TimingHttp { clock = watch };
        Http.Client = http;
        using var host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
        Platform.Debug.enabled = false;
        App.Version = "1.1.0";
        GameSetup.RegisterAll(url);
        SceneManager.Register(LoadingSceneManager.TitleSceneName, _ =>
        {
            LoginSystem.Instance.Initialize();
            NetManager.Instance.Initialize();
        });
        var store = GameDataManager.Instance;
        store.IsLogoOrTitle = true;
        store.Initialize();
        LoadingSceneManager.Instance.FirstLoadTitleScene();
        double simulated = 0;
        void frame()
        {
            double now = watch.Elapsed.TotalSeconds;
            while (simulated + HeadlessHost.FrameSeconds <= now)
            {
                host.clock.UtcNow = DateTime.UtcNow;
                host.Frames(1);
                simulated += HeadlessHost.FrameSeconds;
            }
            Thread.Sleep(1);
        }
        void pump(Func<bool> cond, double seconds)
        {
            var end = watch.Elapsed.TotalSeconds + seconds;
            while (!cond())
            {
                if (watch.Elapsed.TotalSeconds > end) throw new TimeoutException();
                frame();
            }
        }
        pump(() => NetManager.Exists && NetManager.Instance.SignInComplete, 60);
        store.IsLogoOrTitle = false;

        var screen = host.Spawn(VitalLayouts.MainLayoutPath);
        var ctl = screen.GetComponent<VitalMainController>();
        double shownAt = 0;
        VitalMainController.ProblemShown = () => shownAt = watch.Elapsed.TotalMilliseconds;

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
                pump(() => !NetManager.Instance.bg.activeSelf, 30);
                ctl.gameObject.SetActive(true);
                ctl.SetVitalModel(d, i / perSet + 1, i % perSet + 1, null);
                ctl.entryPrice = null;
                shownAt = 0;
                double tap = watch.Elapsed.TotalMilliseconds;
                ctl.SetStage();
                pump(() => shownAt > 0, 30);
                double done;
                lock (http.roundTrips) done = http.lastMoveDone;
                total.Add(shownAt - tap);
                request.Add(done - tap);
                setup.Add(shownAt - done);
                // the set-up alone, measured directly: the same problem set up again from its fetched text
                var sw = Stopwatch.StartNew();
                ctl.SgfPlayMode();
                direct.Add(sw.Elapsed.TotalMilliseconds);
            }
            var refTimes = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                bool got = false;
                NetManager.Instance.RequestGetItem(_ => got = true, () => got = true);
                pump(() => got, 30);
            }
            lock (http.roundTrips) refTimes = http.roundTrips.TryGetValue("coin/get", out var l) ? l.TakeLast(5).ToList() : new List<double>();
            string level = d == 1 ? "easy" : d == 2 ? "normal" : "hard";
            Console.WriteLine($"{level,-7} {fmt(total),12} {fmt(request),12} {fmt(setup),13} {median(direct),10:0.00} / {direct.Max():0.00} {median(refTimes),10:0}");
        }
        Console.WriteLine("after answer: from the request's end to the stones (the answer waits for the next frame, " + (HeadlessHost.FrameSeconds * 1000).ToString("0.#") + " ms); set-up alone: reading the tree, placing and zooming, timed directly");
        return 0;
    }

    static string fmt(List<double> v) => v.Count == 0 ? "-" : $"{median(v):0} / {v.Max():0}";
    static double median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static string findRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Go.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    static int freePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static void waitHealth(string url)
    {
        using var c = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < end)
        {
            try { if (c.GetAsync(url + "/health").Result.IsSuccessStatusCode) return; } catch (Exception) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("server did not start");
    }
}
