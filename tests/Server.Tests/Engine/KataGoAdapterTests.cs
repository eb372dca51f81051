/*
 * Runs the server's KataGo adapter against a fake engine script and checks both ends: the JSON
 * queries the engine received and the HTTP answers built from its replies. StartAsync writes a
 * config and a dummy model into a temporary folder and starts a host on them. The tests post forms
 * to that host, then read the query log that the config names, or compare process ids when an
 * engine has to be replaced. xUnit builds a new instance for each test case, so folder and log are
 * not shared. The candidate order test starts no host and calls the parser directly.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>The KataGo adapter against a stand-in analysis engine that speaks the same JSON-lines protocol.</summary>
public sealed class KataGoAdapterTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("fake-katago-").FullName;
    private string LogPath => Path.Combine(dir, "queries.jsonl");

    /// <summary>
    /// Each host is held by "await using" inside its test method, so it is shut down before xUnit
    /// calls this and the folder goes last.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Climbs from the test binaries' folder until an ancestor contains the script under
    /// tests/Server.Tests/Engine, so the depth of the build output folder does not matter. Running
    /// out of parents throws.
    /// </summary>
    private static string FakeScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Server.Tests", "Engine", "fake_katago.py");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("fake_katago.py");
    }

    /// <summary>
    /// reportAs goes both into the engine's config and into the adapter's own setting. The two must
    /// agree, or the adapter would read winrates and leads from the wrong side.
    /// </summary>
    private Task<EngineHost> StartAsync(string reportAs = "BLACK", string extraConfig = "", Dictionary<string, string> more = null)
    {
        var config = Path.Combine(dir, "analysis.cfg");
        File.WriteAllText(config, $"reportAnalysisWinratesAs = {reportAs}\nfakeLog = {LogPath}\n{extraConfig}\n");
        var model = Path.Combine(dir, "model.bin.gz");
        File.WriteAllText(model, "not a network");
        var settings = new Dictionary<string, string>
        {
            ["Engine:Kind"] = "katago",
            ["Engine:KataGo:Path"] = FakeScript(),
            ["Engine:KataGo:Model"] = model,
            ["Engine:KataGo:Config"] = config,
            ["Engine:KataGo:ReportAs"] = reportAs,
            ["Engine:KataGo:MaxVisits"] = "400",
            ["Engine:KataGo:LowMaxVisits"] = "40",
            ["Engine:PoolSize"] = "4",
        };
        // Applied last, so a test's own entries replace the defaults above.
        if (more != null) foreach (var kv in more) settings[kv.Key] = kv.Value;
        return EngineHost.StartAsync(settings);
    }

    /// <summary>
    /// Reads the whole log again on each call and throws while the file does not exist yet. Lines
    /// with an "action" property are control messages, not positions, and are left out so that
    /// counts and indexes refer to board queries.
    /// </summary>
    private List<JsonElement> Queries() =>
        File.ReadAllLines(LogPath).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(q => !q.TryGetProperty("action", out _)).ToList();

    /// <summary>
    /// Sends one request with the high level and one without, then checks the logged queries field
    /// by field and the first answer's candidates, score and winning chance.
    /// </summary>
    [Fact]
    public async Task MoveQuerySpeaksTheAnalysisProtocol()
    {
        await using var host = await StartAsync();
        // Both "" and "pss" must reach the engine as "pass" and still use up a turn: C3 stays
        // Black's move only because the empty entry counts as White's.
        var moves = new[] { "D4", "", "C3", "pss" };
        var (status, body) = await host.PostAsync("move", EngineHost.MoveForm(9, moves, komi: "6.5", high: true));
        await host.PostAsync("move", EngineHost.MoveForm(13, new[] { "D4" }, komi: "0.5"));

        Assert.Equal(HttpStatusCode.OK, status);
        var q = Queries();
        Assert.Equal(2, q.Count);
        var first = q[0];
        Assert.Equal(JsonValueKind.String, first.GetProperty("id").ValueKind);
        Assert.Equal("[[\"B\",\"D4\"],[\"W\",\"pass\"],[\"B\",\"C3\"],[\"W\",\"pass\"]]", first.GetProperty("moves").GetRawText());
        Assert.Equal(6.5, first.GetProperty("komi").GetDouble());
        Assert.Equal(9, first.GetProperty("boardXSize").GetInt32());
        Assert.Equal(9, first.GetProperty("boardYSize").GetInt32());
        Assert.Equal("japanese", first.GetProperty("rules").GetString());
        Assert.Equal(400, first.GetProperty("maxVisits").GetInt32());
        Assert.False(first.GetProperty("includeOwnership").GetBoolean());
        Assert.Equal(40, q[1].GetProperty("maxVisits").GetInt32()); // no level: the smaller budget
        Assert.Equal(13, q[1].GetProperty("boardXSize").GetInt32());
        // Answers are matched to queries by id, so two queries to one engine must not share one.
        Assert.NotEqual(first.GetProperty("id").GetString(), q[1].GetProperty("id").GetString());

        // The fake lists empty points in order with falling visits, then an unsearched pass.
        var best = body.GetProperty("diagnostics").GetProperty("best_ten").EnumerateArray().ToList();
        Assert.Equal(10, best.Count);
        Assert.Equal("A9", best[0].GetProperty("move").GetString());
        Assert.Equal(120, best[0].GetProperty("psv").GetInt32());
        Assert.Equal("A9", body.GetProperty("bot_move").GetString());
        Assert.DoesNotContain(best, b => b.GetProperty("psv").GetInt32() == 0);
        // 2 black stones - 0 white - 6.5 komi, and its winning chance taken as KataGo gives it
        Assert.Equal(-4.5, body.GetProperty("diagnostics").GetProperty("score").GetDouble(), 3);
        // With Black 4.5 behind this is 1 / (1 + e^0.9), about 0.289. A value read from White's
        // side would be about 0.711.
        Assert.Equal(1 / (1 + Math.Exp(4.5 / 5)), body.GetProperty("diagnostics").GetProperty("winprob").GetDouble(), 4);
    }

    /// <summary>
    /// The same position must give the same numbers under all three reporting modes. After three
    /// stones White is to move, so SIDETOMOVE means White's view here, and only BLACK needs no
    /// change of sign.
    /// </summary>
    [Theory]
    [InlineData("BLACK")]
    [InlineData("WHITE")]
    [InlineData("SIDETOMOVE")]
    public async Task ScoreIsFromBlacksSideWhateverKataGoReports(string reportAs)
    {
        await using var host = await StartAsync(reportAs);
        // Black A9 (top-left) and J8, White J1 (bottom-right); White to move.
        var (_, body) = await host.PostAsync("score", EngineHost.ScoreForm(9, new[] { "A9", "J1", "J8" }, komi: "0.5"));

        var q = Queries().Single();
        Assert.True(q.GetProperty("includeOwnership").GetBoolean());
        Assert.Equal(400, q.GetProperty("maxVisits").GetInt32()); // 500 asked, capped by the setting
        var probs = body.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(81, probs.Length);
        Assert.Equal(1f, probs[0]);
        // Row 1 from the top, column 8: index 17. A9 and J1 stay put if rows and columns are
        // swapped, but J8 would land on 73, so this stone catches a transposed board.
        Assert.Equal(1f, probs[Positions.Index("J8", 9)]);
        Assert.Equal(-1f, probs[80]);
        Assert.Equal(3, probs.Count(p => p != 0));
        var d = body.GetProperty("diagnostics");
        // Two black stones less one white and 0.5 komi leave Black 0.5 ahead.
        Assert.Equal(0.5, d.GetProperty("score").GetDouble(), 3);
        Assert.True(d.GetProperty("winprob").GetDouble() > 0.5);
    }

    /// <summary>
    /// Kills the engine process while a query is waiting on it. The waiting request must get an
    /// error rather than hang, and a new process must serve the next one.
    /// </summary>
    [Fact]
    public async Task DeadEngineIsReplacedAndItsQueryAnswersAnError()
    {
        await using var host = await StartAsync(extraConfig: "fakeHangKomi = 77.5");
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(60)));
        // Single() also checks that the pool size of 4 means four queries within one process, not
        // four processes.
        var victim = host.Engine.ProcessIds.Single();

        var stuck = host.PostAsync("move", EngineHost.MoveForm(9, new[] { "E5" }, komi: "77.5"));
        // The kill must come after the query has reached the engine, and its log line is the
        // proof. File.Exists is tested first because Queries() throws without a log, and the
        // deadline keeps a lost query from looping forever.
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((!File.Exists(LogPath) || Queries().Count == 0) && DateTime.UtcNow < until) await Task.Delay(10);
        Process.GetProcessById(victim).Kill();
        var (status, body) = await stuck;

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(EngineResultCodes.EngineFailed, body.GetProperty("result_code").GetInt32());
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(60)));
        Assert.NotEqual(victim, host.Engine.ProcessIds.Single());
        var (_, next) = await host.PostAsync("move", EngineHost.MoveForm(9, new[] { "E5" }));
        Assert.Equal(1, next.GetProperty("result_code").GetInt32());
    }

    /// <summary>
    /// The engine stays alive here but leaves the query at komi 77.5 unanswered, so only the
    /// two-second limit can end the request.
    /// </summary>
    [Fact]
    public async Task QueryOverTheTimeLimitStopsTheEngine()
    {
        await using var host = await StartAsync(extraConfig: "fakeHangKomi = 77.5",
            more: new Dictionary<string, string> { ["Engine:RequestTimeoutSeconds"] = "2" });
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(60)));
        var before = host.Engine.ProcessIds.Single();

        var (status, body) = await host.PostAsync("score", EngineHost.ScoreForm(9, new[] { "E5" }, komi: "77.5"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(EngineResultCodes.EngineFailed, body.GetProperty("result_code").GetInt32());
        // The stuck process is stopped and replaced after the answer: until then the pool may still count it as full.
        var until = DateTime.UtcNow.AddSeconds(60);
        // Covers both stages of the replacement: the old process still listed, and a moment with
        // no process or more than one, when Single() would throw.
        while ((host.Engine.ProcessIds.Count() != 1 || host.Engine.ProcessIds.Single() == before) && DateTime.UtcNow < until)
            await Task.Delay(20);
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(60)));
        Assert.NotEqual(before, host.Engine.ProcessIds.Single());
        var (_, next) = await host.PostAsync("score", EngineHost.ScoreForm(9, new[] { "E5" }));
        Assert.Equal(1, next.GetProperty("result_code").GetInt32());
    }

    /// <summary>
    /// Twelve requests go out together, three times the pool size. List i holds i moves, so the
    /// number of owned points in an answer tells which query it belongs to.
    /// </summary>
    [Fact]
    public async Task ConcurrentQueriesGetTheirOwnAnswers()
    {
        await using var host = await StartAsync();
        // k runs along the bottom row and then the next one up: 0 is A1, 8 is J1, 9 is A2 and 10
        // is B2.
        var lists = Enumerable.Range(0, 12).Select(i => Enumerable.Range(0, i).Select(k => "ABCDEFGHJ"[k % 9] + (k / 9 + 1).ToString()).ToArray()).ToList();
        var answers = await Task.WhenAll(lists.Select(m => host.PostAsync("score", EngineHost.ScoreForm(9, m, komi: "0.5"))));
        for (var i = 0; i < lists.Count; i++)
        {
            // Task.WhenAll keeps the order of its tasks, so answers[i] belongs to lists[i]
            // whatever order the engine replied in.
            var probs = answers[i].Body.GetProperty("probs").EnumerateArray().Count(e => e.GetSingle() != 0);
            Assert.Equal(lists[i].Length, probs);
        }
    }

    /// <summary>
    /// Feeds one reply straight to ParseAnswer. Candidates must follow the "order" field, not their
    /// place in the array or their visits, with weights that fall strictly along it.
    /// </summary>
    [Fact]
    public void CandidatesFollowKataGosOrderEvenWhereItSearchedAMoveLess()
    {
        // KataGo may rank first a move with fewer visits than the next one (it weighs them with their value).
        var engine = new KataGoEngine(new EngineOptions { Kind = "katago" }, Microsoft.Extensions.Logging.Abstractions.NullLogger<KataGoEngine>.Instance);
        using var doc = JsonDocument.Parse("""
            {"id":"q1","moveInfos":[
              {"move":"D4","visits":300,"order":1,"prior":0.2,"winrate":0.5,"scoreLead":0.1},
              {"move":"C3","visits":120,"order":0,"prior":0.1,"winrate":0.5,"scoreLead":0.3},
              {"move":"E5","visits":300,"order":2,"prior":0.3,"winrate":0.5,"scoreLead":0.0},
              {"move":"F6","visits":0,"order":3,"prior":0.1,"winrate":0.5,"scoreLead":0.0}],
             "rootInfo":{"winrate":0.5,"scoreLead":0.2}}
            """);
        var q = new EngineQuery { BoardSize = 9, Moves = new[] { new BoardMove(StoneColor.Black, 4, 4, false) }, WantCandidates = true };

        var c = engine.ParseAnswer(doc.RootElement, q).Candidates;

        // F6 has no visits and is dropped. E5 keeps its 300, so D4, also at 300, must be raised
        // above it, and C3 with its 120 visits above D4.
        Assert.Equal(new[] { "C3", "D4", "E5" }, c.Select(x => x.Move));
        Assert.True(c[0].Weight > c[1].Weight && c[1].Weight > c[2].Weight);
        Assert.Equal(300, c[2].Weight); // raised only where the order needs it
    }
}
