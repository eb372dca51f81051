using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A newcomer's first start in the real window: the title, start, the day's attendance reward, the main menu.</summary>
public class MainMenuSmokeTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public MainMenuSmokeTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    /// <summary>The paths listed after each script line, by line number (indented; the game's own log lines are not).</summary>
    static Dictionary<int, List<string>> Listed(string stdout) =>
        stdout.Split("# after line ").Skip(1).ToDictionary(
            b => int.Parse(b[..b.IndexOf(':')]),
            b => b.Split('\n').Skip(1).Where(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList());

    /// <summary>Colours (to 4 bits a channel) in a band of rows: a blank or one-colour band has one or two.</summary>
    static int Colours(Png png, int fromY, int toY)
    {
        var seen = new HashSet<int>();
        for (int y = fromY; y < toY; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b, _) = png[x, y];
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
            }
        return seen.Count;
    }

    [Fact]
    public void AFirstStartReachesTheMainMenuWithItsButtonsAndHud()
    {
        string dir = GameProcess.FreshDataDir();
        string shot = Path.Combine(dir, "menu.png");
        // Sign-in fills the loading bar before the start takes taps; the first day's attendance reward then opens over the menu.
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, $"await AdsConsentPrompt/card/allowBtn\ntap AdsConsentPrompt/card/allowBtn\nawait TitleCanvas/touchButtonObject\ntap TitleCanvas/touchButtonObject\nawait AttendPopup/confirmBtn\ntap AttendPopup/confirmBtn\nawait MainMenu/safeArea/buttons/battleBtn\nwait 0.5\nscreenshot {shot}\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);

        var listed = Listed(run.Output);
        // A first start asks for the ads consent before the title.
        Assert.Contains("AdsConsentPrompt/card/allowBtn", listed[1]);
        Assert.Contains("TitleCanvas/touchButtonObject", listed[3]);
        // The reward notice covers the menu: only its button takes taps.
        Assert.Equal(new[] { "PopupCanvas/layer/popups/AttendPopup/confirmBtn" }, listed[5]);
        // Once it is closed the menu's mode button and the HUD bar's buttons take taps, and nothing of the title.
        var menu = listed[7];
        Assert.Contains("MainMenu/safeArea/buttons/battleBtn", menu);
        Assert.Contains("HUDCanvas/safeArea/bundle/bar/optionBtn", menu);
        Assert.Contains("HUDCanvas/safeArea/bundle/bar/tipBtn", menu);
        Assert.DoesNotContain(menu, p => p.StartsWith("TitleCanvas/", StringComparison.Ordinal) || p.Contains("AttendPopup"));
        Assert.Equal(listed[7], listed[8]);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The HUD bar (item counters, buttons) along the top and the menu below it are both drawn.
        int hud = Colours(png, 0, png.Height / 12), body = Colours(png, png.Height / 12, png.Height);
        output.WriteLine($"colours: HUD band {hud}, menu {body}");
        Assert.True(hud >= 16, $"the HUD band is drawn ({hud} colours)");
        Assert.True(body >= 16, $"the menu is drawn ({body} colours)");
    }
}
