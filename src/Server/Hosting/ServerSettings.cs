namespace Server;

/// <summary>Settings of the game server; bound from appsettings.json, GOSERVER_ environment variables and the command line.</summary>
public sealed class ServerSettings
{
    public DataSettings Data { get; set; } = new();
    public DatabaseSettings Database { get; set; } = new();
    public AuthSettings Auth { get; set; } = new();
    public SignInSettings SignIn { get; set; } = new();
    public LimitSettings Limits { get; set; } = new();
    public ContentSettings Content { get; set; } = new();
    public EconomySettings Economy { get; set; } = new();
    public AdsSettings Ads { get; set; } = new();
    public SecuritySettings Security { get; set; } = new();
    public ProxySettings Proxies { get; set; } = new();
    public string GameCode { get; set; } = "com.quorvan.kestro";
    /// <summary>Maps POST /bare, an endpoint that answers without work; only benchmarks turn it on.</summary>
    public bool BareEndpoint { get; set; }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "go-server");
    }

    public string ResolvedDataDir => string.IsNullOrWhiteSpace(Data.Dir) ? DefaultDataDir() : Path.GetFullPath(Data.Dir);
}

public sealed class DataSettings
{
    public string Dir { get; set; } = "";
}

public sealed class DatabaseSettings
{
    /// <summary>sqlite (default) or postgres.</summary>
    public string Provider { get; set; } = "sqlite";
    /// <summary>Npgsql connection string for postgres; for sqlite empty means a file in the data folder.</summary>
    public string ConnectionString { get; set; } = "";
    public string SqliteFile { get; set; } = "goserver.db";
    /// <summary>SQLite: the write-ahead log is brought back to this size once it has grown past it.</summary>
    public int SqliteLogLimitMegabytes { get; set; } = 64;
    /// <summary>
    /// SQLite: the economy files a new store spreads its accounts' items, ledger and answers over, each with its own
    /// writer (1-10). A store keeps the number it was made with.
    /// </summary>
    public int SqliteEconomyFiles { get; set; } = Storage.Database.DefaultEconomyFiles;
}

public sealed class AuthSettings
{
    /// <summary>Base64 of the 32-byte AES key of the request cipher (the client's auth_key).</summary>
    public string RequestKey { get; set; } = "tFuOcK/eQCV1HLQkV4QmudXMmJbyKeXHMIxnuQw6HY0=";
    /// <summary>Base64 of the 16-byte IV of the request cipher (the client's auth_iv).</summary>
    public string RequestIv { get; set; } = "l1ZKlR4hb8IRWoVcb+Bq/g==";
    /// <summary>How old an auth_code's time may be. The client makes it once per run, so a long run signs in with an old one.</summary>
    public long AuthCodeMaxAgeSeconds { get; set; } = 7 * 86400;
    /// <summary>How far in the future an auth_code's time may be (device clocks drift).</summary>
    public long AuthCodeMaxSkewSeconds { get; set; } = 86400;
    public long TokenLifetimeSeconds { get; set; } = 30 * 86400;
    /// <summary>Sign-ins kept per account; the oldest tokens beyond it stop working.</summary>
    public int MaxSessionsPerAccount { get; set; } = 8;
}

public sealed class SignInSettings
{
    /// <summary>Where the identity provider publishes its public keys (a JWKS document).</summary>
    public string JwksUrl { get; set; } = "http://127.0.0.1:5081/jwks.json";
    public string Issuer { get; set; } = "go-signin-standin";
    /// <summary>The audience an ID token must name: the client's Google web client id setting.</summary>
    public string Audience { get; set; } = "local-signin-standin";
    public long ClockSkewSeconds { get; set; } = 300;
    /// <summary>Fewest seconds between two fetches of the keys (an unknown key id asks again no sooner).</summary>
    public int JwksRefetchSeconds { get; set; } = 10;
}

public sealed class AdsSettings
{
    /// <summary>Where the ad network (its stand-in) publishes the keys its reward vouchers are signed with.</summary>
    public string JwksUrl { get; set; } = "http://127.0.0.1:5081/ads/jwks.json";
    public string Issuer { get; set; } = "go-ads-standin";
    /// <summary>How old a voucher may be.</summary>
    public long MaxAgeSeconds { get; set; } = 3600;
}

public sealed class EconomySettings
{
    /// <summary>The economy table (the game's tuning values and shop rows); empty means the one built beside the server.</summary>
    public string TableFile { get; set; } = "";
    /// <summary>Where the server day starts, in minutes after UTC midnight (attendance, daily shop limits).</summary>
    public int DayOffsetMinutes { get; set; }
}

public sealed class SecuritySettings
{
    /// <summary>Lets a server on a non-loopback address start with the published default keys (demonstrations only).</summary>
    public bool AllowDefaultKeys { get; set; }
}

public sealed class LimitSettings
{
    public long MaxBodyBytes { get; set; } = 1024 * 1024;
    public int MaxFormFields { get; set; } = 64;
    /// <summary>Characters allowed in one game_data text of game/save.</summary>
    public int MaxGameDataChars { get; set; } = 256 * 1024;
    public int MaxMemoChars { get; set; } = 200;
    /// <summary>Requests allowed per client address within one window.</summary>
    public int PerAddressPermits { get; set; } = 1200;
    /// <summary>Requests allowed per user_token within one window.</summary>
    public int PerTokenPermits { get; set; } = 600;
    public int WindowSeconds { get; set; } = 10;
    /// <summary>Days a request id's answer is kept for retries (first-start grants are kept for good).</summary>
    public int RequestIdRetentionDays { get; set; } = 7;
    /// <summary>Seconds between sweeps that remove accounts past their withdrawal time.</summary>
    public int PurgeIntervalSeconds { get; set; } = 3600;
    /// <summary>Open connections at most; lowered at start to what the process's descriptor limit can hold.</summary>
    public int MaxConnections { get; set; } = 10000;
    /// <summary>Open connections from one client address (trusted proxies are not counted).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;
    /// <summary>Seconds an idle connection is kept between requests.</summary>
    public int KeepAliveSeconds { get; set; } = 120;
    /// <summary>Seconds a client has to send a request's headers.</summary>
    public int RequestHeadersSeconds { get; set; } = 15;
}

public sealed class ProxySettings
{
    /// <summary>
    /// Reverse proxies whose X-Forwarded-For is believed, as a comma-separated list of addresses or networks
    /// ("10.0.0.5, 10.1.0.0/16"). Empty: the connection's own address is the client's.
    /// </summary>
    public string Trusted { get; set; } = "";
}

public sealed class ContentSettings
{
    /// <summary>Import the team's seed problems and games when the content tables are empty at start.</summary>
    public bool SeedAtStart { get; set; } = true;
    /// <summary>Folder of the seed content; empty means the one shipped beside the server.</summary>
    public string SeedDir { get; set; } = "";
}
