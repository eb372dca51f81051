// Latency of the engine paths (move, score) through HTTP beside the raw GTP time of the same positions
// on a bare gnugo process. Both engines see the same sequence of positions, so GNU Go's reading cache
// is in the same state on both sides; the difference is what the server adds.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Server.Engine;

var argList = args.ToList();
// Returns the argument right after the first occurrence of name. A name that is absent, or that
// stands last with nothing after it, gives the default. A repeated option is read only once here,
// which is why --set is collected separately.
string Opt(string name, string dflt) { var i = argList.IndexOf(name); return i >= 0 && i + 1 < argList.Count ? argList[i + 1] : dflt; }
var gnugo = Opt("--gnugo", "/usr/games/gnugo");
var inProcess = argList.Contains("--in-process");
// Null when neither the option nor the search yields a dll. The count and ladder runs then stop
// with exit code 2, while the latency run uses the in-process host.
var serverDll = Opt("--server-dll", FindServerDll());

if (argList.Count > 0 && (argList[0] == "count" || argList[0] == "ladder"))
{
    Platform.Debug.enabled = false; // the game's candidate clean-up logs every answer
    // Server settings for these runs: --set Engine:GnuGoLevel1=5 (repeatable).
    var sets = argList.Select((a, i) => (a, i)).Where(t => t.a == "--set" && t.i + 1 < argList.Count).Select(t => "--" + argList[t.i + 1]).ToList();
    // One processor is left over for the rest of the machine, but never fewer than one game runs:
    // 8 processors give 7, and 1 gives 1.
    var parallel = int.Parse(Opt("--parallel", Math.Max(1, Environment.ProcessorCount - 1).ToString()));
    // All games come from one address and no account: widen the per-client shares to the pool, or the server would
    // run one of this client's requests at a time and the games would wait for each other.
    sets.InsertRange(0, new[] { $"--Engine:PoolSize={parallel}", $"--Engine:PerClientConcurrency={parallel}", $"--Engine:PerClientQueue={parallel}",
        $"--Engine:PerAddressLimit={2 * parallel}" });
    if (serverDll == null) { Console.Error.WriteLine("build src/Server -c Release first"); return 2; }
    await using var benchServer = await ChildServer.StartAsync(serverDll, gnugo, sets);
    // A stopped run takes its server and engines with it.
    using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => benchServer.DisposeAsync().AsTask().Wait());
    // Both handlers block until the server is disposed. The await using above may dispose it a
    // second time, which ChildServer turns into a no-op through its disposed flag.
    using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, _ => benchServer.DisposeAsync().AsTask().Wait());
    // The trailing slash matters: without it, a relative path such as "move" would replace the
    // last segment instead of being appended to it.
    using var client = new HttpClient { BaseAddress = new Uri(benchServer.BaseUrl + "/kestro/katago/"), Timeout = TimeSpan.FromMinutes(10) };
    Console.WriteLine($"server: {benchServer.Description} {string.Join(' ', sets)}");
    if (argList[0] == "count")
        return await EngineBench.Counting.RunAsync(client, Opt("--data", FindData()), int.Parse(Opt("--selfplay9", "20")), int.Parse(Opt("--selfplay19", "14")), parallel, gnugo);
    var sizes = Opt("--sizes", "9,19").Split(',').Select(int.Parse).ToArray();
    // Each pair is two level numbers joined by a hyphen, so the default text becomes (2,1), (1,0),
    // (2,0).
    var pairs = Opt("--pairs", "2-1,1-0,2-0").Split(',').Select(p => p.Split('-')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
    return await EngineBench.Ladder.RunAsync(client, sizes, pairs, int.Parse(Opt("--games", "20")), parallel, string.Join(' ', sets));
}
var reps = int.Parse(Opt("--positions", "10"));
var repeat = int.Parse(Opt("--repeat", "3"));
// Only the raw process is sent these numbers. The HTTP side sends level=high or no level at all,
// so the comparison needs the server to map those to the same two values.
const int LowLevel = 1, HighLevel = 10;

