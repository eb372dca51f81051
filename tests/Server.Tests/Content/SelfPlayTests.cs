/*
 * Plays short games with the real engine and checks that they are legal and can be imported. One
 * test replays a full 9x9 game on the rule board; the other writes a cut-off 19x19 game in both
 * output forms and imports the folder. Fixed seeds and level 1 are passed to both games.
 */
using System.Text;
using ContentTools;
using Server.Content;

namespace Server.Tests.Content;

/// <summary>The generator of the engine's demonstration games, run against the real GNU Go.</summary>
public class SelfPlayTests
{
    [Fact]
    public void A9x9GamePlaysToItsEndWithAResult()
    {
        var g = SelfPlay.Play(9, level: 1, seed: 3);
        Assert.Matches(@"^(B\+|W\+|0$)", g.Result);
        Assert.InRange(g.Moves.Count, 20, 200);
        // Played to the end: two passes in a row, or the loser resigned.
        bool passedOut = g.Moves.Count >= 2 && g.Moves[^1].Point == "" && g.Moves[^2].Point == "";
        Assert.True(passedOut || g.Result.EndsWith("+R"), g.Result);

        var board = new MoveReplay(9);
        for (int i = 0; i < g.Moves.Count; i++)
        {
            // Colour is checked before passes are skipped, because a pass also takes a turn. The
            // replay board is not told of passes.
            Assert.Equal(i % 2 == 0 ? -1 : 1, g.Moves[i].Color);
            if (g.Moves[i].Point.Length == 0) continue;
            Assert.True(SgfPoints.TryXY(g.Moves[i].Point, 9, out var x, out var y));
            Assert.Equal(ReplayFault.None, board.Play(y, x, g.Moves[i].Color));
        }
    }

    [Fact]
    public void TheCollectionFormImportsAsAMarkedEngineGame()
    {
        var g = SelfPlay.Play(19, level: 1, seed: 11, maxMoves: 40);
        Assert.Equal(40, g.Moves.Count);
        var dir = Directory.CreateTempSubdirectory("h5-selfplay-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "demo.sgf"), SelfPlay.ToCollectionSgf(g, new DateTime(2026, 1, 2)), Encoding.UTF8);
            // The duplicate check below relies on demo.sgf being imported before title.sgf; in the
            // other order demo.sgf would be the one reported.
            File.WriteAllText(Path.Combine(dir, "title.sgf"), SelfPlay.ToIntroSgf(g), Encoding.UTF8);
            var sink = new MemorySink();
            var report = new StringWriter();
            ContentImport.ImportGames(dir, sink, report);
            var demo = sink.Games.Single(x => x.Source == "demo.sgf");
            Assert.Equal("gnugo-demo", demo.Kind);
            Assert.Equal("2026-01-02", demo.Date);
            Assert.Equal(g.Moves, demo.Moves);
            Assert.Equal("yes", RecordText.ExplainFlag(demo));
            // A digit must follow the plus sign, so a game stopped at 40 moves still carries a
            // points margin; "B+R" would fail.
            Assert.Matches(@"^[BW]\+\d", demo.Result);
            // The title form holds the same moves; being the same game it is a duplicate.
            Assert.Contains("DUP  title.sgf", report.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
