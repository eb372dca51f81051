using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game;
using Go;
using Platform;

// Time from the confirm button to the engine's stone on a 19-line board, at each level, against the real server
// and GNU Go: the move request's round trip, the same server's round trip for a request without the engine (the
// transport reference), and the deliberate hold before the answer is handed over.
// usage: dotnet run -c Release --project bench/ai [moves-per-level]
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
                    if (path.EndsWith("katago/move")) lastMoveDone = end;
                }
            });
            return op;
        }
    }

    static int Main(string[] args)
    {
        int moves = args.Length > 0 ? int.Parse(args[0]) : 6;
        var root = findRoot();
        var serverDll = Path.Combine(root, "src/Server/bin/Release/net10.0/GoServer.dll");
        if (!File.Exists(serverDll)) { Console.Error.WriteLine("build src/Server -c Release first"); return 2; }
        var data = Path.Combine(Path.GetTempPath(), "aibench-" + Guid.NewGuid().ToString("N")[..8]);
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

    static int run(string url, int moves)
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
        // frames at the real rate, so the game's own seconds are real seconds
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

        var screen = host.Spawn(PlayWithAILayout.LayoutPath);
        var ctl = screen.GetComponent<PlayWithAIMainController>();
        double placedAt = 0;
        PlayWithAIMainController.EngineMovePlaced = () => placedAt = watch.Elapsed.TotalMilliseconds;
        // points the player tries in order; taken ones are skipped
        var tries = new[] { "D4", "Q16", "Q4", "D16", "C10", "R10", "K3", "K17", "F3", "O17", "C6", "R14", "G17", "N3", "C14", "R6" };

        Console.WriteLine($"confirm to engine stone, 19 lines, {moves} moves per level, ms (median / max)");
        Console.WriteLine($"{"level",-6} {"total",14} {"request+engine",16} {"hold",14} {"transport ref",14} {"engine (est.)",14}");
        for (int level = 0; level <= 2; level++)
        {
            store.WithAiOption = new WithAiOption { level = level, stone = -1, type = 0, bonus = 6, size = 0 };
            store.userTurn = -1;
            store.ClearMovesData();
            store.DeleteContinueSaveData();
            store.SetContinueSaveData(null);
            ctl.AIPlayMode();
            var total = new List<double>();
            var round = new List<double>();
            var hold = new List<double>();
            int t = 0;
            for (int m = 0; m < moves; m++)
            {
                pump(() => ctl.IsUserTurn && !NetManager.Instance.bg.activeSelf, 60);
                string point = null;
                while (t < tries.Length)
                {
                    var p = tries[t++];
                    Board.TryParsePointText(p, 19, out int r, out int c);
                    if (ctl.GetBoardData(r, c).Stone == 0 && !ctl.GetBoardData(r, c).Lock) { point = p; break; }
                }
                if (point == null) break;
                Board.TryParsePointText(point, 19, out int pr, out int pc);
                ctl.ShowBoardGuide(pr, pc, 2);
                placedAt = 0;
                double confirm = watch.Elapsed.TotalMilliseconds;
                ctl.OnSetStone(1);
                pump(() => placedAt > 0, 60);
                double done;
                lock (http.roundTrips) done = http.lastMoveDone;
                total.Add(placedAt - confirm);
                round.Add(done - confirm);
                hold.Add(placedAt - done);
            }
            // the transport reference: the same server's item read, no engine behind it
            var refTimes = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                bool got = false;
                NetManager.Instance.RequestGetItem(_ => got = true, () => got = true);
                pump(() => got, 30);
            }
            lock (http.roundTrips) refTimes = http.roundTrips.TryGetValue("coin/get", out var l) ? l.TakeLast(5).ToList() : new List<double>();
            double refMed = median(refTimes);
            Console.WriteLine($"{level,-6} {fmt(total),14} {fmt(round),16} {fmt(hold),14} {refMed,14:0} {median(round) - refMed,14:0}");
        }
        Console.WriteLine("hold reference: " + (NetManager.MoveHoldSeconds * 1000).ToString("0") + " ms");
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
