using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Accounts;

public sealed class AccountRow
{
    public long Id;
    public string GuestId;
    public string LinkedSubject;
    public string Platform;
    public string Nickname;
    public bool Banned;
    public long? WithdrawRequestAt;
    public long? WithdrawOutAt;
    /// <summary>The public number for support and display (digits only); null until the first sign-in after it was added.</summary>
    public string AccountNumber;

    public AccountRow Copy() => (AccountRow)MemberwiseClone();
}

/// <summary>The account of a checked token, or why the token was not accepted.</summary>
public sealed class TokenCheck
{
    public AccountRow Account;
    public bool Unknown;
}

public sealed class SignInResult
{
    public AccountRow Account;
    public bool Created;
    public string Token;
    public long ExpiresAt;
}

/// <summary>Accounts, their sign-in tokens, links to a provider identity, withdrawal and bans.</summary>
public sealed class AccountStore
{
    readonly Database db;
    readonly ServerSettings settings;

    public AccountStore(Database db, ServerSettings settings)
    {
        this.db = db;
        this.settings = settings;
    }

    const string Columns = "id, guest_id, linked_subject, platform, nickname, banned, withdraw_request_at, withdraw_out_at, account_number";

    static AccountRow Read<R>(R r) where R : IRow => new()
    {
        Id = r.Long(0),
        GuestId = r.IsNull(1) ? null : r.Text(1),
        LinkedSubject = r.IsNull(2) ? null : r.Text(2),
        Platform = r.Text(3),
        Nickname = r.Text(4),
        Banned = r.Long(5) != 0,
        WithdrawRequestAt = r.IsNull(6) ? null : r.Long(6),
        WithdrawOutAt = r.IsNull(7) ? null : r.Long(7),
        AccountNumber = r.IsNull(8) ? null : r.Text(8),
    };

    async Task<AccountRow> One(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Read(new DbExtensions.ReaderRow(r)) : null;
    }

    public async Task<AccountRow> FindByGuestIdAsync(DbConnection c, string guestId, CancellationToken ct = default, DbTransaction tx = null) =>
        await One(c.Sql($"SELECT {Columns} FROM accounts WHERE guest_id = @g", tx).P("@g", guestId), ct);

    public async Task<AccountRow> FindBySubjectAsync(DbConnection c, string subject, CancellationToken ct = default, DbTransaction tx = null) =>
        await One(c.Sql($"SELECT {Columns} FROM accounts WHERE linked_subject = @s", tx).P("@s", subject), ct);

    /// <summary>Finds an account by either of its ids, for operator commands.</summary>
    public async Task<AccountRow> FindByAnyIdAsync(string userId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await FindByGuestIdAsync(c, userId, ct) ?? await FindBySubjectAsync(c, userId, ct) ?? await FindByNumberAsync(c, userId, ct);
    }