// One game per board size, with black moving first and the colours alternating. The lengths are
// 30, 60 and 120 moves; keep them even, because the positions below are cut two moves at a time
// and so always leave black to move.
var games = new Dictionary<int, string[]>
{
    [9] = "E5 D5 D6 E6 F5 E7 D7 D8 C8 E8 C5 D4 C4 D3 G7 G3 G8 F6 G5 G6 H6 C3 C6 B4 D9 B5 B6 E4 H4 H3".Split(' '),
    [13] = ("L10 D4 C11 J11 K8 L11 M11 K10 L9 L12 L4 G3 C6 F11 B4 J3 K6 L2 C3 D3 D8 G5 E11 E12 D12 M12 M10 F12 E10 C2 " +
            "B2 D2 M3 M2 F10 D6 D7 C5 B5 E6 C4 N12 C1 D1 B1 N3 N4 N2 F8 G11 L3 G10 J4 H4 K3 K2 J5 G9 D5 E5").Split(' '),
    [19] = ("Q15 R4 E16 D4 P4 M4 P6 R6 P8 R8 J4 C16 L5 E15 O3 Q17 R17 R18 R16 P18 R11 O16 F15 D15 G16 E17 F17 D17 C6 F3 " +
            "B4 C3 C9 C11 L17 B3 S18 S19 O14 E13 R9 G13 H14 J12 E9 L12 N12 L10 J16 H2 K2 L7 O9 Q3 T18 B5 E6 F5 B6 C4 " +
            "S8 S7 Q8 R7 B10 B11 J5 S9 S10 T8 F18 E18 P2 Q2 E11 P3 D12 O4 B13 N3 C13 A6 H10 N7 N6 O7 O5 O2 P7 M6 " +
            "M5 G11 A7 A5 C10 G10 H9 G9 H8 K15 G8 N10 M11 L9 L11 N9 K11 K12 A16 F14 F12 G12 E12 M15 N16 N18 N15 B15 A15 M16").Split(' '),
};

// Either way the host gets an engine pool of one process, to match the single raw process.
// ChildServer.StartAsync can itself hand back the in-process host if the dll does not answer.
await using var server = inProcess || serverDll == null ? await InProcessServer.StartAsync(gnugo) : await ChildServer.StartAsync(serverDll, gnugo);
using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/kestro/katago/"), Timeout = TimeSpan.FromMinutes(5) };
using var raw = RawGtp.Start(gnugo, LowLevel); // started as the server starts its processes

Console.WriteLine($"server: {server.Description}; engine pool 1 process");
Console.WriteLine($"raw: bare {gnugo} over GTP, the same commands for the same positions in the same order");

// Warm both sides alike (JIT and HTTP connection on one, the same GNU Go cache history on both).
foreach (var size in new[] { 9, 13, 19 })
foreach (var path in new[] { "move", "score" })
    for (var w = 0; w < 5; w++)
    {
        var opening = games[size].Take(w).ToArray();
        // The komi, board size and moves must equal what TimeHttp puts in its form, or the two
        // engines would be working on different positions.
        raw.Time(size, 6.5, LowLevel, opening, path);
        await TimeHttp(http, path, size, opening, false);
    }

Console.WriteLine($"{"path",-6} {"size",4} {"level",-5} {"req",4} {"raw median ms",14} {"http median ms",15} {"raw total ms",13} {"http total ms",14} {"vs raw",8} {"in-server gtp ms",17} {"server adds",12}");
var allRaw = 0.0; var allHttp = 0.0; var allEngine = 0.0;
// Fixes the table's order before anything is timed: three sizes at two levels for move, then three
// sizes for score, nine rows in all.
var rows = new List<(string Path, int Size, bool High)>();
foreach (var path in new[] { "move", "score" })
foreach (var size in new[] { 9, 13, 19 })
foreach (var high in new[] { false, true })
    if (path == "move" || !high) rows.Add((path, size, high)); // score takes no level
