using System.Diagnostics;
using System.Text.Json;

namespace Desktop;

/// <summary>
/// Starts the game server on this machine when the common base is local and nothing answers there,
/// and stops it again when the game quits.
/// </summary>
public sealed class LocalServer : IDisposable
{
    public const string DefaultBase = "http://127.0.0.1:5080";
    Process process;
    volatile bool disposed;

    public string BaseUrl { get; private set; }
    public bool Started => process != null;

    /// <summary>The common base from the game's settings file beside the executable, or the default.</summary>
    public static string SettingsBase(string appDir)
    {
        try
        {
            string path = Path.Combine(appDir, "Resources", "Data", "settings.json");
            if (!File.Exists(path)) return DefaultBase;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("common_base", out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()))
                return v.GetString().TrimEnd('/');
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"settings.json could not be read ({e.Message}); using {DefaultBase}");
        }
        return DefaultBase;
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
    public static string FindServer(string appDir)
    {
        for (var dir = new DirectoryInfo(appDir); dir != null; dir = dir.Parent)
        {
            string bin = Path.Combine(dir.FullName, "src", "Server", "bin");
            if (!Directory.Exists(bin)) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                string dll = Path.Combine(bin, config, "net10.0", "GoServer.dll");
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
    /// when the base is on this machine and nothing answers. Never throws; reports what happened.
    /// </summary>
    public void EnsureRunning(string baseUrl, string appDir, string dataDir, TimeSpan startTimeout)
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
        string dll = FindServer(appDir);
        if (dll == null)
        {
            Console.Error.WriteLine($"server at {baseUrl} does not answer and no built GoServer.dll was found above {appDir}; the local server could not be started");
            return;
        }
        string serverData = Path.Combine(dataDir, "server");
        Directory.CreateDirectory(serverData);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll),
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add(baseUrl);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(serverData);
        Process p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"the local server could not be started: {e.Message}");
            return;
        }
        process = p;
        if (disposed)
        {
            // The game ended while the server was being started.
            Dispose();
            return;
        }
        // Its log goes to a file in the app data folder, not over the game's own output.
        var log = new StreamWriter(Path.Combine(serverData, "server.log"), append: true) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < startTimeout && !disposed)
        {
            if (p.HasExited)
            {
                Console.Error.WriteLine($"the local server exited at start with code {p.ExitCode}; see {Path.Combine(serverData, "server.log")}");
                if (Interlocked.CompareExchange(ref process, null, p) == p) p.Dispose();
                return;
            }
            if (Answers(baseUrl, TimeSpan.FromMilliseconds(500)))
            {
                Console.WriteLine($"local server started at {baseUrl} (pid {p.Id}, data {serverData})");
                return;
            }
            Thread.Sleep(150);
        }
        if (!disposed) Console.Error.WriteLine($"the local server (pid {p.Id}) did not answer within {startTimeout.TotalSeconds:0} s; the game goes on");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Stops the started server: asks it to shut down (SIGTERM), then kills it if it does not.</summary>
    public void Dispose()
    {
        disposed = true;
        var p = Interlocked.Exchange(ref process, null);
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