    /// <summary>The request item (HttpContext.Items) holding the <see cref="HashToken"/> of the form's user_token, made once per request.</summary>
    public const string TokenHashItem = "token_key";

    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string NewToken()
    {
        Span<byte> b = stackalloc byte[32];
        RandomNumberGenerator.Fill(b);
        return Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    static string GuestNickname()
    {
        const string chars = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var s = new char[6];
        for (int i = 0; i < s.Length; i++) s[i] = chars[RandomNumberGenerator.GetInt32(chars.Length)];
        return "Guest" + new string(s);
    }

    /// <summary>
    /// Finds the account of a guest id or a provider subject, making it when there is none. An account whose
    /// withdrawal time has passed is removed first, so the id starts afresh.
    /// </summary>
    public async Task<(AccountRow account, bool created)> FindOrCreateAsync(string guestId, string subject, string platform,
        string name, long now, CancellationToken ct = default)
    {
        long forgotten = 0;
        while (true)
        {
            var (a, created, due) = await FindOrCreateUnit(guestId, subject, platform, name, now, forgotten, ct);
            if (!due) return (a, created);
            // The account's economy goes first, on its own writer; the account itself at the next round.
            await EconomyLayout.ForgetAsync(db, a.Id, ct);
            forgotten = a.Id;
        }
    }

    Task<(AccountRow account, bool created, bool due)> FindOrCreateUnit(string guestId, string subject, string platform,
        string name, long now, long forgotten, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var none = CancellationToken.None;
            var a = guestId != null ? await FindByGuestIdAsync(c, guestId, none, tx) : await FindBySubjectAsync(c, subject, none, tx);
            if (a != null && a.WithdrawOutAt is long outAt && outAt <= now)
            {
                if (db.IsSqlite && a.Id != forgotten) return (a, false, true);
                await c.Sql("DELETE FROM accounts WHERE id = @a", tx).P("@a", a.Id).ExecuteNonQueryAsync(none);
                a = null;
            }
            if (a != null) return (a, false, false);
            var nick = string.IsNullOrWhiteSpace(name) ? GuestNickname() : Truncate(name.Trim(), 40);
            var conflict = guestId != null ? "guest_id" : "linked_subject";
            var n = await c.Sql($"""
                INSERT INTO accounts (guest_id, linked_subject, platform, nickname, created_at, last_login_at, account_number)
                VALUES (@g, @s, @p, @n, @t, @t, @x) ON CONFLICT ({conflict}) DO NOTHING
                """, tx).P("@g", guestId).P("@s", subject).P("@p", platform).P("@n", nick).P("@t", now).P("@x", NewAccountNumber())
                .ExecuteNonQueryAsync(none);
            var made = guestId != null ? await FindByGuestIdAsync(c, guestId, none, tx) : await FindBySubjectAsync(c, subject, none, tx);
            return (made ?? throw new InvalidOperationException("account could not be made"), n == 1, false);
        }, ct);

    /// <summary>A new account number: 10 digits, the first not 0, drawn at random (it tells nothing about the account).</summary>
    static string NewAccountNumber() =>
        (RandomNumberGenerator.GetInt32(1, 10).ToString() + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9"));

    /// <summary>Gives an account its public number when it has none yet (accounts made before numbers existed).</summary>
    public Task<string> EnsureAccountNumberAsync(AccountRow a, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            var have = await c.Sql("SELECT account_number FROM accounts WHERE id = @a", tx).P("@a", a.Id).ScalarTextAsync();
            if (!string.IsNullOrEmpty(have)) return a.AccountNumber = have;
            for (int attempt = 0; ; attempt++)
            {
                var n = NewAccountNumber();
                var taken = await c.Sql("SELECT 1 FROM accounts WHERE account_number = @n", tx).P("@n", n).ScalarLongAsync();
                if (taken != null && attempt < 20) continue;
                await c.Sql("UPDATE accounts SET account_number = @n WHERE id = @a", tx).P("@n", n).P("@a", a.Id).ExecuteNonQueryAsync();
                return a.AccountNumber = n;
            }
        }, ct);

    public async Task<AccountRow> FindByNumberAsync(DbConnection c, string number, CancellationToken ct = default) =>
        await One(c.Sql($"SELECT {Columns} FROM accounts WHERE account_number = @n").P("@n", number), ct);

    static string Truncate(string s, int n) => s.Length <= n ? s : s[..n];

    public async Task<SignInResult> IssueTokenAsync(AccountRow a, long now, CancellationToken ct = default)
    {
        var token = NewToken();
        var expires = now + settings.Auth.TokenLifetimeSeconds;
        var hash = HashToken(token);
        await db.WriteAsync(async (c, tx) =>
        {
            // The account row first: under PostgreSQL its lock orders concurrent sign-ins of one account, so each
            // new token gets a number above every earlier one.
            await c.Sql("UPDATE accounts SET last_login_at = @t WHERE id = @a", tx).P("@t", now).P("@a", a.Id).ExecuteNonQueryAsync();
            await c.Sql("""
                INSERT INTO sessions (token_hash, account_id, created_at, expires_at, issue_seq)
                VALUES (@h, @a, @t, @e, (SELECT COALESCE(MAX(issue_seq), 0) + 1 FROM sessions WHERE account_id = @a))
                """, tx).P("@h", hash).P("@a", a.Id).P("@t", now).P("@e", expires).ExecuteNonQueryAsync();
            // Drop expired sign-ins and the oldest beyond the limit, so an account cannot pile up live tokens.
            await c.Sql("""
                DELETE FROM sessions WHERE account_id = @a AND (expires_at <= @t OR token_hash NOT IN
                  (SELECT token_hash FROM sessions WHERE account_id = @a ORDER BY issue_seq DESC, created_at DESC LIMIT @n))
                """, tx).P("@a", a.Id).P("@t", now).P("@n", Math.Max(1, settings.Auth.MaxSessionsPerAccount)).ExecuteNonQueryAsync();
        }, ct);
        return new SignInResult { Account = a, Token = token, ExpiresAt = expires };
    }

