/*
 * Runs the real server in-process for the tests, together with an identity provider it fetches
 * signing keys from, each on its own loopback port and in its own temporary folder. TestServer
 * starts the provider first, since the server's configuration needs the provider's address, and
 * then starts the server on SQLite or on a newly created PostgreSQL database. One TestClock drives
 * the server, the provider and the operator commands, so moving it moves them together. Requests
 * go out as forms through Post and WithToken and come back as a Reply. SharedServers keeps one
 * running server per provider name for a test class and disposes them at the end.
 */
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Server.Accounts;
using Server.Hosting;

namespace Server.Tests.Support;

/// <summary>A clock the tests move by hand.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Seconds added to the real time. Tests write it while server threads read it, hence the
    /// Interlocked access on both sides.
    /// </summary>
    long offsetSeconds;
    /// <summary>
    /// Time still runs on between calls to Advance, because the offset is added to the current UTC
    /// time rather than to a frozen instant.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow.AddSeconds(Interlocked.Read(ref offsetSeconds));
    /// <summary>
    /// Moves by whole seconds: the cast drops the fraction, so 1.9 s advances the clock by 1 and
    /// anything under a second by 0.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetSeconds, (long)by.TotalSeconds);
    public long Now => GetUtcNow().ToUnixTimeSeconds();
}

public static class Providers
{
    /// <summary>
    /// An unset variable becomes an empty string, which All reads as "no PostgreSQL here", so its
    /// length can be tested without a null check.
    /// </summary>
    public static string PostgresConnection => Environment.GetEnvironmentVariable("GO_TEST_PG") ?? "";

    /// <summary>sqlite always; postgres when the test script has started a cluster.</summary>
    public static IEnumerable<object[]> All()
    {
        yield return new object[] { "sqlite" };
        if (PostgresConnection.Length > 0) yield return new object[] { "postgres" };
    }
}

public sealed class Reply
{
    public HttpStatusCode Status;
    public string Body;
    public JsonElement Json;
    /// <summary>
    /// Gives int.MinValue when the body was not JSON, was not an object or had no result_code, so a
    /// test comparing codes fails on its assertion instead of throwing here.
    /// </summary>
    public int Code => Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty("result_code", out var c) ? c.GetInt32() : int.MinValue;
    /// <summary>
    /// Throws when the property is missing or the body was not a JSON object; check Code or Status
    /// first where that can happen.
    /// </summary>
    public JsonElement this[string name] => Json.GetProperty(name);
    public override string ToString() => $"{(int)Status} {Body}";
}

