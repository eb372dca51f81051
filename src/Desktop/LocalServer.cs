using System.Diagnostics;
using System.Text.Json;

namespace Desktop;

/// <summary>
/// Starts the game server on this machine when the common base is local and nothing answers there, with the
/// identity-provider stand-in (a service of its own, holding the signing keys) beside it, and stops both again when
/// the game quits.
/// </summary>
public sealed class LocalServer : IDisposable
{
    public const string DefaultBase = "http://127.0.0.1:5080";
    public const string DefaultProvider = "http://127.0.0.1:5081";
    Process process;
    Process provider;
    volatile bool disposed;

    public string BaseUrl { get; private set; }
    public bool Started => process != null;

    /// <summary>The common base from the game's settings file beside the executable, or the default.</summary>
    public static string SettingsBase(string appDir) => SettingsValue(appDir, "common_base", DefaultBase);

    /// <summary>The identity provider's address from the settings file ("signin_url"), or the default.</summary>
    public static string SettingsProvider(string appDir) => SettingsValue(appDir, "signin_url", DefaultProvider);

    static string SettingsValue(string appDir, string key, string fallback)
    {
        try
        {
            string path = Path.Combine(appDir, "Resources", "Data", "settings.json");
            if (!File.Exists(path)) return fallback;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()))
                return v.GetString().TrimEnd('/');
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"settings.json could not be read ({e.Message}); using {fallback}");
        }
        return fallback;
    }

    public static bool Answers(string baseUrl, TimeSpan timeout)
    {
        try
        {
            using var http = new HttpClient { Timeout = timeout };
            using var res = http.GetAsync(baseUrl.TrimEnd('/') + "/health").GetAwaiter().GetResult();
            return res.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>GoServer.dll of the repository the executable was built in (Release preferred), or null.</summary>
    public static string FindServer(string appDir) => FindBuilt(appDir, "Server", "GoServer.dll");

    /// <summary>A built program of the repository the executable was built in (Release preferred), or null.</summary>
    public static string FindBuilt(string appDir, string project, string dllName)
    {
        for (var dir = new DirectoryInfo(appDir); dir != null; dir = dir.Parent)
        {
            string bin = Path.Combine(dir.FullName, "src", project, "bin");
            if (!Directory.Exists(bin)) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                string dll = Path.Combine(bin, config, "net10.0", dllName);
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }

    static bool IsLoopback(string baseUrl) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "localhost");

    /// <summary>
    /// Makes sure a server answers at <paramref name="baseUrl"/>: starts the built one as a child process
    /// when the base is on this machine and nothing answers, with the identity provider first (the server trusts its
    /// published keys). Never throws; reports what happened.
    /// </summary>
    /// <param name="providerUrl">The identity provider's address; null takes "signin_url" of the settings file.</param>
    public void EnsureRunning(string baseUrl, string appDir, string dataDir, TimeSpan startTimeout, string providerUrl = null)
    {
        BaseUrl = baseUrl;
        if (Answers(baseUrl, TimeSpan.FromSeconds(1)))
        {
            Console.WriteLine($"server at {baseUrl} answers");
            return;
        }
        if (!IsLoopback(baseUrl))
        {
            Console.Error.WriteLine($"server at {baseUrl} does not answer; it is not on this machine, so none is started");
            return;
        }
        providerUrl = (providerUrl ?? SettingsProvider(appDir)).TrimEnd('/');
        if (IsLoopback(providerUrl) && !Answers(providerUrl, TimeSpan.FromSeconds(1)))
            provider = start("identity provider", FindBuilt(appDir, "IdProvider", "GoIdProvider.dll"), providerUrl,
                Path.Combine(dataDir, "idprovider"), "provider.log", Array.Empty<string>(), startTimeout);
        process = start("local server", FindServer(appDir), baseUrl, Path.Combine(dataDir, "server"), "server.log",
            new[] { "--SignIn:JwksUrl=" + providerUrl + "/jwks.json", "--Ads:JwksUrl=" + providerUrl + "/ads/jwks.json" }, startTimeout);
        // The game ended while they were being started.
        if (disposed) Dispose();
    }

    public bool ProviderStarted => provider != null;

    /// <summary>Starts one built program on its address and data folder and waits until /health answers.</summary>
    Process start(string name, string dll, string url, string data, string logName, string[] extra, TimeSpan startTimeout)
    {
        if (disposed) return null;
        if (dll == null)
        {
            Console.Error.WriteLine($"{url} does not answer and the {name} is not built; it could not be started");
            return null;
        }
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll),
        };
        foreach (var a in new[] { dll, "--urls", url, "--data-dir", data }.Concat(extra)) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"the {name} could not be started: {e.Message}");
            return null;
        }
        // Its log goes to a file in the app data folder, not over the game's own output.
        var logPath = Path.Combine(data, logName);
        var log = new StreamWriter(logPath, append: true) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < startTimeout && !disposed)
        {
            if (p.HasExited)
            {
                Console.Error.WriteLine($"the {name} exited at start with code {p.ExitCode}; see {logPath}");
                p.Dispose();
                return null;
            }
            if (Answers(url, TimeSpan.FromMilliseconds(500)))
            {
                Console.WriteLine($"{name} started at {url} (pid {p.Id}, data {data})");
                return p;
            }
            Thread.Sleep(150);
        }
        if (!disposed) Console.Error.WriteLine($"the {name} (pid {p.Id}) did not answer within {startTimeout.TotalSeconds:0} s; the game goes on");
        return p;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Stops the started server and provider: asks each to shut down (SIGTERM), then kills it if it does not.</summary>
    public void Dispose()
    {
        disposed = true;
        stop(Interlocked.Exchange(ref process, null));
        stop(Interlocked.Exchange(ref provider, null));
    }

    static void stop(Process p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                bool asked = false;
                if (!OperatingSystem.IsWindows())
                {
                    try { asked = kill(p.Id, 15) == 0; }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
                }
                if (!asked || !p.WaitForExit(5000))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
