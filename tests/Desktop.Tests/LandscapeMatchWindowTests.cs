/*
 * Plays a scripted first start up to an engine match in a 1280x800 window and judges the result
 * from three screenshots. The script takes them with the pointer away from the board, over one
 * point, and away again with the coordinates off. The first picture gives the board's box, from
 * which the test derives the pixel position of each point it samples. It then compares the other
 * two pictures with the first, by `brightness` for the ghost stone and by a count of dark pixels
 * for the letters.
 */
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The engine match in a wide window: a tall board beside its buttons, the mouse's ghost stone, and the coordinates.</summary>
public class LandscapeMatchWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public LandscapeMatchWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    [Fact]
    public void A1280x800WindowShowsATallBoardTheHoverGhostAndTheCoordinates()
    {
        string dir = GameProcess.FreshDataDir();
        string plain = Path.Combine(dir, "plain.png"), hover = Path.Combine(dir, "hover.png"), bare = Path.Combine(dir, "bare.png");
        // The order keeps one difference per comparison: the plain and hover pictures differ by
        // the pointer, the plain and bare ones by the toggle. That is why the pointer goes back to
        // the pass button before the coordinates are switched off.
        var steps = new List<string>(GameProcess.FirstStartToMenu)
        {
            "tap MainMenu/safeArea/buttons/battleBtn",
            "wait 0.5",
            "tap MainMenu/safeArea/buttons/battleRow/aiBtn",
            "wait 1",
            "tap AiTitleCanvas/safeArea/typeRow/typeSelector/rightBtn",
            "wait 0.3",
            "tap AiTitleCanvas/safeArea/startBtn",
            "wait 2",
            "hover PlayWithAIMainCanvas/playObject/passBtn",                // the pointer away from the board
            "wait 0.3",
            "screenshot " + plain,
            "hover PlayWithAIMainCanvas/boardStone19/stones/row2/col16",     // R17, off the star points
            "wait 0.3",
            "screenshot " + hover,
            "hover PlayWithAIMainCanvas/playObject/passBtn",
            "tap PlayWithAIMainCanvas/boardToggles/coordToggle",            // coordinates off
            "wait 0.3",
            "screenshot " + bare,
            "quit",
        };
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--size", "1280x800", "--script", script);
        // Written before the first assertion, so the game's output is there to read when the run
        // fails.
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);

        var a = Png.Read(plain);
        var board = BoardPicture.Analyse(a);
        output.WriteLine("board: " + board);
        Assert.True(board.Found, board.ToString());
        Assert.True(board.Box.h >= 700, "the board is at least 700 px tall: " + board);
        // The board's right edge must stay left of x = 960.
        Assert.True(board.Box.x + board.Box.w < 1280 * 0.75, "the board leaves the right side to the buttons: " + board);

        // the board's geometry: 18 cells between the edge lines and 1.05 cells from an edge line to the rim
        double cell = board.Box.w / (18 + 2 * 1.05);
        (int x, int y) at(int r, int c) => ((int)(board.Box.x + (1.05 + c) * cell), (int)(board.Box.y + (1.05 + r) * cell));

        // the ghost: the point under the pointer darkens clearly and nothing else does
        var b = Png.Read(hover);
        // Rows and columns count from 0 at the top left, and column letters skip I, so row 2 and
        // column 16 are R17. With a box 724 wide a cell is about 36 pixels, and the point lies 614
        // right of and 109 below the box's corner.
        var r17 = at(2, 16);
        int radius = (int)(cell * 0.3);
        double before = brightness(a, r17, radius), with = brightness(b, r17, radius);
        output.WriteLine($"R17 brightness {before:F0} -> {with:F0}");
        // Together the two limits bracket a translucent stone: a point at 180 before must end
        // below 144 but above 40.
        Assert.True(with < before * 0.8, "a stone's ghost at R17 under the pointer");
        Assert.True(with > 40, "a ghost, not a stone");
        var far = at(14, 4);
        // A point far from the pointer may change by at most 1.0, which rules out a picture that
        // darkened as a whole.
        Assert.Equal(brightness(a, far, radius), brightness(b, far, radius), 1.0);

        // the coordinates: dark letters in the band above the top line, gone when switched off
        var c = Png.Read(bare);
        // Counts dark pixels between 0.1 and 0.5 cells below the box's top. The first line is 1.05
        // cells down, so neither the rim nor the grid is counted: with 36-pixel cells the rows are
        // 3 to 17 and the line is at 37.
        int band(Png png)
        {
            int n = 0;
            for (int y = board.Box.y + (int)(cell * 0.1); y < board.Box.y + (int)(cell * 0.5); y++)
                for (int x = at(0, 0).x - (int)(cell * 0.3); x < at(0, 18).x + (int)(cell * 0.3); x++)
                {
                    var (r, g, bl, _) = png[x, y];
                    if (r < 120 && g < 100 && bl < 80) n++;
                }
            return n;
        }
        int lettersOn = band(a), lettersOff = band(c);
        output.WriteLine($"letter pixels: {lettersOn} on, {lettersOff} off");
        Assert.True(lettersOn > 19 * 8, "letters drawn above the board's top line");
        // At least 153 pixels were required above, so the integer division leaves a limit of 15 or
        // more, and a few stray dark pixels pass.
        Assert.True(lettersOff < lettersOn / 10, "no letters once switched off");
    }

    /// <summary>
    /// Averages the three colour channels over a disc, skipping the corners of the square around
    /// it; radius 1 gives 5 pixels. The centre is included for any radius from 0 up, so the divisor
    /// isn't zero. The disc must lie inside the picture.
    /// </summary>
    static double brightness(Png png, (int x, int y) centre, int radius)
    {
        double sum = 0;
        int all = 0;
        for (int y = centre.y - radius; y <= centre.y + radius; y++)
            for (int x = centre.x - radius; x <= centre.x + radius; x++)
            {
                if ((x - centre.x) * (x - centre.x) + (y - centre.y) * (y - centre.y) > radius * radius) continue;
                var (r, g, b, _) = png[x, y];
                sum += (r + g + b) / 3.0;
                all++;
            }
        return sum / all;
    }
}
