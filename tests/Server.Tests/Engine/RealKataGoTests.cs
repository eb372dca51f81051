/*
 * Checks the adapter against an installed KataGo build, where search results vary, so most
 * assertions on values are ranges or orderings rather than exact numbers. RealKataGo.Folder looks
 * for the build; the fact attribute skips a test when there is none, and Settings turns the folder
 * into host settings when there is. The tests then post move and score requests through
 * EngineHost, first for the meaning of the answers, then for the time limit with several queries
 * in flight.
 */
using System.Net;
using System.Text.Json;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>Skipped, with its reason shown, where the shared KataGo build is not present.</summary>
public sealed class KataGoFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip null lets the test run. The search happens whenever the attribute is
    /// constructed, so it must not throw when nothing is found.
    /// </summary>
    public KataGoFactAttribute()
    {
        if (RealKataGo.Folder() == null)
            Skip = "no KataGo build in ../shared/engines/katago (or GO_TEST_KATAGO): the real-KataGo adapter tests were not run";
    }
}

public static class RealKataGo
{
    /// <summary>
    /// Tries the environment variable, then the fixed path, then ../shared/engines/katago seen from
    /// each ancestor of the binaries. A folder counts only if it holds the "katago" file, so a
    /// wrong variable falls through to the next place. Returns null when nothing matches.
    /// </summary>
    public static string Folder()
    {
        foreach (var candidate in new[] { Environment.GetEnvironmentVariable("GO_TEST_KATAGO"), "/work/shared/engines/katago" })
            if (!string.IsNullOrEmpty(candidate) && File.Exists(Path.Combine(candidate, "katago"))) return candidate;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var d = Path.Combine(dir.FullName, "..", "shared", "engines", "katago");
            if (File.Exists(Path.Combine(d, "katago"))) return Path.GetFullPath(d);
        }
        return null;
    }

    /// <summary>
    /// Call only where Folder() finds a build, as under KataGoFact: Path.Combine throws on null.
    /// The folder must hold exactly one *.bin.gz network, or Single() throws.
    /// </summary>
    public static Dictionary<string, string> Settings(Dictionary<string, string> more = null)
    {
        var d = Folder();
        var s = new Dictionary<string, string>
        {
            ["Engine:Kind"] = "katago",
            ["Engine:KataGo:Path"] = Path.Combine(d, "katago"),
            ["Engine:KataGo:Model"] = Directory.GetFiles(d, "*.bin.gz").Single(),
            ["Engine:KataGo:Config"] = Path.Combine(d, "analysis.cfg"),
            ["Engine:PoolSize"] = "0", // follow the config's analysis threads
        };
        if (more != null) foreach (var kv in more) s[kv.Key] = kv.Value;
        return s;
    }
}

