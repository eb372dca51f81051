using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A new player's first match against the engine in the real window, from the main menu to the engine's answer.</summary>
public class EngineMatchWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public EngineMatchWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    [Fact]
    public void FromTheMenuThroughTheOptionsToTheEnginesAnswer()
    {
        string dir = GameProcess.FreshDataDir();
        string before = Path.Combine(dir, "guide.png"), after = Path.Combine(dir, "answer.png");
        // D4 on 19 lines: row 15 from the top, column 3
        // the real start-up: the banner shows from the menu on
        var steps = new List<string>(GameProcess.FirstStartToMenu)
        {
            "tap MainMenu/safeArea/buttons/battleBtn",
            "await MainMenu/safeArea/buttons/battleRow/aiBtn",
            "tap MainMenu/safeArea/buttons/battleRow/aiBtn",
            "await AiTitleCanvas/safeArea/typeRow/typeSelector/rightBtn",      // past the loading cover
            "tap AiTitleCanvas/safeArea/typeRow/typeSelector/rightBtn",       // handicap 9 -> even game
            "await AiTitleCanvas/safeArea/startBtn",
            "tap AiTitleCanvas/safeArea/startBtn",
            "await PlayWithAIMainCanvas/boardStone19/stones/row15/col3",
            "tap PlayWithAIMainCanvas/boardStone19/stones/row15/col3",        // the guide
            "wait 0.3",
            "screenshot " + before,
            "tap PlayWithAIMainCanvas/playObject/confirmBtn",
            "await PlayWithAIMainCanvas/playObject/confirmBtn",                // the player's turn again: the engine answered
            "screenshot " + after,
            "quit",
        };
        // the line a step is on, for the listing after it
        int line(string step) => steps.IndexOf(step) + 1;
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var blocks = GameProcess.ListingsByLine(run.Output);

        // The options screen: a handicap game has no komi arrows; the even game has them.
        var opened = blocks[line("tap MainMenu/safeArea/buttons/battleRow/aiBtn") + 1];
        Assert.Contains("AiTitleCanvas/safeArea/startBtn", opened);
        Assert.DoesNotContain("bonusRow/slot4_enable/rightBtn", opened);
        Assert.Contains("AiTitleCanvas/safeArea/bonusRow/slot4_enable/rightBtn", blocks[line("tap AiTitleCanvas/safeArea/typeRow/typeSelector/rightBtn")]);

        // The start paid and opened the match in place of the options.
        var started = blocks[line("tap AiTitleCanvas/safeArea/startBtn") + 1];
        Assert.Contains("PlayWithAIMainCanvas/playObject/confirmBtn", started);
        Assert.DoesNotContain("AiTitleCanvas/", started);

        var guide = BoardPicture.Analyse(Png.Read(before));
        output.WriteLine("guide: " + guide);
        Assert.True(guide.Found, guide.ToString());
        Assert.Equal(0, guide.WhiteStones);
        Assert.True(whitePixels(Png.Read(before), guide.Box) < 20, "no white stone before the engine's turn");

        var answer = BoardPicture.Analyse(Png.Read(after));
        output.WriteLine("answer: " + answer);
        Assert.True(answer.Found, answer.ToString());
        Assert.Equal(1, answer.BlackStones);
        // The engine's stone carries the last-move mark, which splits the disc the picture counts: count its white instead.
        Assert.True(whitePixels(Png.Read(after), answer.Box) >= 100, "the engine's white stone is on the board");
        Assert.True(answer.Box.w >= 470, "the 19-line board fills most of the window's width: " + answer);
    }

    /// <summary>Near-white, unsaturated pixels inside the board: only white stones have them (the wood is saturated).</summary>
    static int whitePixels(Png png, (int x, int y, int w, int h) box)
    {
        int n = 0;
        for (int y = box.y; y < box.y + box.h; y++)
            for (int x = box.x; x < box.x + box.w; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 200 && g > 200 && b > 190 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30) n++;
            }
        return n;
    }
}
