/*
 * Maps the server's POST paths and answers them. At startup Map hands each path to Post, which
 * wraps the handler in one routine: read the form, check the game code and, where asked, the
 * token, run the handler, write its Answer as JSON. In the checks, null means go on and an Answer
 * is the refusal to send. ApiContext carries a request's state: Gate or LateGate sets Account
 * before a token path's handler runs. On SQLite the two saving paths may instead go through
 * Guarded, where the handler runs first and its write checks the token.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Content;
using Server.Economy;
using Server.Storage;

namespace Server.Api;

/// <summary>Every path of the common base: a POST of a URL-encoded form answered by one JSON record.</summary>
public static partial class CommonEndpoints
{
    /// <summary>Paths of the common base; the fallback tells a wrong method on one of them from an unknown path.</summary>
    public static readonly IReadOnlySet<string> Paths = new HashSet<string>(new[]
    {
        "user/info", "user/cancel", "user/switch", "user/out", "coin/save", "coin/get", "game/save", "game/get", "game/data",
        "game/reward", "game/receive", "kestro/vital/list", "kestro/vital/get", "kestro/record/list", "kestro/record/info",
        "kestro/record/getlist", "kestro/record/get", "kestro/vital/check", "kestro/vital/solved",
    }.Select(p => "/" + p), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// CheckRequestId spells out this alphabet and length in its refusal, so the two must change
    /// together.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._:-]{1,80}$")]
    private static partial Regex RequestIdPattern();

    static readonly char[] ListSeparators = { ',' };

    /// <summary>
    /// The flags must fit the handler. CoinGet and GameGet query ctx.Reader directly and need
    /// reads, since Post otherwise releases that connection before they run. A path with
    /// checkInWrite must not use ctx.Reader, because Guarded runs its handler with no reader open.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // The two sign-in paths and game/data take no token. The first two prove who is asking by
        // auth_code and Identity instead, and Gate still checks their game_code.
        Post(app, "user/info", false, UserInfo);
        Post(app, "user/cancel", false, UserCancel);
        Post(app, "user/switch", true, UserSwitch);
        Post(app, "user/out", true, UserOut);
        Post(app, "coin/save", true, CoinSave, checkInWrite: true);
        Post(app, "coin/get", true, CoinGet, reads: true);
        Post(app, "game/save", true, GameSave, checkInWrite: true);
        Post(app, "game/get", true, GameGet, reads: true);
        Post(app, "game/data", false, GameData);
        Post(app, "game/reward", true, GameReward);
        Post(app, "game/receive", true, GameReceive);
        Post(app, "kestro/vital/list", true, VitalList);
        Post(app, "kestro/vital/get", true, VitalGet);
        Post(app, "kestro/vital/check", true, VitalCheck);
        Post(app, "kestro/vital/solved", true, VitalSolved);
        Post(app, "kestro/record/list", true, RecordList);
        Post(app, "kestro/record/info", true, RecordInfo);
        Post(app, "kestro/record/getlist", true, RecordGetList);
        Post(app, "kestro/record/get", true, RecordGet);
    }

    /// <param name="reads">The handler reads through <see cref="ApiContext.Reader"/>, the connection of the token check.
    /// Other paths give it back before their handler runs, so that a path waiting for a write never holds a reader.</param>
    /// <param name="checkInWrite">The path's work is a write: on SQLite, a token checked lately is checked again inside
    /// that write's transaction rather than on a read connection before it (see <see cref="Guarded"/>).</param>
    static void Post(WebApplication app, string path, bool token, Func<ApiContext, Task<Answer>> handler, bool reads = false,
        bool checkInWrite = false)
    {
        // Runs while routes are being mapped, so a path left out of Paths stops the server at
        // startup rather than giving wrong answers from the fallback later. The set ignores case.
        if (!Paths.Contains("/" + path)) throw new InvalidOperationException($"{path} is missing from Paths");
        // Resolved once: the logger factory takes a lock for each logger it hands out, on every request otherwise.
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Server.Api");
        // These come from the application's root provider and are held by the route for as long as
        // the app runs. Handlers get theirs from the request's own services through S.
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var gate = new GateServices(settings, app.Services.GetRequiredService<AccountStore>(), app.Services.GetRequiredService<Database>());
        app.MapPost("/" + path, async (HttpContext http) =>
        {
            var sp = http.RequestServices;
            var started = Stopwatch.GetTimestamp();
            ApiContext ctx = null;
            Answer answer;
            try
            {
                // Null means ReadFormOrRefuse has already written its refusal, so nothing more may
                // be written here.
                var form = await Json.ReadFormOrRefuse(http);
                if (form == null) return;
                // The clock is read once per request, in Unix seconds, so token expiry, withdrawal
                // times and writes are all judged against the same moment.
                ctx = new ApiContext { Http = http, Form = form, Now = clock.GetUtcNow().ToUnixTimeSeconds() };
                try
                {
                    // A null guard sends the request the usual way through Gate. That happens on
                    // other databases, on paths without checkInWrite, and for a token that has not
                    // passed a check lately.
                    var guard = checkInWrite && gate.Db.IsSqlite ? LateGate(ctx, gate) : null;
                    if (guard != null) answer = await Guarded(ctx, path, handler, gate, guard);
                    else
                    {
                        // Null lets the handler run; otherwise the refusal itself becomes the
                        // answer and the handler is skipped.
                        answer = await Gate(ctx, path, token, reads, gate);
                        if (answer == null)
                        {
                            if (!reads) await ctx.ReleaseReaderAsync();
                            answer = await handler(ctx);
                        }
                    }
                }
                finally { await ctx.ReleaseReaderAsync(); }
            }
            catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
            {
                // Reached only while the client is still connected: once the request is aborted
                // the filter lets the exception through, so a cancelled query is neither logged as
                // a failure nor answered.
                log.LogError(e, "request failed {Path}", path);
                await Json.Write(http, new Answer(ResultCodes.ServerError, "internal error"), StatusCodes.Status500InternalServerError);
                return;
            }
            // The level is tested first so that the elapsed time and the arguments are not worked
            // out for a line nobody logs. The account id is null when the request was refused
            // before an account was known.
            if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("answered {Path} {ResultCode} account {AccountId} in {Ms} ms",
                    path, answer.result_code, ctx?.Account?.Id, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Sent outside the try, so a failure halfway through writing does not start a second
            // answer on the same response. The reader has been given back by now. Refusals from
            // Gate and the handlers go out here with status 200 too; the client tells them apart
            // by result_code.
            await Json.Write(http, answer);
        });
    }

    /// <summary>
    /// What Gate, LateGate and Guarded need, gathered once per path in Post so that requests do not
    /// look it up again.
    /// </summary>
    sealed record GateServices(ServerSettings Settings, AccountStore Accounts, Database Db);

    /// <summary>
    /// The checks every path makes before its own: the game code, then on token paths the token and the account's
    /// state, read on the request's read connection (<see cref="ApiContext.Reader"/>).
    /// </summary>
    static async Task<Answer> Gate(ApiContext ctx, string path, bool token, bool reads, GateServices g)
    {
        // The checks run from cheap to dear: plain comparisons of form fields come first, and a
        // database connection is opened only for a token that could be real.
        var code = ctx.Get("game_code");
        if (code == null) return new Answer(ResultCodes.MissingField, "missing field: game_code");
        if (code != g.Settings.GameCode) return new Answer(ResultCodes.WrongGameCode, "unknown game_code");
        // Paths without a token stop here, so their handlers start with both Account and Reader
        // null.
        if (!token) return null;
        var t = ctx.Get("user_token");
        if (string.IsNullOrEmpty(t)) return new Answer(ResultCodes.BadToken, "missing user_token");
        if (!AccountStore.PlausibleToken(t)) return new Answer(ResultCodes.BadToken, "unknown or expired user_token");
        // The form reader hashed the same token for the rate limiter.
        var hash = AccountStore.TokenHashOf(ctx.Http.Items, t);
        // Stored on the context at once, so that Post's finally disposes the connection even if
        // the token check throws.
        ctx.Reader = await g.Db.OpenAsync(ctx.Http.RequestAborted);
        // Called before the first query on the connection, and just for paths whose handler goes
        // on reading through it.
        if (reads) Database.ReadTogether(ctx.Reader);
        var check = await g.Accounts.CheckTokenAsync(ctx.Reader, hash, ctx.Now, ctx.Http.RequestAborted);
        if (check.Account == null) return new Answer(ResultCodes.BadToken, "unknown or expired user_token");
        var a = check.Account;
        // A banned account is told so on user/out. Elsewhere it gets the bad-token code, which
        // sends the client to sign in again, and there UserInfo names the ban.
        if (a.Banned)
            return path == "user/out" ? new Answer(ResultCodes.Banned, "the account is banned") : new Answer(ResultCodes.BadToken, "sign in again");
        // An out time blocks the token paths whether it lies ahead or has passed. The way back is
        // user/cancel, which takes no token.
        if (a.WithdrawOutAt != null) return Withdrawing(a);
        // Set after the ban and withdrawal checks, so a handler behind Gate may use ctx.Account
        // without testing it for null or for either state.
        ctx.Account = a;
        // LateGate looks up this memory, and Post calls LateGate on SQLite alone, so other
        // databases need not fill it.
        if (g.Db.IsSqlite) g.Accounts.RememberChecked(hash, a);
        return null;
    }

    /// <summary>
    /// For a path that checks its token in its write: the account of a well-formed token that passed its check lately,
    /// and the guard its writes must meet; null when the path must be checked first as any other.
    /// </summary>
    static WriteGuard LateGate(ApiContext ctx, GateServices g)
    {
        // The failures here give null rather than a refusal: the request then goes through Gate,
        // which finds the same fault and words the answer.
        if (ctx.Get("game_code") != g.Settings.GameCode) return null;
        var t = ctx.Get("user_token");
        if (!AccountStore.PlausibleToken(t)) return null;
        var hash = AccountStore.TokenHashOf(ctx.Http.Items, t);
        var a = g.Accounts.CheckedLately(hash);
        if (a == null) return null;
        // This row comes from an earlier check and not from the database, so a ban or withdrawal
        // since then may not show in it. The handler works with it on trust until its write has
        // met the guard.
        ctx.Account = a;
        return AccountStore.GuardFor(hash, a.Id, ctx.Now);
    }

    /// <summary>
    /// Runs a path whose token its first write checks (<see cref="LateGate"/>). When no write confirmed the token (the
    /// path answered without writing, or its write found the token no longer good and changed nothing), the usual check
    /// decides: its refusal is the answer, or else the path's own answer stands, or the path runs again when its
    /// write was refused (nothing of it was applied).
    /// </summary>
    static async Task<Answer> Guarded(ApiContext ctx, string path, Func<ApiContext, Task<Answer>> handler, GateServices g, WriteGuard guard)
    {
        // Stays null if the write is refused, which is how the last step tells a refused write
        // from a handler that answered without writing.
        Answer answer = null;
        // The handler is not passed the guard, so it must be entered before the handler starts,
        // and it is closed in the finally however the handler ends.
        WriteGuard.Enter(guard);
        try { answer = await handler(ctx); }
        catch (WriteGuardRefusedException) { }
        finally { guard.Close(); }
        // Example of the other case: game/save with an unknown game_key answers BadField before
        // any write, so nothing has checked the token. Gate then runs; a good token lets BadField
        // stand, an expired one replaces it with BadToken.
        if (guard.Verified) return answer;
        // Cleared so that the remembered row cannot outlive this point: Gate sets a freshly read
        // one, or the account stays null beside the refusal.
        ctx.Account = null;
        // A second run of the handler has had its token checked by Gate, so its writes must not
        // meet the closed guard.
        WriteGuard.Enter(null);
        var refusal = await Gate(ctx, path, true, false, g);
        await ctx.ReleaseReaderAsync();
        // A null answer means the write was refused although Gate now accepts the token, so the
        // handler runs once more with the fresh account. The reader is released first, so no read
        // connection is held while that write waits.
        if (refusal == null) return answer ?? await handler(ctx);
        // Its next requests are checked first, rather than each time in a write and then again.
        g.Accounts.ForgetChecked(AccountStore.TokenHashOf(ctx.Http.Items, ctx.Get("user_token")));
        return refusal;
    }

    /// <summary>
    /// Used by Gate and UserInfo once WithdrawOutAt is known to be set. A missing request time goes
    /// out as 0.
    /// </summary>
    static WithdrawAnswer Withdrawing(AccountRow a) => new()
    {
        result_code = ResultCodes.WithdrawPending,
        message = "the account is waiting to be withdrawn",
        request_time = a.WithdrawRequestAt ?? 0,
        out_time = a.WithdrawOutAt ?? 0,
        nickname = a.Nickname,
    };

    /// <summary>
    /// Throws when the service is not registered, which Post turns into a logged 500 answer.
    /// </summary>
    static T S<T>(ApiContext ctx) => ctx.Http.RequestServices.GetRequiredService<T>();
    static CancellationToken Ct(ApiContext ctx) => ctx.Http.RequestAborted;

    /// <summary>
    /// Takes 1 to 128 characters, each above the space and not the delete character: "a b" fails,
    /// while letters outside ASCII pass. The id must not be null, so callers run Require on user_id
    /// first.
    /// </summary>
    static bool ValidUserId(string id) => id.Length is > 0 and <= 128 && id.All(ch => ch > ' ' && ch != '\u007f');

    /// <summary>
    /// Which account a sign-in form names. A guest is its id; a provider account must come with an ID token of that
    /// provider whose subject is the user id, so that knowing the id alone is not enough.
    /// </summary>
    static async Task<(string guestId, string subject, string name, Answer error)> Identity(ApiContext ctx, string platform, string userId)
    {
        // On success exactly one of guestId and subject is set and error is null, so callers test
        // error first and then use guestId != null to tell the two kinds of account apart. The
        // name can be set for a provider account only.
        if (!ValidUserId(userId)) return (null, null, null, new Answer(ResultCodes.BadField, "user_id is empty, too long or has control characters"));
        switch (platform)
        {
            case "guest":
                // An account number is shown to people; it is never a guest credential.
                if (userId.All(char.IsAsciiDigit)) return (null, null, null, new Answer(ResultCodes.BadField, "a guest id is never only digits"));
                return (userId, null, null, null);
            case "google_pro":
            {
                var settings = S<ServerSettings>(ctx);
                var idToken = ctx.Get("id_token");
                if (string.IsNullOrEmpty(idToken)) return (null, null, null, new Answer(ResultCodes.BadIdToken, "missing id_token"));
                var (claims, why) = await SignedToken.VerifyAsync(idToken, S<OutsideSigners>(ctx).SignIn, settings.SignIn.Issuer,
                    settings.SignIn.Audience, ctx.Now, settings.SignIn.ClockSkewSeconds, Ct(ctx));
                if (claims == null) return (null, null, null, new Answer(ResultCodes.BadIdToken, "id_token refused: " + why));
                // A genuine token for one identity must not open another's account, so the form's
                // user_id has to equal the verified subject exactly.
                if (claims.Subject != userId) return (null, null, null, new Answer(ResultCodes.BadIdToken, "id_token is for another user_id"));
                return (null, claims.Subject, claims.Name, null);
            }
            default:
                return (null, null, null, new Answer(ResultCodes.Unsupported, $"platform '{platform}' is not supported"));
        }
    }

    /// <summary>
    /// Gives null for a good code, so it can be chained after Require with ??. It then runs only
    /// when auth_code is present.
    /// </summary>
    static Answer CheckAuthCode(ApiContext ctx)
    {
        var s = S<ServerSettings>(ctx).Auth;
        return S<RequestCipher>(ctx).CheckAuthCode(ctx.Get("auth_code"), ctx.Now, s.AuthCodeMaxAgeSeconds, s.AuthCodeMaxSkewSeconds)
            ? null
            : new Answer(ResultCodes.BadAuthCode, "auth_code does not decipher to a recent time");
    }

    static async Task<Answer> UserInfo(ApiContext ctx)
    {
        var e = ctx.Require("auth_code", "platform", "user_id") ?? CheckAuthCode(ctx);
        if (e != null) return e;
        var (guestId, subject, name, err) = await Identity(ctx, ctx.Get("platform"), ctx.Get("user_id"));
        if (err != null) return err;
        var store = S<AccountStore>(ctx);
        // The account may be created here, before the ban and withdrawal checks; created later
        // chooses between the Created and Ok codes.
        var (a, created) = await store.FindOrCreateAsync(guestId, subject, guestId != null ? "guest" : "google_pro", name, ctx.Now, Ct(ctx));
        // Once an account is linked, its guest id no longer opens it; otherwise that id would be a
        // way round the provider's ID token. UserCancel keeps the same rule.
        if (guestId != null && a.LinkedSubject != null)
            return new Answer(ResultCodes.BadIdToken, "this account is linked: sign in through its provider");
        if (a.Banned) return new Answer(ResultCodes.Banned, "the account is banned");
        if (a.WithdrawOutAt != null) return Withdrawing(a);
        // Issued after the last refusal, so a linked, banned or withdrawing account gets no token
        // from this path.
        var s = await store.IssueTokenAsync(a, ctx.Now, Ct(ctx));
        // An account without a number gets one at sign-in; the returned value is used because the
        // row read earlier holds null.
        var number = a.AccountNumber ?? await store.EnsureAccountNumberAsync(a, Ct(ctx));
        S<ILoggerFactory>(ctx).CreateLogger("Server.Accounts").LogInformation("sign-in account {AccountId} platform {Platform} created {Created}",
            a.Id, a.Platform, created);
        // Nothing in the answer needs this: it lets Post's debug line name the account, as Gate
        // sets none on a path without a token.
        ctx.Account = a;
        return new UserInfoAnswer
        {
            result_code = created ? ResultCodes.Created : ResultCodes.Ok,
            user_data = new UserInfoData { user_token = s.Token, nickname = a.Nickname, expires_at = s.ExpiresAt, account_number = number },
        };
    }

    static async Task<Answer> UserCancel(ApiContext ctx)
    {
        var e = ctx.Require("auth_code", "platform", "user_id") ?? CheckAuthCode(ctx);
        if (e != null) return e;
        var (guestId, subject, _, err) = await Identity(ctx, ctx.Get("platform"), ctx.Get("user_id"));
        if (err != null) return err;
        var store = S<AccountStore>(ctx);
        // Gate opened no connection for this path, so it opens its own. Unlike UserInfo it just
        // looks the account up: cancelling must not create one.
        await using var c = await S<Database>(ctx).OpenAsync(Ct(ctx));
        var a = guestId != null ? await store.FindByGuestIdAsync(c, guestId, Ct(ctx)) : await store.FindBySubjectAsync(c, subject, Ct(ctx));
        if (a == null) return new Answer(ResultCodes.NotFound, "no such account");
        if (guestId != null && a.LinkedSubject != null)
            return new Answer(ResultCodes.BadIdToken, "this account is linked: sign in through its provider");
        if (a.Banned) return new Answer(ResultCodes.Banned, "the account is banned");
        // The out time itself counts as passed. With an out time of 1000, a request at 999 still
        // cancels the withdrawal, while one at 1000 deletes the account and answers NotFound.
        if (a.WithdrawOutAt is long outAt && outAt <= ctx.Now)
        {
            await store.DeleteAccountAsync(a.Id, Ct(ctx));
            return new Answer(ResultCodes.NotFound, "the account was already removed");
        }
        // With no withdrawal pending nothing is changed and the answer is still Ok, so a repeated
        // cancel does no harm.
        if (a.WithdrawOutAt != null)
        {
            await store.CancelWithdrawalAsync(a, Ct(ctx));
            S<ILoggerFactory>(ctx).CreateLogger("Server.Accounts").LogInformation("withdrawal cancelled account {AccountId}", a.Id);
        }
        return new Answer(ResultCodes.Ok);
    }

    static async Task<Answer> UserSwitch(ApiContext ctx)
    {
        var e = ctx.Require("platform", "user_id");
        if (e != null) return e;
        // Refused before Identity, because a guest identity has no subject to link. Past this test
        // and the error check below, subject is set.
        if (ctx.Get("platform") != "google_pro")
            return new Answer(ResultCodes.Unsupported, "accounts can be linked to google_pro only");
        var (_, subject, name, err) = await Identity(ctx, "google_pro", ctx.Get("user_id"));
        if (err != null) return err;
        var outcome = await S<AccountStore>(ctx).LinkAsync(ctx.Account, subject, name, Ct(ctx));
        S<ILoggerFactory>(ctx).CreateLogger("Server.Accounts").LogInformation("link account {AccountId} outcome {Outcome}", ctx.Account.Id, outcome);
        // Linking again to the same identity counts as success, so a client may retry. Outcomes
        // not named here fall to the last arm and are answered as IdentityTaken.
        return outcome switch
        {
            AccountStore.LinkOutcome.Linked or AccountStore.LinkOutcome.AlreadyThis => new Answer(ResultCodes.Ok),
            AccountStore.LinkOutcome.IdentityHasAccount => new Answer(ResultCodes.AlreadyLinked, "this identity already has an account; sign in with it"),
            _ => new Answer(ResultCodes.IdentityTaken, "this account is linked to another identity"),
        };
    }

    static async Task<Answer> UserOut(ApiContext ctx)
    {
        if (ctx.Require("delay_day") is { } e) return e;
        // Zero days is allowed, 3650 is the most. The whole text must be a number with at most a
        // leading sign, so "7.5" and " 7" are refused.
        if (!ctx.TryInt("delay_day", out var days, out var bad, 0, 3650)) return bad;
        var (_, outAt) = await S<AccountStore>(ctx).RequestWithdrawalAsync(ctx.Account, days, ctx.Now, Ct(ctx));
        S<ILoggerFactory>(ctx).CreateLogger("Server.Accounts").LogInformation("withdrawal asked account {AccountId} out at {OutAt}", ctx.Account.Id, outAt);
        return new Answer(ResultCodes.Ok);
    }

    /// <summary>
    /// The id is optional: a missing or empty one gives null for both the result and requestId, and
    /// the change goes on without it. Callers must return a non-null result before using requestId.
    /// </summary>
    static Answer CheckRequestId(ApiContext ctx, out string requestId)
    {
        requestId = ctx.Get("request_id");
        if (string.IsNullOrEmpty(requestId)) { requestId = null; return null; }
        return RequestIdPattern().IsMatch(requestId) ? null
            : new Answer(ResultCodes.BadField, "request_id must be 1 to 80 of A-Z a-z 0-9 . _ : -");
    }

    static async Task<Answer> CoinSave(ApiContext ctx)
    {
        // Require refuses missing fields but lets empty ones through, so coin_memo may be sent
        // empty.
        if (ctx.Require("coin_code", "coin_amount", "change_coin", "coin_memo") is { } e) return e;
        var item = ctx.Get("coin_code");
        if (!ItemStore.IsItem(item)) return new Answer(ResultCodes.BadField, $"unknown coin_code '{item}'");
        if (!ctx.TryInt("change_coin", out var change, out var bad)) return bad;
        if (!ctx.TryInt("coin_amount", out var clientAmount, out bad)) return bad;
        var memo = ctx.Get("coin_memo");
        if (memo.Length > S<ServerSettings>(ctx).Limits.MaxMemoChars) return new Answer(ResultCodes.TooLarge, "coin_memo is too long");
        if (CheckRequestId(ctx, out var requestId) is { } r) return r;
        var reason = ctx.Get("reason") ?? "";
        if (reason.Length > 40) return new Answer(ResultCodes.BadField, "reason is too long");
        Answer answer;
        // The order decides who handles the change. A start reason takes its own path only when it
        // spends; with +5 it falls to Grant, as does any other increase. Shop goes to Grant even
        // with a negative change. What is left, such as -3 or 0 with no special reason, is a plain
        // change in ItemStore.
        if (reason == GrantStore.MatchStart && change < 0)
            answer = await S<GrantStore>(ctx).MatchStartAsync(ctx.Account.Id, item, change, clientAmount, memo, requestId, ctx.Now, Ct(ctx));
        else if (reason == GrantStore.ProblemStart && change < 0)
            answer = await S<GrantStore>(ctx).ProblemStartAsync(ctx.Account.Id, item, change, clientAmount, memo, requestId, ctx.Now, Ct(ctx));
        else if (change > 0 || reason == GrantStore.Shop)
            answer = await Grant(ctx, reason, item, change, clientAmount, memo, requestId);
        else
            answer = await S<ItemStore>(ctx).ChangeAsync(ctx.Account.Id, item, change, clientAmount, memo, requestId, ctx.Now, Ct(ctx));
        if (answer.result_code != ResultCodes.Ok)
            S<ILoggerFactory>(ctx).CreateLogger("Server.Items").LogInformation("item change refused account {AccountId} {Item} {Change} reason {Reason} code {Code}",
                ctx.Account.Id, item, change, reason, answer.result_code);
        return answer;
    }

    /// <summary>An item-adding change: the reason is checked and the amount taken from the server's table.</summary>
    static async Task<Answer> Grant(ApiContext ctx, string reason, string item, int change, int clientAmount, string memo, string requestId)
    {
        var g = new GrantRequest
        {
            AccountId = ctx.Account.Id, Reason = reason, Item = item, ClientChange = change, ClientAmount = clientAmount, Memo = memo,
            RequestId = requestId, Proof = ctx.Get("proof"), ShopKey = ctx.Get("shop_key"), EventKey = ctx.Get("event_key"), Now = ctx.Now,
        };
        // These fields are optional: comparing a null length with 200 gives false, so missing ones
        // pass.
        foreach (var (name, value) in new[] { ("proof", g.Proof), ("shop_key", g.ShopKey), ("event_key", g.EventKey) })
            if (value?.Length > 200) return new Answer(ResultCodes.TooLarge, name + " is too long");
        var grants = S<GrantStore>(ctx);
        // A missing shop_key is looked up as empty text, since a dictionary throws on a null key.
        // A key not in the table is not refused here but goes on to RunAsync; just an
        // advertisement row asks for a voucher.
        if (reason == GrantStore.Shop && grants.Table.Shop.TryGetValue(g.ShopKey ?? "", out var row) && row.IsAdvertisement)
        {
            var (voucherId, why) = await CheckVoucher(ctx, ctx.Get("ad_voucher"));
            // The refusal also carries the item's stored count, read afresh, so the client gets
            // the server's figure along with the reason.
            if (voucherId == null)
                return new ItemSetAnswer { result_code = ResultCodes.BadVoucher, message = "ad_voucher refused: " + why,
                    coin_data = new ItemSetAmount { coin_amount = (await S<ItemStore>(ctx).GetAsync(ctx.Account.Id, Ct(ctx))).Get(item) } };
            g.VoucherId = voucherId;
        }
        // Read for the event reason alone; for the others RunAsync is given null and this query is
        // saved.
        var eventText = reason == GrantStore.Event ? await S<SettingsStore>(ctx).GetAsync("event_data_1_pro_aos", Ct(ctx)) : null;
        return await grants.RunAsync(g, eventText, Ct(ctx));
    }

    /// <summary>The id of a reward voucher signed by the ad network for this account, or null and why.</summary>
    static async Task<(string id, string error)> CheckVoucher(ApiContext ctx, string voucher)
    {
        if (string.IsNullOrEmpty(voucher)) return (null, "missing");
        var settings = S<ServerSettings>(ctx);
        // The game code serves as the audience, so a voucher signed for another game fails here.
        // The allowed clock skew is the one set for sign-in.
        var (v, why) = await SignedToken.VerifyAsync(voucher, S<OutsideSigners>(ctx).Ads, settings.Ads.Issuer, settings.GameCode,
            ctx.Now, settings.SignIn.ClockSkewSeconds, Ct(ctx));
        if (v == null) return (null, why);
        // Vouchers name the account by its number and not by its internal id, so an account
        // without a number is given one before the comparison.
        var number = ctx.Account.AccountNumber ?? await S<AccountStore>(ctx).EnsureAccountNumberAsync(ctx.Account, Ct(ctx));
        if (v.Subject != number) return (null, "for another account");
        // With a limit of 300 seconds and a clock at 1000, a voucher issued at 700 still passes
        // and one issued at 699 is too old.
        if (v.IssuedAt < ctx.Now - settings.Ads.MaxAgeSeconds) return (null, "too old");
        // An id is required because Grant takes a non-null id as success and records it in the
        // request as VoucherId.
        if (v.Id.Length is 0 or > 100) return (null, "no voucher id");
        return (v.Id, null);
    }

    /// <summary>
    /// " a,,b " gives "a" and "b", and "," gives an empty array. Entries are therefore never empty,
    /// but the array can be. The text must not be null; callers run Require first.
    /// </summary>
    static string[] SplitList(string text) =>
        text.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static async Task<Answer> CoinGet(ApiContext ctx)
    {
        if (ctx.Require("coin_code") is { } e) return e;
        var names = SplitList(ctx.Get("coin_code"));
        // Null here means every name is known, as SplitList yields no null entries.
        var unknown = names.FirstOrDefault(n => !ItemStore.IsItem(n));
        if (unknown != null) return new Answer(ResultCodes.BadField, $"unknown coin_code '{unknown}'");
        // The names are checked but not passed on: the counts are read by account id alone. The
        // connection is the one Gate opened, kept because Map registers this path with reads.
        return new ItemGetAnswer { result_code = ResultCodes.Ok, coin_data = await ItemStore.CountsAsync(ctx.Reader, null, ctx.Account.Id) };
    }

    static async Task<Answer> GameSave(ApiContext ctx)
    {
        if (ctx.Require("game_key", "game_data", "game_memo") is { } e) return e;
        var key = ctx.Get("game_key");
        if (!GameDataStore.IsKey(key)) return new Answer(ResultCodes.BadField, $"unknown game_key '{key}'");
        var data = ctx.Get("game_data");
        var limits = S<ServerSettings>(ctx).Limits;
        // Length is tested before the JSON check, so an oversized text is not parsed. The limit
        // counts characters, not bytes.
        if (data.Length > limits.MaxGameDataChars)
            return new Answer(ResultCodes.TooLarge, $"game_data is longer than {limits.MaxGameDataChars} characters");
        var memo = ctx.Get("game_memo");
        if (memo.Length > limits.MaxMemoChars) return new Answer(ResultCodes.TooLarge, "game_memo is too long");
        // The client reads these texts back as records; keeping text that is not a JSON object would break its next start.
        if (data.Length > 0 && !IsJsonObject(data)) return new Answer(ResultCodes.BadField, "game_data is not a JSON object");
        // Empty game_data skips the JSON check and reaches the store as empty text.
        await S<GameDataStore>(ctx).SaveAsync(ctx.Account.Id, key, data, memo, ctx.Now, Ct(ctx));
        return new Answer(ResultCodes.Ok);
    }

    /// <summary>One JSON object and nothing after it; read through without building a document.</summary>
    static bool IsJsonObject(string text)
    {
        // An upper bound of three bytes for each character plus one more character. 1364
        // characters give 4095 and fit the stack; 1365 give 4098 and rent an array.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[] rented = null;
        Span<byte> buffer = max <= 4096 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        try
        {
            // The buffer is cut to the bytes just written, because a rented array can be longer
            // and still hold another use's content.
            var reader = new Utf8JsonReader(buffer[..System.Text.Encoding.UTF8.GetBytes(text, buffer)]);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            // Skip runs to the matching closing brace and throws JsonException on broken or
            // cut-off text, or on nesting deeper than the reader's default limit; the catch turns
            // that into false.
            reader.Skip();
            // Trailing white space ends the text and gives true. In "{}{}" the second value makes
            // Read throw, which also ends as false.
            return !reader.Read();
        }
        catch (JsonException) { return false; }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    static async Task<Answer> GameGet(ApiContext ctx)
    {
        if (ctx.Require("game_key") is { } e) return e;
        var keys = SplitList(ctx.Get("game_key"));
        var unknown = keys.FirstOrDefault(k => !GameDataStore.IsKey(k));
        if (unknown != null) return new Answer(ResultCodes.BadField, $"unknown game_key '{unknown}'");
        // Unlike CoinGet, the checked keys are passed on to the read.
        return new GameDataGetAnswer { result_code = ResultCodes.Ok, game_data = await GameDataStore.GetAsync(ctx.Reader, ctx.Account.Id, keys, Ct(ctx)) };
    }

    static async Task<Answer> GameData(ApiContext ctx) =>
        new GameDataVersionAnswer { result_code = ResultCodes.Ok, game_data = await S<SettingsStore>(ctx).VersionDetailAsync(Ct(ctx)) };

    static async Task<Answer> GameReward(ApiContext ctx) =>
        new GameRewardAnswer { result_code = ResultCodes.Ok, reward_data = await S<RewardStore>(ctx).PendingAsync(ctx.Account.Id, ctx.Now, Ct(ctx)) };

    static async Task<Answer> GameReceive(ApiContext ctx)
    {
        if (ctx.Require("reward_code") is { } e) return e;
        if (CheckRequestId(ctx, out var requestId) is { } r) return r;
        var code = ctx.Get("reward_code");
        // Require accepts an empty reward_code, so emptiness is tested here.
        if (code.Length is 0 or > 100) return new Answer(ResultCodes.BadField, "reward_code is empty or too long");
        // The reward's items are granted in the transaction that marks it received: it pays once per account,
        // whatever the retries and however long after the request id's answer was forgotten.
        return await S<RewardStore>(ctx).ReceiveOnceAsync(ctx.Account.Id, code, requestId, ctx.Now, Ct(ctx));
    }

    static async Task<Answer> VitalList(ApiContext ctx)
    {
        if (ctx.Require("new_version") is { } e) return e;
        // The field must be 0 or 1, but its value is dropped: both get the same lists.
        if (!ctx.TryInt("new_version", out _, out var bad, 0, 1)) return bad;
        // The lists are indexed by difficulty from 1 to 3. Index 0 is not used, matching the 0
        // that DifficultyOf gives for an unknown level.
        var lists = await S<ContentStore>(ctx).ProblemListsAsync(Ct(ctx));
        return new VitalListAnswer { result_code = ResultCodes.Ok, data = new VitalListInfo { easy = lists[1], normal = lists[2], hard = lists[3] } };
    }

    static async Task<Answer> VitalGet(ApiContext ctx)
    {
        if (ctx.Require("level", "round", "language") is { } e) return e;
        var difficulty = ProblemContent.DifficultyOf(ctx.Get("level"));
        if (difficulty == 0) return new Answer(ResultCodes.BadField, "level must be easy, normal or hard");
        if (!ctx.TryInt("round", out var round, out var bad, 1)) return bad;
        var p = await S<ContentStore>(ctx).ProblemAsync(difficulty, round, Ct(ctx));
        if (p == null) return new Answer(ResultCodes.NotFound, $"no {ProblemContent.LevelName(difficulty)} problem {round}");
        // The language is not checked here; it goes straight to Question, which picks the text.
        return new VitalQuestionAnswer
        {
            result_code = ResultCodes.Ok,
            data = new VitalQuestionDetail { level = p.Level, round = p.Round, sgf = p.Sgf, question = p.Question(ctx.Get("language")), sgf_file = p.FileName },
        };
    }

    /// <summary>
    /// Shared by RecordList and RecordGetList so that both give rows of the same shape. Missing
    /// texts become empty ones because Json.Options leaves null properties out, and the field would
    /// vanish from the row.
    /// </summary>
    static LegendListInfo Summary(GameContent g) => new()
    {
        contest_key = g.Key,
        contest_date = g.Date ?? "",
        contest_title = g.Title ?? "",
        black_player = g.BlackPlayer ?? "",
        white_player = g.WhitePlayer ?? "",
        win = RecordText.KoreanWin(g) ?? "",
        explain = RecordText.ExplainFlag(g),
    };

    static async Task<Answer> RecordList(ApiContext ctx)
    {
        if (ctx.Require("page", "count", "language", "player", "contest") is { } e) return e;
        if (!ctx.TryInt("page", out var page, out var bad, 1, 1_000_000)) return bad;
        if (!ctx.TryInt("count", out var count, out bad, 1)) return bad;
        // A count above the page size is cut down rather than refused, so a client may get fewer
        // rows than it asked for.
        var size = Math.Min(count, ContentStore.PageSize);
        var player = ctx.Get("player");
        var contest = ctx.Get("contest");
        if (player.Length > 100 || contest.Length > 100) return new Answer(ResultCodes.TooLarge, "search text is too long");
        var (games, total) = await S<ContentStore>(ctx).GamePageAsync(page, size, player, contest, Ct(ctx));
        // Here count is the total the store reports for the search, not the number of rows on this
        // page.
        return new LegendListAnswer { result_code = ResultCodes.Ok, data = games.Select(Summary).ToList(), count = total };
    }

    static async Task<Answer> RecordInfo(ApiContext ctx) =>
        new LegendPreDataAnswer { result_code = ResultCodes.Ok, data = new LegendPreData { count = await S<ContentStore>(ctx).GameCountAsync(Ct(ctx)) } };

    static async Task<Answer> RecordGetList(ApiContext ctx)
    {
        if (ctx.Require("contest_keys", "language") is { } e) return e;
        var parts = SplitList(ctx.Get("contest_keys"));
        // The limit is applied before repeats are dropped, so 101 copies of one key are refused.
        if (parts.Length > 100) return new Answer(ResultCodes.TooLarge, "at most 100 contest_keys at a time");
        var keys = new List<int>();
        foreach (var p in parts)
        {
            if (!int.TryParse(p, out var k) || k < 1) return new Answer(ResultCodes.BadField, $"contest_keys holds '{p}', not a key");
            // Keeps the first of each key in the order asked: "7,3,7" becomes 7, 3. The linear
            // search stays cheap at no more than 100 keys.
            if (!keys.Contains(k)) keys.Add(k);
        }
        var games = await S<ContentStore>(ctx).GamesAsync(keys, Ct(ctx));
        // In this answer count is the number of games returned, not the number of keys asked for.
        return new LegendListAnswer { result_code = ResultCodes.Ok, data = games.Select(Summary).ToList(), count = games.Count };
    }

    static async Task<Answer> RecordGet(ApiContext ctx)
    {
        if (ctx.Require("contest_key", "language") is { } e) return e;
        if (!ctx.TryInt("contest_key", out var key, out var bad, 1)) return bad;
        var g = await S<ContentStore>(ctx).GameAsync(key, Ct(ctx));
        if (g == null) return new Answer(ResultCodes.NotFound, $"no game {key}");
        // Carries the full record and explanation where the lists hold a flag. The key goes out as
        // text, and sgf_file is the last part of Source, so "a/b/12.sgf" gives "12.sgf" without
        // the folders; with no Source, game 7 is named "7.sgf".
        return new LegendPlayAnswer
        {
            result_code = ResultCodes.Ok,
            data = new LegendPlayInfo
            {
                contest_key = g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture),
                contest_date = g.Date ?? "",
                contest_title = g.Title ?? "",
                black_player = g.BlackPlayer ?? "",
                white_player = g.WhitePlayer ?? "",
                win = RecordText.KoreanWin(g) ?? "",
                sgf = RecordText.ForClient(g) ?? "",
                sgf_file = string.IsNullOrEmpty(g.Source) ? $"{g.Key}.sgf" : Path.GetFileName(g.Source),
                explain = RecordText.Explain(g) ?? "",
            },
        };
    }
}
