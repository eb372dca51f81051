/*
 * Checks the content a new server starts with by running the real importer, client reader and rule
 * replay over it. The seed is imported into a memory sink, whose problems and games are then
 * compared with what the solving and record screens need. A second group runs the owl checker over
 * the seed problems, and over three small problems written to a temporary folder to show that the
 * checker can also refuse. The last test finds the title records through the repository root and
 * replays them move by move.
 */
using ContentTools;
using Server.Content;

namespace Server.Tests.Content;

/// <summary>The content a fresh server starts with, and the title screen's records.</summary>
public class SeedTests
{
    const int SetSize = 10; // problems per set in the common data

    static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds Go.sln. Past the drive root
        // Parent is null, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Go.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void FreshServerGetsFullProblemSetsAndMarkedEngineGamesOnce()
    {
        var sink = new MemorySink();
        var report = new StringWriter();
        var first = ContentImport.ImportSeed(sink, report);
        Assert.Equal(0, first.Skipped + first.FailedFiles);

        for (int d = 1; d <= 3; d++)
        {
            var set = sink.Problems.Where(p => p.Difficulty == d).OrderBy(p => p.Round).ToList();
            // A set may grow, but only by whole tens: 10 or 20 problems pass, 0 or 15 fail. The
            // next check then wants the rounds to run from 1 without gap or repeat.
            Assert.True(set.Count >= SetSize && set.Count % SetSize == 0, $"difficulty {d}: {set.Count} problems");
            Assert.Equal(Enumerable.Range(1, set.Count), set.Select(p => p.Round));
            // The round is padded to four digits, so round 7 must be stored under the level name
            // followed by _0007.sgf.
            Assert.All(set, p => Assert.Equal($"{ProblemContent.LevelName(d)}_{p.Round:D4}.sgf", p.FileName));
            Assert.All(set, p => Assert.Contains(p.Goal, new[] { "kill", "live" }));
            Assert.All(set, p => Assert.All(new[] { "en", "ko", "cn", "tw", "jp" }, l => Assert.NotEmpty(p.Questions[l])));
            Assert.All(set, p => Assert.NotNull(Corner(p)));
        }

        Assert.True(sink.Games.Count >= 5);
        foreach (var g in sink.Games)
        {
            Assert.Equal("gnugo-demo", g.Kind);
            Assert.Equal("GNU Go demonstration", g.Event);
            Assert.StartsWith("GNU Go", g.BlackPlayer);
            Assert.StartsWith("GNU Go", g.WhitePlayer);
            Assert.Contains("GNU Go", ClientReading.Explain(RecordText.Explain(g))[1]);
            Assert.StartsWith("GNU Go demonstration game", g.Title);
            Assert.Matches(@"^\d+수 (흑|백) ", RecordText.KoreanWin(g));
        }

        // Run again at the next start: nothing is added twice.
        var second = ContentImport.ImportSeed(sink, new StringWriter());
        Assert.Equal(0, second.Imported);
        Assert.Equal(first.Imported, second.Duplicates);
    }

    /// <summary>The corner the solving screen zooms onto: all setup stones in one quadrant off the middle lines.</summary>
    static string Corner(ProblemContent p)
    {
        var root = ClientReading.Parse(ClientReading.PrepareProblem(p.Sgf));
        // SGF letters become indexes from 0, so "ab" gives X 0 and Y 1 and counts as topleft. A
        // stone with index 8 on either axis counts as middle. The result is null when stones fall
        // in more than one group, touch the middle, or are absent.
        var quadrants = root.Props.Where(x => x.Name is "AB" or "AW").SelectMany(x => x.Values)
            .Select(v => (X: v[0] - 'a', Y: v[1] - 'a'))
            .Select(s => s.X == 8 || s.Y == 8 ? "middle" : (s.Y < 8 ? "top" : "bottom") + (s.X < 8 ? "left" : "right"))
            .Distinct().ToList();
        return quadrants.Count == 1 && quadrants[0] != "middle" ? quadrants[0] : null;
    }

    [Fact]
    public void EverySeedProblemHoldsUnderGnuGoOwlReading()
    {
        var dir = Path.Combine(ContentImport.SeedDirectory, "problems");
        var results = OwlChecker.CheckFolder(dir);
        // This count is exact, while the import test accepts further sets of ten, so adding seed
        // problems to this folder means changing it too.
        Assert.Equal(30, results.Count);
        Assert.All(results, r => Assert.True(r.Ok, r.ToString()));
    }

    [Fact]
    public void OwlCheckerRejectsAProblemWhoseAnswerIsWrong()
    {
        // Straight three in the corner: the middle point kills; claiming the end point as the answer must fail,
        // and so must listing the middle point among the wrong tries.
        var dir = Directory.CreateTempSubdirectory("h5-owl-").FullName;
        try
        {
            const string root = "(;GM[1]FF[4]SZ[19]GOAL[kill]TARGET[ab]PL[B]AB[ea][eb][ac][bc][cc][dc][ec]AW[da][ab][bb][cb][db]";
            File.WriteAllText(Path.Combine(dir, "a.sgf"), root + "(;B[ba]C[Correct])(;B[aa]C[Wrong]))");
            // Both moves listed here are end points of white's three-point space, so the try
            // marked wrong is no cause for refusal and only the answer is. Point aa is the first
            // column and top row, which the checker reports as A19.
            File.WriteAllText(Path.Combine(dir, "b.sgf"), root + "(;B[aa]C[Correct])(;B[ca]C[Wrong]))");
            File.WriteAllText(Path.Combine(dir, "c.sgf"), root + "(;B[ca]C[Correct])(;B[ba]C[Wrong]))");
            var results = OwlChecker.CheckFolder(dir);
            Assert.True(results[0].Ok, results[0].ToString());
            Assert.False(results[1].Ok);
            Assert.Contains("after the correct A19", results[1].Detail);
            Assert.False(results[2].Ok);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TitleRecordsAreMainLinesTheDemonstrationBoardPlays(int n)
    {
        var path = Path.Combine(RepoRoot(), "src", "Game", "Resources", "Data", $"LegendIntro_{n}.sgf");
        var text = File.ReadAllText(path);
        // The title screen removes line breaks only, then reads every node, the root too, as one move.
        var root = ClientReading.Parse(text.Replace("\n", "").Replace("\r", ""));
        var line = ClientReading.MainLine(root);
        Assert.InRange(line.Count, 100, 400);
        var board = new MoveReplay(19);
        for (int i = 0; i < line.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? "B" : "W", line[i].Name);
            Assert.True(SgfPoints.TryXY(line[i].Value, 19, out var x, out var y), $"move {i + 1}: {line[i].Value}");
            // Play takes the row before the column, and black is -1, white 1. Replaying in order
            // matters, as a capture can free a point for a later move.
            Assert.True(board.Play(y, x, i % 2 == 0 ? -1 : 1) == ReplayFault.None, $"move {i + 1} does not replay");
        }
        Assert.Contains(root.Props, p => p.Name == "PB" && p.Values[0].StartsWith("GNU Go"));
        Assert.Contains(root.Props, p => p.Name == "EV" && p.Values[0] == "GNU Go demonstration");
        // Follows the first child from the root down and allows one child at most per node, so the
        // records hold no variations.
        for (var node = root; node != null; node = node.Children.FirstOrDefault())
            Assert.True(node.Children.Count <= 1);
    }
}
