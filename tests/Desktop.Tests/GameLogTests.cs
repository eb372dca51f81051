/*
 * Runs the built game for 20 frames in a fresh data folder without a server, then checks that two
 * diagnostic texts stay out of its standard output, that one of them is in the folder's log, and
 * that the screenshot notice is still printed.
 */
namespace Desktop.Tests;

/// <summary>The game's diagnostics go to the data folder's log, not to standard output.</summary>
public class GameLogTests
{
    [Fact]
    public void AStartPrintsNoDiagnosticsOnStandardOutputAndLogsThemToTheFile()
    {
        string dir = GameProcess.FreshDataDir();
        string shot = Path.Combine(dir, "t.png");
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dir, "--no-server", "--screenshot", shot, "--frames", "20");
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("scriptsModel", run.Output);
        Assert.DoesNotContain("font Font/", run.Output);
        Assert.Contains("screenshot " + shot, run.Output);
        string log = File.ReadAllText(Path.Combine(dir, GameLog.FileName));
        Assert.Contains("scriptsModel.scripts.Length : ", log);
    }
}
