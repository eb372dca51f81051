using Desktop;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The game server built with the solution, on a free port of its own, for the window tests' sign-in.</summary>
public sealed class TestServer : IDisposable
{
    readonly LocalServer server = new();
    public string Url { get; }
    /// <summary>The data folder the server and the provider were started with (the server's store is in "server").</summary>
    public string DataDir { get; }

    public TestServer()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Url = $"http://127.0.0.1:{port}";
        DataDir = GameProcess.FreshDataDir();
        server.EnsureRunning(Url, Path.GetDirectoryName(GameProcess.Executable()), DataDir, TimeSpan.FromSeconds(60));
    }

    /// <summary>An operator command of the server against its store (e.g. "account USER_ID").</summary>
    public (int code, string output) Operator(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(LocalServer.FindServer(Path.GetDirectoryName(GameProcess.Executable())));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(DataDir, "server"));
        using var p = System.Diagnostics.Process.Start(psi);
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        return (p.ExitCode, output);
    }

    public void Dispose() => server.Dispose();
}

/// <summary>The real executable in a window (an X display: scripts/test.sh runs this project under xvfb-run).</summary>
public class WindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public WindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    static string Script(string dir, string text)
    {
        string path = Path.Combine(dir, "steps.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void TheStartSceneShowsTheWoodenBoardWithBlackAndWhiteStones()
    {
        string dir = GameProcess.FreshDataDir();
        string shot = Path.Combine(dir, "title.png");
        string stats = Path.Combine(dir, "frames.csv");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--scene", "TitleScene", "--screenshot", shot, "--frames", "480", "--stats", stats);
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        // One figure line per frame drawn, and the summary a benchmark reads.
        Assert.Equal(480, File.ReadAllLines(stats).Skip(1).Count(l => l.Contains(",TitleScene,")));
        Assert.Contains("stats: scene TitleScene first drawn", run.Output);
        Assert.Contains("stats: resident memory", run.Output);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var board = BoardPicture.Analyse(png);
        output.WriteLine(board.ToString());
        Assert.True(board.Found, "a wooden board fills part of the window: " + board);
        Assert.True(board.Box.w >= png.Width / 2, "the board is at least half the window wide: " + board);
        Assert.True(board.WoodShare > 0.4, "the board area is mostly wood: " + board);
        Assert.True(board.BlackStones >= 1, "black stones on the board: " + board);
        Assert.True(board.WhiteStones >= 1, "white stones on the board: " + board);
    }

    [Theory]
    [InlineData(720, 1280)]   // the portrait shape, larger
    [InlineData(900, 700)]    // wider than the layout: it fits the height and centres
    public void TheLayoutRescalesWhenTheWindowChangesSize(int width, int height)
    {
        string dir = GameProcess.FreshDataDir();
        string shot = Path.Combine(dir, "resized.png");
        string script = Script(dir, $"frames 30\nresize {width}x{height}\nframes 30\nscreenshot {shot}\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--scene", "TitleScene", "--script", script);
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        var board = BoardPicture.Analyse(png);
        output.WriteLine(board.ToString());
        Assert.True(board.Found, board.ToString());
        // The board stays square and takes the same share of the layout's width as at the start size.
        float canvasWidth = Math.Min(width, height * 1080f / 1920f);
        Assert.InRange(board.Box.w, board.Box.h - 3, board.Box.h + 3);
        Assert.InRange(board.Box.w / canvasWidth, 0.85, 1.0);
        Assert.InRange(board.Box.x + board.Box.w / 2.0, width / 2.0 - 3, width / 2.0 + 3);
    }

    [Fact]
    public void TappingTheTitleAfterSignInLeavesItForTheGame()
    {
        string dir = GameProcess.FreshDataDir();
        string shot = Path.Combine(dir, "menu.png");
        // A first start asks for the ads consent; the title's touch area takes taps once sign-in has filled the loading bar.
        string script = Script(dir, $"await AdsConsentPrompt/card/allowBtn\ntap AdsConsentPrompt/card/allowBtn\nawait TitleCanvas/touchButtonObject\ntap TitleCanvas/touchButtonObject\nawait AttendPopup/confirmBtn\nscreenshot {shot}\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var blocks = run.Output.Split("# after line ").Skip(1).ToArray();
        Assert.Contains("AdsConsentPrompt/card/allowBtn", blocks[0]);
        Assert.Contains("TitleCanvas/touchButtonObject", blocks[2]);
        // The main menu (or a notice over it) takes taps now; nothing of the title does.
        var last = blocks[^1].Split('\n').Skip(1).Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(last);
        Assert.DoesNotContain(last, p => p.StartsWith("TitleCanvas/"));
        Assert.True(Png.Read(shot).Width == 540);
    }

    [Fact]
    public void AScriptTapsObjectsByPathAndListsWhatTakesTaps()
    {
        string dir = GameProcess.FreshDataDir();
        string shot = Path.Combine(dir, "after.png");
        string script = Script(dir, $"frames 3\ntap CheckCanvas/tapBtn\ntap doneBtn\ntype 이름 名前\nkey back\nwait 0.2\nscreenshot {shot}\nquit\nframes 1\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--no-server", "--scene", "DesktopCheck", "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var blocks = run.Output.Split("# after line ").Skip(1).ToDictionary(b => int.Parse(b[..b.IndexOf(':')]), b => b);
        // Before the first tap the hidden button is not listed; after it, it is, and tapping it works.
        Assert.Contains("CheckCanvas/tapBtn", blocks[1]);
        Assert.DoesNotContain("doneBtn", blocks[1]);
        Assert.Contains("CheckCanvas/doneBtn", blocks[2]);
        Assert.DoesNotContain("hiddenBtn", run.Output);
        // quit ends the run: the step after it never runs.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, blocks.Keys.OrderBy(k => k));
        Assert.True(Png.Read(shot).Width > 0);
        // The check screen counts its runs in the preferences, which belong in the data folder given.
        Assert.Contains("DesktopCheck.runs", File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }

    [Theory]
    [InlineData("frames 2\ntap doneBtn\n", "line 2", "tap doneBtn", "not shown")]
    [InlineData("frames 2\ntap hiddenBtn\n", "line 2", "tap hiddenBtn", "not shown")]
    [InlineData("tap CheckCanvas/noSuchButton\n", "line 1", "noSuchButton", "no object")]
    [InlineData("frames 1\nfly away\n", "line 2", "fly away", "unknown step")]
    [InlineData("frames 1\nkey home\n", "line 2", "key home", "back")]
    [InlineData("frames 1\nawait doneBtn 1\n", "line 2", "await doneBtn 1", "did not take taps within 1 s")]
    public void AFailingStepExitsWithTwoAndNamesIt(string steps, string line, string step, string why)
    {
        string dir = GameProcess.FreshDataDir();
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--no-server", "--scene", "DesktopCheck", "--script", Script(dir, steps));
        output.WriteLine(run.All);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(line, run.Errors);
        Assert.Contains(step, run.Errors);
        Assert.Contains(why, run.Errors);
    }

    [Fact]
    public void ABadCommandLineExitsWithTwoBeforeAnyWindow()
    {
        var run = GameProcess.Run(Timeout, "--screenshot", "x.png");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames", run.Errors);
        Assert.Contains("usage:", run.Errors);
    }
}