foreach (var (path, size, high) in rows)
{
    var game = games[size];
    // High-level 19x19 searches take a third of the positions but at least two, so the default 10
    // becomes 3.
    var n = size == 19 && high ? Math.Max(2, reps / 3) : reps;
    var rawTimes = new List<double>(); var httpTimes = new List<double>(); var engineTimes = new List<double>();
    // Adds to both lists in one call, so the HTTP total and the server's own engine total cover
    // exactly the same requests.
    async Task Http(string[] m)
    {
        var (t, e) = await TimeHttp(http, path, size, m, high);
        httpTimes.Add(t);
        engineTimes.Add(e);
    }
    // Position i drops the last 2 * (n - 1 - i) moves. With n = 10 and the 30-move game, i = 0
    // keeps 12 moves and i = 9 keeps all 30. When n is too large for the game, the count goes
    // negative and Take returns an empty board.
    for (var i = 0; i < n; i++)
    {
        // Later and later positions of one game, as a game against the engine asks them.
        var moves = game.Take(game.Length - 2 * (n - 1 - i)).ToArray();
        var level = high ? HighLevel : LowLevel;
        // Each position a few times on both sides, in alternating order; the repeats find GNU Go's cache
        // as warm on one side as on the other.
        for (var k = 0; k < repeat; k++)
        {
            // Swapping who goes first on each repeat and each position keeps a drift in machine
            // load from always falling on the same side.
            if ((i + k) % 2 == 0)
            {
                rawTimes.Add(raw.Time(size, 6.5, level, moves, path));
                await Http(moves);
            }
            else
            {
                await Http(moves);
                rawTimes.Add(raw.Time(size, 6.5, level, moves, path));
            }
        }
    }
    allRaw += rawTimes.Sum(); allHttp += httpTimes.Sum(); allEngine += engineTimes.Sum();
    var label = path == "score" ? "-" : high ? "high" : "low";
    // The percentages compare totals, not the medians printed beside them, so slow positions weigh
    // in proportion to their time. The count is positions times repeats, 30 by default.
    Console.WriteLine($"{path,-6} {size,4} {label,-5} {rawTimes.Count,4} {Median(rawTimes),14:0.00} {Median(httpTimes),15:0.00} {rawTimes.Sum(),13:0.0} {httpTimes.Sum(),14:0.0} {Overhead(rawTimes.Sum(), httpTimes.Sum()),8} {engineTimes.Sum(),17:0.0} {Overhead(engineTimes.Sum(), httpTimes.Sum()),12}");
}
Console.WriteLine($"all requests: raw {allRaw:0} ms, http {allHttp:0} ms: {Overhead(allRaw, allHttp)} against the bare process (team target under 5 %)");
Console.WriteLine($"              in-server gtp {allEngine:0} ms: the server adds {Overhead(allEngine, allHttp)} to its own engine time");
Console.WriteLine("vs raw = (http total - raw total) / raw total; two bare gnugo processes given the same commands differ by a few % by themselves.");
Console.WriteLine("server adds = (http total - gtp time inside the server, from its Server-Timing header) / that gtp time: the same engine process, so without that spread.");
return 0;

// Relative extra time in percent: raw 200 and http 207 give "+3.5 %". Rounding comes before the
// zero test, so a tiny difference prints as "0.0 %" without a sign. A zero first argument does not
// throw, because this is floating-point division.
static string Overhead(double raw, double http)
{
    var v = Math.Round((http - raw) / raw * 100, 1);
    return v == 0 ? "0.0 %" : v.ToString("+0.0;-0.0", System.Globalization.CultureInfo.InvariantCulture) + " %";
}

// Sorts a copy, leaving the caller's list in measuring order. An even count averages the middle
// two, so 4, 1, 3, 2 gives 2.5. An empty list throws.
static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }

