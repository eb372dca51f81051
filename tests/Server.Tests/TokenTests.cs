/*
 * Checks over HTTP when a user_token is refused with -21: when it is missing, unknown or empty,
 * when it has expired, and when newer sign-ins of the account have retired it. TokenPaths lists
 * the requests, which the first test takes one by one on a shared server and the expiry test runs
 * through in a loop. Tests that move the clock or change the session settings start a server of
 * their own, so tokens of other tests are not touched. Each test runs once per database provider.
 */
using Server.Tests.Support;

namespace Server.Tests;

public sealed class TokenTests : IClassFixture<SharedServers>
{
    readonly SharedServers servers;
    public TokenTests(SharedServers servers) => this.servers = servers;

    /// <summary>Every path that carries user_token, with otherwise well-formed fields.</summary>
    public static readonly (string path, string[] fields)[] TokenPaths =
    {
        ("user/switch", new[] { "platform", "google_pro", "user_id", "g1" }),
        ("user/out", new[] { "delay_day", "29" }),
        ("coin/save", new[] { "coin_code", "coin", "coin_amount", "0", "change_coin", "5", "coin_memo", "" }),
        ("coin/get", new[] { "coin_code", "coin,heart,life" }),
        ("game/save", new[] { "game_key", "attend_data", "game_data", "{}", "game_memo", "" }),
        ("game/get", new[] { "game_key", "attend_data" }),
        ("game/reward", Array.Empty<string>()),
        ("game/receive", new[] { "reward_code", "R1" }),
        ("kestro/vital/list", new[] { "new_version", "1" }),
        ("kestro/vital/get", new[] { "level", "easy", "round", "1", "language", "en" }),
        ("kestro/record/list", new[] { "page", "1", "count", "50", "language", "en", "player", "", "contest", "" }),
        ("kestro/record/info", Array.Empty<string>()),
        ("kestro/record/getlist", new[] { "contest_keys", "1,2", "language", "en" }),
        ("kestro/record/get", new[] { "contest_key", "1", "language", "en" }),
    };

    /// <summary>
    /// Pairs each provider with each of the 14 paths: 14 cases on SQLite alone, 28 with PostgreSQL.
    /// Only the path goes into the case; the test looks its fields up again.
    /// </summary>
    public static IEnumerable<object[]> PathsAndProviders() =>
        from p in Providers.All() from t in TokenPaths select new object[] { p[0], t.path };

    [Theory, MemberData(nameof(PathsAndProviders))]
    public async Task Every_token_path_answers_minus_21_without_a_known_token(string provider, string path)
    {
        var s = await servers.Get(provider);
        // Takes the first entry with this path, so a path listed twice would have its second set
        // of fields left untested here.
        var fields = TokenPaths.First(t => t.path == path).fields;
        var missing = await s.Post(path, fields);
        // The fields are the same in all three requests and only the token differs, so a -21
        // cannot be blamed on the rest of the form.
        var unknown = await s.Post(path, new[] { "user_token", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" }.Concat(fields).ToArray());
        var empty = await s.Post(path, new[] { "user_token", "" }.Concat(fields).ToArray());
        Assert.Equal(-21, missing.Code);
        Assert.Equal(-21, unknown.Code);
        Assert.Equal(-21, empty.Code);
        // The same form with a real token is not refused for its token.
        var token = await s.NewGuest();
        // Only -21 is ruled out, since a new guest may well be refused for another reason, such as
        // a reward or record that does not exist.
        var ok = await s.WithToken(path, token, fields);
        Assert.NotEqual(-21, ok.Code);
    }

    [Theory, MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task An_expired_token_answers_minus_21_on_every_path_and_a_new_sign_in_works(string provider)
    {
        // The clock is moved past the lifetime below, which on a shared server would expire the
        // tokens of tests running beside this one.
        await using var s = TestServer.Start(provider, "--Auth:TokenLifetimeSeconds=3600");
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        Assert.Equal(1, (await s.WithToken("coin/get", token, "coin_code", "coin")).Code);
        // One second past the lifetime of 3600. The coin/get before it shows that the same token
        // worked until then.
        s.Clock.Advance(TimeSpan.FromSeconds(3601));
        foreach (var (path, fields) in TokenPaths)
            Assert.Equal(-21, (await s.WithToken(path, token, fields)).Code);
        // Signs in with the same guest id, so this shows that expiry ends the token and not the
        // account.
        var again = await s.NewGuest(id);
        Assert.Equal(1, (await s.WithToken("coin/get", again, "coin_code", "coin")).Code);
    }

    [Theory, MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Only_the_newest_sign_ins_of_an_account_stay_valid(string provider)
    {
        await using var s = TestServer.Start(provider, "--Auth:MaxSessionsPerAccount=2");
        var id = TestServer.NewGuestId();
        var t1 = await s.NewGuest(id);
        // Gives each sign-in a later issue second. With two sessions allowed, the third sign-in
        // leaves t2 and t3 valid and retires t1.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        var t2 = await s.NewGuest(id);
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        var t3 = await s.NewGuest(id);
        Assert.Equal(-21, (await s.WithToken("coin/get", t1, "coin_code", "coin")).Code);
        Assert.Equal(1, (await s.WithToken("coin/get", t2, "coin_code", "coin")).Code);
        Assert.Equal(1, (await s.WithToken("coin/get", t3, "coin_code", "coin")).Code);
    }

    [Theory, MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Sign_ins_within_one_second_retire_the_oldest_and_keep_the_newest(string provider)
    {
        // The clock does not move: every token has the same issue second, so only the issue order can tell them apart.
        await using var s = TestServer.Start(provider, "--Auth:MaxSessionsPerAccount=2");
        var id = TestServer.NewGuestId();
        var tokens = new List<string>();
        // Eight sign-ins with two sessions allowed: the first six must be retired and the last two
        // kept.
        for (int i = 0; i < 8; i++) tokens.Add(await s.NewGuest(id));
        var codes = new List<int>();
        // Tokens are tried only after the last sign-in, and in issue order, so the position in
        // codes tells which sign-in each answer belongs to.
        foreach (var t in tokens) codes.Add((await s.WithToken("coin/get", t, "coin_code", "coin")).Code);
        Assert.Equal(new[] { -21, -21, -21, -21, -21, -21, 1, 1 }, codes);
    }
}
