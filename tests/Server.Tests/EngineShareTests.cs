using System.Net;
using System.Net.Http;
using Server.Engine;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests;

public sealed class EngineShareTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_freed_engine_goes_to_the_next_client_in_turn_not_to_the_one_with_the_longest_queue()
    {
        var shares = new EngineShares(capacity: 1, perClient: 1, perClientWaiting: 3, perAddress: 10, queueLimit: 10, maxWait: Long);
        var order = new List<string>();
        var first = await shares.EnterAsync("hog", "a", CancellationToken.None);
        Task<IDisposable> Enter(string client, string address) =>
            shares.EnterAsync(client, address, CancellationToken.None).ContinueWith(t => { lock (order) order.Add(client); return t.Result; });
        var hog2 = Enter("hog", "a");
        var hog3 = Enter("hog", "a");
        var other = Enter("other", "b");
        var third = Enter("third", "c");
        Assert.Equal(4, shares.Waiting);
        first.Dispose();
        (await hog2).Dispose();
        (await other).Dispose();
        (await third).Dispose();
        (await hog3).Dispose();
        Assert.Equal(new[] { "hog", "other", "third", "hog" }, order);
        Assert.Equal(0, shares.Running);
        Assert.Equal(0, shares.Waiting);
    }

    [Fact]
    public async Task Shares_refuse_at_once_past_the_client_and_the_address_and_after_the_longest_wait()
    {
        var shares = new EngineShares(capacity: 1, perClient: 1, perClientWaiting: 1, perAddress: 3, queueLimit: 10, maxWait: TimeSpan.FromMilliseconds(300));
        var running = await shares.EnterAsync("a1", "x", CancellationToken.None);
        var waitingA = shares.EnterAsync("a1", "x", CancellationToken.None);
        // The client's share is full: refused, however many engines are about to free.
        var overClient = await Assert.ThrowsAsync<EngineBusyException>(() => shares.EnterAsync("a1", "x", CancellationToken.None));
        Assert.Contains("client", overClient.Message);
        var waitingB = shares.EnterAsync("b1", "x", CancellationToken.None);
        // A third account from the same address finds the address's share full.
        var overAddress = await Assert.ThrowsAsync<EngineBusyException>(() => shares.EnterAsync("c1", "x", CancellationToken.None));
        Assert.Contains("address", overAddress.Message);
        // Nobody gives the engine back: the waiters are told "busy" once the longest wait is over, and their places freed.
        foreach (var w in new[] { waitingA, waitingB })
            Assert.Contains("in time", (await Assert.ThrowsAsync<EngineBusyException>(() => w)).Message);
        Assert.Equal(0, shares.Waiting);
        running.Dispose();
        using var again = await shares.EnterAsync("c1", "x", CancellationToken.None);
        Assert.Equal(1, shares.Running);
    }

    [Fact]
    public async Task A_full_queue_pushes_out_the_newest_waiter_of_the_client_holding_the_most()
    {
        var shares = new EngineShares(capacity: 1, perClient: 1, perClientWaiting: 2, perAddress: 10, queueLimit: 2, maxWait: Long);
        var running = await shares.EnterAsync("hog", "a", CancellationToken.None);
        var hog2 = shares.EnterAsync("hog", "a", CancellationToken.None);
        var hog3 = shares.EnterAsync("hog", "a", CancellationToken.None);
        var second = shares.EnterAsync("second", "b", CancellationToken.None);
        Assert.Contains("holds the most", (await Assert.ThrowsAsync<EngineBusyException>(() => hog3)).Message);
        // The hog still holds two (one running): the next newcomer takes its other place.
        var third = shares.EnterAsync("third", "c", CancellationToken.None);
        Assert.Contains("holds the most", (await Assert.ThrowsAsync<EngineBusyException>(() => hog2)).Message);
        // One each now: nobody holds more than a fourth client would, so the fourth is refused.
        var full = await Assert.ThrowsAsync<EngineBusyException>(() => shares.EnterAsync("fourth", "d", CancellationToken.None));
        Assert.Contains("queue is full", full.Message);
        running.Dispose();
        (await second).Dispose();
        (await third).Dispose();
        Assert.Equal(0, shares.Waiting);
        Assert.Equal(0, shares.Running);
    }

    [Fact]
    public async Task A_cancelled_wait_leaves_its_place_and_the_engine_goes_to_the_next()
    {
        var shares = new EngineShares(capacity: 1, perClient: 1, perClientWaiting: 2, perAddress: 10, queueLimit: 10, maxWait: Long);
        var running = await shares.EnterAsync("a", "a", CancellationToken.None);
        using var cut = new CancellationTokenSource();
        var gone = shares.EnterAsync("b", "b", cut.Token);
        var next = shares.EnterAsync("c", "c", CancellationToken.None);
        cut.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gone);
        running.Dispose();
        using var served = await next;
        Assert.Equal(1, shares.Running);
        Assert.Equal(0, shares.Waiting);
    }

    [Theory]
    // trusted list, connection address, X-Forwarded-For -> client address
    [InlineData("", "10.0.0.9", "1.2.3.4", "10.0.0.9")]                        // no proxy trusted: the header is ignored
    [InlineData("10.0.0.9", "10.0.0.8", "1.2.3.4", "10.0.0.8")]                // from an untrusted address: ignored
    [InlineData("10.0.0.9", "10.0.0.9", "1.2.3.4", "1.2.3.4")]
    [InlineData("10.0.0.9", "::ffff:10.0.0.9", "1.2.3.4", "1.2.3.4")]          // the same proxy through a dual-stack socket
    [InlineData("10.0.0.9", "10.0.0.9", "6.6.6.6, 1.2.3.4", "1.2.3.4")]        // what the client wrote itself is not believed
    [InlineData("10.0.0.0/24", "10.0.0.9", "6.6.6.6, 1.2.3.4, 10.0.0.7", "1.2.3.4")] // a chain of trusted proxies
    [InlineData("10.0.0.9", "10.0.0.9", "garbage", "10.0.0.9")]
    [InlineData("10.0.0.9", "10.0.0.9", "6.6.6.6, garbage, 1.2.3.4", "1.2.3.4")]
    [InlineData("10.0.0.9, 2001:db8::/32", "2001:db8::5", "2a00::1", "2a00::1")]
    public void The_client_address_is_read_only_from_trusted_proxies(string trusted, string remote, string forwarded, string client)
    {
        var proxies = new TrustedProxies(trusted);
        Assert.Equal(IPAddress.Parse(client), proxies.ClientOf(IPAddress.Parse(remote), forwarded));
    }

    [Fact]
    public void A_wrong_trusted_proxy_setting_stops_the_start_with_its_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new TrustedProxies("10.0.0.1, proxy.example"));
        Assert.Contains("proxy.example", e.Message);
    }

    /// <summary>
    /// The real server and GNU Go behind a trusted proxy (the test is the proxy): one address floods the engine while
    /// another plays its game one request at a time. Run by address and by account (two accounts of one address).
    /// </summary>
    [Theory]
    [InlineData("address")]
    [InlineData("account")]
    public async Task One_client_flooding_the_engine_does_not_stop_another_from_being_served(string by)
    {
        await using var s = TestServer.Start("sqlite", "--Proxies:Trusted=127.0.0.1", "--Engine:PoolSize=1");
        string hogToken = null, playerToken = null;
        if (by == "account") { hogToken = await s.NewGuest(); playerToken = await s.NewGuest(); }
        async Task<(HttpStatusCode status, int code, bool retryAfter)> Move(string from, string token, string[] moves)
        {
            var form = new Dictionary<string, string>
            {
                ["game_code"] = TestServer.GameCode, ["moves"] = System.Text.Json.JsonSerializer.Serialize(moves), ["komi"] = "6.5", ["board_size"] = "9",
            };
            if (token != null) form["user_token"] = token;
            using var req = new HttpRequestMessage(HttpMethod.Post, "kestro/katago/move") { Content = new FormUrlEncodedContent(form) };
            if (by == "address") req.Headers.Add("X-Forwarded-For", from);
            using var res = await s.Http.SendAsync(req);
            var r = await TestServer.ReadAsync(res);
            return (r.Status, r.Code, res.Headers.RetryAfter != null);
        }
        // The hog keeps 45 requests in flight for as long as the player plays, sending again as soon as one is answered.
        var playing = true;
        async Task<List<(HttpStatusCode status, int code, bool retryAfter)>> Hog(int i)
        {
            var answers = new List<(HttpStatusCode, int, bool)>();
            while (Volatile.Read(ref playing))
                answers.Add(await Move("10.1.1.1", hogToken, new[] { "E5", "C3", "G7" }.Take(i % 3).ToArray()));
            return answers;
        }
        var hog = Enumerable.Range(0, 45).Select(Hog).ToList();
        var player = new List<int>();
        var moves = new List<string>();
        var points = new[] { "E5", "C3", "G7", "C7", "G3", "E3", "E7", "C5", "G5", "D4", "F6", "D6", "F4", "B2", "H8", "B8", "H2", "D2", "F8", "A1" };
        for (int i = 0; i < 20; i++)
        {
            var r = await Move("10.2.2.2", playerToken, moves.ToArray());
            player.Add(r.code);
            moves.Add(points[i]);
        }
        Volatile.Write(ref playing, false);
        var hogAnswers = (await Task.WhenAll(hog)).SelectMany(a => a).ToList();
        Assert.Equal(Enumerable.Repeat(1, 20), player);
        var refused = hogAnswers.Where(a => a.code != 1).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, a => Assert.Equal((HttpStatusCode.ServiceUnavailable, EngineResultCodes.Busy, true), a));
        Assert.Contains(hogAnswers, a => a.code == 1);
    }
}