// Posts one position and returns the client's elapsed time with the engine time the server reports
// for the same request, both in milliseconds. Any result_code other than 1 throws and ends the
// run, so a failed request never enters the figures.
static async Task<(double Total, double Engine)> TimeHttp(HttpClient http, string path, int size, string[] moves, bool high)
{
    var form = new Dictionary<string, string>
    {
        ["game_code"] = "com.quorvan.kestro",
        ["moves"] = JsonSerializer.Serialize(moves),
        ["komi"] = "6.5",
        ["board_size"] = size.ToString(),
    };
    if (path == "move" && high) form["level"] = "high";
    if (path == "score") { form["max_playouts"] = "128"; form["max_visits"] = "500"; }
    // The measured span includes encoding the form and reading the whole body, but not serializing
    // the moves or parsing the answer.
    var sw = Stopwatch.StartNew();
    using var res = await http.PostAsync(path, new FormUrlEncodedContent(form));
    var body = await res.Content.ReadAsStringAsync();
    sw.Stop();
    using var doc = JsonDocument.Parse(body);
    if (doc.RootElement.GetProperty("result_code").GetInt32() != 1) throw new Exception($"{path} {size}: {body}");
    // A response without the header counts as zero engine time. A header that is present must have
    // an engine entry, or First throws.
    var timing = res.Headers.TryGetValues("Server-Timing", out var v) ? v.First() : "engine;dur=0";
    var engineDur = timing.Split(',').Select(t => t.Trim()).First(t => t.StartsWith("engine;", StringComparison.Ordinal));
    // Reads from after "dur=" to the end of the entry, so dur has to be its last parameter:
    // "other;dur=1, engine;dur=41.7" gives 41.7. The invariant culture keeps the point a decimal
    // separator on any machine.
    var engine = double.Parse(engineDur[(engineDur.IndexOf("dur=") + 4)..], System.Globalization.CultureInfo.InvariantCulture);
    return (sw.Elapsed.TotalMilliseconds, engine);
}

// Climbs from the program's own directory and tests for shared/data beside each ancestor, so the
// working directory does not matter. The fixed path at the end is returned without checking that
// it exists.
static string FindData()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        var p = Path.Combine(d.FullName, "..", "shared", "data");
        if (Directory.Exists(p)) return Path.GetFullPath(p);
    }
    return "/work/shared/data";
}

// The same climb for the server's dll. Only a Release build for this target framework is found;
// null means there is none above the program.
static string FindServerDll()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        var p = Path.Combine(d.FullName, "src", "Server", "bin", "Release", "net10.0", "GoServer.dll");
        if (File.Exists(p)) return p;
    }
    return null;
}

/// <summary>A bare GNU Go: the same commands the server sends, all written at once, timed to the last answer.</summary>
sealed class RawGtp : IDisposable
{
    private readonly Process p;
    private RawGtp(Process p) => this.p = p;

    public static RawGtp Start(string path, int level)
    {
        // Redirection requires UseShellExecute to be false. Standard error is not redirected, so
        // it needs no reader here.
        var psi = new ProcessStartInfo(path, $"--mode gtp --level {level}") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        var p = Process.Start(psi);
        p.StandardInput.NewLine = "\n";
        return new RawGtp(p);
    }

    /// <summary>
    /// Replays the position from an empty board, asks the path's two questions and returns the
    /// milliseconds until the last answer is complete. Calls must not overlap, since answers are
    /// matched to commands only by their order on the one output stream.
    /// </summary>
    public double Time(int size, double komi, int level, string[] moves, string path)
    {
        // Black plays the even indexes, so an even number of moves leaves black to move.
        var toMove = moves.Length % 2 == 0 ? "black" : "white";
        // Size, board, komi and level are set on every call, so nothing from the previous
        // position's setup carries over.
        var cmds = new List<string> { $"boardsize {size}", "clear_board", $"komi {komi.ToString(System.Globalization.CultureInfo.InvariantCulture)}", $"level {level}" };
        for (var i = 0; i < moves.Length; i++) cmds.Add($"play {(i % 2 == 0 ? "black" : "white")} {(moves[i] == "" ? "pass" : moves[i])}");
        if (path == "move") { cmds.Add("top_moves_" + toMove); cmds.Add("estimate_score"); }
        else { cmds.Add("estimate_score"); cmds.Add($"initial_influence {toMove} territory_value"); }
        var sb = new StringBuilder();
        foreach (var c in cmds) sb.Append(c).Append('\n');
        var sw = Stopwatch.StartNew();
        p.StandardInput.Write(sb.ToString());
        p.StandardInput.Flush();
        // Reads exactly one answer per command. Stopping earlier would leave text behind that the
        // next call would take for its own answers.
        for (var i = 0; i < cmds.Count; i++)
        {
            string line;
            var started = false;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                // In GTP an empty line ends an answer. Empty lines before any text are skipped,
                // and an answer of several lines is read through to its end.
                if (line.Length == 0) { if (started) break; continue; }
                // A leading '?' marks a refusal. The exception leaves later answers unread, so the
                // process cannot be used for another timing.
                if (!started && line[0] == '?') throw new Exception($"raw gnugo refused {cmds[i]}: {line}");
                started = true;
            }
            if (line == null) throw new Exception("raw gnugo ended");
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Kill throws if the process has already ended; swallowing that lets the handle still be
    /// released.
    /// </summary>
    public void Dispose() { try { p.Kill(); } catch { } p.Dispose(); }
}

abstract class BenchServer : IAsyncDisposable
{
    public string BaseUrl { get; protected set; }
    public string Description { get; protected set; }
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is stopped before returning
    /// because the server has to bind that port itself.
    /// </summary>
    protected static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>The engine endpoints alone in a minimal host, for when the full server cannot run.</summary>
sealed class InProcessServer : BenchServer
{
    private WebApplication app;

