/*
 * Wires the Go engine into the web host and answers its move and score requests. AddGoEngine
 * registers one engine, its options and the client shares as singletons, plus a hosted service
 * that starts and stops the engine with the host; MapGoEngine then binds both routes to Handle.
 * Handle parses the form, enters EngineShares, asks the engine and shapes the analysis into a move
 * or score model. A score request may be answered earlier from a kept final count. Refusals and
 * engine failures leave through Error, under the same request id as the log lines.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Server.Engine;

/// <summary>
/// Who is asking, for the engine shares: a stable key of the account that <paramref name="userToken"/> signs in, or null
/// when there is no valid token (the caller's address is then the key).
/// </summary>
public delegate Task<string> EngineClientKey(HttpContext ctx, string userToken);

public static class EngineSetup
{
    /// <summary>
    /// A null policy writes property names exactly as the models declare them, in place of the web
    /// default of camel case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    /// <summary>Registers the engine chosen by the "Engine" section (GNU Go unless Kind is "katago").</summary>
    public static IServiceCollection AddGoEngine(this IServiceCollection services, IConfiguration config)
    {
        var options = new EngineOptions();
        config.GetSection(EngineOptions.Section).Bind(options);
        // Runs before anything is registered, so options that fail validation stop the setup
        // instead of reaching a request.
        options.Validate();
        services.AddSingleton(options);
        if (options.IsKataGo)
            services.AddSingleton<IGoEngine>(sp => new KataGoEngine(options, sp.GetRequiredService<ILogger<KataGoEngine>>()));
        else
            services.AddSingleton<IGoEngine>(sp => new GnuGoEngine(options, sp.GetRequiredService<ILogger<GnuGoEngine>>()));
        // Uses the same pool size, queue limit and timeout that GnuGoEngine gives its own gate.
        // Change them through the options, so that both stay in step.
        services.AddSingleton(_ => new EngineShares(options.EffectivePoolSize, options.PerClientConcurrency,
            options.PerClientQueue, options.PerAddressLimit, options.EffectiveQueueLimit, options.RequestTimeout));
        services.AddHostedService<EngineStarter>();
        return services;
    }

    /// <summary>Maps POST prefix/move and prefix/score. Engine forms carry game_code and no token.</summary>
    public static IEndpointRouteBuilder MapGoEngine(this IEndpointRouteBuilder app, string prefix)
    {
        // A null prefix maps to the root, and "/go/" gives "/go/move" without a double slash.
        prefix = (prefix ?? "").TrimEnd('/');
        app.MapPost(prefix + "/move", (HttpContext ctx, IGoEngine engine, ILoggerFactory lf) => Handle(ctx, engine, lf, isScore: false));
        app.MapPost(prefix + "/score", (HttpContext ctx, IGoEngine engine, ILoggerFactory lf) => Handle(ctx, engine, lf, isScore: true));
        return app;
    }

    private static async Task<IResult> Handle(HttpContext ctx, IGoEngine engine, ILoggerFactory loggerFactory, bool isScore)
    {
        // The category is given as text because a static class cannot be the type argument of
        // ILogger<T>.
        var logger = loggerFactory.CreateLogger("Server.Engine.Requests");
        var requestId = Guid.NewGuid().ToString("N");
        var path = isScore ? "score" : "move";
        var watch = Stopwatch.StartNew();

        IFormCollection form = null;
        // A body of another content type leaves form null. Field then returns null for every name,
        // and the parser refuses the request for its missing game_code.
        if (ctx.Request.HasFormContentType)
        {
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                return Error(logger, path, requestId, watch, EngineResultCodes.MissingField, null, "the body is not a readable URL-encoded form");
            }
        }
        string Field(string name)
        {
            if (form == null || !form.TryGetValue(name, out var v) || v.Count == 0) return null;
            // When a name is sent more than once, the first value counts.
            return v[0];
        }

        var parsed = EngineRequestParser.Parse(Field, isScore, out var error);
        if (parsed == null)
            return Error(logger, path, requestId, watch, error.Code, error.Field, error.Message);

        var q = parsed.Query;
        Server.Economy.MatchReward.FinalCount final = null;
        if (isScore)
        {
            // A match's final count asked again with its count id: the kept answer, without the engine.
            var (count, finalError) = await Server.Economy.MatchReward.ReadAsync(ctx, Field, parsed);
            // Must come before the engine call: neither a refused count nor a kept one takes a
            // share or engine time.
            if (finalError != null) return Error(logger, path, requestId, watch, finalError.Code, finalError.Field, finalError.Message);
            if (count?.Kept != null)
            {
                logger.LogInformation("Engine {Path} {RequestId} answered with the kept final count after {Ms} ms", path, requestId, watch.ElapsedMilliseconds);
                return Results.Json(count.Kept, Json);
            }
            // Stays null when there is no count to complete; the score is then answered without
            // AttachAsync.
            final = count;
        }
        EngineAnalysis analysis;
        try
        {
            // Without a known address the text is empty, so such clients without an account key
            // fall under the one key "address:".
            var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
            // The key service is optional. Without it, or when it returns null, the address
            // becomes the client key.
            var keys = ctx.RequestServices.GetService<EngineClientKey>();
            var client = keys != null ? await keys(ctx, Field("user_token")) : null;
            // The share is held until the try block ends, by success or exception, so it covers
            // the engine call but not the building of the answer.
            using var share = await ctx.RequestServices.GetRequiredService<EngineShares>()
                .EnterAsync(client ?? "address:" + address, address, ctx.RequestAborted);
            analysis = await engine.AnalyzeAsync(q, ctx.RequestAborted);
        }
        catch (EngineBusyException e)
        {
            // Headers must be set before the returned result starts writing the response.
            ctx.Response.Headers.RetryAfter = "1";
            return Error(logger, path, requestId, watch, EngineResultCodes.Busy, null, "busy: " + e.Message, StatusCodes.Status503ServiceUnavailable);
        }
        catch (EngineFailedException e)
        {
            return Error(logger, path, requestId, watch, EngineResultCodes.EngineFailed, null, "engine failure: " + e.Message, StatusCodes.Status503ServiceUnavailable);
        }
        catch (EngineRejectedMoveException e)
        {
            // The engine can still refuse a move that the parser's replay accepted; the client
            // gets the same code and field in both cases.
            return Error(logger, path, requestId, watch, EngineResultCodes.IllegalMove, "moves", e.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The filter lets through only cancellations caused by the client leaving; others
            // propagate. Nobody is left to read an answer, so an empty result is returned.
            logger.LogInformation("Engine {Path} {RequestId} abandoned by the client after {Ms} ms", path, requestId, watch.ElapsedMilliseconds);
            return Results.Empty;
        }

        // The invariant culture keeps a decimal comma out of the numbers, since a comma separates
        // entries in this header.
        ctx.Response.Headers["Server-Timing"] = "engine;dur=" + analysis.EngineMilliseconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ", handler;dur=" + watch.Elapsed.TotalMilliseconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        // An engine that reports no win probability gets one derived from the lead, and
        // winprob_from_lead tells the client so.
        var winprob = (float)(analysis.WinProb ?? WinProbability.FromLead(analysis.Lead, q.BoardSize));
        var diagnostics = new DiagnosticsModel { score = (float)Math.Round(analysis.Lead, 2), winprob = winprob, winprob_from_lead = analysis.WinProb == null };
        logger.LogInformation("Engine {Path} {RequestId} size {Size} moves {Moves} high {High} level {Level} answered in {Ms} ms, engine {EngineMs:0} ms",
            path, requestId, q.BoardSize, q.Moves.Count, q.High, q.Level, watch.ElapsedMilliseconds, analysis.EngineMilliseconds);

        if (isScore)
        {
            // Without ownership, probs is filled with zeros, one per point (361 on a 19-line
            // board), so its length still fits the board.
            var score = new ScoreModel
            {
                diagnostics = diagnostics,
                probs = analysis.Ownership ?? new float[q.BoardSize * q.BoardSize],
                request_id = requestId,
            };
            // Gets the unrounded lead, unlike diagnostics.score, and must run before the score
            // object is serialized.
            if (final != null) await final.AttachAsync(analysis.Lead, score, ctx.RequestAborted);
            return Results.Json(score, Json);
        }

        // Keeps the engine's order, because the first entry becomes the move played. A weight
        // below 1 is raised to 1.
        foreach (var c in analysis.Candidates.Take(10))
            diagnostics.best_ten.Add(new BestTenModel { move = c.Move, psv = Math.Max(1, c.Weight), p = (float)c.Share });
        if (diagnostics.best_ten.Count == 0)
            diagnostics.best_ten.Add(new BestTenModel { move = PointText.Pass, psv = 1, p = 1 }); // nothing worth playing: pass
        // Safe to index, as the pass added above guarantees at least one entry.
        diagnostics.bot_move = diagnostics.best_ten[0].move;
        return Results.Json(new MovesResultModel
        {
            bot_move = diagnostics.bot_move,
            diagnostics = diagnostics,
            request_id = requestId,
            moves = parsed.SentMoves,
        }, Json);
    }

    const int MaxMessageChars = 200;

    /// <summary>
    /// The status defaults to 200, so a refused input is recognised by result_code; busy and failed
    /// engines pass 503.
    /// </summary>
    private static IResult Error(ILogger logger, string path, string requestId, Stopwatch watch, int code, string field, string message, int status = StatusCodes.Status200OK)
    {
        // A message may quote the client's field, which may be as large as the body: the log names only the field,
        // and the answer quotes a clipped message.
        logger.LogInformation("Engine {Path} {RequestId} refused with {Code} after {Ms} ms, field {Field}", path, requestId, code,
            watch.ElapsedMilliseconds, field);
        // A 250-character message is sent as its first 200 characters plus "...", 203 in all.
        if (message != null && message.Length > MaxMessageChars) message = message[..MaxMessageChars] + "...";
        return Results.Json(new EngineErrorModel { result_code = code, field = field, message = message, request_id = requestId }, Json, statusCode: status);
    }

    /// <summary>
    /// Ties the engine to the host's lifetime, so its start is attempted at startup and not left to
    /// the first request.
    /// </summary>
    private sealed class EngineStarter : IHostedService
    {
        private readonly IGoEngine engine;
        public EngineStarter(IGoEngine engine) => this.engine = engine;
        /// <summary>
        /// GnuGoEngine logs a failed engine start instead of throwing it, so the host still comes
        /// up, and a later request tries the start again.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) => engine.StartAsync(cancellationToken);
        /// <summary>
        /// The container also disposes the singleton it built, so an engine's Dispose must bear a
        /// second call; GnuGoEngine's does, as it clears each slot's process.
        /// </summary>
        public Task StopAsync(CancellationToken cancellationToken)
        {
            (engine as IDisposable)?.Dispose();
            return Task.CompletedTask;
        }
    }
}
