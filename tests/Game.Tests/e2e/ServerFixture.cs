using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.E2E;

/// <summary>
/// The real game server (the build output of src/Server) as a child process on a free loopback port, with a
/// temporary data folder (SQLite file, seeded content) and the real GNU Go engine. Killed when disposed.
/// Extra settings go on its command line, e.g. "--Auth:TokenLifetimeSeconds=3".
/// </summary>
public sealed class ServerFixture : IDisposable
{
    static readonly object buildGate = new();
    Process process;
    readonly StringBuilder log = new();
    readonly string[] settings;

    public string BaseUrl { get; private set; }
    public string DataDir { get; }
    public int Port { get; private set; }
    public string ServerDll { get; }

    public ServerFixture() : this(Array.Empty<string>()) { }

    /// <summary>A server with extra settings (not for class fixtures, which take the plain constructor).</summary>
    public static ServerFixture With(params string[] settings) => new ServerFixture(settings);

    private ServerFixture(string[] settings)
    {
        this.settings = settings;
        ServerDll = FindOrBuildServer();
        DataDir = Path.Combine(Path.GetTempPath(), "go-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        Port = FreePort();
        BaseUrl = "http://127.0.0.1:" + Port;
        Start();
    }

    /// <summary>The repository root: the first folder above the test assembly holding Go.sln.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Go.sln"))) return d.FullName;
        throw new InvalidOperationException("Go.sln not found above " + AppContext.BaseDirectory);
    }

    static string FindOrBuildServer() => FindOrBuild("Server", "GoServer.dll");

    static string FindOrBuild(string project, string dllName)
    {
        var root = RepoRoot();
        string find()
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(root, "src", project, "bin", config, "net10.0", dllName);
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        lock (buildGate)
        {
            var found = find();
            if (found != null) return found;
            var psi = new ProcessStartInfo("dotnet", $"build src/{project} -c Release -v quiet -nologo") { WorkingDirectory = root, UseShellExecute = false };
            using (var p = Process.Start(psi)!) p.WaitForExit(240_000);
            return find() ?? throw new InvalidOperationException($"src/{project} could not be built");
        }
    }

    static readonly Lazy<string> provider = new(StartProvider);

    /// <summary>
    /// The identity-provider stand-in (its own service, the build output of src/IdProvider), one for the whole test
    /// run so every server of the run trusts the same keys; the game's stand-in sign-in is pointed at it.
    /// </summary>
    public static string ProviderUrl => provider.Value;

    static string StartProvider()
    {
        var dll = FindOrBuild("IdProvider", "GoIdProvider.dll");
        var dir = Path.Combine(Path.GetTempPath(), "go-e2e-idp-" + Guid.NewGuid().ToString("N")[..12]);
        var url = "http://127.0.0.1:" + FreePort();
        // Tied to this process: it ends with the test run however that ends.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", url, "--data-dir", dir, "--parent-pid", Environment.ProcessId.ToString() }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < end)
        {
            if (p.HasExited) throw new InvalidOperationException("the identity provider exited at start");
            try
            {
                using var res = http.GetAsync(url + "/health").GetAwaiter().GetResult();
                if (res.IsSuccessStatusCode)
                {
                    Game.StandInGoogleSignIn.ProviderUrl = url;
                    return url;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the identity provider did not answer /health within 60 s");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    ProcessStartInfo startInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(ServerDll)!,
        };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        return psi;
    }

    /// <summary>Starts the server (again, on the same port and data) and waits until /health answers.</summary>
    public void Start()
    {
        if (process is { HasExited: false }) return;
        var args = new List<string> { "--urls", BaseUrl, "--data-dir", DataDir, "--Logging:Json=false",
            "--SignIn:JwksUrl=" + ProviderUrl + "/jwks.json", "--Ads:JwksUrl=" + ProviderUrl + "/ads/jwks.json" };
        args.AddRange(settings);
        process = Process.Start(startInfo(args))!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < end)
        {
            if (process.HasExited) throw new InvalidOperationException("the server exited at start:\n" + Log);
            try
            {
                using var res = http.GetAsync(BaseUrl + "/health").GetAwaiter().GetResult();
                if (res.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the server did not answer /health within 90 s:\n" + Log);
    }

    /// <summary>Kills the server process (its data stays for a later <see cref="Start"/>).</summary>
    public void Stop()
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        process = null;
    }

    /// <summary>Runs an operator command against the same store; returns its exit code and output.</summary>
    public (int code, string output) Operator(params string[] args)
    {
        var all = new List<string>(args) { "--data-dir", DataDir, "--SignIn:JwksUrl=" + ProviderUrl + "/jwks.json" };
        all.AddRange(settings);
        using var p = Process.Start(startInfo(all))!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("operator command " + string.Join(' ', args)); }
        return (p.ExitCode, outTask.Result + errTask.Result);
    }

    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
