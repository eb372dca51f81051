using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;

namespace Desktop;

public static class Program
{
    /// <summary>Exit code for a bad command line or a failed script step.</summary>
    public const int ExitFailure = 2;

    public static int Main(string[] args)
    {
        string err = LaunchOptions.Parse(args);
        if (err != null)
        {
            bool help = err == LaunchOptions.Usage;
            (help ? Console.Out : Console.Error).WriteLine(help ? err : $"GoGame: {err}\n{LaunchOptions.Usage}");
            return help ? 0 : ExitFailure;
        }

        List<ScriptStep> steps = null;
        if (LaunchOptions.ScriptFile != null)
        {
            try
            {
                steps = ScriptParser.Parse(File.ReadAllText(LaunchOptions.ScriptFile), Environment.CurrentDirectory);
            }
            catch (ScriptParser.ScriptError e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitFailure;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"script {LaunchOptions.ScriptFile}: {e.Message}");
                return ExitFailure;
            }
        }

        string appDir = AppContext.BaseDirectory;
        if (LaunchOptions.DataDir != null)
        {
            try { Directory.CreateDirectory(LaunchOptions.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"GoGame: the data folder {LaunchOptions.DataDir} cannot be made: {e.Message}");
                return ExitFailure;
            }
            App.DataPath = LaunchOptions.DataDir;
        }

        // the game's diagnostics go to a file: standard output carries only the command line's answers
        using var log = GameLog.Install(App.DataPath, LaunchOptions.Verbose);

        bool serverGiven = LaunchOptions.ServerUrl != null;
        string serverBase = LaunchOptions.ServerUrl ?? LocalServer.SettingsBase(appDir);
        using var server = new LocalServer();
        // A signal ends the process without running the usings: stop the child server first.
        var signals = new List<PosixSignalRegistration>();
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals.Add(PosixSignalRegistration.Create(sig, _ => server.Dispose())); }
            catch (PlatformNotSupportedException) { }
        }
        Task serverStart = Task.CompletedTask;
        if (!LaunchOptions.NoServer && !serverGiven)
            serverStart = Task.Run(() => server.EnsureRunning(serverBase, appDir, App.DataPath, TimeSpan.FromSeconds(20)));
        else if (serverGiven)
            _ = Task.Run(() =>
            {
                if (!LocalServer.Answers(serverBase, TimeSpan.FromSeconds(3)))
                    Console.Error.WriteLine($"the server at {serverBase} does not answer /health; the game goes on");
            });

        using var window = new GameWindow();
        try
        {
            try { window.Open(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"GoGame: {e.Message}");
                return ExitFailure;
            }
            RegisterGame();
            // Sign-in talks to the server soon after the title shows; give a starting server a moment,
            // keeping the window responsive meanwhile.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!serverStart.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(8) && !window.ShouldClose) window.Idle();
            if (!serverStart.IsCompleted) Console.Error.WriteLine("the local server is still starting; the game goes on");
            if (!SceneManager.IsRegistered(LaunchOptions.StartScene))
            {
                Console.Error.WriteLine($"GoGame: there is no scene \"{LaunchOptions.StartScene}\"");
                return ExitFailure;
            }
            window.Load(LaunchOptions.StartScene);
            if (LaunchOptions.ExportDir != null) Game.RecordFiles.ExportFolderOverride = LaunchOptions.ExportDir;
            if (LaunchOptions.OpenFile != null) window.DropFile(LaunchOptions.OpenFile);
            return steps != null ? new ScriptRunner(window, steps, LaunchOptions.ListObjects).Run() : window.Run();
        }
        finally
        {
            window.Close();
            foreach (var r in signals) r.Dispose();
        }
    }

    /// <summary>Registers the game's scenes and layouts, and the desktop's own check screen.</summary>
    static void RegisterGame()
    {
        DesktopCheckScene.Register();
        // The server given on the command line; null leaves the game on its settings' common base.
        Game.GameSetup.RegisterAll(LaunchOptions.ServerUrl);
    }
}
