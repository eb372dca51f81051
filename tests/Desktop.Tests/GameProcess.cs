using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built game executable (src/Desktop's output of the same configuration as these tests).</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string All => Output + Errors;
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Go.sln"))) return d.FullName;
        throw new InvalidOperationException("Go.sln not found above " + AppContext.BaseDirectory);
    }

    public static string Executable()
    {
        // Another build of the game can be tried with the same tests.
        string other = Environment.GetEnvironmentVariable("GOGAME_DLL");
        if (!string.IsNullOrEmpty(other)) return other;
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", config, "net10.0", "GoGame.dll");
        Assert.True(File.Exists(dll), $"the game is built: {dll}");
        return dll;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        Assert.True(HasDisplay, "the window tests run under an X display (scripts/test.sh starts them with xvfb-run)");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s; output:\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static readonly List<string> made = new();

    static GameProcess()
    {
        // Screenshots and data stay for a look only when asked for.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (Environment.GetEnvironmentVariable("GOGAME_KEEP_TEST_DIRS") == "1") return;
            lock (made)
                foreach (var d in made)
                    try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>Script steps of a first start from launch to the main menu: the ads consent, the title once sign-in
    /// has filled its bar, and the first day's attendance reward over the menu.</summary>
    public static readonly string[] FirstStartToMenu =
    {
        "await AdsConsentPrompt/card/allowBtn",
        "tap AdsConsentPrompt/card/allowBtn",
        "await TitleCanvas/touchButtonObject",
        "tap TitleCanvas/touchButtonObject",
        "await AttendPopup/confirmBtn",
        "tap AttendPopup/confirmBtn",
        "await MainMenu/safeArea/buttons/battleBtn",
    };

    /// <summary>The continue file a run that was stopped mid-game leaves (Base64 of its JSON record): the player
    /// Black in an even game with komi 6.5, on <paramref name="size"/> 0, 1 or 2 for 19, 13 or 9 lines.</summary>
    public static void LeaveInterruptedMatch(string dataDir, List<string> moves, int level, int size)
    {
        var record = new
        {
            SaveData = moves,
            IsStart = true,
            AiOption = new { level, stone = -1, type = 0, size, bonus = 6 },
            UserCount = moves.Count / 2,
            PlayTime = 600f,
            JudgementCount = 0,
            BackCount = 0,
            Recommend = 0,
            GoldSpend = 0,
        };
        File.WriteAllText(Path.Combine(dataDir, "ContinueSaveData.txt"),
            Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(record))));
    }

    /// <summary>What --list-objects printed after each script line, by line number.</summary>
    public static Dictionary<int, string> ListingsByLine(string output) =>
        output.Split("# after line ").Skip(1).ToDictionary(b => int.Parse(b[..b.IndexOf(':')]), b => b);

    /// <summary>An empty folder of its own (removed when the tests end, unless GOGAME_KEEP_TEST_DIRS=1).</summary>
    public static string FreshDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gogame-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        lock (made) made.Add(dir);
        return dir;
    }
}
