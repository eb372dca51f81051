using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The first answers of the spends an economy file's writer applied in batches (SQLite), by account and request id,
/// for the retention window. Their rows go to <c>ledger_recent</c> (with an empty answer), which has no index: finding a request id on disk would take an index
/// ordered by it, and with it a page written per change at every commit. That writer is the only one that adds such
/// rows to its file (a server holds its SQLite store alone: ServerApp locks it), so it can hold every id of the window
/// here: it reads them from the rows once, at its first batched spend, and adds each batch's after its commit.
/// An applied spend's answer is its count after, so an entry is that count, a hash of what the change asked (a retry
/// asking something else is refused) and its time. About 50 bytes per change of the window.
/// </summary>
public sealed class SpendAnswers
{
    /// <summary>The schema of the economy file whose writer this serves, with its dot (e0. ...).</summary>
    readonly string schema;

    public SpendAnswers(string schema)
    {
        this.schema = schema;
        dataVersion = new DataVersion(schema.TrimEnd('.'));
    }

    /// <summary>A spend's count after and the hash of what it asked; or, with <see cref="InAnswers"/>, a claim whose answer
    /// is in request_answers (a refusal, a unit's).</summary>
    readonly record struct Entry(int After, long Fingerprint, long At)
    {
        public bool InAnswers => Fingerprint == 0 && After == -1;
    }

