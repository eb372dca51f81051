/*
 * Runs the importer over whole folders of collected SGF files and checks the report, the counts
 * and the stored content. Import fills a fresh MemorySink and returns the report as lines;
 * EveryFileReported then matches those lines to the folder, and ReplaysInTheClient sends stored
 * games through RecordText and back through ClientReading. The last test skips the importer and
 * decodes the files' bytes directly. Counts and file names are pinned to the data folder, so
 * adding or removing files there means changing the numbers here.
 */
using System.Text;
using Server.Content;

namespace Server.Tests.Content;

/// <summary>The importer over the real-world files of the shared data folder (read in place, never copied).</summary>
public class RealFilesTests
{
    /// <summary>
    /// The environment variable wins over the default folder; the tests need the folder to exist,
    /// since they list its files and read them directly.
    /// </summary>
    static readonly string Data = Environment.GetEnvironmentVariable("GO_SHARED_DATA") ?? "/work/shared/data";

    /// <summary>
    /// A new sink for each call means that a second import of the same folder meets no hashes left
    /// by the first.
    /// </summary>
    static (MemorySink Sink, string[] Report, ImportSummary Summary) Import(string folder, bool problems)
    {
        var sink = new MemorySink();
        var report = new StringWriter();
        var dir = Path.Combine(Data, folder);
        var summary = problems ? ContentImport.ImportProblems(dir, sink, report) : ContentImport.ImportGames(dir, sink, report);
        return (sink, report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), summary);
    }

    /// <summary>
    /// Looks at the top level of the folder alone and yields bare file names, the form in which the
    /// report names them.
    /// </summary>
    static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Data, folder), "*.sgf").Select(Path.GetFileName);

    /// <summary>Every file has its own report line(s), and none failed inside the importer.</summary>
    static void EveryFileReported(string folder, string[] report)
    {
        Assert.DoesNotContain(report, l => l.Contains("internal error"));
        // A report line opens with a status padded to four characters and a space, so the file
        // name starts at index 5, as in "SKIP a.sgf". The length test keeps Substring from
        // throwing on a shorter line.
        foreach (var f in Files(folder))
            Assert.Contains(report, l => l.Length > 5 && l.Substring(5).StartsWith(f, StringComparison.Ordinal));
    }

    /// <summary>The client's record reader replays the game's text: alternating colours, board points or passes.</summary>
    static void ReplaysInTheClient(GameContent g)
    {
        var (advantage, problemData, _) = ClientReading.SetData(RecordText.ForClient(g));
        // SetData leaves this null when no line holds a ";", which would mean the text has no move
        // list.
        Assert.NotNull(problemData);
        // A pass is sent as an empty value; naming it turns W[] into W[pass], which the pattern
        // below can tell from a missing value.
        var line = ClientReading.MainLine(ClientReading.Parse(problemData.Replace("[]", "[pass]")));
        // The client's line can be longer than the game, because handicap stones become moves and
        // passes are put in to keep the colours alternating.
        Assert.True(line.Count >= g.MoveCount);
        for (int i = 0; i < line.Count; i++)
        {
            // The replay starts with Black at index 0, so even indexes are Black and odd ones
            // White, even in a handicap game.
            Assert.Equal(i % 2 == 0 ? "B" : "W", line[i].Name);
            Assert.Matches("^([a-s][a-s]|pass)$", line[i].Value);
        }
        // The invariant culture reads "6.5" the same on a machine whose decimal sign is a comma. A
        // game of unknown komi has nothing to compare.
        if (g.Komi.HasValue) Assert.Equal(g.Komi.Value, double.Parse(advantage, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Matches(@"^\d+수 ", RecordText.KoreanWin(g));
        ClientReading.Explain(RecordText.Explain(g)); // must not throw on any comment text
    }

    [Theory]
    [InlineData("pro-games", false)]
    [InlineData("pro-games", true)]
    [InlineData("problems", false)]
    [InlineData("problems", true)]
    [InlineData("sgf-edge", false)]
    [InlineData("sgf-edge", true)]
    public void EveryFileIsImportedOrSkippedWithAReason(string folder, bool problems)
    {
        var (_, report, summary) = Import(folder, problems);
        EveryFileReported(folder, report);
        Assert.Equal(Files(folder).Count(), summary.Files);
        // The totals lines open with "games:" or "problems:" and belong to no file, so they are
        // taken out before the lines are matched and counted.
        var perTree = report.Where(l => !l.StartsWith("games:") && !l.StartsWith("problems:")).ToList();
        Assert.All(perTree, l => Assert.Matches(@"^(OK  |SKIP|DUP |FAIL) \S.*: \S", l));
        // The four counts are per game tree, not per file: a file with three trees adds three
        // lines here but one to summary.Files.
        Assert.Equal(summary.Imported + summary.Duplicates + summary.Skipped + summary.FailedFiles,
            perTree.Count);
    }

    [Fact]
    public void ProfessionalGamesAllImportAndReplay()
    {
        var (sink, report, summary) = Import("pro-games", false);
        EveryFileReported("pro-games", report);
        Assert.Equal(101, summary.Files);
        Assert.Equal(0, summary.FailedFiles);
        Assert.Equal(0, summary.Skipped);
        // With nothing failed or skipped, 101 files giving 101 results also means that each file
        // held one game.
        Assert.Equal(101, summary.Imported + summary.Duplicates);
        Assert.InRange(summary.Duplicates, 1, 6);
        // The same file in two collections is stored once.
        var pair = report.Where(l => l.Contains("vitwiki__2003.sgf") || l.Contains("littlego__Lee_s_Broken_Ladder_Game.sgf")).ToList();
        Assert.Equal(2, pair.Count);
        // Which of the two is the duplicate depends on the reading order, so the test asks for one
        // DUP line without saying whose.
        Assert.Single(pair, l => l.StartsWith("DUP"));
        Assert.All(sink.Games, ReplaysInTheClient);
        Assert.All(sink.Games, g => Assert.InRange(g.MoveCount, 50, 400));

        // Finds a game by the file it was stored from. Single throws for a file that was reported
        // as a duplicate, since its game is stored under the other file's name.
        GameContent ByFile(string f) => sink.Games.Single(g => g.Source == f);
        var g1948 = ByFile("vitwiki__1948.sgf");                    // cp1252 without CA, a date of two days
        Assert.Equal("1948-07-07", g1948.Date);
        Assert.Contains(report, l => l.StartsWith("OK   vitwiki__1948.sgf") && l.Contains("windows-1252"));
        // The komi property holds a result instead of a number, so the komi counts as unknown
        // rather than zero.
        Assert.Null(ByFile("vitwiki__1938.sgf").Komi);              // KM[B+5]
        var handol = ByFile("yenw__HanDol__Lee_Sedol_VS_HanDol_-_G1.sgf"); // handicap in a node of its own
        Assert.Equal(new[] { "pd", "dp" }, handol.AddBlack);
        // The stones pd and dp become Black moves with a White pass (the empty point) between
        // them, and White's real first move qp comes fourth.
        Assert.Equal(new[] { "pd", "", "dp", "qp" }, RecordText.ClientMoves(handol).Points.Take(4));
        Assert.Contains(sink.Games, g => g.HasCommentary && ClientReading.Explain(RecordText.Explain(g)).Count > 10);
    }

    [Fact]
    public void EdgeCaseFilesNeverBreakEitherImport()
    {
        var (games, gameReport, gameSummary) = Import("sgf-edge", false);
        EveryFileReported("sgf-edge", gameReport);
        Assert.Equal(60, gameSummary.Files);
        Assert.InRange(gameSummary.Imported, 15, 40);
        Assert.All(games.Games, ReplaysInTheClient);
        Assert.Contains(gameReport, l => l.StartsWith("SKIP littlego__Illegal_games_not-an-sgf-file.sgf: not an SGF file"));
        Assert.Contains(gameReport, l => l.StartsWith("SKIP littlego__9x9_gameinfo.sgf") && l.Contains("19-line games only"));
        Assert.Contains(gameReport, l => l.StartsWith("OK   gnugo__goro.sgf") && l.Contains("tt read as passes"));
        Assert.Contains(gameReport, l => l.StartsWith("OK   gnugo__juka1.sgf") && l.Contains("'VieW' read as VW"));
        Assert.Contains(gameReport, l => l.StartsWith("OK   littlego__19x19_maximum-number-of-moves.sgf") && l.Contains("main line cut"));
        var fox = games.Games.Single(g => g.Source == "sabaki__fox_go_server_japanese.sgf");
        Assert.Equal(6.5, fox.Komi);
        var kiin = games.Games.Single(g => g.Source == "sabaki__nihon-kiin.sgf");
        Assert.Equal("申眞ソ", kiin.BlackPlayer);
        Assert.Equal(6.5, kiin.Komi);
        Assert.Equal("B+R", kiin.Result);

        // The same files go through the problem importer as well, where the checks are that each
        // is reported and counted.
        var (_, problemReport, problemSummary) = Import("sgf-edge", true);
        EveryFileReported("sgf-edge", problemReport);
        Assert.Equal(60, problemSummary.Files);
    }

    [Fact]
    public void ProblemCollectionImportsInTheShapeTheJudgePlays()
    {
        var (sink, report, summary) = Import("problems", true);
        EveryFileReported("problems", report);
        Assert.Equal(300, summary.Imported);
        // The difficulty comes from the path: easy, intermediate (normal), hard.
        Assert.Equal(new[] { 100, 100, 100 }, new[] { 1, 2, 3 }.Select(d => sink.Problems.Count(p => p.Difficulty == d)));
        // Rounds run from 1 to 100 without gaps, in the order in which the easy problems were
        // added.
        Assert.Equal(Enumerable.Range(1, 100), sink.Problems.Where(p => p.Difficulty == 1).Select(p => p.Round));
        Assert.Equal("ggg__easy__ggg-easy-02", sink.Problems.Single(p => p.Difficulty == 1 && p.Round == 2).Title);
        foreach (var p in sink.Problems)
        {
            var root = ClientReading.Parse(ClientReading.PrepareProblem(p.Sgf));
            Assert.NotEmpty(root.Children);
            // A negative PlayerColor is Black. Every first move in the tree, right or wrong, has
            // to be in that colour.
            var colour = p.PlayerColor < 0 ? "B" : "W";
            Assert.All(root.Children, c => Assert.Equal(colour, c.Props[0].Name));
            Assert.DoesNotContain("pass", ClientReading.PrepareProblem(p.Sgf));
        }
    }

    [Theory]
    [InlineData("libsgfcpp__encoding-chinese-gb18030.sgf", "围棋是一种古老的游戏")]
    [InlineData("libsgfcpp__encoding-chinese-gbk.sgf", "围棋是一种古老的游戏")]
    [InlineData("libsgfcpp__encoding-simplifiedchinese-gb2312.sgf", "围棋是一种古老的游戏")]
    [InlineData("libsgfcpp__encoding-traditionalchinese-big5.sgf", "圍棋是一種古老的遊戲")]
    [InlineData("libsgfcpp__encoding-japanese-shiftjis.sgf", "は古代のゲームであり")]
    [InlineData("libsgfcpp__encoding-japanese-iso2022jp.sgf", "は古代のゲームであり")]
    [InlineData("libsgfcpp__encoding-korean-macos.sgf", "바둑은")]
    [InlineData("libsgfcpp__encoding-cyrillic-windows.sgf", "Го")]
    [InlineData("libsgfcpp__encoding-utf16-nobom.sgf", "Го")]
    [InlineData("libsgfcpp__encoding-utf16-withbom.sgf", "Го")]
    [InlineData("libsgfcpp__encoding-utf8-withbom.sgf", "Го")]
    [InlineData("libsgfcpp__encoding-western-isolatin1.sgf", "ÄäÀàÂâÅå")]
    [InlineData("libsgfcpp__encoding-western-macosroman.sgf", "ÄäÀàÂâÅå")]
    [InlineData("libsgfcpp__encoding-western-windowslatin1.sgf", "ÄäÀàÂâÅå")]
    [InlineData("sabaki__japanese.sgf", "井山")]
    [InlineData("sabaki__chinese.sgf", "古力")]
    [InlineData("sabaki__nihon-kiin.sgf", "申眞ソ")]   // Shift_JIS without CA
    [InlineData("sabaki__no-ca.sgf", "黑先")]          // GBK without CA
    public void RealFilesDecodeInTheirCharset(string file, string expected)
    {
        var notes = new List<string>();
        var text = SgfCharset.Decode(File.ReadAllBytes(Path.Combine(Data, "sgf-edge", file)), notes);
        // Line breaks and spaces can fall inside the expected phrase, so they are removed from the
        // decoded text before the search.
        Assert.Contains(expected, text.Replace("\r", "").Replace("\n", "").Replace(" ", ""));
        // U+FFFD is what a .NET decoder puts in place of bytes that do not fit, so finding it
        // means that the charset was wrong for part of the file.
        Assert.DoesNotContain('\uFFFD', text);
    }
}