/// <summary>The KataGo adapter against the real program and its small network.</summary>
public sealed class RealKataGoTests
{
    /// <summary>
    /// Uses one host for move requests at two levels and then for the score of a finished game.
    /// </summary>
    [KataGoFact]
    public async Task MoveHintAndScoreOnTheRealProgram()
    {
        await using var host = await EngineHost.StartAsync(RealKataGo.Settings());
        Assert.Equal(4, ((KataGoEngine)host.Engine).InFlight); // analysis.cfg: numAnalysisThreads = 4

        // The engine's move and a hint: candidates in KataGo's order with weights falling along it, so the
        // client's sort by weight keeps KataGo's first choice first.
        foreach (var level in new[] { "0", "2" })
        {
            var form = EngineHost.MoveForm(9, Positions.Opening9, high: level != "0");
            form["engine_level"] = level;
            var (status, body) = await host.PostAsync("move", form);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(1, body.GetProperty("result_code").GetInt32());
            var best = body.GetProperty("diagnostics").GetProperty("best_ten").EnumerateArray().ToList();
            Assert.NotEmpty(best);
            var psv = best.Select(b => b.GetProperty("psv").GetInt32()).ToList();
            // The fall must be strict: with equal weights, a sort by weight could put another move
            // ahead of the engine's first choice.
            for (var i = 1; i < psv.Count; i++) Assert.True(psv[i - 1] > psv[i], $"psv {string.Join(",", psv)} must fall along KataGo's order");
            Assert.Equal(best[0].GetProperty("move").GetString(), body.GetProperty("bot_move").GetString());
            var extended = Positions.Opening9.Append(best[0].GetProperty("move").GetString()).ToArray();
            // Parse returns null for a list it refuses, so this shows that the suggested move is
            // legal after the opening.
            Assert.NotNull(EngineRequestParser.Parse(k => EngineHost.MoveForm(9, extended).GetValueOrDefault(k), false, out _));
        }

        // A finished game: the white stone dropped into Black's area is dead and reads as Black's.
        var moves = Positions.SettledBlackAhead9().Concat(new[] { "", "H5", "", "" }).ToArray();
        // The 18 wall moves leave Black to play, so the first pass is Black's and H5 becomes a
        // white stone. Two more passes end the game.
        var (_, score) = await host.PostAsync("score", EngineHost.ScoreForm(9, moves, komi: "0.5"));
        Assert.Equal(1, score.GetProperty("result_code").GetInt32());
        var probs = score.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(81, probs.Length);
        // Positive values are Black's and negative ones White's. H5 is index (9 - 5) * 9 + 7 = 43.
        Assert.True(probs[Positions.Index("H5", 9)] > 0.5f, $"dead white H5 reads {probs[Positions.Index("H5", 9)]}");
        Assert.True(probs[Positions.Index("J1", 9)] >= 0.7f);
        Assert.True(probs[Positions.Index("A9", 9)] <= -0.7f);
        var d = score.GetProperty("diagnostics");
        // Black's 36 points and one prisoner, less White's 27 and 0.5 komi, make 9.5. The range is
        // wide because the lead is a search estimate.
        Assert.InRange(d.GetProperty("score").GetDouble(), 5, 12); // 9.5 by a territory count
        Assert.True(d.GetProperty("winprob").GetDouble() > 0.9);
        Assert.False(d.GetProperty("winprob_from_lead").GetBoolean());
    }

    /// <summary>
    /// One search is given far more visits than three seconds allow, so time ends it. It must still
    /// answer normally, while short queries use the other of the two slots.
    /// </summary>
    [KataGoFact]
    public async Task ASlowQueryStopsWithItsSearchSoFarAndOthersInFlightAreAnswered()
    {
        await using var host = await EngineHost.StartAsync(RealKataGo.Settings(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "2",
            ["Engine:RequestTimeoutSeconds"] = "3",
            ["Engine:KataGo:MaxVisits"] = "10000000",
        }));
        Assert.Equal(2, ((KataGoEngine)host.Engine).InFlight);
        var (_, warm) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9)); // the process is up
        Assert.Equal(1, warm.GetProperty("result_code").GetInt32());
        var pid = host.Engine.ProcessIds.Single();
        // Reads the command line from Linux's /proc, where arguments are separated by NUL
        // characters. The pool size of 2 must reach the engine as an override of the thread count
        // in its config.
        Assert.Contains("numAnalysisThreads=2", File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '));

        var slowForm = EngineHost.ScoreForm(19, Positions.Opening19);
        slowForm["max_visits"] = "10000000";
        // Not awaited yet, so the search is under way while the quick requests are sent.
        var slow = host.PostAsync("score", slowForm);
        var quick = new List<(HttpStatusCode, JsonElement)>();
        // Each quick request is awaited before the next, so together they need just one slot. They
        // hold 3, 4 and 5 moves.
        for (var i = 0; i < 3; i++)
        {
            var form = EngineHost.MoveForm(9, Positions.Opening9.Take(3 + i));
            form["engine_level"] = "0";
            quick.Add(await host.PostAsync("move", form));
        }
        var (slowStatus, slowBody) = await slow;

        Assert.All(quick, q => Assert.Equal(1, q.Item2.GetProperty("result_code").GetInt32()));
        Assert.Equal(HttpStatusCode.OK, slowStatus);
        Assert.Equal(1, slowBody.GetProperty("result_code").GetInt32());
        // A full 19 by 19 ownership map, so the search that was cut short still gave a complete
        // answer.
        Assert.Equal(361, slowBody.GetProperty("probs").GetArrayLength());
        // The same process id shows that the time limit ended the search alone. Replacing the
        // process would also have lost the other queries in flight.
        Assert.Equal(pid, host.Engine.ProcessIds.Single()); // nothing was killed
    }
}
