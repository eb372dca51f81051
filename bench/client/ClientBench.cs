/*
 * Starts a server process on a free loopback port with a new temporary data folder, then runs the
 * game without a screen against it until sign-in completes. The constructor does this in a fixed
 * order: server, health check, recording HTTP client, host, scenes and store, then frames until
 * signed in. After that a benchmark drives the game by calling Frame or Pump, since game time
 * advances only there. One stopwatch, Watch, serves both the frame pacing and the request timings,
 * so times from the two can be compared. Dispose stops the host and the server and deletes the
 * folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game;
using Platform;

/// <summary>
/// A headless game signed in to a fresh built server, with frames at the real rate and every request's round trip
/// recorded: what the client benchmarks share.
/// </summary>
sealed class ClientBench : IDisposable
{
    /// <summary>Records each request's round trip by path, and when the last one ending in <see cref="WatchedPath"/> was answered.</summary>
    public sealed class TimingHttp : IHttpClient
    {
        readonly SystemHttpClient real = new();
        public readonly Dictionary<string, List<double>> roundTrips = new();
        /// <summary>
        /// Must be set before the first PostForm, which reads it at once. The bench passes its own
        /// Watch, so the recorded times share a zero point with NowMs.
        /// </summary>
        public Stopwatch clock;
        public string WatchedPath;
        /// <summary>
        /// Written by background tasks under the lock on roundTrips; read it through
        /// LastWatchedDone, which takes the same lock. It stays 0 until a watched request
        /// completes.
        /// </summary>
        public double lastWatchedDone;

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            var path = new Uri(url).AbsolutePath.TrimStart('/');
            double start = clock.Elapsed.TotalMilliseconds;
            var op = real.PostForm(url, form);
            // Completion is polled off the game's thread, so a slow frame does not lengthen the
            // measured time. The 1 ms delay between polls limits the precision.
            Task.Run(async () =>
            {
                while (!op.isDone) await Task.Delay(1);
                double end = clock.Elapsed.TotalMilliseconds;
                lock (roundTrips)
                {
                    if (!roundTrips.TryGetValue(path, out var l)) roundTrips[path] = l = new List<double>();
                    l.Add(end - start);
                    if (WatchedPath != null && path.EndsWith(WatchedPath)) lastWatchedDone = end;
                }
            });
            return op;
        }

        public double LastWatchedDone { get { lock (roundTrips) return lastWatchedDone; } }
    }

    readonly Process server;
    readonly string dataDir;
    public readonly Stopwatch Watch = Stopwatch.StartNew();
    public readonly TimingHttp Http;
    public readonly HeadlessHost Host;
    public readonly GameDataManager Store;
    /// <summary>
    /// Seconds of game time already run as frames; Frame lets it catch up with Watch.
    /// </summary>
    double simulated;

    /// <param name="name">names the throwaway data folder</param>
    /// <param name="watchedPath">the request whose answer the benchmark times (its path's ending)</param>
    public ClientBench(string name, string watchedPath)
    {
        var serverDll = Path.Combine(FindRoot(), "src/Server/bin/Release/net10.0/GoServer.dll");
        if (!File.Exists(serverDll)) throw new FileNotFoundException("build src/Server -c Release first", serverDll);
        dataDir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        string url = "http://127.0.0.1:" + FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(serverDll)! };
        foreach (var a in new[] { serverDll, "--urls", url, "--data-dir", dataDir, "--Logging:Json=false" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        // The empty handlers keep both redirected pipes drained. Without a reader the server would
        // block on its next write once a pipe's buffer was full.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // If start-up throws, the caller never receives an instance to dispose, so the catch block
        // must stop the server and remove the folder itself.
        try
        {
            WaitHealth(url);
            Http = new TimingHttp { clock = Watch, WatchedPath = watchedPath };
            // Installed before the managers start, so that their requests, sign-in included, go
            // through the recorder.
            Platform.Http.Client = Http;
            Host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
            Platform.Debug.enabled = false;
            App.Version = "1.1.0";
            GameSetup.RegisterAll(url);
            SceneManager.Register(LoadingSceneManager.TitleSceneName, _ =>
            {
                LoginSystem.Instance.Initialize();
                NetManager.Instance.Initialize();
            });
            Store = GameDataManager.Instance;
            Store.IsLogoOrTitle = true;
            Store.Initialize();
            LoadingSceneManager.Instance.FirstLoadTitleScene();
            Pump(() => NetManager.Exists && NetManager.Instance.SignInComplete, 60);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public double NowMs => Watch.Elapsed.TotalMilliseconds;

    /// <summary>Runs the frames that are due at the real 60 Hz rate, so the game's own seconds are real seconds.</summary>
    public void Frame()
    {
        double now = Watch.Elapsed.TotalSeconds;
        // After a stall the missed frames run back to back: at 60 Hz, a 40 ms gap gives two
        // frames, and the remaining 7 ms carry over to the next call.
        while (simulated + HeadlessHost.FrameSeconds <= now)
        {
            Host.clock.UtcNow = DateTime.UtcNow;
            Host.Frames(1);
            simulated += HeadlessHost.FrameSeconds;
        }
        Thread.Sleep(1);
    }

    /// <summary>
    /// The condition is tested before the time limit and before any frame, so one that already
    /// holds returns without advancing the game. Running out of time throws TimeoutException.
    /// </summary>
    public void Pump(Func<bool> cond, double seconds)
    {
        var end = Watch.Elapsed.TotalSeconds + seconds;
        while (!cond())
        {
            if (Watch.Elapsed.TotalSeconds > end) throw new TimeoutException();
            Frame();
        }
    }

    /// <summary>The transport reference: the same server's item read (no engine, no content), n times; their round trips.</summary>
    public List<double> TransportReference(int n = 5)
    {
        for (int i = 0; i < n; i++)
        {
            bool got = false;
            // Both callbacks end the wait, so a failed request also counts as answered and its
            // time is kept.
            NetManager.Instance.RequestGetItem(_ => got = true, () => got = true);
            Pump(() => got, 30);
        }
        // Takes only the last n, because the game may have read items before this method ran. The
        // lock is needed as recording tasks can still be adding.
        lock (Http.roundTrips) return Http.roundTrips.TryGetValue("coin/get", out var l) ? l.TakeLast(n).ToList() : new List<double>();
    }

    public static string Fmt(List<double> v) => v.Count == 0 ? "-" : $"{Median(v):0} / {v.Max():0}";

    public static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Also runs from a constructor that failed, when Host may still be null. The server is killed
    /// before its data folder is deleted, since it may hold files open there; a folder that still
    /// can't be deleted is left behind.
    /// </summary>
    public void Dispose()
    {
        Host?.Dispose();
        try { server.Kill(true); } catch (InvalidOperationException) { }
        server.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Go.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
    /// returning so that the server can bind to it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Asks every 100 ms for up to 90 seconds. A refused connection or a timeout only means "not
    /// ready yet", hence the catch that ignores every exception.
    /// </summary>
    static void WaitHealth(string url)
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