    /// <summary>Checks a user_token. An account past its withdrawal time is removed here and the token with it.</summary>
    /// <param name="requestItems">A request's items, where the form reader may have put the token's hash already
    /// (<see cref="TokenHashItem"/>): it is not made twice.</param>
    public async Task<TokenCheck> CheckTokenAsync(string token, long now, CancellationToken ct = default,
        IDictionary<object, object> requestItems = null)
    {
        if (!PlausibleToken(token)) return new TokenCheck { Unknown = true };
        await using var c = await db.OpenAsync(ct);
        return await CheckTokenAsync(c, TokenHashOf(requestItems, token), now, ct);
    }

    /// <summary>The hash of a request's user_token: the form reader's when it made one, else made now.</summary>
    public static string TokenHashOf(IDictionary<object, object> requestItems, string token) =>
        requestItems != null && requestItems.TryGetValue(TokenHashItem, out var k) && k is string h ? h : HashToken(token);

    public static bool PlausibleToken(string token) => !string.IsNullOrEmpty(token) && token.Length <= 200;

    const string TokenSql = $"""
        SELECT {AccountColumnsOfA}, s.expires_at
        FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @h
        """;

    const string AccountColumnsOfA = "a.id, a.guest_id, a.linked_subject, a.platform, a.nickname, a.banned, a.withdraw_request_at, a.withdraw_out_at, a.account_number";

    /// <summary>
    /// Checks a token, given its <see cref="HashToken"/>, on the caller's read connection, so that a request's token
    /// check and its own reads share one. Read afresh on every request: a ban, a sign-out or a withdrawal made by
    /// another process takes effect on the next one.
    /// </summary>
    public async Task<TokenCheck> CheckTokenAsync(DbConnection c, string tokenHash, long now, CancellationToken ct = default)
    {
        AccountRow a;
        long expires;
        if (c is SqliteConnection s)
        {
            using var r = s.Prepared(TokenSql).Bind(1, tokenHash).Query();
            if (!r.Next()) return new TokenCheck { Unknown = true };
            a = Read(r);
            expires = r.Long(9);
        }
        else
        {
            await using var r = await c.Sql(TokenSql).P("@h", tokenHash).ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return new TokenCheck { Unknown = true };
            a = Read(new DbExtensions.ReaderRow(r));
            expires = r.Long(9);
        }
        if (expires <= now) return new TokenCheck { Unknown = true };
        if (a.WithdrawOutAt is long outAt && outAt <= now)
        {
            await DeleteAccountAsync(a.Id, ct);
            return new TokenCheck { Unknown = true };
        }
        return new TokenCheck { Account = a };
    }

    const string StillSignedInSql = "SELECT s.expires_at, a.banned, a.withdraw_out_at FROM sessions s JOIN accounts a ON a.id = s.account_id " +
        "WHERE s.token_hash = ?1 AND a.id = ?2";

    /// <summary>
    /// A guard for the writes of a request signed in with this token (see <see cref="WriteGuard"/>): inside the write's
    /// transaction, the token still names this account, has not expired, and the account is neither banned nor
    /// waiting to be withdrawn, which is what <see cref="CheckTokenAsync(DbConnection, string, long, CancellationToken)"/>
    /// lets through. Anything else refuses the write, and the request's path is checked again the usual way.
    /// </summary>
    public static WriteGuard GuardFor(string tokenHash, long accountId, long now) => new(tokenHash + " " + accountId, now, c =>
    {
        using var r = c.Prepared(StillSignedInSql).Bind(1, tokenHash).Bind(2, accountId).Query();
        // Until the session expires, while the account is neither banned nor waiting to be withdrawn.
        return r.Next() && r.Long(1) == 0 && r.IsNull(2) ? r.Long(0) : 0;
    });

