using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>Two players finish a 9-line game in the real window; the game is in the saved list, replays to its
/// end with numbers, is exported as SGF, and the exported file dropped back on the window opens in the replay.</summary>
public class TwoPlayerWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public TwoPlayerWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    // A settled game: Black owns columns A-E below E6, White the rest; 34 moves open the final count on 9 lines.
    static readonly string[] game =
    {
        "D1", "F1", "D2", "F2", "D3", "F3", "D4", "F4", "D5", "F5", "D6", "F6", "D7", "F7", "D8", "F8", "D9", "F9",
        "E1", "E9", "E2", "E8", "E3", "E7", "E4", "E6", "E5", "H8", "B2", "H2", "B8", "H5", "B5", "J1",
    };

    static string tapPoint(string p)
    {
        const string letters = "ABCDEFGHJ";
        int col = letters.IndexOf(p[0]), row = 9 - int.Parse(p[1..]);
        return $"tap LiveMainCanvas/boardStone9/stones/row{row}/col{col}";
    }

    [Fact]
    public void ANineLineGameToTheCount_ThenItsReplayExportAndTheFileDroppedBack()
    {
        string dir = GameProcess.FreshDataDir();
        string exports = Path.Combine(dir, "exports");
        string counted = Path.Combine(dir, "counted.png"), replayed = Path.Combine(dir, "replayed.png"), dropped = Path.Combine(dir, "dropped.png");
        var steps = new List<string>(GameProcess.FirstStartToMenu)
        {
            "tap MainMenu/safeArea/buttons/battleBtn",
            "await MainMenu/safeArea/buttons/battleRow/liveBtn",
            "tap MainMenu/safeArea/buttons/battleRow/liveBtn",
            "await LiveTitleCanvas/safeArea/startBtn",
            "tap LiveTitleCanvas/safeArea/sizeRow/sizeSelector/leftBtn",    // 19 lines -> 9 lines
            "tap LiveTitleCanvas/safeArea/startBtn",
            "await LiveMainCanvas/bottomUi/playObject/confirmBtn",
        };
        foreach (var p in game)
        {
            steps.Add(tapPoint(p));
            steps.Add("tap LiveMainCanvas/bottomUi/playObject/confirmBtn");
        }
        steps.AddRange(new[]
        {
            "tap LiveMainCanvas/topUi/resultBtn",
            "await AskPopup/confirmBtn",
            "tap AskPopup/confirmBtn",
            "await LiveMainCanvas/bottomUi/endObject/leaveButton 90",
            "screenshot " + counted,
            "tap LiveMainCanvas/bottomUi/endObject/leaveButton",
            "await MainMenu/safeArea/buttons/recordBtn",
            "tap MainMenu/safeArea/buttons/recordBtn",
            "await MainMenu/safeArea/buttons/recordRow/myRecordBtn",
            "tap MainMenu/safeArea/buttons/recordRow/myRecordBtn",
            "await RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn",
            "tap RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn",
            "await RecordMainCanvas/sequenceBtn",
            "tap RecordMainCanvas/sequenceBtn",
            "tap RecordMainCanvas/lastBtn",
            "wait 0.3",
            "screenshot " + replayed,
            "tap RecordMainCanvas/exportBtn",
            "await StringPopup/confirmBtn",
            "tap StringPopup/confirmBtn",
            "await RecordMainCanvas/backButton",
            "tap RecordMainCanvas/backButton",
            "await AskPopup/confirmBtn",
            "tap AskPopup/confirmBtn",
            "await RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn",
            "drop " + Path.Combine(exports, "*.sgf"),
            "await StringPopup/confirmBtn",
            "screenshot " + Path.Combine(dir, "notice.png"),
            "tap StringPopup/confirmBtn",
            "await RecordMainCanvas/lastBtn",
            "tap RecordMainCanvas/lastBtn",
            "wait 0.3",
            "screenshot " + dropped,
            "quit",
        });
        int line(string step) => steps.LastIndexOf(step) + 1;
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--export-dir", exports, "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var blocks = GameProcess.ListingsByLine(run.Output);

        // the count ended the game: the end panel in place of the play buttons
        var ended = blocks[line("screenshot " + counted) - 1];
        Assert.Contains("LiveMainCanvas/bottomUi/endObject/leaveButton", ended);
        Assert.DoesNotContain("LiveMainCanvas/bottomUi/playObject/confirmBtn", ended);

        // the saved list holds exactly this game
        var list = blocks[line("await RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn")];
        Assert.Single(list.Split('\n'), l => l.Trim() == "RecordTitleCanvas/safeArea/listPage/scrollView/Content/cell/replayBtn");

        // the replay reached the end: the forward steps are off
        var atEnd = blocks[line("screenshot " + replayed)];
        Assert.DoesNotContain("RecordMainCanvas/lastBtn", atEnd);
        Assert.Contains("RecordMainCanvas/firstBtn", atEnd);

        // the export: one strict file with the game, its count and the players
        var files = Directory.GetFiles(exports, "*.sgf");
        var file = Assert.Single(files);
        var text = File.ReadAllText(file);
        Assert.StartsWith("(;GM[1]FF[4]CA[UTF-8]", text);
        foreach (var part in new[] { "SZ[9]", "KM[6.5]", "PB[Player 1]", "PW[Player 2]", "RE[W+5.5]" }) Assert.Contains(part, text);
        var read = Go.SgfReader.Parse(text);
        Assert.Empty(read.Notes);
        var record = Go.GameRecordReader.Read(read.Trees[0], new List<string>(), out _);
        Assert.Equal(game.Length, record.Moves.Count);

        // the dropped file opened in the replay with its notice, and steps to its end
        var opened = blocks[line("tap StringPopup/confirmBtn") + 1];
        Assert.Contains("RecordMainCanvas/lastBtn", opened);
        Assert.DoesNotContain("RecordTitleCanvas/", opened);
        var droppedEnd = blocks[line("screenshot " + dropped)];
        Assert.Contains("RecordMainCanvas/firstBtn", droppedEnd);
        Assert.DoesNotContain("RecordMainCanvas/lastBtn", droppedEnd);
        Assert.DoesNotContain("RecordMainCanvas/exportBtn", droppedEnd);
    }
}