    public static async Task<InProcessServer> StartAsync(string gnugo)
    {
        var port = FreePort();
        var b = WebApplication.CreateBuilder();
        b.WebHost.UseUrls($"http://127.0.0.1:{port}");
        // Without log providers, request logging neither adds to the measured time nor breaks up
        // the printed table.
        b.Logging.ClearProviders();
        b.Configuration.AddInMemoryCollection(new Dictionary<string, string> { ["Engine:PoolSize"] = "1", ["Engine:GnuGoPath"] = gnugo });
        b.Services.AddGoEngine(b.Configuration);
        var app = b.Build();
        app.MapGoEngine("/kestro/katago");
        // Completes once the host is listening, so no probing is needed as with the child process.
        await app.StartAsync();
        return new InProcessServer { app = app, BaseUrl = $"http://127.0.0.1:{port}", Description = "engine endpoints in a minimal in-process host" };
    }

    public override async ValueTask DisposeAsync() { await app.StopAsync(); await app.DisposeAsync(); }
}

/// <summary>The real server from its built dll, in its own process.</summary>
sealed class ChildServer : BenchServer
{
    private Process p;
    private string dataDir;
    /// <summary>
    /// An int rather than a bool, so that Interlocked.Exchange can claim the clean-up once.
    /// </summary>
    private int disposed;

    /// <summary>
    /// Starts the dll on a free port with a temporary data directory and waits until it answers a
    /// real move request. The return type is the base class because a server that exits, or gives
    /// no good answer within about 60 seconds, is replaced by the in-process host.
    /// </summary>
    public static async Task<BenchServer> StartAsync(string dll, string gnugo, IReadOnlyList<string> settings = null)
    {
        var port = FreePort();
        var data = Directory.CreateTempSubdirectory("engine-bench-").FullName;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", data, "--Engine:PoolSize=1", $"--Engine:GnuGoPath={gnugo}" })
            psi.ArgumentList.Add(a);
        foreach (var a in settings ?? Array.Empty<string>()) psi.ArgumentList.Add(a); // later settings win
        var p = Process.Start(psi);
        // The output is discarded but must be read: a full pipe would block the server in the
        // middle of a write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var url = $"http://127.0.0.1:{port}";
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var res = await probe.PostAsync(url + "/kestro/katago/move", new FormUrlEncodedContent(new Dictionary<string, string>
                { ["game_code"] = "com.quorvan.kestro", ["moves"] = "[]", ["komi"] = "6.5", ["board_size"] = "9" }));
                var body = await res.Content.ReadAsStringAsync();
                // Success requires an engine answer for an empty 9x9 board, not just an open port,
                // so the engine has already started when timing begins.
                if (body.Contains("\"result_code\":1")) return new ChildServer { p = p, dataDir = data, BaseUrl = url, Description = $"GoServer.dll ({dll})" };
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(200);
        }
        try { p.Kill(true); } catch { }
        Console.WriteLine($"GoServer.dll did not answer on its engine path; using the in-process host instead");
        return await InProcessServer.StartAsync(gnugo);
    }

    public override ValueTask DisposeAsync()
    {
        // A signal handler and the normal end of the run can both get here; only the first caller
        // does the clean-up.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return ValueTask.CompletedTask;
        // Kills the whole process tree, so the engines go with the server, then waits up to five
        // seconds so that its files are closed before the directory is deleted.
        try { p.Kill(true); p.WaitForExit(5000); } catch { }
        p.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
        return ValueTask.CompletedTask;
    }
}
