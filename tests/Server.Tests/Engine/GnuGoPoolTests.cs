/*
 * Checks that the GNU Go pool returns to its full size, and keeps answering, after processes are
 * killed, run over time, are abandoned by a client or cannot be started. Each test starts its own
 * EngineHost, since it sets its own limits and may destroy processes. The common course is to wait
 * until the pool is full, post a slow search without awaiting it, wait until gnugo.Active shows
 * the search has begun, interfere, and then compare process ids and post again. Engine failures
 * and a full queue both answer 503 and differ in result_code.
 */
using System.Diagnostics;
using System.Net;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>How the GNU Go pool lives through dead, stuck and overloaded engines.</summary>
public class GnuGoPoolTests
{
    // A real middle game on 19 lines at the strongest level: long enough to interfere with.
    private static Dictionary<string, string> SlowForm() => EngineHost.MoveForm(19, Positions.ProGame19(120), komi: "5.5", high: true);

    /// <summary>
    /// Polls every 10 ms and tests the condition once more at the end, so a condition must still
    /// hold after it is first reached; one that is true only for an instant can fail the assertion.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.True(condition(), "condition not reached in time");
    }

    [Fact]
    public async Task KilledEngineAnswersAnErrorAndIsReplaced()
    {
        // With a pool of one, the process killed below is bound to be the one doing the search.
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string> { ["Engine:PoolSize"] = "1" });
        var gnugo = (GnuGoEngine)host.Engine;
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        var victim = host.Engine.ProcessIds.Single();

        // Not awaited on purpose: the kill has to land while this request is still running.
        var slow = host.PostAsync("move", SlowForm());
        // Killing before the search has begun would hit an idle process, and the request might
        // then be served by its replacement.
        await WaitUntil(() => gnugo.Active == 1);
        Process.GetProcessById(victim).Kill();
        var (status, body) = await slow;

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(EngineResultCodes.EngineFailed, body.GetProperty("result_code").GetInt32());
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        // A full pool alone does not prove a replacement; the dead process id must also be gone.
        Assert.DoesNotContain(victim, host.Engine.ProcessIds);
        var (_, next) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        Assert.Equal(1, next.GetProperty("result_code").GetInt32());
        Assert.Equal(1, host.Engine.LiveProcessCount);
    }

    /// <summary>
    /// A limit of 0.4 seconds is far below what the slow search needs. Two processes let the test
    /// show that the neighbour of the stuck one is left alone.
    /// </summary>
    [Fact]
    public async Task EngineOverTheTimeLimitIsStoppedAndReplaced()
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "2",
            ["Engine:RequestTimeoutSeconds"] = "0.4",
        });
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        var before = host.Engine.ProcessIds.ToHashSet();

        var (status, body) = await host.PostAsync("move", SlowForm());

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(EngineResultCodes.EngineFailed, body.GetProperty("result_code").GetInt32());
        Assert.Contains("longer than", body.GetProperty("message").GetString());
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, host.Engine.ProcessIds.Count);
        // If both had been replaced, Except would leave two ids, and with no replacement it would
        // leave none.
        Assert.Single(host.Engine.ProcessIds.Except(before)); // exactly the stuck one was replaced
        var (_, quick) = await host.PostAsync("score", EngineHost.ScoreForm(9, Array.Empty<string>()));
        Assert.Equal(1, quick.GetProperty("result_code").GetInt32());
    }

    /// <summary>
    /// One process and one waiting place make three cases: the first request works, the second
    /// waits, the third is refused.
    /// </summary>
    [Fact]
    public async Task FullPoolAndQueueAnswerBusyAtOnce()
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "1",
            ["Engine:QueueLimit"] = "1",
        });
        var gnugo = (GnuGoEngine)host.Engine;
        var working = host.PostAsync("move", SlowForm());
        // The first request must hold the engine before the second is posted, and the second must
        // be counted as waiting before the third; otherwise the third could take a free place and
        // no busy answer would come.
        await WaitUntil(() => gnugo.Active == 1);
        var queued = host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        await WaitUntil(() => host.Shares.Waiting == 1);

        var (status, body) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(EngineResultCodes.Busy, body.GetProperty("result_code").GetInt32());
        // The slow search is still running when the refusal arrives, which shows that the refusal
        // did not queue behind it.
        Assert.False(working.IsCompleted, "the busy answer must not wait for the working engine");

        // Turning the third request away must not disturb the other two: the running search and
        // the waiting one both finish normally.
        Assert.Equal(1, (await working).Body.GetProperty("result_code").GetInt32());
        Assert.Equal(1, (await queued).Body.GetProperty("result_code").GetInt32());
        Assert.Equal(1, host.Engine.LiveProcessCount);
    }

    [Fact]
    public async Task RequestsBeyondThePoolSizeAreServedInTurn()
    {
        // Eight requests against two processes leave at most six waiting, well under the limit of
        // 20, so none may be answered busy.
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "2",
            ["Engine:QueueLimit"] = "20",
        });
        // Mixed sizes make one process serve different boards in a row. An answer handed to the
        // wrong request, or a board left at its former size, would show as a wrong number of
        // points.
        var sizes = new[] { 9, 13, 19, 9, 13, 19, 9, 13 };
        var answers = await Task.WhenAll(sizes.Select(s => host.PostAsync("score", EngineHost.ScoreForm(s, Array.Empty<string>()))));
        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.Equal(1, answers[i].Body.GetProperty("result_code").GetInt32());
            Assert.Equal(sizes[i] * sizes[i], answers[i].Body.GetProperty("probs").GetArrayLength());
        }
        Assert.Equal(2, host.Engine.LiveProcessCount);
    }

    [Fact]
    public async Task ClientThatGoesAwayFreesItsEngine()
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string> { ["Engine:PoolSize"] = "1" });
        var gnugo = (GnuGoEngine)host.Engine;
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        var first = host.Engine.ProcessIds.Single();

        // HttpClient reports its own timeout as a TaskCanceledException and drops the connection;
        // that is how the server learns that the client has gone.
        using (var impatient = new HttpClient { BaseAddress = host.Client.BaseAddress, Timeout = TimeSpan.FromMilliseconds(400) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync("move", new FormUrlEncodedContent(SlowForm())));

        // The abandoned search is stopped rather than left to hold the only engine.
        await WaitUntil(() => gnugo.Active == 0 && host.Engine.LiveProcessCount == 1);
        // The search is ended by replacing its process, so the id must differ even though the pool
        // is back at one.
        Assert.NotEqual(first, host.Engine.ProcessIds.Single());
        var (_, next) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        Assert.Equal(1, next.GetProperty("result_code").GetInt32());
    }

    /// <summary>
    /// The host still starts with a bad path; the failure reaches the client as a 503 whose message
    /// names the path that could not be run.
    /// </summary>
    [Fact]
    public async Task MissingBinaryAnswersAnEngineFailure()
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string> { ["Engine:GnuGoPath"] = "/nonexistent/gnugo" });
        var (status, body) = await host.PostAsync("move", EngineHost.MoveForm(9, Positions.Opening9));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(EngineResultCodes.EngineFailed, body.GetProperty("result_code").GetInt32());
        Assert.Contains("/nonexistent/gnugo", body.GetProperty("message").GetString());
    }

    [Fact]
    public async Task PoolKeepsItsSizeWhenEnginesDieUnderLoad()
    {
        await using var host = await EngineHost.StartAsync(new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "3",
            ["Engine:QueueLimit"] = "20",
        });
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        var gnugo = (GnuGoEngine)host.Engine;
        var game = Positions.ProGame19(120);
        // Twelve requests fit in three processes and twenty waiting places, so none is refused as
        // busy. The lists run from 100 to 111 moves and the strong level alternates with the
        // normal one, which spreads the finishing times.
        var load = Enumerable.Range(0, 12)
            .Select(i => host.PostAsync("move", EngineHost.MoveForm(19, game.Take(100 + i).ToArray(), komi: "5.5", high: i % 2 == 0)))
            .ToList();
        var killed = new HashSet<int>();
        for (var round = 0; round < 4; round++)
        {
            // each kill lands on a pool that is full and busy again, so it cuts searches in flight
            if (round > 0) Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
            // The second half lets the round go on once the load has run out, when Active can no
            // longer reach 3.
            await WaitUntil(() => gnugo.Active == 3 || load.All(t => t.IsCompleted));
            var pids = host.Engine.ProcessIds;
            if (pids.Count == 0) continue;
            // Taking the round number modulo the count aims at positions 0, 1, 2 and 0 of a full
            // pool, so the kills are not all on one place.
            var victim = pids[round % pids.Count];
            // GetProcessById throws ArgumentException when the process has already ended. The id
            // is then not recorded, since Add runs only after Kill has succeeded.
            try { Process.GetProcessById(victim).Kill(); killed.Add(victim); } catch (ArgumentException) { }
        }
        var answers = await Task.WhenAll(load);

        // A killed process may cost its own request an EngineFailed answer, but no other code is
        // allowed. The next assertion demands at least one such failure, proof that a kill did cut
        // a running search.
        Assert.All(answers, a => Assert.Contains(a.Body.GetProperty("result_code").GetInt32(), new[] { 1, EngineResultCodes.EngineFailed }));
        Assert.Contains(answers, a => a.Body.GetProperty("result_code").GetInt32() == EngineResultCodes.EngineFailed);
        Assert.True(await host.WaitForFullPoolAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, host.Engine.ProcessIds.Count);
        Assert.Empty(host.Engine.ProcessIds.Intersect(killed));
        // Three requests at once, one for each process of the pool, so the replacements are put to
        // work as well.
        var after = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => host.PostAsync("score", EngineHost.ScoreForm(19, game))));
        Assert.All(after, a => Assert.Equal(1, a.Body.GetProperty("result_code").GetInt32()));
    }
}