/// <summary>
/// The real server on a loopback port, on a fresh SQLite file or a fresh PostgreSQL database, with a clock of its own.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string GameCode = "com.quorvan.kestro";
    public const string AuthKey = "tFoXsO/oDSG3FQCsQ1NzbnNGdGqaObOIKQqklMm5CH7=";
    public const string AuthIv = "l1ZKlR4hb8IRWoVcb+Bq/g==";

    readonly WebApplication app;
    /// <summary>
    /// Stays null on SQLite; DisposeAsync takes a non-null name as the sign that there is a
    /// database to drop.
    /// </summary>
    readonly string pgDatabase;
    public string Provider { get; }
    public string DataDir { get; }
    public TestClock Clock { get; } = new();
    public HttpClient Http { get; }
    public Uri Base { get; }
    public LogCapture Logs { get; } = new();
    public string[] ConfigArgs { get; }
    public IServiceProvider Services => app.Services;
    /// <summary>The identity provider (and ad network) stand-in this server trusts, a service of its own on loopback.</summary>
    public Provider Idp { get; }
    /// <summary>
    /// Encrypts the auth_code field. ConfigArgs does not carry the key or IV, so changing these
    /// constants does not change what the server is configured with.
    /// </summary>
    static readonly RequestCipher Cipher = new(AuthKey, AuthIv);

    /// <summary>
    /// Blocks until the provider and the server are both listening, because a constructor cannot
    /// await; once it returns, Base and Http are ready for requests.
    /// </summary>
    TestServer(string provider, string[] extra)
    {
        Provider = provider;
        DataDir = Path.Combine(Path.GetTempPath(), "goserver-test-" + Guid.NewGuid().ToString("N"));
        // The permits and connection limits are raised far up because a whole test run comes from
        // one loopback address and would otherwise count as a single busy client.
        var cfg = new List<string> { "--data-dir", DataDir, "--Content:SeedAtStart=false", "--Engine:PoolSize=1", "--Logging:Json=false",
            "--Limits:PerAddressPermits=1000000", "--Limits:PerTokenPermits=1000000", "--Limits:MaxConnectionsPerAddress=100000", "--Logging:LogLevel:Default=Debug" };
        if (provider == "postgres")
        {
            // A name of lower-case letters, digits and an underscore needs no quoting. That
            // matters because CREATE and DROP DATABASE take no parameters for the name, so it is
            // spliced into the SQL text.
            pgDatabase = "gotest_" + Guid.NewGuid().ToString("N")[..12];
            using (var c = new NpgsqlConnection(Providers.PostgresConnection))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE DATABASE {pgDatabase}", c);
                cmd.ExecuteNonQuery();
            }
            // Same host and login as the test connection, but pointing at the new database, with a
            // pool of at most 16 so that several servers running side by side take fewer of the
            // cluster's connections.
            var cs = new NpgsqlConnectionStringBuilder(Providers.PostgresConnection) { Database = pgDatabase, MaxPoolSize = 16 }.ToString();
            cfg.Add("--Database:Provider=postgres");
            cfg.Add("--Database:ConnectionString=" + cs);
        }
        // Has to be running before the next lines: its port is picked by the system at start, and
        // both key addresses are built from it.
        Idp = new Provider(Clock);
        cfg.Add("--SignIn:JwksUrl=" + Idp.Base + "jwks.json");
        cfg.Add("--Ads:JwksUrl=" + Idp.Base + "ads/jwks.json");
        // The caller's settings come after the defaults, so where a key is given twice the
        // caller's value is the later one.
        cfg.AddRange(extra);
        ConfigArgs = cfg.ToArray();
        // Port 0 lets the system pick a free port, so servers can run in parallel. The address is
        // left out of ConfigArgs, which Operator reuses for commands that need the store and not
        // the port.
        app = ServerApp.Build(ConfigArgs.Concat(new[] { "--urls", "http://127.0.0.1:0" }).ToArray(), b =>
        {
            // Registers the test clock as the TimeProvider, so code that resolves one from the
            // services follows Advance.
            b.Services.AddSingleton<TimeProvider>(Clock);
            b.Logging.AddProvider(Logs);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Read only after the start, when Urls holds the port really bound instead of 0.
        Base = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = Base, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static TestServer Start(string provider, params string[] extra) => new(provider, extra);

    public async Task<Reply> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var res = await Http.PostAsync(path, new FormUrlEncodedContent(fields));
        return await ReadAsync(res);
    }

    public static async Task<Reply> ReadAsync(HttpResponseMessage res)
    {
        var body = await res.Content.ReadAsStringAsync();
        var r = new Reply { Status = res.StatusCode, Body = body };
        // Clone detaches the element from its JsonDocument. A body that is not JSON is no error
        // here: Json stays undefined, Code gives int.MinValue and Body keeps the text for the
        // failure message.
        try { r.Json = JsonDocument.Parse(body).RootElement.Clone(); } catch (JsonException) { }
        return r;
    }

    /// <summary>Posts game_code plus the given name/value pairs; a null value leaves the field out.</summary>
    public Task<Reply> Post(string path, params string[] nameValues)
    {
        // Values are read at i + 1, so nameValues must hold an even number of strings: name,
        // value, name, value.
        var f = new List<KeyValuePair<string, string>> { new("game_code", GameCode) };
        for (int i = 0; i < nameValues.Length; i += 2)
            if (nameValues[i + 1] != null) f.Add(new(nameValues[i], nameValues[i + 1]));
        return PostAsync(path, f);
    }

    /// <summary>
    /// The plain text is the Unix time in seconds as decimal digits. Passing another time makes a
    /// code that is stale or ahead of the server's clock.
    /// </summary>
    public string AuthCode(long? at = null) => Cipher.Encrypt((at ?? Clock.Now).ToString());

    /// <summary>
    /// An ID token signed with the provider's own key (read from its data folder), or with <paramref name="key"/> under
    /// <paramref name="kid"/> for forgeries; for tokens the provider would never issue (expired, another audience).
    /// </summary>
    public string IdTokenFor(string subject, string name = "Player", long? issuedAt = null, ECDsa key = null,
        string audience = "local-signin-standin", long lifetime = 3600, string kid = null, string issuer = "go-signin-standin")
    {
        // Expiry counts from the issue time, not from now: issued 7200 s ago with the default
        // lifetime of 3600, the token ran out an hour ago. A key passed without a kid is still
        // announced under the provider's real key id, which makes a forgery that only the
        // signature check can tell.
        var iat = issuedAt ?? Clock.Now;
        return IdProvider.Jws.Sign(key ?? Idp.SignInKey, kid ?? Idp.SignInKid, new Dictionary<string, object>
        {
            ["iss"] = issuer, ["aud"] = audience, ["sub"] = subject, ["name"] = name, ["iat"] = iat, ["exp"] = iat + lifetime,
        });
    }

    /// <summary>
    /// 26 characters: the T, 20 hex digits and the five of the suffix. The random part keeps
    /// accounts apart on a shared server.
    /// </summary>
    public static string NewGuestId() => "T" + Guid.NewGuid().ToString("N")[..20] + "_AB12";

    public async Task<Reply> SignInGuest(string userId) =>
        await Post("user/info", "auth_code", AuthCode(), "platform", "guest", "user_id", userId);

    /// <summary>Signs a new guest in and returns its token.</summary>
    public async Task<string> NewGuest(string userId = null)
    {
        // Passing an id used before signs the same guest in again and returns a further token,
        // which is how the session tests collect several tokens for one account.
        var r = await SignInGuest(userId ?? NewGuestId());
        Assert.True(r.Code is 1 or 2, r.ToString());
        return r["user_data"].GetProperty("user_token").GetString();
    }

    public async Task<Reply> WithToken(string path, string token, params string[] nameValues) =>
        await Post(path, new[] { "user_token", token }.Concat(nameValues).ToArray());

    public async Task<int> Count(string token, string item)
    {
        // Asks for all three items and picks one from the answer, so item must be a name that
        // coin_data holds; GetProperty throws on another.
        var r = await WithToken("coin/get", token, "coin_code", "coin,heart,life");
        Assert.Equal(1, r.Code);
        return r["coin_data"].GetProperty(item).GetInt32();
    }

    /// <summary>Runs an operator command in-process against this server's store and clock.</summary>
    /// <summary>The account a token signs in as.</summary>
    public async Task<long> AccountOf(string token) =>
        (await Services.GetRequiredService<AccountStore>().CheckTokenAsync(token, Clock.Now)).Account.Id;

    /// <summary>Rows of an account's economy (items, ledger, answers, claims, proofs...) left in the store.</summary>
    public async Task<long> EconomyRows(long accountId)
    {
        // Reads the store directly, not through the API, so a test can compare the number before
        // and after a refused request. Econ fills in {E} for the account's own place in the
        // economy, and each table in the layout adds its count.
        var db = Services.GetRequiredService<Server.Storage.Database>();
        await using var c = await db.OpenAsync();
        long n = 0;
        foreach (var t in Server.Storage.EconomyLayout.Tables)
            n += await Server.Storage.DbExtensions.ScalarLongAsync(Server.Storage.DbExtensions.P(
                Server.Storage.DbExtensions.Sql(c, db.Econ("SELECT COUNT(*) FROM {E}" + t + " WHERE account_id = @a", accountId)), "@a", accountId)) ?? 0;
        return n;
    }

    public async Task<(int code, string output)> Operator(params string[] args)
    {
        // The command's words come first and the server's own arguments after them, so it works on
        // the same store. Normal and error output share one writer and come back as one text.
        var o = new StringWriter();
        var code = await Server.Operator.OperatorCommands.RunAsync(args.Concat(ConfigArgs).ToArray(), o, o,
            s => s.AddSingleton<TimeProvider>(Clock));
        return (code, o.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the provider it depends on, and both before the database is
        // dropped and the folder deleted.
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        await Idp.DisposeAsync();
        if (pgDatabase != null)
        {
            // Pooled connections would keep the database in use. The drop runs over the base
            // connection, since a database cannot be dropped from a session inside it, and FORCE
            // ends sessions still open.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(Providers.PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind in the temp directory.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>The identity-provider stand-in on a loopback port with a data folder of its own and the tests' clock.</summary>
public sealed class Provider : IAsyncDisposable
{
    readonly WebApplication app;
    public string DataDir { get; }
    public Uri Base { get; }
    public HttpClient Http { get; }

    public Provider(TimeProvider clock)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "goidp-test-" + Guid.NewGuid().ToString("N"));
        app = IdProvider.ProviderApp.Build(new[] { "--data-dir", DataDir, "--urls", "http://127.0.0.1:0" }, clock);
        app.StartAsync().GetAwaiter().GetResult();
        // Exactly one trailing slash: relative paths such as "token" resolve against it, and
        // TestServer appends "jwks.json" to it as plain text.
        Base = new Uri(app.Urls.First().TrimEnd('/') + "/");
        Http = new HttpClient { BaseAddress = Base, Timeout = TimeSpan.FromSeconds(30) };
        // The keys are read from the provider's data folder only after it has started. Tests can
        // then sign with the same private keys whose public halves the server fetches.
        SignInKey = ReadKey(IdProvider.ProviderApp.SignInKeyFile);
        AdsKey = ReadKey(IdProvider.ProviderApp.AdsKeyFile);
        SignInKid = IdProvider.Jws.KeyId(SignInKey);
        AdsKid = IdProvider.Jws.KeyId(AdsKey);
    }

    ECDsa ReadKey(string file)
    {
        var k = ECDsa.Create();
        k.ImportFromPem(File.ReadAllText(Path.Combine(DataDir, file)));
        return k;
    }

    public ECDsa SignInKey { get; }
    public ECDsa AdsKey { get; }
    public string SignInKid { get; }
    public string AdsKid { get; }

    /// <summary>An ID token asked of the provider over HTTP, as the game's sign-in does.</summary>
    public async Task<string> TokenAsync(string sub, string secret, string name = "Player", string aud = "local-signin-standin")
    {
        // Any status but 200 gives null instead of a failed assertion, so a test can expect a
        // refusal; VoucherAsync asserts success.
        using var res = await Http.PostAsync("token", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["sub"] = sub, ["secret"] = secret, ["name"] = name, ["aud"] = aud }));
        var r = await TestServer.ReadAsync(res);
        return r.Status == HttpStatusCode.OK ? r["id_token"].GetString() : null;
    }

    /// <summary>A reward voucher asked of the ad network's stand-in for an account number.</summary>
    public async Task<string> VoucherAsync(string accountNumber, string unit = "house-rewarded")
    {
        using var res = await Http.PostAsync("ads/voucher", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["account"] = accountNumber, ["unit"] = unit }));
        var r = await TestServer.ReadAsync(res);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        return r["voucher"].GetString();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Every log line the server writes, for checking what must never be logged.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Request threads log at the same time, so the queue has to be a concurrent one.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();
    public IEnumerable<string> Lines => lines;
    public ILogger CreateLogger(string category) => new L(this, category);
    /// <summary>
    /// Does nothing, so the captured lines can still be read after the server has shut down.
    /// </summary>
    public void Dispose() { }

    sealed class L : ILogger
    {
        readonly LogCapture owner;
        readonly string category;
        public L(LogCapture owner, string category) { this.owner = owner; this.category = category; }
        public IDisposable BeginScope<TState>(TState state) => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception e, Func<TState, Exception, string> f)
        {
            var text = $"{category} {f(state, e)} {e}";
            // Adds the named values behind the message as well, so a value that the formatted text
            // leaves out or shortens is still found by a search.
            if (state is IEnumerable<KeyValuePair<string, object>> kv)
                text += " " + string.Join(" ", kv.Select(p => $"{p.Key}={p.Value}"));
            owner.lines.Enqueue(text);
        }
    }
}

/// <summary>One server per provider shared by the tests of a class; each test makes its own accounts.</summary>
public sealed class SharedServers : IAsyncLifetime
{
    readonly Dictionary<string, TestServer> servers = new();
    readonly SemaphoreSlim gate = new(1, 1);

    public async Task<TestServer> Get(string provider)
    {
        // Tests asking at the same time wait here, so the first one starts the server and the
        // others get that same instance. If the start throws, nothing is stored and the next call
        // tries again.
        await gate.WaitAsync();
        try
        {
            if (!servers.TryGetValue(provider, out var s))
                servers[provider] = s = TestServer.Start(provider);
            return s;
        }
        finally { gate.Release(); }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in servers.Values) await s.DisposeAsync();
    }
}
