/*
 * Posts move and score forms to a running host backed by real GNU Go processes and checks the JSON
 * that comes back. GnuGoPathsTests shares one host through GnuGoHostFixture, so a test there must
 * leave the engines usable for the next; the budget test starts its own host because it needs
 * special settings and loses a process. Values in probs and score are seen from Black's side:
 * positive is Black's, negative White's. A refused form still answers HTTP 200, and the outcome is
 * in result_code, where 1 means success.
 */
using System.Net;
using System.Text.Json;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>
/// xUnit awaits InitializeAsync before it builds the first test class instance, so Host is set by
/// the time the constructor of GnuGoPathsTests reads it. Starting engines once for the class spares
/// each test that cost.
/// </summary>
public sealed class GnuGoHostFixture : IAsyncLifetime
{
    public EngineHost Host { get; private set; }
    public async Task InitializeAsync() => Host = await EngineHost.StartAsync();
    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>The move and score paths over HTTP with the real GNU Go.</summary>
public class GnuGoPathsTests : IClassFixture<GnuGoHostFixture>
{
    private readonly EngineHost host;
    public GnuGoPathsTests(GnuGoHostFixture f) => host = f.Host;

    public static TheoryData<int, bool> SizesAndLevels => new() { { 9, false }, { 9, true }, { 13, false }, { 13, true }, { 19, false }, { 19, true } };

    /// <summary>
    /// Sizes other than 9 and 13 fall to the 19-line opening, so a new size in SizesAndLevels needs
    /// its own arm here.
    /// </summary>
    private static string[] Opening(int size) => size switch { 9 => Positions.Opening9, 13 => Positions.Opening13, _ => Positions.Opening19 };

    [Theory]
    [MemberData(nameof(SizesAndLevels))]
    public async Task MoveAnswersPlayableCandidates(int size, bool high)
    {
        var moves = Opening(size);
        var (status, body) = await host.PostAsync("move", EngineHost.MoveForm(size, moves, high: high));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        // The answer echoes the move list as it was sent, in the same order.
        Assert.Equal(moves, body.GetProperty("moves").EnumerateArray().Select(e => e.GetString()).ToArray());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("request_id").GetString()));
        var d = body.GetProperty("diagnostics");
        var best = d.GetProperty("best_ten").EnumerateArray().ToList();
        Assert.InRange(best.Count, 1, 10);
        // The chosen move is the head of the candidate list, and it appears both at the top level
        // and inside diagnostics; the three must agree.
        Assert.Equal(best[0].GetProperty("move").GetString(), body.GetProperty("bot_move").GetString());
        Assert.Equal(body.GetProperty("bot_move").GetString(), d.GetProperty("bot_move").GetString());

