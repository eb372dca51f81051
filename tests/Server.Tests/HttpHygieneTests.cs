/*
 * Drives a test server over real HTTP requests and checks how it treats bad, oversized, too
 * frequent and secret-bearing ones. Tests that only read answers borrow the shared sqlite server,
 * while those that change limits or inspect the log start one of their own, so that settings and
 * log lines from other tests cannot disturb them. Most sign in a guest first and pass that token
 * on with each call. Answers are then judged by HTTP status and by the code in the JSON body,
 * which can differ.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using Server.Tests.Support;

namespace Server.Tests;

public sealed class HttpHygieneTests : IClassFixture<SharedServers>
{
    /// <summary>
    /// xUnit builds a new test object per case but hands each the same fixture, so state on these
    /// servers outlives a single test.
    /// </summary>
    readonly SharedServers servers;
    public HttpHygieneTests(SharedServers servers) => this.servers = servers;

    /// <summary>
    /// Refusals made before a handler runs carry the negated HTTP status as their code, such as 404
    /// with -404. A form that reaches its handler answers 200 with the handler's own code: coin/get
    /// without a token gives -21, even when spelled with extra slashes. So a status of 200 alone
    /// does not mean success.
    /// </summary>
    [Theory]
    [InlineData("POST", "/coin/steal", "application/x-www-form-urlencoded", "game_code=com.quorvan.kestro", 404, -404)]
    [InlineData("GET", "/coin/get", null, null, 405, -405)]
    [InlineData("POST", "/coin/get", "application/json", "{\"game_code\":\"com.quorvan.kestro\"}", 400, -400)]
    [InlineData("POST", "/coin/get", null, null, 400, -400)]
    [InlineData("POST", "/user/info", "application/x-www-form-urlencoded", "game_code=com.quorvan.kestro&%zz=%%%", 200, -1)]
    // Paths that look like files, odd spellings of known paths, and bodies that are not forms on them.
    [InlineData("POST", "/user/info.json", "application/x-www-form-urlencoded", "game_code=com.quorvan.kestro", 404, -404)]
    [InlineData("GET", "/favicon.ico", null, null, 404, -404)]
    [InlineData("GET", "/coin/get/", null, null, 405, -405)]
    [InlineData("POST", "/coin/get/", "application/x-www-form-urlencoded", "game_code=com.quorvan.kestro", 200, -21)]
    [InlineData("POST", "/coin//get//", "application/x-www-form-urlencoded", "game_code=com.quorvan.kestro", 200, -21)]
    [InlineData("POST", "/user/info/", "text/plain", "game_code=com.quorvan.kestro", 400, -400)]
    [InlineData("POST", "/kestro/katago/move/", "application/json", "{}", 400, -400)]
    [InlineData("POST", "/kestro/katago/move.json", "application/x-www-form-urlencoded", "game_code=com.quorvan.kestro", 404, -404)]
    public async Task Wrong_requests_get_a_json_error(string method, string path, string type, string body, int status, int code)
    {
        var s = await servers.Get("sqlite");
        var req = new HttpRequestMessage(new HttpMethod(method), path);
        // A null type leaves the request without any content, which differs from sending an empty
        // form.
        if (type != null) req.Content = new StringContent(body, Encoding.UTF8, type);
        var r = await TestServer.ReadAsync(await s.Http.SendAsync(req));
        Assert.Equal(status, (int)r.Status);
        Assert.Equal(code, r.Code);
    }

    [Fact]
    public async Task An_oversized_form_is_refused_with_a_json_error_and_stores_nothing()
    {
        // The limit must leave room for the sign-in form, which has to succeed before the
        // 8000-character value is refused.
        await using var s = TestServer.Start("sqlite", "--Limits:MaxBodyBytes=4096");
        var token = await s.NewGuest();
        var big = "{\"x\":\"" + new string('a', 8000) + "\"}";
        var r = await s.WithToken("game/save", token, "game_key", "shop_data", "game_data", big, "game_memo", "");
        Assert.Equal(413, (int)r.Status);
        Assert.Equal(-413, r.Code);
        // The empty string read back shows that the refused save left nothing under the key.
        Assert.Equal("", (await s.WithToken("game/get", token, "game_key", "shop_data"))["game_data"].GetProperty("shop_data").GetString());
        // These hundred short pairs come to roughly 600 bytes, far below 4096, so this refusal
        // depends on the number of fields and not on the body size.
        var many = Enumerable.Range(0, 100).Select(i => new KeyValuePair<string, string>("f" + i, "1"));
        var r2 = await s.PostAsync("game/data", many.Prepend(new("game_code", TestServer.GameCode)));
        Assert.Equal(-413, r2.Code);
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_get_429_per_token_and_per_address()
    {
        // The counts below hold only while the requests fall within one 60-second window; a
        // shorter one could hand out new permits midway.
        await using var s = TestServer.Start("sqlite", "--Limits:PerTokenPermits=5", "--Limits:PerAddressPermits=40", "--Limits:WindowSeconds=60");
        var t1 = await s.NewGuest();
        var t2 = await s.NewGuest();
        var first = new List<Reply>();
        for (int i = 0; i < 7; i++) first.Add(await s.WithToken("coin/get", t1, "coin_code", "coin"));
        Assert.Equal(5, first.Count(r => r.Code == 1));
        // With exactly five successes among seven replies, finding the last two refused also
        // proves that the first five were the ones let through.
        Assert.All(first.Skip(5), r => { Assert.Equal(429, (int)r.Status); Assert.Equal(-29, r.Code); });
        // Another token from the same address still has its own allowance, until the address runs out.
        Assert.Equal(1, (await s.WithToken("coin/get", t2, "coin_code", "coin")).Code);
        var rest = new List<Reply>();
        // No token is named here, so the address allowance is what runs out: the calls above
        // already used part of the 40 permits, and 40 more must exceed them.
        for (int i = 0; i < 40; i++) rest.Add(await s.Post("game/data"));
        Assert.Contains(rest, r => r.Code == -29);
    }

    [Fact]
    public async Task A_trailing_slash_reaches_the_same_handler_and_the_same_per_token_limit()
    {
        await using var s = TestServer.Start("sqlite", "--Limits:PerTokenPermits=4", "--Limits:WindowSeconds=60");
        var token = await s.NewGuest();
        var codes = new List<int>();
        // If each spelling had its own allowance, the busiest one would be used three times, below
        // the limit of four, and no -29 would appear.
        foreach (var path in new[] { "coin/get/", "coin/get", "coin/get/", "coin/get//", "coin/get/", "coin/get" })
            codes.Add((await s.WithToken(path, token, "coin_code", "coin")).Code);
        // The sign-in was not counted against the token; its four permits go to the first four, whatever the spelling.
        Assert.Equal(new[] { 1, 1, 1, 1, -29, -29 }, codes);
    }

    [Fact]
    public async Task A_megabyte_form_value_is_neither_logged_nor_echoed()
    {
        await using var s = TestServer.Start("sqlite");
        var huge = new string('7', 1_000_000);
        // Taken after start-up so that only growth caused by the requests counts. The cast keeps
        // the sum in long, because summing int values throws on overflow.
        long before = s.Logs.Lines.Sum(l => (long)l.Length);
        for (int i = 0; i < 20; i++)
        {
            var move = await s.Post("kestro/katago/move", "moves", "[]", "komi", huge, "board_size", "9");
            Assert.Equal(-32, move.Code);
            Assert.True(move.Body.Length < 2000, "the answer echoes the value: " + move.Body.Length);
            var save = await s.Post("coin/save", "user_token", huge[..4000], "coin_code", huge[..400_000], "coin_amount", "0", "change_coin", huge[..400_000], "coin_memo", "");
            Assert.Equal(-21, save.Code);
        }
        var grown = s.Logs.Lines.Sum(l => (long)l.Length) - before;
        // This allows about 2,500 characters per refusal. Twenty logged copies of the
        // 4,000-character token would still fit, which is why the next check looks for a short run
        // of the digit.
        Assert.True(grown < 100_000, $"the log grew by {grown} characters for 40 refusals");
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains("7777777777"));
    }

    [Fact]
    public async Task Health_and_pages_answer()
    {
        var s = await servers.Get("sqlite");
        var h = await TestServer.ReadAsync(await s.Http.GetAsync("/health"));
        Assert.Equal(HttpStatusCode.OK, h.Status);
        Assert.Equal("ok", h["status"].GetString());
        // the game pages are the ones the cross-promotion view opens
        foreach (var page in new[] { "terms", "privacy", "help", "store", "game-chess", "game-janggi", "game-gomoku" })
        {
            var res = await s.Http.GetAsync("/pages/" + page);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            // MediaType leaves out any charset, and a missing header yields null and fails the
            // comparison instead of throwing.
            Assert.Equal("text/html", res.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<h1>", await res.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Logs_never_hold_tokens_id_tokens_or_keys()
    {
        await using var s = TestServer.Start("sqlite");
        var sub = "g" + Guid.NewGuid().ToString("N");
        var idToken = s.IdTokenFor(sub);
        var authCode = s.AuthCode();
        var r = await s.Post("user/info", "auth_code", authCode, "platform", "google_pro", "user_id", sub, "id_token", idToken);
        var token = r["user_data"].GetProperty("user_token").GetString();
        await s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "-1", "coin_memo", "");
        await s.WithToken("coin/get", token, "coin_code", "coin");
        await s.WithToken("user/switch", token, "platform", "google_pro", "user_id", sub, "id_token", "x.y.z");
        await s.Post("user/info", "auth_code", "garbage", "platform", "guest", "user_id", "u");
        var lines = s.Logs.Lines.ToList();
        // These two checks prove that the log captured the requests; on an empty log the search
        // for secrets below would pass without showing anything.
        Assert.Contains(lines, l => l.Contains("sign-in"));
        Assert.Contains(lines, l => l.Contains("coin/get"));
        // The third dot-separated part of the id token is searched for separately, so logging only
        // that piece is caught too.
        foreach (var secret in new[] { token, idToken, idToken.Split('.')[2], authCode, TestServer.AuthKey })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }
}