    /// <summary>
    /// The accounts of tokens that passed their check lately, by token hash, as read at the first of those checks.
    /// Which account a token names never changes, so a path whose writes check the token themselves
    /// (<see cref="GuardFor"/>) takes the account from here to know where to write. Whether the token still holds, and
    /// the account's fields that change (its name, its ban, its withdrawal), are never taken from here; an account
    /// number, once given, stays.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, AccountRow> checkedLately = new();
    int checkedLatelyCount;
    const int MaxCheckedLately = 50_000;

    /// <summary>Called by every passed check: a lookup without a lock when the token is known already.</summary>
    public void RememberChecked(string tokenHash, AccountRow a)
    {
        if (checkedLately.ContainsKey(tokenHash) || !checkedLately.TryAdd(tokenHash, a.Copy())) return;
        // A count of its own: the dictionary's Count takes every lock it has.
        if (Interlocked.Increment(ref checkedLatelyCount) > MaxCheckedLately)
        {
            checkedLately.Clear();
            Interlocked.Exchange(ref checkedLatelyCount, 0);
        }
    }

    /// <summary>A copy of the account a token named at its last check, or null.</summary>
    public AccountRow CheckedLately(string tokenHash) =>
        checkedLately.TryGetValue(tokenHash, out var a) ? a.Copy() : null;

    public void ForgetChecked(string tokenHash)
    {
        if (checkedLately.TryRemove(tokenHash, out _)) Interlocked.Decrement(ref checkedLatelyCount);
    }

    public enum LinkOutcome { Linked, AlreadyThis, IdentityHasAccount, AccountLinkedElsewhere }