        var psv = best.Select(b => b.GetProperty("psv").GetInt32()).ToList();
        Assert.All(psv, v => Assert.True(v > 0));
        // The sort is stable and compares values only, so equal weights may stand side by side; a
        // rise anywhere in the list fails.
        Assert.Equal(psv.OrderByDescending(v => v), psv);
        foreach (var b in best)
        {
            // every candidate must be a legal next move of the position that was sent
            var extended = moves.Append(b.GetProperty("move").GetString()).ToArray();
            // Legality is judged by the server's own parser: the candidate is appended to the
            // moves that were sent and the whole list is replayed. An occupied point, a suicide or
            // a ko retake gives null, and err then says which move failed. A "pss" candidate
            // passes as an ordinary pass.
            var check = EngineRequestParser.Parse(
                k => EngineHost.MoveForm(size, extended).GetValueOrDefault(k), false, out var err);
            Assert.True(check != null, err?.Message);
        }
        Assert.InRange(d.GetProperty("winprob").GetSingle(), 0.0f, 1.0f);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(19)]
    public async Task ScoreAnswersOneOwnershipValuePerPoint(int size)
    {
        var (status, body) = await host.PostAsync("score", EngineHost.ScoreForm(size, Opening(size)));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        var probs = body.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // One value per point, so 81, 169 or 361 of them.
        Assert.Equal(size * size, probs.Length);
        Assert.All(probs, p => Assert.InRange(p, -1f, 1f));
        // A grid of zeros would satisfy the range check above, so at least one point must lean to
        // a side.
        Assert.Contains(probs, p => p != 0);
        Assert.InRange(body.GetProperty("diagnostics").GetProperty("winprob").GetSingle(), 0.0f, 1.0f);
    }

    [Fact]
    public async Task BlackAheadIsPositiveEverywhere()
    {
        // Black: E column, territory F-J (36); White: D column, territory A-C (27); komi 0.5.
        var moves = Positions.SettledBlackAhead9();
        var (_, score) = await host.PostAsync("score", EngineHost.ScoreForm(9, moves, komi: "0.5"));
        var d = score.GetProperty("diagnostics");
        // 36 points for Black less 27 for White less komi 0.5 makes 8.5; the comparison rounds to
        // one decimal.
        Assert.Equal(8.5, d.GetProperty("score").GetDouble(), 1);
        Assert.True(d.GetProperty("winprob").GetDouble() > 0.9);
        var probs = score.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The points tested are empty ones inside each area. The walls are left out because a
        // living stone reads 0 while the game is still going.
        foreach (var p in new[] { "F1", "H5", "J9", "G7" }) Assert.True(probs[Positions.Index(p, 9)] >= 0.7f, p);
        foreach (var p in new[] { "A1", "B5", "C9" }) Assert.True(probs[Positions.Index(p, 9)] <= -0.7f, p);

        // The same walls with the colours exchanged (White plays first as a pass): White is ahead.
        var swapped = new[] { "" }.Concat(moves).ToArray();
        var (_, mirror) = await host.PostAsync("score", EngineHost.ScoreForm(9, swapped, komi: "0.5"));
        var md = mirror.GetProperty("diagnostics");
        // The leading pass hands each stone to the other colour, so Black now owns the 27 points:
        // 27 - 36 - 0.5 = -9.5. Komi stays with White, which is why this is not simply -8.5.
        Assert.Equal(-9.5, md.GetProperty("score").GetDouble(), 1);
        Assert.True(md.GetProperty("winprob").GetDouble() < 0.1);
        var mprobs = mirror.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.True(mprobs[Positions.Index("H5", 9)] <= -0.7f);
        Assert.True(mprobs[Positions.Index("B5", 9)] >= 0.7f);
    }

    [Fact]
    public async Task DeadStoneIsMarkedForItsCapturer()
    {
        // A lone white stone deep in Black's area is dead: its point counts for Black.
        var moves = Positions.SettledBlackAhead9().Concat(new[] { "pss", "H5" }).ToArray();
        var (_, score) = await host.PostAsync("score", EngineHost.ScoreForm(9, moves, komi: "0.5"));
        var probs = score.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.True(probs[Positions.Index("H5", 9)] > 0, "the dead white stone at H5 must read as Black's");
        // The game has not ended here, so the grid comes from the running estimate, where a living
        // stone's own point reads exactly 0. After two closing passes the same stone reads 1, as
        // the finished-game test below shows.
        Assert.Equal(0f, probs[Positions.Index("E5", 9)]); // a living black stone
        Assert.True(score.GetProperty("diagnostics").GetProperty("score").GetDouble() > 0);
    }

    [Fact]
    public async Task FinishedGameCountsTheDeadStoneInsideTheOpponentsArea()
    {
        // The walls, then White drops a stone into Black's area and both sides pass: the game is over.
        var moves = Positions.SettledBlackAhead9().Concat(new[] { "", "H5", "", "" }).ToArray();
        var (_, score) = await host.PostAsync("score", EngineHost.ScoreForm(9, moves, komi: "0.5"));

        var probs = score.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The final reading settles points outright, so exact 1 and -1 are expected here and
        // living stones count for their owner.
        Assert.Equal(1f, probs[Positions.Index("H5", 9)]);   // dead: Black's point
        Assert.Equal(1f, probs[Positions.Index("E5", 9)]);   // a living black stone
        Assert.Equal(-1f, probs[Positions.Index("D5", 9)]);  // a living white stone
        Assert.Equal(1f, probs[Positions.Index("J1", 9)]);
        Assert.Equal(-1f, probs[Positions.Index("A9", 9)]);
        // Black: 35 empty points, the dead stone's point and the stone itself; White: 27 and komi 0.5.
        Assert.Equal(9.5, score.GetProperty("diagnostics").GetProperty("score").GetDouble(), 2);
        Assert.True(score.GetProperty("diagnostics").GetProperty("winprob_from_lead").GetBoolean());
    }

    /// <summary>
    /// With the borders closed, a pass is the best candidate. It still has to be listed with a
    /// positive psv, so a client that reads best_ten finds an entry even when no stone is worth
    /// playing.
    /// </summary>
    [Fact]
    public async Task NothingLeftToPlayAnswersAPass()
    {
        var (status, body) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.SettledBlackAhead9(), high: true));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        Assert.Equal("pss", body.GetProperty("bot_move").GetString());
        var best = body.GetProperty("diagnostics").GetProperty("best_ten").EnumerateArray().ToList();
        Assert.Equal("pss", best[0].GetProperty("move").GetString());
        Assert.True(best[0].GetProperty("psv").GetInt32() > 0);
    }

    [Fact]
    public async Task EmptyBoardGetsAnOpeningMoveForBlack()
    {
        var (_, body) = await host.PostAsync("move", EngineHost.MoveForm(19, Array.Empty<string>()));
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        Assert.NotEqual("pss", body.GetProperty("bot_move").GetString());
        // An empty move list comes back as an empty array, not as null or a missing property.
        Assert.Empty(body.GetProperty("moves").EnumerateArray());
    }

    /// <summary>
    /// Two hundred moves of a real game exercise captures in both the parser's replay and the
    /// engine's board; a disagreement over one stone would make a later move illegal. 361 is 19 *
    /// 19.
    /// </summary>
    [Fact]
    public async Task RealGameReplaysWithCaptures()
    {
        var moves = Positions.ProGame19(200);
        var (_, body) = await host.PostAsync("score", EngineHost.ScoreForm(19, moves, komi: "5.5"));
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        Assert.Equal(361, body.GetProperty("probs").GetArrayLength());
    }

    /// <summary>
    /// Each form carries one fault, except the last, which is empty. Q16 is a bad move text on 9
    /// lines because the column lies outside the board, while the second E5 is readable but
    /// illegal.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, int> BadForms => new()
    {
        { "move", EngineHost.MoveForm(9, new[] { "E5", "E5" }), EngineResultCodes.IllegalMove },
        { "move", EngineHost.MoveForm(9, new[] { "Q16" }), EngineResultCodes.BadMoveText },
        { "move", EngineHost.MoveForm(9, new[] { "E5" }, komi: "abc"), EngineResultCodes.BadKomi },
        { "score", EngineHost.ScoreForm(15, new[] { "E5" }), EngineResultCodes.BadBoardSize },
        { "score", new Dictionary<string, string> { ["game_code"] = "com.quorvan.kestro", ["board_size"] = "9", ["komi"] = "6.5" }, EngineResultCodes.MissingField },
        { "move", new Dictionary<string, string>(), EngineResultCodes.MissingField },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task BadFormsGetAClearCode(string path, Dictionary<string, string> form, int code)
    {
        var (status, body) = await host.PostAsync(path, form);
        // Refusals are ordinary answers with status 200; 503 is kept for a busy or failed engine,
        // as the pool tests show.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(code, body.GetProperty("result_code").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        // a refused request leaves the engines as they were
        var (_, again) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        Assert.Equal(1, again.GetProperty("result_code").GetInt32());
    }

    /// <summary>
    /// A JSON body has no form fields to read, so it is reported like an empty form, and the reply
    /// is still JSON carrying a result_code.
    /// </summary>
    [Fact]
    public async Task BodyThatIsNotAFormGetsAClearCode()
    {
        using var res = await host.Client.PostAsync("move", new StringContent("{\"moves\":[]}", System.Text.Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        Assert.Equal(EngineResultCodes.MissingField, doc.RootElement.GetProperty("result_code").GetInt32());
    }
}

/// <summary>A game passed out early: GNU Go's end-of-game reading would play out the whole board.</summary>
public class GnuGoFinalReadingBudgetTests
{
    [Fact]
    public async Task AReadingPastItsBudgetAnswersWithTheEstimateAndTheProcessIsReplaced()
    {
        // One process makes the replacement visible as a changed process id, and one second is too
        // short for GNU Go to finish its final reading of a nearly empty 19-line board.
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "1",
            ["Engine:FinalReadingSeconds"] = "1",
        });
        // The process must be up before its id is taken, or Single would throw on an empty list.
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        var before = host.Engine.ProcessIds.Single();
        // Thirty moves leave Black to play, so the two added passes are Black's and White's and
        // end the game early.
        var moves = Positions.ProGame19(30).Concat(new[] { "", "" }).ToArray();

        var (status, body) = await host.PostAsync("score", EngineHost.ScoreForm(19, moves));

        Assert.Equal(HttpStatusCode.OK, status);
        // Running out of budget is not an error to the client: the estimate stands in, with status
        // 200 and a full grid.
        Assert.Equal(1, body.GetProperty("result_code").GetInt32());
        var probs = body.GetProperty("probs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(361, probs.Length);
        Assert.Contains(probs, p => p != 0);
        // The overrun process is stopped, so the pool is short for a moment. Waiting for it to
        // fill again makes the id comparison below meaningful.
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(before, host.Engine.ProcessIds.Single());
        var (_, next) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        Assert.Equal(1, next.GetProperty("result_code").GetInt32());
    }
}
