/*
 * Checks OwlReader three ways: against an installed GNU Go, against a script that sleeps instead
 * of answering, and through the static Commands without starting an engine. TwoWays supplies the
 * same fixture problem to the three tests. The script test depends on a Unix shell and on the
 * order of its two calls.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Server.Content;

namespace Server.Tests.Content;

/// <summary>The server's owl reading of a first move outside a problem's tree: the verdict, the time limit, the busy answer.</summary>
public class OwlReaderTests
{
    static ProblemContent TwoWays()
    {
        // The three parent steps lead from the build output folder back to the project folder,
        // where the fixture lives.
        var file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Content", "Fixtures", "two_working_first_moves.sgf");
        var p = ProblemReader.Read(Go.SgfReader.Parse(File.ReadAllText(file)).Trees[0], "two.sgf", new List<string>(), out var skip);
        Assert.True(p != null, skip);
        return p with { Difficulty = 3, Round = 1 };
    }

    [Theory]
    [InlineData("bg", OwlReader.Verdict.Works)]        // the second way to live, not in the tree
    [InlineData("bd", OwlReader.Verdict.Works)]        // the tree's answer
    [InlineData("ac", OwlReader.Verdict.DoesNotWork)]
    [InlineData("bb", OwlReader.Verdict.DoesNotWork)]  // an occupied point is no move
    public async Task GnuGoReadsWhetherTheMoveLives(string move, OwlReader.Verdict expected)
    {
        using var reader = new OwlReader("/usr/games/gnugo", 1, TimeSpan.FromSeconds(20), NullLogger.Instance);
        Assert.Equal(expected, await reader.CheckAsync(TwoWays(), move, CancellationToken.None));
    }

    [Fact]
    public async Task AReadingPastItsLimitFailsAndASecondOneMeanwhileIsBusy()
    {
        // an engine that never answers
        var dir = Directory.CreateTempSubdirectory("owl-slow-").FullName;
        var slow = Path.Combine(dir, "slow.sh");
        File.WriteAllText(slow, "#!/bin/sh\nsleep 30\n");
        File.SetUnixFileMode(slow, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            using var reader = new OwlReader(slow, 1, TimeSpan.FromSeconds(1), NullLogger.Instance);
            // Not awaited, so this reading still holds the reader's single place when the second
            // one asks.
            var first = reader.CheckAsync(TwoWays(), "bg", CancellationToken.None);
            Assert.Equal(OwlReader.Verdict.Busy, await reader.CheckAsync(TwoWays(), "bd", CancellationToken.None));
            // The reader's limit of 1 s ends the reading long before the script's 30 s; the 20 s
            // wait turns a hang into a failure.
            Assert.Equal(OwlReader.Verdict.Failed, await first.WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AProblemWithoutAGoalOrAMoveOffTheBoardIsNotRead()
    {
        var p = TwoWays();
        Assert.Null(OwlReader.Commands(p with { Goal = "" }, "bg", out _, out _));
        // Letters count from a = 0, so t is 19, one past the last line of a 19-line board.
        Assert.Null(OwlReader.Commands(p, "tt", out _, out _));
        var list = OwlReader.Commands(p, "bg", out var settle, out var target);
        Assert.Equal("owl_attack", settle);
        Assert.Equal("B15", target);
        // Column b is B and row g is 6, so bg becomes B13 (19 - 6); two more commands follow the
        // move.
        Assert.Equal("play white B13", list[^3]);
    }
}
