/*
 * Turns command-line arguments into a ready web app that issues two kinds of ES256 token. Build
 * resolves the settings, loads both keys and the user list from the data folder, then maps
 * endpoints whose handlers share those objects for the life of the process. A POST is read by
 * ReadForm, validated field by field, and ends in Jws.Sign; only /token goes through UserStore,
 * which is also the only state that requests change. Bad input becomes a JSON error with a 4xx
 * status, while a bad file at startup throws out of Build.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace IdProvider;

/// <summary>
/// Filled by the configuration binder from the "Provider" section, so property names are the
/// setting names and the setters must stay public. DataDir, for example, comes from
/// --Provider:DataDir=... or GOIDP_Provider__DataDir.
/// </summary>
public sealed class ProviderSettings
{
    public string DataDir { get; set; } = "";
    public string Issuer { get; set; } = "go-signin-standin";
    /// <summary>Client ids (audiences) the provider issues ID tokens for, separated by ",".</summary>
    public string ClientIds { get; set; } = "local-signin-standin";
    /// <summary>
    /// Added to the issue time in Unix seconds: a token issued at 1000 with 3600 has exp 4600, and
    /// the reply repeats 3600 as expires_in.
    /// </summary>
    public long TokenLifetimeSeconds { get; set; } = 3600;
    public string AdsIssuer { get; set; } = "go-ads-standin";
    /// <summary>Audiences (game codes) reward vouchers are issued for, separated by ",".</summary>
    public string AdsAudiences { get; set; } = "com.quorvan.kestro";
    public long VoucherLifetimeSeconds { get; set; } = 600;

    /// <summary>
    /// An explicit DataDir is used as it is, a relative one resolving against the current
    /// directory. Otherwise "go-idprovider" is appended to XDG_DATA_HOME or, when that is unset, to
    /// ~/.local/share: XDG_DATA_HOME=/srv/data gives /srv/data/go-idprovider.
    /// </summary>
    public string ResolvedDataDir
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, "go-idprovider");
        }
    }

    /// <summary>
    /// "a, b,,a" gives the set {a, b}. Matching is case-sensitive, and an empty text gives an empty
    /// set, which accepts no audience.
    /// </summary>
    public static HashSet<string> List(string text) =>
        new(text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
}

/// <summary>
/// The sign-in stand-in as an identity provider of its own: it keeps its users (trust on first use: a new subject is
/// registered with the secret it first signs in with), signs ID tokens with its private key and publishes the public
/// key as a JWKS document. It also stands for the ad network's server side: it signs single-use reward vouchers with
/// a second key, published apart.
/// </summary>
public static class ProviderApp
{
    /// <summary>
    /// Renaming a key file makes KeyFile find nothing under the new name and create a fresh key, so
    /// tokens signed earlier no longer match the published key.
    /// </summary>
    public const string SignInKeyFile = "signin-key.pem";
    public const string AdsKeyFile = "ads-key.pem";
    public const string UsersFile = "users.json";

    /// <summary>
    /// Rewrites both spellings of --data-dir to the configuration key: "--data-dir /x" and
    /// "--data-dir=/x" become "--Provider:DataDir=/x". A trailing --data-dir with no value passes
    /// through unchanged.
    /// </summary>
    static string[] Translate(string[] args)
    {
        var list = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) { list.Add("--Provider:DataDir=" + args[++i]); continue; }
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) { list.Add("--Provider:DataDir=" + args[i]["--data-dir=".Length..]); continue; }
            list.Add(args[i]);
        }
        return list.ToArray();
    }

    public static WebApplication Build(string[] args, TimeProvider clock = null)
    {
        args = Translate(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Drops the default sources, so appsettings.json and unprefixed environment variables have
        // no effect. Of the two added next, the later one wins: the command line overrides GOIDP_
        // variables.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddEnvironmentVariables("GOIDP_");
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls("http://127.0.0.1:5081");
        var settings = new ProviderSettings();
        builder.Configuration.GetSection("Provider").Bind(settings);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // A body over 16384 bytes fails while it is being read; ReadForm turns that into null and
        // the endpoint into a 400.
        builder.WebHost.ConfigureKestrel(k => { k.Limits.MaxRequestBodySize = 16 * 1024; k.AddServerHeader = false; });

        var dir = settings.ResolvedDataDir;
        // Files are opened before the app is built, so an unreadable one stops startup before any
        // request is served. LoadOrCreate also creates the folder that UserStore later writes
        // into.
        var signKey = KeyFile.LoadOrCreate(dir, SignInKeyFile);
        var adsKey = KeyFile.LoadOrCreate(dir, AdsKeyFile);
        var users = new UserStore(Path.Combine(dir, UsersFile));
        clock ??= TimeProvider.System;
        var clients = ProviderSettings.List(settings.ClientIds);
        var adAudiences = ProviderSettings.List(settings.AdsAudiences);

        var app = builder.Build();
        app.Logger.LogInformation("identity provider: keys in {Dir}, sign-in key {Kid}, ads key {AdsKid}", dir, signKey.Kid, adsKey.Kid);

        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        // jwks_uri repeats the scheme and host the caller used, so it follows the listening
        // address, while issuer is a fixed setting that need not be a URL.
        app.MapGet("/.well-known/openid-configuration", (HttpContext ctx) => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = settings.Issuer,
            ["jwks_uri"] = $"{ctx.Request.Scheme}://{ctx.Request.Host}/jwks.json",
            ["id_token_signing_alg_values_supported"] = new[] { "ES256" },
        }));
        app.MapGet("/jwks.json", () => Results.Json(new { keys = new[] { Jws.PublicJwk(signKey.Key, signKey.Kid) } }));
        app.MapGet("/ads/jwks.json", () => Results.Json(new { keys = new[] { Jws.PublicJwk(adsKey.Key, adsKey.Kid) } }));

        app.MapPost("/token", async (HttpContext ctx) =>
        {
            var f = await ReadForm(ctx);
            if (f == null) return Error(400, "the body must be a URL-encoded form");
            var sub = f("sub");
            var secret = f("secret");
            var aud = f("aud");
            var name = f("name") ?? "";
            if (!Plain(sub, 128)) return Error(400, "sub must be 1 to 128 printable characters");
            if (secret == null || secret.Length is < 16 or > 200) return Error(400, "secret must be 16 to 200 characters");
            if (aud == null || !clients.Contains(aud)) return Error(400, "unknown client id (aud)");
            if (name.Length > 80) name = name[..80];
            // Comes after the other checks because it can write: a request refused above leaves no
            // user behind. The name is stored only at registration, but the token carries the one
            // sent now.
            if (!users.CheckOrRegister(sub, secret, name)) return Error(401, "wrong secret for this account");
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            var token = Jws.Sign(signKey.Key, signKey.Kid, new Dictionary<string, object>
            {
                ["iss"] = settings.Issuer, ["aud"] = aud, ["sub"] = sub, ["name"] = name,
                ["iat"] = now, ["exp"] = now + settings.TokenLifetimeSeconds, ["jti"] = RandomId(),
            });
            return Results.Json(new { id_token = token, expires_in = settings.TokenLifetimeSeconds });
        });

        app.MapPost("/ads/voucher", async (HttpContext ctx) =>
        {
            var f = await ReadForm(ctx);
            if (f == null) return Error(400, "the body must be a URL-encoded form");
            var account = f("account");
            var unit = f("unit") ?? "";
            // Only a missing aud takes the default; "aud=" stays empty and is looked up as sent.
            // With no audiences configured the fallback is "", which the check below refuses.
            var aud = f("aud") ?? adAudiences.FirstOrDefault() ?? "";
            if (!Plain(account, 40)) return Error(400, "account must be 1 to 40 printable characters");
            if (unit.Length > 64) return Error(400, "unit is too long");
            if (!adAudiences.Contains(aud)) return Error(400, "unknown audience");
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            var voucher = Jws.Sign(adsKey.Key, adsKey.Kid, new Dictionary<string, object>
            {
                ["iss"] = settings.AdsIssuer, ["aud"] = aud, ["sub"] = account, ["unit"] = unit,
                ["jti"] = RandomId(), ["iat"] = now, ["exp"] = now + settings.VoucherLifetimeSeconds,
            });
            return Results.Json(new { voucher });
        });
        return app;
    }

    /// <summary>
    /// Accepts '!' to '~' only, so "a b", control characters and non-ASCII letters fail, as do null
    /// and empty.
    /// </summary>
    static bool Plain(string s, int max) => !string.IsNullOrEmpty(s) && s.Length <= max && s.All(c => c > ' ' && c < '\u007f');

    /// <summary>
    /// 18 bytes encode to exactly 24 characters without padding. The id is not recorded here, so
    /// single use of a voucher must be enforced by whoever redeems it.
    /// </summary>
    static string RandomId() => Jws.B64Url(RandomNumberGenerator.GetBytes(18));

    static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>
    /// Returns a lookup by field name, or null when the body is not a readable form. The lookup
    /// gives null for a missing field, "" for one sent empty, and the first value of a repeated
    /// one.
    /// </summary>
    static async Task<Func<string, string>> ReadForm(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return null;
        try
        {
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            return n => form.TryGetValue(n, out var v) && v.Count > 0 ? v[0] : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return null; }
    }
}

/// <summary>The provider's users: subject, display name and the SHA-256 of their secret, in one owner-only file.</summary>
public sealed class UserStore
{
    readonly string path;
    /// <summary>
    /// Guards both the dictionary and the file, since requests run concurrently. Without it two
    /// first sign-ins for one subject could both register.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, User> users;

    public sealed class User
    {
        /// <summary>
        /// Property names are the JSON keys in the users file. After a rename, stored hashes would
        /// load as "" and those users would be refused.
        /// </summary>
        public string secret_sha256 { get; set; } = "";
        public string name { get; set; } = "";
    }

    /// <summary>
    /// A missing file means no users yet. Malformed JSON throws instead of starting empty, because
    /// the next registration rewrites the whole file and would erase the existing users.
    /// </summary>
    public UserStore(string path)
    {
        this.path = path;
        users = new Dictionary<string, User>(StringComparer.Ordinal);
        if (!File.Exists(path)) return;
        try
        {
            foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, User>>(File.ReadAllText(path)) ?? new())
                users[k] = v;
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{path} is not a readable user list: {e.Message}");
        }
    }

    /// <summary>
    /// Gives 64 uppercase hex digits. Stored values are compared byte for byte, so a change of case
    /// or encoding would lock out existing users.
    /// </summary>
    static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>True when the subject is new (it is registered with this secret) or its secret matches.</summary>
    public bool CheckOrRegister(string sub, string secret, string name)
    {
        var hash = Hash(secret);
        lock (gate)
        {
            if (users.TryGetValue(sub, out var u))
                return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(u.secret_sha256), Encoding.ASCII.GetBytes(hash));
            users[sub] = new User { secret_sha256 = hash, name = name };
            var temp = path + ".new";
            using (var f = new FileStream(temp, new FileStreamOptions
                   {
                       Mode = FileMode.Create, Access = FileAccess.Write,
                       UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
                   }))
                JsonSerializer.Serialize(f, users);
            // The inner using has closed the stream by now, so a complete file replaces the old
            // one in a single step; a failure while writing leaves the previous list in place.
            File.Move(temp, path, true);
            return true;
        }
    }
}
