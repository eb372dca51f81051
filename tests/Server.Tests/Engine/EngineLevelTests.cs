using System.Text.Json;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>The engine_level field: each step reaches the engine with its own settings.</summary>
public sealed class EngineLevelTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gnugo-levels-").FullName;
    private string LogPath => Path.Combine(dir, "gtp.log");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The real GNU Go behind a wrapper that keeps a copy of every command it is sent.</summary>
    private string LoggingGnuGo()
    {
        var path = Path.Combine(dir, "gnugo");
        File.WriteAllText(path, $"#!/bin/sh\ntee -a '{LogPath}' | /usr/games/gnugo \"$@\"\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string LastLevelSent()
    {
        // Commands go out with GTP ids: "12 level 5".
        var level = File.ReadAllLines(LogPath).Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\d+ level (\d+)$")).Last(m => m.Success);
        return level.Groups[1].Value;
    }

    public static TheoryData<string, string, string> Steps => new()
    {
        // engine_level, level field -> GNU Go level (settings below)
        { "0", null, "2" },
        { "1", "high", "5" },
        { "2", "high", "9" },
        { null, "high", "8" },   // a client that knows only "high"
        { null, null, "1" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task EachStepPlaysAtItsOwnGnuGoLevel(string engineLevel, string levelField, string expected)
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:GnuGoPath"] = LoggingGnuGo(),
            ["Engine:PoolSize"] = "1",
            ["Engine:GnuGoLevel0"] = "2", ["Engine:GnuGoLevel1"] = "5", ["Engine:GnuGoLevel2"] = "9",
            ["Engine:GnuGoHighLevel"] = "8", ["Engine:GnuGoLowLevel"] = "1", ["Engine:GnuGoScoreLevel"] = "7",
        });
        var form = EngineHost.MoveForm(9, Positions.Opening9, high: levelField != null);
        if (engineLevel != null) form["engine_level"] = engineLevel;

        var (_, body) = await host.PostAsync("move", form);
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        Assert.Equal(expected, LastLevelSent());

        var (_, score) = await host.PostAsync("score", EngineHost.ScoreForm(9, Positions.Opening9));
        Assert.Equal(1, score.GetProperty("result_code").GetInt32());
        Assert.Equal("7", LastLevelSent()); // a count reads at the score level whatever the player's step
    }

    [Theory]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("high")]
    public async Task StepOutOfRangeIsRefused(string engineLevel)
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string> { ["Engine:PoolSize"] = "1" });
        var form = EngineHost.MoveForm(9, Positions.Opening9);
        form["engine_level"] = engineLevel;
        var (_, body) = await host.PostAsync("move", form);
        Assert.Equal(EngineResultCodes.BadOption, body.GetProperty("result_code").GetInt32());
        Assert.Equal("engine_level", body.GetProperty("field").GetString());
    }

    [Fact]
    public void DrawnOrderKeepsWeightsFallingAndTemperatureZeroKeepsTheEnginesOrder()
    {
        var listed = new[] { ("C3", 7500), ("D4", 7401), ("E5", 7000), ("F6", 1000) }
            .Select(c => new EngineCandidate { Move = c.Item1, Weight = c.Item2 }).ToList();
        Assert.Equal(new[] { "C3", "D4", "E5", "F6" }, CandidateOrder.Draw(listed, 0, new Random(1)).Select(c => c.Move));

        var firsts = new Dictionary<string, int>();
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var drawn = CandidateOrder.Draw(listed, 3, random);
            Assert.Equal(listed.Select(c => c.Move).OrderBy(m => m), drawn.Select(c => c.Move).OrderBy(m => m));
            for (var k = 1; k < drawn.Count; k++) Assert.True(drawn[k - 1].Weight > drawn[k].Weight);
            firsts[drawn[0].Move] = firsts.GetValueOrDefault(drawn[0].Move) + 1;
        }
        // exp(0) : exp(-0.33) : exp(-1.67) : exp(-21.7): the best is drawn first most often, a 65-point slip almost never.
        Assert.InRange(firsts["C3"], 900, 1150);
        Assert.InRange(firsts["D4"], 650, 900);
        Assert.True(firsts.GetValueOrDefault("F6") < 5);
    }
}
