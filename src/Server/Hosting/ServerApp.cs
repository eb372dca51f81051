/*
 * Builds the web server: arguments become configuration, configuration becomes one ServerSettings
 * object, and Build uses it to register services, set Kestrel limits and lay out the request
 * pipeline. Settings are checked before anything is registered, and the socket cap is installed
 * last, just before the host is built. The store is then prepared before the application is
 * returned, so no request meets it half ready. At run time a request passes path folding, proxy
 * address lookup, routing, form reading and rate limiting in that order; form reading leaves a
 * token hash in the request's Items, which the limiter picks up as its key.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Api;
using Server.Economy;
using Server.Engine;
using Server.Pages;
using Server.Storage;

namespace Server.Hosting;

public static class ServerApp
{
    /// <summary>Turns the server's own options into configuration keys; everything else goes to the host as it is.</summary>
    public static string[] TranslateArgs(IEnumerable<string> args)
    {
        var list = new List<string>();
        var a = args.ToList();
        for (int i = 0; i < a.Count; i++)
        {
            // The two-argument form takes its value from the next element and skips it:
            // "--data-dir", "/srv/x" becomes "--Data:Dir=/srv/x". Without a following element the
            // option falls through and is passed on unchanged.
            if (a[i] == "--data-dir" && i + 1 < a.Count) { list.Add("--Data:Dir=" + a[++i]); continue; }
            if (a[i].StartsWith("--data-dir=", StringComparison.Ordinal)) { list.Add("--Data:Dir=" + a[i]["--data-dir=".Length..]); continue; }
            list.Add(a[i]);
        }
        return list.ToArray();
    }

    public static void AddSources(IConfigurationBuilder config, string[] args)
    {
        // Later sources override earlier ones, so the order gives the precedence: command line
        // over environment over appsettings.json, which may be absent.
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        // The prefix is stripped and a double underscore stands for the colon, so
        // GOSERVER_Limits__WindowSeconds sets Limits:WindowSeconds.
        config.AddEnvironmentVariables("GOSERVER_");
        config.AddCommandLine(args);
    }

    public static ServerSettings ReadSettings(IConfiguration config)
    {
        // Binding overwrites only what the configuration names; a key that is absent keeps the
        // value ServerSettings starts with.
        var s = new ServerSettings();
        config.Bind(s);
        return s;
    }

    /// <summary>Registers the stores and services shared by the web host and the operator commands.</summary>
    public static void AddCore(IServiceCollection services, ServerSettings settings)
    {
        // TryAdd keeps a clock that was registered earlier instead of adding a second one.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(settings);
        // Build repeats this calculation when it sizes the connection cap, so the two must change
        // together. With a limit of 1024, 100 descriptors open and 3 economy files, 796 are spare
        // and 796 * 3 / 64 gives 37 readers.
        var readers = DescriptorBudget.SqliteReaders(DescriptorBudget.Limit(), Database.EconomyFilesOf(settings.Database));
        services.AddSingleton(_ =>
        {
            var db = Database.FromSettings(settings.Database, settings.ResolvedDataDir, readers);
            // Retention is at least one day, even when set to zero or less; the long factor keeps
            // the product from overflowing an int. Seven days give 604800 seconds.
            db.RequestIdRetentionSeconds = Math.Max(1, settings.Limits.RequestIdRetentionDays) * 86400L;
            return db;
        });
        services.AddSingleton(_ => new RequestCipher(settings.Auth.RequestKey, settings.Auth.RequestIv));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<ItemStore>();
        services.AddSingleton<GameDataStore>();
        services.AddSingleton<SettingsStore>();
        services.AddSingleton<RewardStore>();
        services.AddSingleton<ContentStore>();
        services.AddSingleton(_ => EconomyTable.Load(settings.Economy.TableFile));
        services.AddSingleton<GrantStore>();
        services.AddSingleton<ProofStore>();
        services.AddSingleton(sp => new OutsideSigners(settings, sp.GetRequiredService<TimeProvider>()));
    }

    /// <summary>
    /// Refuses a start on an address other hosts can reach while a key is the one published with the code, naming
    /// the setting; <c>Security:AllowDefaultKeys</c> lets a demonstration through.
    /// </summary>
    public static void CheckKeys(ServerSettings settings, string urls)
    {
        if (settings.Security.AllowDefaultKeys) return;
        var exposed = (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(u => !IsLoopback(u)).ToList();
        if (exposed.Count == 0) return;
        // A fresh AuthSettings supplies the default keys for comparison, so this check follows the
        // class when its defaults change.
        var defaults = new AuthSettings();
        var named = new List<string>();
        if (settings.Auth.RequestKey == defaults.RequestKey) named.Add("Auth:RequestKey");
        if (settings.Auth.RequestIv == defaults.RequestIv) named.Add("Auth:RequestIv");
        if (named.Count > 0)
            throw new InvalidOperationException(
                $"{string.Join(" and ", named)} {(named.Count > 1 ? "are" : "is")} the published default while listening on {string.Join(", ", exposed)}; " +
                "set your own (GOSERVER_Auth__RequestKey, GOSERVER_Auth__RequestIv) or, for a demonstration only, Security:AllowDefaultKeys=true");
    }

    static bool IsLoopback(string url)
    {
        var host = url;
        var scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..];
        var slash = host.IndexOf('/');
        if (slash >= 0) host = host[..slash];
        if (host.StartsWith('['))
            host = host[1..host.IndexOf(']')];
        else if (host.LastIndexOf(':') is var colon and > 0)
            host = host[..colon];
        // Names are not resolved: apart from "localhost", a host name or a wildcard such as "*"
        // fails to parse as an address and counts as exposed.
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    /// <param name="configure">Lets tests replace services (the clock) before the host is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder> configure = null)
    {
        // Translation comes first because both the host options and AddSources below read these
        // arguments.
        args = TranslateArgs(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Drops the sources the builder adds by default, so that the precedence set in AddSources
        // is the whole of it.
        builder.Configuration.Sources.Clear();
        AddSources(builder.Configuration, args);
        // With no address configured the server listens on loopback only, which CheckKeys accepts
        // even with default keys. The same literal is the fallback in that call and must stay
        // equal to this one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls("http://127.0.0.1:5080");

        var settings = ReadSettings(builder.Configuration);
        CheckKeys(settings, builder.Configuration["urls"] ?? builder.Configuration["ASPNETCORE_URLS"] ?? "http://127.0.0.1:5080");
        builder.Logging.ClearProviders();
        // Kestrel warns once per connection refused at the cap: under a flood that would be the flood, in the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        if (builder.Configuration.GetValue("Logging:Json", true))
            builder.Logging.AddJsonConsole(o => { o.IncludeScopes = false; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        // One proxy list serves both levels: the guard uses it to exempt proxy connections, the
        // middleware to find the client behind them.
        var proxies = new TrustedProxies(settings.Proxies.Trusted);
        var guard = new ConnectionGuard(settings.Limits.MaxConnectionsPerAddress, proxies);
        builder.Services.AddSingleton(proxies);
        builder.Services.AddSingleton(guard);
        builder.WebHost.ConfigureKestrel((ctx, k) =>
        {
            var l = settings.Limits;
            k.Limits.MaxRequestBodySize = l.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, l.KeepAliveSeconds));
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, l.RequestHeadersSeconds));
            k.AddServerHeader = false;
            // The guard sits in the connection pipeline ahead of HTTP parsing, so it sees the
            // socket's own address and not a forwarded one.
            k.ConfigureEndpointDefaults(listen => listen.Use(guard.Wrap));
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueCountLimit = settings.Limits.MaxFormFields;
            o.KeyLengthLimit = 256;
            // This limit is an int, so a larger body limit is cut to int.MaxValue before the cast:
            // 3000000000 becomes 2147483647.
            o.ValueLengthLimit = (int)Math.Min(int.MaxValue, settings.Limits.MaxBodyBytes);
            o.MultipartBodyLengthLimit = settings.Limits.MaxBodyBytes;
            o.BufferBodyLengthLimit = settings.Limits.MaxBodyBytes;
        });

        AddCore(builder.Services, settings);
        builder.Services.AddGoEngine(builder.Configuration);
        // Names the caller by account and not by token, so different tokens of one account share a
        // key such as "account:42". An empty token, or one that yields no account, gives null.
        builder.Services.AddSingleton<EngineClientKey>(sp => async (ctx, token) =>
        {
            if (string.IsNullOrEmpty(token)) return null;
            var now = sp.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
            var check = await sp.GetRequiredService<AccountStore>().CheckTokenAsync(token, now, ctx.RequestAborted, ctx.Items);
            return check.Account != null ? "account:" + check.Account.Id : null;
        });
        builder.Services.AddSingleton<Server.Content.OwlReader>();
        builder.Services.AddHostedService<WithdrawalSweeper>();
        AddRateLimits(builder.Services, settings);
        // Runs after the registrations above, so a service added here wins when a single instance
        // is resolved, and before the cap below wraps the registered transport.
        configure?.Invoke(builder);

        // Past the descriptor limit the process could neither accept nor open its store: cap the sockets below it.
        var engineOptions = new EngineOptions();
        // Bound by hand because the pool size is needed for the cap before the container exists.
        builder.Configuration.GetSection(EngineOptions.Section).Bind(engineOptions);
        var limit = DescriptorBudget.Limit();
        // With 796 descriptors spare, 200 held by the store and a pool of 4, the room is (796 -
        // 200 - 16) * 3 / 4 = 435; a setting of 1000 is lowered to that, one of 300 stands.
        var maxConnections = DescriptorBudget.Connections(settings.Limits.MaxConnections, limit,
            Database.DescriptorsHeld(settings.Database, DescriptorBudget.SqliteReaders(limit, Database.EconomyFilesOf(settings.Database))),
            engineOptions.EffectivePoolSize);
        // Must precede Build: it replaces the transport's registration in the service collection,
        // which has no effect once the container is made.
        CappedListenerFactory.Install(builder.Services, maxConnections);
        var app = builder.Build();
        app.Logger.LogInformation("at most {Connections} connections, {PerAddress} from one address", maxConnections,
            settings.Limits.MaxConnectionsPerAddress);
        app.Services.GetRequiredService<Database>().HoldAlone();
        // Blocks until preparation is done, and a failure leaves Build as the exception itself, so
        // the application is not returned.
        Startup.PrepareAsync(app.Services, app.Logger).GetAwaiter().GetResult();

        // Registered first so that it also catches what the later middleware throws.
        app.UseExceptionHandler(e => e.Run(async ctx =>
        {
            var ex = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            if (ex is BadHttpRequestException bad)
            {
                await Json.Write(ctx, new Answer(bad.StatusCode == 413 ? ResultCodes.BodyTooLarge : ResultCodes.BadBody, "unreadable request"), bad.StatusCode);
                return;
            }
            await Json.Write(ctx, new Answer(ResultCodes.ServerError, "internal error"), StatusCodes.Status500InternalServerError);
        }));
        // The order matters: the path is folded before routing matches it, the client address is
        // replaced before the limiter counts it, and the form is read before the limiter looks for
        // a token hash.
        app.Use(CanonicalPath);
        app.Use(proxies.Middleware);
        app.UseRouting();
        app.Use(ReadForm);
        app.UseRateLimiter();

        CommonEndpoints.Map(app);
        app.MapGoEngine("/kestro/katago");
        StaticPages.Map(app);
        app.MapGet("/health", Health);
        if (settings.BareEndpoint)
            app.MapPost("/bare", (HttpContext ctx) => Json.Write(ctx, new Answer(ResultCodes.Ok)));
        // "{**path}" rather than the default pattern, which leaves out paths that look like files ("/user/info.json").
        app.MapFallback("{**path}", (HttpContext ctx) =>
        {
            // Tells a wrong method from an unknown path: a GET below /kestro/katago gets 405,
            // while a POST there that matched no endpoint gets 404.
            var known = CommonEndpoints.Paths.Contains(ctx.Request.Path.Value ?? "") ||
                        (ctx.Request.Path.StartsWithSegments("/kestro/katago") && !HttpMethods.IsPost(ctx.Request.Method));
            return known
                ? Json.Write(ctx, new Answer(ResultCodes.BadMethod, "use POST with a URL-encoded form"), StatusCodes.Status405MethodNotAllowed)
                : Json.Write(ctx, new Answer(ResultCodes.UnknownPath, "unknown path"), StatusCodes.Status404NotFound);
        });
        return app;
    }

    /// <summary>
    /// One spelling per path: repeated slashes are folded and a trailing slash dropped before routing, so "/coin/get/"
    /// meets the same form reading, rate limits and handler as "/coin/get".
    /// </summary>
    static Task CanonicalPath(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value;
        if (!string.IsNullOrEmpty(path) && path.Length > 1 && (path.EndsWith('/') || path.Contains("//", StringComparison.Ordinal)))
        {
            // Dropping empty parts does both jobs at once: "//coin//get/" becomes "/coin/get", and
            // "//" becomes "/".
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            ctx.Request.Path = new PathString("/" + string.Join('/', parts));
        }
        return next(ctx);
    }

    /// <summary>
    /// Reads the form of every POST to a known path before the rate limiter, so that it can count per token, and turns
    /// an unreadable or oversized body into a JSON refusal.
    /// </summary>
    static async Task ReadForm(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (HttpMethods.IsPost(ctx.Request.Method) &&
            (CommonEndpoints.Paths.Contains(path) || path.StartsWith("/kestro/katago/", StringComparison.OrdinalIgnoreCase) || path == "/bare"))
        {
            var form = await Json.ReadFormOrRefuse(ctx);
            // The refusal has already been written, so the rest of the pipeline must not run and
            // write a second answer.
            if (form == null) return;
            if (form.TryGetValue("user_token", out var t) && t.Count > 0 && !string.IsNullOrEmpty(t[0]))
                ctx.Items[AccountStore.TokenHashItem] = AccountStore.HashToken(t[0]);
        }
        await next(ctx);
    }

    static void AddRateLimits(IServiceCollection services, ServerSettings settings)
    {
        var l = settings.Limits;
        var window = TimeSpan.FromSeconds(Math.Max(1, l.WindowSeconds));
        services.AddRateLimiter(o =>
        {
            // A request needs a permit from both limiters, address first; without a token hash
            // only the address counts. Nothing queues: with 100 permits in a 60-second window,
            // request 101 is refused at once and the count starts afresh in the next window.
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter("ip:" + ctx.Connection.RemoteIpAddress, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = Math.Max(1, l.PerAddressPermits), Window = window, QueueLimit = 0,
                    })),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    ctx.Items.TryGetValue(AccountStore.TokenHashItem, out var k) && k is string key
                        ? RateLimitPartition.GetFixedWindowLimiter("t:" + key, _ => new FixedWindowRateLimiterOptions
                        {
                            PermitLimit = Math.Max(1, l.PerTokenPermits), Window = window, QueueLimit = 0,
                        })
                        : RateLimitPartition.GetNoLimiter("none")));
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (r, ct) => new ValueTask(Json.Write(r.HttpContext, new Answer(ResultCodes.RateLimited, "too many requests"), 429));
        });
    }

    static async Task Health(HttpContext ctx)
    {
        var db = ctx.RequestServices.GetRequiredService<Database>();
        bool ok;
        try
        {
            // A real query shows that the store answers, not just that it opens; any exception
            // becomes a 503. The connection is released before the reply is written.
            await using var c = await db.OpenAsync(ctx.RequestAborted);
            ok = await c.Sql("SELECT 1").ScalarLongAsync(ctx.RequestAborted) == 1;
        }
        catch (Exception) { ok = false; }
        ctx.Response.StatusCode = ok ? 200 : 503;
        await ctx.Response.WriteAsJsonAsync(new { status = ok ? "ok" : "database unavailable", database = db.Description, schema = Migrations.Latest });
    }
}
