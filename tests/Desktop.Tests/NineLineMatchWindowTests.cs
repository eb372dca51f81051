using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// A 9-line game against the engine in a 1280x800 window, once with the mouse alone and once with the keyboard
/// alone, to its end: both sides pass, the engine's count, the result, and the game kept in the saved list.
/// </summary>
/// <remarks>
/// The game is resumed from a settled position (walls on E and F, Black to move) so the engine has nothing worth
/// playing and passes after each of the player's moves: a short game that still goes through every step.
/// </remarks>
public class NineLineMatchWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    const string Match = "PlayWithAIMainCanvas/";
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public NineLineMatchWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    /// <summary>Black E1-E9 against White F1-F9: A-D are Black's 36 points, G-J White's 27.</summary>
    static List<string> Walls() => Enumerable.Range(1, 9).SelectMany(r => new[] { "E" + r, "F" + r }).ToList();

    static string Point(int row, int col) => $"{Match}boardStone9/stones/row{row}/col{col}";

    /// <summary>From the menu into the resumed 9-line match on the player's turn; the resume question answered by
    /// <paramref name="answer"/> (a tap or a key).</summary>
    static List<string> IntoTheMatch(string answer) => new List<string>(GameProcess.FirstStartToMenu)
    {
        "tap MainMenu/safeArea/buttons/battleBtn",
        "await MainMenu/safeArea/buttons/battleRow/aiBtn",
        "tap MainMenu/safeArea/buttons/battleRow/aiBtn",
        "await PopupCanvas/layer/popups/AskPopup/confirmBtn",
        answer,
        "await " + Match + "playObject/confirmBtn",
    };

    /// <summary>From the menu to the saved games.</summary>
    static readonly string[] ToTheSavedList =
    {
        "await MainMenu/safeArea/buttons/recordBtn",
        "tap MainMenu/safeArea/buttons/recordBtn",
        "await MainMenu/safeArea/buttons/recordRow/myRecordBtn",
        "tap MainMenu/safeArea/buttons/recordRow/myRecordBtn",
        "await RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn",
        "quit",
    };

    GameProcess.Result play(string dir, List<string> steps)
    {
        GameProcess.LeaveInterruptedMatch(dir, Walls(), level: 0, size: 2);
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--size", "1280x800", "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        return run;
    }

    /// <summary>What the run shows at its end: the end panel after the count, the game in the saved list, the
    /// result the match reported (1: the player won).</summary>
    void endedAndSaved(string dir, GameProcess.Result run, List<string> steps, string counted)
    {
        var blocks = GameProcess.ListingsByLine(run.Output);
        var ended = blocks[steps.IndexOf("screenshot " + counted) + 1];
        Assert.Contains(Match + "endObject/saveButton", ended);
        Assert.DoesNotContain(Match + "playObject/confirmBtn", ended);
        Assert.Contains("RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn", blocks[steps.Count - 1]);
        var result = File.ReadLines(Path.Combine(dir, "analytics.jsonl")).Single(l => l.Contains("\"First_Match_Result\""));
        output.WriteLine(result);
        Assert.Contains("\"result\":\"1\"", result);
    }

    [Fact]
    public void AGameWithTheMouseAlone()
    {
        string dir = GameProcess.FreshDataDir();
        string plain = Path.Combine(dir, "plain.png"), hover = Path.Combine(dir, "hover.png"), counted = Path.Combine(dir, "counted.png");
        var steps = IntoTheMatch("tap PopupCanvas/layer/popups/AskPopup/confirmBtn");
        steps.AddRange(new[]
        {
            "hover " + Match + "playObject/passBtn",                      // the pointer away from the board
            "wait 0.3",
            "screenshot " + plain,
            "tap " + Match + "boardToggles/numToggle",                    // move numbers on
            "hover " + Point(7, 1),                                       // B2
            "wait 0.3",
            "screenshot " + hover,
            "tap " + Point(7, 1),                                         // chosen
            "tap " + Point(7, 1),                                         // placed
            "await " + Match + "playObject/confirmBtn",                   // the engine passed: the player's turn
            "tap " + Match + "playObject/passBtn",
            "await PopupCanvas/layer/popups/AskPopup/confirmBtn",
            "tap PopupCanvas/layer/popups/AskPopup/confirmBtn",           // both passed: the count
            "await " + Match + "endObject/saveButton",
            "wait 0.5",
            "screenshot " + counted,
            "tap " + Match + "endObject/saveButton",
            "await PopupCanvas/layer/popups/GoldUseAskPopup/confirmBtn",
            "tap PopupCanvas/layer/popups/GoldUseAskPopup/confirmBtn",
            "await PopupCanvas/layer/popups/StringPopup/confirmBtn",
            "tap PopupCanvas/layer/popups/StringPopup/confirmBtn",
            "tap " + Match + "endObject/leaveButton",
            "await StoreReviewPrompt/card/laterBtn",
            "tap StoreReviewPrompt/card/laterBtn",
        });
        steps.AddRange(ToTheSavedList);
        var run = play(dir, steps);
        endedAndSaved(dir, run, steps, counted);

        var a = Png.Read(plain);
        var geo = Nine.Of(a, output);
        var b = Png.Read(hover);
        // the ghost under the pointer at B2
        double before = geo.Mean(a, 7, 1), with = geo.Mean(b, 7, 1);
        output.WriteLine($"B2 {before:F0} -> {with:F0}");
        Assert.True(with < before * 0.8 && with > 40, "a ghost stone at B2 under the pointer");
        // the move numbers: light digits on the black stones of the E wall, none before
        int digitsOff = geo.LightOnBlack(a), digitsOn = geo.LightOnBlack(b);
        output.WriteLine($"light pixels on the E wall: {digitsOff} without numbers, {digitsOn} with");
        Assert.True(digitsOn > digitsOff + 9 * 15, "move numbers drawn on the stones");
        // the coordinates around the board
        Assert.True(geo.DarkInTopBand(a) > 9 * 8, "letters drawn above the board");

        // the stone placed at B2 stands in the count
        var c = Png.Read(counted);
        Assert.True(geo.Rim(c, 7, 1) < 90, "a black stone at B2");
    }

    [Fact]
    public void AGameWithTheKeyboardAlone()
    {
        string dir = GameProcess.FreshDataDir();
        string plain = Path.Combine(dir, "plain.png"), typed = Path.Combine(dir, "typed.png"), counted = Path.Combine(dir, "counted.png");
        var steps = IntoTheMatch("key enter");                               // Enter answers the resume question
        steps.AddRange(new[]
        {
            "wait 0.3",
            "screenshot " + plain,
            "type b2",
            "wait 0.3",
            "screenshot " + typed,                                           // the guide on B2, "B2_" shown
            "key enter",                                                     // placed
            "await " + Match + "playObject/confirmBtn",                      // the engine passed
            "type c8",
            "key down",                                                      // the guide to C7
            "key space",                                                     // placed
            "await " + Match + "playObject/confirmBtn",
            "key p",                                                         // no P column on 9 lines: the pass at once
            "await PopupCanvas/layer/popups/AskPopup/confirmBtn",
            "key enter",                                                     // both passed: the count
            "await " + Match + "endObject/saveButton",
            "wait 0.5",
            "screenshot " + counted,
            "key s",                                                         // the end panel's save button
            "await PopupCanvas/layer/popups/GoldUseAskPopup/confirmBtn",
            "key enter",
            "await PopupCanvas/layer/popups/StringPopup/confirmBtn",
            "key enter",
            "wait 0.5",
            "key back",                                                      // leaves the ended game
            "await StoreReviewPrompt/card/laterBtn",
            "key back",                                                      // later
        });
        steps.AddRange(ToTheSavedList);
        var run = play(dir, steps);
        endedAndSaved(dir, run, steps, counted);

        var a = Png.Read(plain);
        var geo = Nine.Of(a, output);
        var b = Png.Read(typed);
        // the typed point: its guide on the board and "B2_" in gold beside it
        Assert.True(geo.Mean(b, 7, 1) < geo.Mean(a, 7, 1) * 0.8, "the guide's stone at B2");
        int chipBefore = geo.ChipRightOfBoard(a), chipTyped = geo.ChipRightOfBoard(b);
        output.WriteLine($"chip pixels beside the board: {chipBefore} -> {chipTyped}");
        Assert.True(chipTyped > chipBefore + 1500, "the typed point shown beside the board");

        var c = Png.Read(counted);
        Assert.True(geo.Rim(c, 7, 1) < 90, "a black stone at B2");
        Assert.True(geo.Rim(c, 2, 2) < 90, "a black stone at C7");
    }

    /// <summary>The 9-line board's geometry in a screenshot: 8 cells between the edge lines and 1.05 cells from an
    /// edge line to the rim.</summary>
    sealed class Nine
    {
        public (int x, int y, int w, int h) Box;
        public double Cell;

        public static Nine Of(Png png, ITestOutputHelper output)
        {
            var board = BoardPicture.Analyse(png);
            output.WriteLine("board: " + board);
            Assert.True(board.Found, board.ToString());
            Assert.True(board.Box.h >= 700, "the board is at least 700 px tall: " + board);
            // square: the wall of stones down the middle can cut the wood the picture finds short of the right edge
            var box = (board.Box.x, board.Box.y, board.Box.h, board.Box.h);
            return new Nine { Box = box, Cell = box.Item3 / (8 + 2 * 1.05) };
        }

        (int x, int y) at(int r, int c) => ((int)(Box.x + (1.05 + c) * Cell), (int)(Box.y + (1.05 + r) * Cell));

        IEnumerable<(int r, int g, int b)> disc(Png png, int row, int col, double from, double to)
        {
            var (cx, cy) = at(row, col);
            int outer = (int)(Cell * to), inner = (int)(Cell * from);
            for (int y = cy - outer; y <= cy + outer; y++)
                for (int x = cx - outer; x <= cx + outer; x++)
                {
                    int d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                    if (d2 > outer * outer || d2 < inner * inner) continue;
                    var (r, g, b, _) = png[x, y];
                    yield return (r, g, b);
                }
        }

        /// <summary>Mean brightness of the point's centre.</summary>
        public double Mean(Png png, int row, int col) => disc(png, row, col, 0, 0.3).Average(p => (p.r + p.g + p.b) / 3.0);

        /// <summary>Mean brightness of a ring inside a stone's edge, clear of its number.</summary>
        public double Rim(Png png, int row, int col) => disc(png, row, col, 0.3, 0.4).Average(p => (p.r + p.g + p.b) / 3.0);

        /// <summary>Light pixels inside the black stones of the E column (their numbers).</summary>
        public int LightOnBlack(Png png) =>
            Enumerable.Range(0, 9).Sum(r => disc(png, r, 4, 0, 0.28).Count(p => p.r > 170 && p.g > 170 && p.b > 170));

        /// <summary>Dark pixels in the band above the top line (the column letters).</summary>
        public int DarkInTopBand(Png png)
        {
            int n = 0;
            for (int y = Box.y + (int)(Cell * 0.1); y < Box.y + (int)(Cell * 0.6); y++)
                for (int x = at(0, 0).x - (int)(Cell * 0.3); x < at(0, 8).x + (int)(Cell * 0.3); x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r < 120 && g < 100 && b < 80) n++;
                }
            return n;
        }

        /// <summary>Pixels right of the board and below the top bar as dark as the typed point's chip (darker than
        /// the panel's background).</summary>
        public int ChipRightOfBoard(Png png)
        {
            int n = 0;
            for (int y = Box.y; y < Box.y + Box.h; y++)
                for (int x = Box.x + Box.w + 10; x < png.Width; x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r + g + b < 3 * 24) n++;
                }
            return n;
        }
    }
}
