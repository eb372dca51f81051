using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Server.Storage;

/// <summary>
/// Single-use proofs that an account earned a grant the server has seen happen (a match's final count, a solved
/// problem). A proof is 256 random bits given to the client once; only its SHA-256 is stored, with the account, the
/// kind, the item and amount it pays, and its expiry. Redeeming marks it used inside the grant's own transaction, so
/// a proof pays at most once whatever the retries.
/// </summary>
public sealed class ProofStore
{
    public const string Match = "match";
    public const string Problem = "problem";
    /// <summary>Given by a paid match start, taken by that match's final count or resignation.</summary>
    public const string MatchTicket = "match_ticket";
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(7);

    readonly Database db;
    public ProofStore(Database db) => this.db = db;

    public static string Hash(string proof) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(proof)));

    static string NewProof()
    {
        Span<byte> b = stackalloc byte[32];
        RandomNumberGenerator.Fill(b);
        return Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Stores a new proof for <paramref name="accountId"/> and returns its text (the only copy).</summary>
    public Task<string> IssueAsync(long accountId, string kind, string item, long amount, long now, TimeSpan? lifetime = null,
        CancellationToken ct = default) =>
        db.WriteEconomyAsync(accountId, (c, tx) => IssueAsync(c, tx, accountId, kind, item, amount, now, lifetime), ct);

    /// <summary>The same inside the caller's transaction.</summary>
    public static async Task<string> IssueAsync(DbConnection c, DbTransaction tx, long accountId, string kind, string item, long amount,
        long now, TimeSpan? lifetime = null)
    {
        var proof = NewProof();
        var expires = now + (long)(lifetime ?? DefaultLifetime).TotalSeconds;
        await c.Sql(Database.Econ(c, """
            INSERT INTO {E}proofs (proof_hash, account_id, kind, item, amount, issued_at, expires_at)
            VALUES (@h, @a, @k, @i, @n, @t, @e)
            """, accountId), tx).P("@h", Hash(proof)).P("@a", accountId).P("@k", kind).P("@i", item).P("@n", amount).P("@t", now)
            .P("@e", expires).ExecuteNonQueryAsync();
        return proof;
    }

    /// <summary>
    /// Marks a proof used and returns what it pays, or null when it is unknown, of another account or kind, already
    /// used or expired. Runs inside the grant's transaction: a grant that is refused later rolls the mark back.
    /// </summary>
    public static async Task<(string item, long amount)?> RedeemAsync(DbConnection c, DbTransaction tx, long accountId, string kind,
        string proof, long now)
    {
        if (string.IsNullOrEmpty(proof) || proof.Length > 200) return null;
        var hash = Hash(proof);
        string item = null;
        long amount = 0;
        await using (var r = await c.Sql(Database.Econ(c, """
            SELECT item, amount FROM {E}proofs
            WHERE proof_hash = @h AND account_id = @a AND kind = @k AND used_at IS NULL AND expires_at > @t
            """, accountId), tx).P("@h", hash).P("@a", accountId).P("@k", kind).P("@t", now).ExecuteReaderAsync())
        {
            if (await r.ReadAsync()) { item = r.Text(0); amount = r.Long(1); }
        }
        if (item == null) return null;
        // The condition on used_at makes two racing redeems (PostgreSQL) pay once: the second updates nothing.
        var n = await c.Sql(Database.Econ(c, "UPDATE {E}proofs SET used_at = @t WHERE proof_hash = @h AND used_at IS NULL", accountId), tx)
            .P("@t", now).P("@h", hash).ExecuteNonQueryAsync();
        return n == 1 ? (item, amount) : null;
    }

    /// <summary>
    /// Withdraws a live proof before it is redeemed (a match counted again pays by its later count); false when it is
    /// unknown, of another account or kind, already used or expired.
    /// </summary>
    public static async Task<bool> WithdrawAsync(DbConnection c, DbTransaction tx, long accountId, string kind, string proof, long now)
    {
        if (string.IsNullOrEmpty(proof) || proof.Length > 200) return false;
        return await c.Sql(Database.Econ(c, """
            UPDATE {E}proofs SET used_at = @t
            WHERE proof_hash = @h AND account_id = @a AND kind = @k AND used_at IS NULL AND expires_at > @t
            """, accountId), tx).P("@t", now).P("@h", Hash(proof)).P("@a", accountId).P("@k", kind).ExecuteNonQueryAsync() == 1;
    }

    /// <summary>Takes the oldest live proof of a kind that the account holds without knowing its text (a match ticket).</summary>
    public static async Task<bool> TakeOldestAsync(DbConnection c, DbTransaction tx, long accountId, string kind, long now)
    {
        var hash = await c.Sql(Database.Econ(c, """
            SELECT proof_hash FROM {E}proofs WHERE account_id = @a AND kind = @k AND used_at IS NULL AND expires_at > @t
            ORDER BY issued_at, proof_hash LIMIT 1
            """, accountId), tx).P("@a", accountId).P("@k", kind).P("@t", now).ScalarTextAsync();
        if (hash == null) return false;
        var n = await c.Sql(Database.Econ(c, "UPDATE {E}proofs SET used_at = @t WHERE proof_hash = @h AND used_at IS NULL", accountId), tx)
            .P("@t", now).P("@h", hash).ExecuteNonQueryAsync();
        return n == 1;
    }

    /// <summary>Removes proofs that expired or were used more than <paramref name="keepSeconds"/> ago.</summary>
    public async Task<int> PurgeAsync(long now, long keepSeconds, CancellationToken ct = default)
    {
        int n = 0;
        for (int k = 0; k < Math.Max(1, db.EconomyFiles); k++)
        {
            var sql = db.EconAt("DELETE FROM {E}proofs WHERE expires_at <= @t OR used_at < @u", k);
            n += await db.WriteEconomyFileAsync(k, (c, tx) => c.Sql(sql, tx)
                .P("@t", now - keepSeconds).P("@u", now - keepSeconds).ExecuteNonQueryAsync(), ct);
        }
        return n;
    }
}