    // Keyed by account and a 64-bit hash of the request id, seeded per process: two ids of one account would have to
    // collide for a retry to be mistaken, and only that account's own changes could be.
    Dictionary<(long, long), Entry> kept;
    readonly Dictionary<(long, long), Entry> pending = new();
    long latest, nextPrune;
    static readonly ulong Seed = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));

    /// <summary>How long an answer is kept for retries (Limits:RequestIdRetentionDays).</summary>
    public long RetentionSeconds { get; set; } = 7 * 86400L;

    /// <summary>Rows in ledger_recent as this writer last knew them; -1 before it counted them.</summary>
    internal long RecentRows = -1;
    long pendingRows;

    public static long Hash(string s)
    {
        ulong h = Seed ^ 0xcbf29ce484222325UL;
        foreach (var ch in s) { h ^= ch; h *= 0x100000001b3UL; }
        // splitmix64's finish, so that ids differing in their last characters spread over the whole range
        h ^= h >> 30; h *= 0xbf58476d1ce4e5b9UL; h ^= h >> 27; h *= 0x94d049bb133111ebUL; h ^= h >> 31;
        return (long)h;
    }

    public static string Fingerprint(string item, long change, string memo) => $"{item}|{change}|{memo}";

    /// <summary>Reads the answers of the window from the rows, the first time; inside the writer's transaction.</summary>
    internal void EnsureLoaded(SqliteConnection c)
    {
        if (kept != null) return;
        var all = new Dictionary<(long, long), Entry>();
        using var cmd = c.CreateCommand();
        // Every answer the sweep has not yet forgotten, in both tables (rows of a previous run may not have moved).
        cmd.CommandText = $"""
            SELECT account_id, request_id, item, change_amount, memo, after_amount, created_at FROM {schema}ledger WHERE answer IS NOT NULL
            UNION ALL
            SELECT account_id, request_id, item, change_amount, memo, after_amount, created_at FROM {schema}ledger_recent WHERE answer IS NOT NULL
            """;
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var at = r.GetInt64(6);
                all[(r.GetInt64(0), Hash(r.GetString(1)))] =
                    new Entry((int)r.GetInt64(5), Hash(Fingerprint(r.GetString(2), r.GetInt64(3), r.GetString(4))), at);
                latest = Math.Max(latest, at);
            }
        // The ids kept in request_answers, so that a spend whose id is nowhere needs no look there.
        cmd.CommandText = $"SELECT account_id, request_id, created_at FROM {schema}request_answers WHERE kind = 'coin/save'";
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var key = (r.GetInt64(0), Hash(r.GetString(1)));
                if (!all.ContainsKey(key)) all[key] = new Entry(-1, 0, r.GetInt64(2));
            }
        cmd.CommandText = $"SELECT COUNT(*) FROM {schema}ledger_recent";
        RecentRows = (long)cmd.ExecuteScalar()!;
        kept = all;
        nextPrune = latest + 3600;
    }

    public enum Seen { No, Spend, InAnswers }

    /// <summary>What is known of a request id within the window, this batch's included.</summary>
    internal Seen Find(long account, string requestId, long now, out int after, out long fingerprint)
    {
        var key = (account, Hash(requestId));
        (after, fingerprint) = (0, 0);
        if (!(pending.TryGetValue(key, out var e) || kept != null && kept.TryGetValue(key, out e))) return Seen.No;
        // A claim in request_answers is looked up there even when old: the sweep there decides when it is forgotten.
        if (e.InAnswers) return Seen.InAnswers;
        if (e.At < now - RetentionSeconds) return Seen.No;
        (after, fingerprint) = (e.After, e.Fingerprint);
        return Seen.Spend;
    }

    /// <summary>A claim or refusal written to request_answers in this batch.</summary>
    internal void AddClaim(long account, string requestId, long now)
    {
        var key = (account, Hash(requestId));
        if (!pending.ContainsKey(key)) pending[key] = new Entry(-1, 0, now);
    }

    /// <summary>
    /// Counts the spends' batches read or wrote, kept from batch to batch while only they change items; cleared by
    /// the writer when anything else may have (<see cref="ForgetCounts"/>).
    /// </summary>
    internal readonly Dictionary<(long, string), long?> Counts = new();

    internal void ForgetCounts() => Counts.Clear();

    readonly DataVersion dataVersion;

    /// <summary>At a batch's start: another connection's commit (an operator, a migration) may have changed any count.</summary>
    internal void CheckDataVersion(SqliteConnection c)
    {
        if (dataVersion.Moved(c)) Counts.Clear();
    }

    /// <summary>
    /// The first answer of a batched spend as stored answers are written (fingerprint, new line, JSON), for a unit that
    /// claims the same id; its fingerprint is the hash's, which <see cref="ItemStore.Replay{T}"/> knows.
    /// </summary>
    internal string StoredText(long account, string requestId, long now)
    {
        if (Find(account, requestId, now, out var after, out var fingerprint) != Seen.Spend) return null;
        var answer = new Api.ItemSetAnswer { result_code = Api.ResultCodes.Ok, coin_data = new Api.ItemSetAmount { coin_amount = after } };
        return HashedPrefix + fingerprint.ToString("x16") + "\n" + System.Text.Json.JsonSerializer.Serialize(answer);
    }

    /// <summary>Marks a fingerprint given by its hash (no fingerprint starts with it: they start with an item's name).</summary>
    internal const char HashedPrefix = '\u0001';

    internal void Add(long account, string requestId, int after, string fingerprint, long now) =>
        pending[(account, Hash(requestId))] = new Entry(after, Hash(fingerprint), now);

    /// <summary>A row went to ledger_recent in this batch.</summary>
    internal void AddedRow() => pendingRows++;

    /// <summary>After the writer's commit: the batch's answers stand.</summary>
    internal void Commit()
    {
        if (RecentRows >= 0) RecentRows += pendingRows;
        pendingRows = 0;
        if (pending.Count == 0) return;
        foreach (var (k, e) in pending)
        {
            // A spend's answer outranks a claim of the same id (both only when a unit claimed first, then refused).
            if (!e.InAnswers || !kept.ContainsKey(k)) kept[k] = e;
            latest = Math.Max(latest, e.At);
        }
        pending.Clear();
        if (latest < nextPrune) return;
        var cutoff = latest - RetentionSeconds;
        // Claims stay a day longer than the sweep keeps their rows, whose time they follow.
        foreach (var (k, e) in kept)
            if (e.At < (e.InAnswers ? cutoff - 86400 : cutoff)) kept.Remove(k);
        nextPrune = latest + 3600;
    }

    /// <summary>After a rollback: nothing of the batch happened.</summary>
    internal void Discard()
    {
        pending.Clear();
        pendingRows = 0;
        Counts.Clear();
    }
}
