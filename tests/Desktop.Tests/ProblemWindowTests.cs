/*
 * Plays a seed problem through the real window and judges the result by the colours of a
 * screenshot. correctMoves reads the answer from the problem's SGF file and turns it into board
 * paths, which the test weaves into a script of taps. One GameProcess run plays that script
 * against the shared TestServer, and the list screenshot it leaves is searched for gold pixels.
 */
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A new player's first problem in the real window: from the menu to a set, a problem, its solution and the stars on the list.</summary>
public class ProblemWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public ProblemWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    /// <summary>The solver's moves of the correct line of a seed problem (first children), as board paths.</summary>
    static List<string> correctMoves(string file)
    {
        var text = File.ReadAllText(file);
        // PL names the side to move, the solver; the pattern below uses it to skip the opponent's
        // replies.
        var me = System.Text.RegularExpressions.Regex.Match(text, @"PL\[([BW])\]").Groups[1].Value;
        // the first variation is the answer; its moves stand in order up to its closing parenthesis
        var first = text[text.IndexOf("\n(;", StringComparison.Ordinal)..];
        // The first closing parenthesis ends the deepest first child, so later branches drop out:
        // for Black, (;B[aa];W[bb](;B[cc])(;B[dd])) gives aa and cc.
        first = first[..first.IndexOf(')')];
        // SGF writes the column letter before the row letter, both from the top left: "cd" becomes
        // row3/col2.
        return System.Text.RegularExpressions.Regex.Matches(first, @";" + me + @"\[([a-s]{2})\]")
            .Select(m => $"VitalMainCanvas/safeArea/vitalObjects/boardArea/boardStone19/stones/row{m.Groups[1].Value[1] - 'a'}/col{m.Groups[1].Value[0] - 'a'}")
            .ToList();
    }

    [Fact]
    public void FromTheMenuToASolvedProblemAndItsStarsOnTheList()
    {
        string dir = GameProcess.FreshDataDir();
        string listShot = Path.Combine(dir, "list.png");
        var moves = correctMoves(Path.Combine(GameProcess.RepoRoot(), "src", "Server", "Content", "Seed", "problems", "easy", "001.sgf"));
        // With no moves the script would tap no point, so the test stops before starting the game.
        Assert.NotEmpty(moves);
        var steps = new List<string>(GameProcess.FirstStartToMenu)
        {
            "tap MainMenu/safeArea/buttons/vitalBtn",
            "await VitalTitleCanvas/safeArea/page0/Content/set1",
            "tap VitalTitleCanvas/safeArea/page0/Content/set1",
            "await VitalListCanvas/safeArea/scrollView/Content/problem0",
            "tap VitalListCanvas/safeArea/scrollView/Content/problem0",
            "await VitalAskPopup/confirmBtn",
            "tap VitalAskPopup/confirmBtn",
        };
        // A move takes two taps, the point and then the confirm button. The await holds the next
        // move until that button takes taps again.
        foreach (var m in moves)
        {
            steps.Add("await VitalMainCanvas/safeArea/vitalObjects/confirmBtn");
            steps.Add("tap " + m);
            steps.Add("tap VitalMainCanvas/safeArea/vitalObjects/confirmBtn");
        }
        steps.AddRange(new[]
        {
            "await VitalMainCanvas/safeArea/endObject/exitBtn",
            "tap VitalMainCanvas/safeArea/endObject/exitBtn",
            "await VitalListCanvas/safeArea/scrollView/Content/problem0",
            "wait 0.5",
            "screenshot " + listShot,
            "quit",
        });
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        // The pixel rectangles measured below hold only for this window size.
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--size", "540x960", "--script", script);
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);

        // the solved problem's cell shows its gold stars; its neighbour, not played, none
        var png = Png.Read(listShot);
        // Counts pixels with high red, middling green and low blue; the upper bounds are
        // exclusive. (255, 200, 50) counts, while white fails on green and blue.
        int gold(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r > 225 && g > 160 && g < 215 && b < 120) n++;
                }
            return n;
        }
        // Both rectangles are 155 by 60 pixels, the second shifted 167 to the right onto the
        // neighbouring cell, so the counts compare directly.
        int solved = gold(25, 180, 330, 390), unplayed = gold(192, 347, 330, 390);
        output.WriteLine($"gold pixels: solved cell {solved}, next cell {unplayed}");
        Assert.True(solved > 300, $"the solved cell's stars: {solved} gold pixels");
        Assert.True(unplayed < 30, $"the unplayed cell: {unplayed} gold pixels");
    }
}
