using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// An interrupted 19-line match left on the device is offered again from the match options, and played to the
/// final count in the real window: dead stones crossed, the result and reward on the end panel, the game saved.
/// </summary>
public class FullGameWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public FullGameWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    /// <summary>The first moves of a demonstration record as the match keeps them: point texts, Black first.</summary>
    static List<string> MovesOfRecord(string file, int count)
    {
        const string cols = "ABCDEFGHJKLMNOPQRST";
        return Regex.Matches(File.ReadAllText(file), @";[BW]\[([a-s]{2})?\]").Take(count)
            .Select(m => m.Groups[1].Value is { Length: 2 } p ? cols[p[0] - 'a'] + (19 - (p[1] - 'a')).ToString() : "")
            .ToList();
    }

    [Fact]
    public void AnInterruptedMatchIsOfferedAgainAndPlayedToTheFinalCount()
    {
        string dir = GameProcess.FreshDataDir();
        string record = Path.Combine(Path.GetDirectoryName(GameProcess.Executable())!, "Resources", "Data", "LegendIntro_1.sgf");
        // 200 moves: Black, the player, to move, and past the 150 the final-count button needs
        GameProcess.LeaveInterruptedMatch(dir, MovesOfRecord(record, 200), level: 2, size: 0);
        string counted = Path.Combine(dir, "counted.png");
        var steps = new List<string>(GameProcess.FirstStartToMenu)
        {
            "tap MainMenu/safeArea/buttons/battleBtn",
            "await MainMenu/safeArea/buttons/battleRow/aiBtn",
            "tap MainMenu/safeArea/buttons/battleRow/aiBtn",
            "await PopupCanvas/layer/popups/AskPopup/confirmBtn",      // the resume question
            "tap PopupCanvas/layer/popups/AskPopup/confirmBtn",
            "await PlayWithAIMainCanvas/playObject/confirmBtn",        // the resumed match on the player's turn
            "await PlayWithAIMainCanvas/resultBtn",
            "tap PlayWithAIMainCanvas/resultBtn",
            "await PopupCanvas/layer/popups/AskPopup/confirmBtn",
            "tap PopupCanvas/layer/popups/AskPopup/confirmBtn",
            "await PlayWithAIMainCanvas/endObject/saveButton",         // the engine's ownership estimate, counted
            "wait 0.5",
            "screenshot " + counted,
            "tap PlayWithAIMainCanvas/endObject/saveButton",
            "await PopupCanvas/layer/popups/GoldUseAskPopup/confirmBtn",
            "tap PopupCanvas/layer/popups/GoldUseAskPopup/confirmBtn",
            "await PopupCanvas/layer/popups/StringPopup/confirmBtn",   // the notice that the game is saved
            "quit",
        };
        int line(string step, int from = 0) => steps.IndexOf(step, from) + 1;
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var blocks = GameProcess.ListingsByLine(run.Output);

        // The options screen opens with the question whether to resume.
        Assert.Contains("PopupCanvas/layer/popups/AskPopup/confirmBtn", blocks[line("tap MainMenu/safeArea/buttons/battleRow/aiBtn") + 1]);
        // Resumed with its 200 moves: the final-count button takes taps.
        Assert.Contains("PlayWithAIMainCanvas/resultBtn", blocks[line("tap PopupCanvas/layer/popups/AskPopup/confirmBtn") + 1]);
        // Counted: the end panel offers saving and leaving; the play buttons are gone.
        var ended = blocks[line("screenshot " + counted)];
        Assert.Contains("PlayWithAIMainCanvas/endObject/saveButton", ended);
        Assert.DoesNotContain("PlayWithAIMainCanvas/playObject/confirmBtn", ended);
        // Saved: the notice says so.
        Assert.Contains("PopupCanvas/layer/popups/StringPopup/confirmBtn", blocks[line("await PopupCanvas/layer/popups/StringPopup/confirmBtn")]);

        var png = Png.Read(counted);
        var board = BoardPicture.Analyse(png);
        output.WriteLine(board.ToString());
        Assert.True(board.Found, board.ToString());
        Assert.True(board.BlackStones >= 20 && board.WhiteStones >= 20, "the resumed position is on the board: " + board);
        int red = 0;
        for (int y = board.Box.y; y < board.Box.y + board.Box.h; y++)
            for (int x = board.Box.x; x < board.Box.x + board.Box.w; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 190 && g < 90 && b < 90) red++;
            }
        output.WriteLine($"red pixels on the board: {red}");
        // The last-move mark alone is a small dot; dead stones' crosses make many more.
        Assert.True(red >= 150, $"dead stones are crossed ({red} red pixels)");
    }
}