    /// <summary>Links an account to a verified provider identity.</summary>
    public async Task<LinkOutcome> LinkAsync(AccountRow a, string subject, string name, CancellationToken ct = default)
    {
        if (a.LinkedSubject == subject) return LinkOutcome.AlreadyThis;
        if (a.LinkedSubject != null) return LinkOutcome.AccountLinkedElsewhere;
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                var other = await FindBySubjectAsync(c, subject, CancellationToken.None, tx);
                if (other != null) return other.Id == a.Id ? LinkOutcome.AlreadyThis : LinkOutcome.IdentityHasAccount;
                var n = await c.Sql("""
                    UPDATE accounts SET linked_subject = @s, platform = 'google_pro', nickname = CASE WHEN @n = '' THEN nickname ELSE @n END
                    WHERE id = @a AND linked_subject IS NULL
                    """, tx).P("@s", subject).P("@n", Truncate(name?.Trim() ?? "", 40)).P("@a", a.Id).ExecuteNonQueryAsync();
                return n == 1 ? LinkOutcome.Linked : LinkOutcome.AccountLinkedElsewhere;
            }, ct);
        }
        catch (DbException)
        {
            // Another request linked the same identity in the meantime and the unique index refused this one.
            await using var c = await db.OpenAsync(ct);
            var now = await FindBySubjectAsync(c, subject, ct);
            return now?.Id == a.Id ? LinkOutcome.AlreadyThis : LinkOutcome.IdentityHasAccount;
        }
    }

    public async Task<(long requestAt, long outAt)> RequestWithdrawalAsync(AccountRow a, int delayDays, long now, CancellationToken ct = default)
    {
        var outAt = now + delayDays * 86400L;
        await db.WriteAsync((c, tx) => c.Sql("UPDATE accounts SET withdraw_request_at = @r, withdraw_out_at = @o WHERE id = @a", tx)
            .P("@r", now).P("@o", outAt).P("@a", a.Id).ExecuteNonQueryAsync(), ct);
        return (now, outAt);
    }

    public Task CancelWithdrawalAsync(AccountRow a, CancellationToken ct = default) =>
        db.WriteAsync((c, tx) => c.Sql("UPDATE accounts SET withdraw_request_at = NULL, withdraw_out_at = NULL WHERE id = @a", tx)
            .P("@a", a.Id).ExecuteNonQueryAsync(), ct);

    public async Task DeleteAccountAsync(long id, CancellationToken ct = default)
    {
        await EconomyLayout.ForgetAsync(db, id, ct);
        await db.WriteAsync((c, tx) => c.Sql("DELETE FROM accounts WHERE id = @a", tx).P("@a", id).ExecuteNonQueryAsync(), ct);
    }

    /// <summary>Removes every account whose withdrawal time has passed, its economy first; returns how many.</summary>
    public async Task<int> PurgeWithdrawnAsync(long now, CancellationToken ct = default)
    {
        var due = new List<long>();
        await using (var c = await db.OpenAsync(ct))
        await using (var r = await c.Sql("SELECT id FROM accounts WHERE withdraw_out_at IS NOT NULL AND withdraw_out_at <= @t").P("@t", now).ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) due.Add(r.Long(0));
        int removed = 0;
        foreach (var id in due)
        {
            await EconomyLayout.ForgetAsync(db, id, ct);
            removed += await db.WriteAsync((c, tx) => c.Sql("DELETE FROM accounts WHERE id = @a AND withdraw_out_at IS NOT NULL AND withdraw_out_at <= @t", tx)
                .P("@a", id).P("@t", now).ExecuteNonQueryAsync(), ct);
        }
        return removed;
    }

    /// <summary>Removes expired sign-ins and request answers older than the retention; first-start claims stay.</summary>
    public async Task<(int sessions, int answers)> PruneAsync(long now, long answerRetentionSeconds, CancellationToken ct = default)
    {
        var s = await db.WriteAsync((c, tx) => c.Sql("DELETE FROM sessions WHERE expires_at <= @t", tx).P("@t", now).ExecuteNonQueryAsync(), ct);
        int a = 0;
        for (int k = 0; k < Math.Max(1, db.EconomyFiles); k++)
        {
            var file = k;
            a += await db.WriteEconomyFileAsync(file, async (c, tx) =>
            {
                var n = await c.Sql(db.EconAt("DELETE FROM {E}request_answers WHERE kind <> 'first-item' AND created_at < @t", file), tx)
                    .P("@t", now - answerRetentionSeconds).ExecuteNonQueryAsync();
                // Answers kept in ledger rows end with the same retention; the rows themselves stay.
                n += await c.Sql(db.EconAt("UPDATE {E}ledger SET answer = NULL WHERE answer IS NOT NULL AND created_at < @t", file), tx)
                    .P("@t", now - answerRetentionSeconds).ExecuteNonQueryAsync();
                if (db.IsSqlite)
                    n += await c.Sql(db.EconAt("UPDATE {E}ledger_recent SET answer = NULL WHERE answer IS NOT NULL AND created_at < @t", file), tx)
                        .P("@t", now - answerRetentionSeconds).ExecuteNonQueryAsync();
                return n;
            }, ct);
        }
        return (s, a);
    }

    /// <summary>Ends every sign-in of an account (a lost device, a leaked token); the next request of each signs in again.</summary>
    /// <returns>The sign-ins ended, or -1 when there is no such account.</returns>
    public async Task<int> EndSessionsAsync(string userId, CancellationToken ct = default)
    {
        var a = await FindByAnyIdAsync(userId, ct);
        if (a == null) return -1;
        return await db.WriteAsync((c, tx) =>
            c.Sql("DELETE FROM sessions WHERE account_id = @a", tx).P("@a", a.Id).ExecuteNonQueryAsync(), ct);
    }

    /// <summary>Bans or unbans; a ban also ends every sign-in of the account.</summary>
    public async Task<bool> SetBannedAsync(string userId, bool banned, string reason, CancellationToken ct = default)
    {
        var a = await FindByAnyIdAsync(userId, ct);
        if (a == null) return false;
        await db.WriteAsync(async (c, tx) =>
        {
            await c.Sql("UPDATE accounts SET banned = @b, ban_reason = @r WHERE id = @a", tx)
                .P("@b", banned ? 1 : 0).P("@r", banned ? reason ?? "" : null).P("@a", a.Id).ExecuteNonQueryAsync();
            if (banned)
                await c.Sql("DELETE FROM sessions WHERE account_id = @a", tx).P("@a", a.Id).ExecuteNonQueryAsync();
        }, ct);
        return true;
    }
}
