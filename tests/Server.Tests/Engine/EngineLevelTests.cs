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

    public static TheoryData<string, string, int, string> Steps => new()
    {
        // engine_level, level field, board size -> GNU Go level (settings below)
        { "0", null, 9, "2" },
        { "1", "high", 9, "5" },
        { "2", "high", 9, "9" },
        { null, "high", 9, "8" },   // a client that knows only "high"
        { null, null, 9, "1" },
        { "1", "high", 19, "3" },   // 19 lines name their own middle step
        { "2", "high", 19, "9" },   // and take the general top step
        { null, "high", 19, "8" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task EachStepPlaysAtItsOwnGnuGoLevel(string engineLevel, string levelField, int size, string expected)
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:GnuGoPath"] = LoggingGnuGo(),
            ["Engine:PoolSize"] = "1",
            ["Engine:GnuGoLevel0"] = "2", ["Engine:GnuGoLevel1"] = "5", ["Engine:GnuGoLevel2"] = "9",
            ["Engine:GnuGoHighLevel"] = "8", ["Engine:GnuGoLowLevel"] = "1", ["Engine:GnuGoScoreLevel"] = "7",
            ["Engine:Size19:GnuGoLevel1"] = "3",
        });
        var moves = size == 19 ? Positions.Opening19 : Positions.Opening9;
        var form = EngineHost.MoveForm(size, moves, high: levelField != null);
        if (engineLevel != null) form["engine_level"] = engineLevel;

        var (_, body) = await host.PostAsync("move", form);
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        Assert.Equal(expected, LastLevelSent());

        var (_, score) = await host.PostAsync("score", EngineHost.ScoreForm(size, moves));
        Assert.Equal(1, score.GetProperty("result_code").GetInt32());
        Assert.Equal("7", LastLevelSent()); // a count reads at the score level whatever the player's step
    }

    [Fact]
    public async Task AMoveOnNineteenLinesIsOrderedAtTheNineteenLineTemperature()
    {
        // The general middle step keeps GNU Go's order; 19 lines draw the order nearly at random. The answer's p is
        // GNU Go's own share of each candidate, so an order that is not by p shows the draw.
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "1", ["Engine:Temperature1"] = "0", ["Engine:Size19:Temperature1"] = "1000000",
        });
        static async Task<double[]> Shares(EngineHost host, int size, string[] moves)
        {
            var form = EngineHost.MoveForm(size, moves, high: true);
            form["engine_level"] = "1";
            var (_, body) = await host.PostAsync("move", form);
            Assert.Equal(1, body.GetProperty("result_code").GetInt32());
            return body.GetProperty("diagnostics").GetProperty("best_ten").EnumerateArray().Select(c => c.GetProperty("p").GetDouble()).ToArray();
        }
        static bool ByShare(double[] p) => p.Zip(p.Skip(1)).All(t => t.First >= t.Second);

        var nine = await Shares(host, 9, Positions.Opening9);
        Assert.True(nine.Length >= 3 && ByShare(nine), "9 lines keep GNU Go's order: " + string.Join(' ', nine));

        // Ten candidates drawn at random come out in GNU Go's order once in 10! draws; a few tries rule out that luck.
        double[] nineteen = null;
        for (var i = 0; i < 3 && (nineteen == null || ByShare(nineteen)); i++) nineteen = await Shares(host, 19, Positions.Opening19);
        Assert.True(nineteen.Length >= 5, "19 lines list several candidates: " + string.Join(' ', nineteen));
        Assert.False(ByShare(nineteen), "19 lines draw the order: " + string.Join(' ', nineteen));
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
