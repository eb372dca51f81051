using System.Data.Common;
using System.Text.Json;
using Server.Api;

namespace Server.Storage;

/// <summary>
/// Item counts and their ledger. The server's count is the truth: a change is applied to it atomically, refused when
/// it would go below 0, and written to the ledger in the same transaction. A request id makes a change idempotent:
/// the first answer is kept and every repeat gets it again.
/// </summary>
public sealed class ItemStore
{
    public static readonly string[] ItemNames = { "coin", "heart", "life", "hint", "ads_1", "ads_2" };

    readonly Database db;

    public ItemStore(Database db) => this.db = db;

    public static bool IsItem(string name) => Array.IndexOf(ItemNames, name) >= 0;

    public async Task<ItemAmounts> GetAsync(long accountId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await CountsAsync(c, null, accountId);
    }

    const string CountsSql = "SELECT item, amount FROM {E}items WHERE account_id = @a";

    /// <summary>Every count of an account, on the caller's connection and inside its transaction when it has one.</summary>
    public static async Task<ItemAmounts> CountsAsync(DbConnection c, DbTransaction tx, long accountId)
    {
        var a = new ItemAmounts();
        var sql = Database.Econ(c, CountsSql, accountId);
        if (c is Microsoft.Data.Sqlite.SqliteConnection s)
        {
            using var rows = s.Prepared(sql).Bind(1, accountId).Query();
            while (rows.Next()) Count(a, rows);
            return a;
        }
        await using var r = await c.Sql(sql, tx).P("@a", accountId).ExecuteReaderAsync();
        while (await r.ReadAsync()) Count(a, new DbExtensions.ReaderRow(r));
        return a;
    }

    static void Count<R>(ItemAmounts a, R row) where R : IRow
    {
        var v = (int)Math.Clamp(row.Long(1), 0, int.MaxValue);
        switch (row.Text(0))
        {
            case "coin": a.coin = v; break;
            case "heart": a.heart = v; break;
            case "life": a.life = v; break;
            case "hint": a.hint = v; break;
            case "ads_1": a.ads_1 = v; break;
            case "ads_2": a.ads_2 = v; break;
        }
    }

    /// <summary>
    /// Applies one change without a reason: a spend (refused below 0). Item-adding changes go through the reasons
    /// the server checks (<see cref="Economy.GrantStore"/>).
    /// </summary>
    public async Task<ItemSetAnswer> ChangeAsync(long accountId, string item, long change, long clientAmount, string memo,
        string requestId, long now, CancellationToken ct = default)
    {
        var fingerprint = SpendAnswers.Fingerprint(item, change, memo);
        var change1 = new Change(accountId, item, change, clientAmount, memo, requestId, now, fingerprint);
        return await db.WriteEconomyAsync(accountId, (c, tx) => ChangeUnit(c, tx, accountId, item, change, clientAmount, memo, requestId, now, fingerprint),
            changeGroup ??= ChangeGroup, change1, ct);
    }

    Database.GroupHandler changeGroup;

    sealed record Change(long AccountId, string Item, long Amount, long ClientAmount, string Memo, string RequestId, long Now, string Fingerprint);

    /// <summary>
    /// Many changes at once (or one), with the same outcome as <see cref="ChangeUnit"/> applied one after another. The
    /// writer holds the write lock, so a count read once stays true for the batch: each is read at most once, the
    /// changes are worked out in order in memory, and the counts touched are written back once at the end. Each
    /// statement is a single row with a fixed text, prepared once for the writer's life and bound by position
    /// (<see cref="DbExtensions.Prepared"/>; a statement of many rows would bind at a cost growing with its rows' square).
    /// An applied change's row goes to ledger_recent, which has no index (the writer moves its rows into the ledger in
    /// bulk), and its answer to the writer's <see cref="SpendAnswers"/>; a refusal keeps its answer in the request
    /// answers, as a unit does.
    /// </summary>
    Task<object[]> ChangeGroup(DbConnection db, DbTransaction tx, IReadOnlyList<object> payloads)
    {
        var c = (Microsoft.Data.Sqlite.SqliteConnection)db;
        var spends = Database.SpendsOf(c);
        spends.EnsureLoaded(c);
        var results = new object[payloads.Count];
        // A group runs on one economy file's writer: its accounts share that file's texts.
        var file = this.db.EconomyOf(((Change)payloads[0]).AccountId);
        string earlierSql = this.db.EconAt(EarlierAnswerSql, file), heldSql = this.db.EconAt(HeldSql, file),
            refusalSql = this.db.EconAt(RefusalKept, file), recentSql = this.db.EconAt(RecentRow, file), itemSql = this.db.EconAt(ItemWrite, file);
        // Kept from batch to batch while only these batches change items (see SpendAnswers.Counts).
        var counts = spends.Counts;
        if (counts.Count > 100_000) counts.Clear();
        var written = new HashSet<(long, string)>();
        for (int n = 0; n < payloads.Count; n++)
        {
            var o = (Change)payloads[n];
            if (o.RequestId != null)
            {
                var seen = spends.Find(o.AccountId, o.RequestId, o.Now, out var firstAfter, out var firstPrint);
                if (seen == SpendAnswers.Seen.Spend)
                {
                    results[n] = firstPrint == SpendAnswers.Hash(o.Fingerprint)
                        ? new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = firstAfter } }
                        : Reused<ItemSetAnswer>();
                    continue;
                }
                // Refusals and the units' answers (grants, a spend that ran alone) are kept there.
                if (seen == SpendAnswers.Seen.InAnswers && c.Prepared(earlierSql).Bind(1, o.AccountId).Bind(2, o.RequestId).Text() is { } earlier)
                {
                    results[n] = Replay<ItemSetAnswer>(earlier, o.Fingerprint);
                    continue;
                }
            }
            var key = (o.AccountId, o.Item);
            if (!counts.TryGetValue(key, out var held))
            {
                held = c.Prepared(heldSql).Bind(1, o.AccountId).Bind(2, o.Item).Long();
                counts[key] = held;
            }
            var count = held ?? 0;
            var after = count + o.Amount;
            bool applies = !((held == null && o.Amount < 0) || after < 0 || after > int.MaxValue);
            if (!applies)
            {
                var refusal = new ItemSetAnswer
                {
                    result_code = o.Amount < 0 ? ResultCodes.NotEnough : ResultCodes.TooLarge,
                    message = o.Amount < 0 ? $"not enough {o.Item}: {count} held, {-o.Amount} asked" : "count would exceed its limit",
                    coin_data = new ItemSetAmount { coin_amount = (int)count },
                };
                if (o.RequestId != null)
                {
                    c.Prepared(refusalSql).Bind(1, o.AccountId).Bind(2, o.RequestId).Bind(3, AnswerText(o.Fingerprint, refusal)).Bind(4, o.Now).Run();
                    spends.AddClaim(o.AccountId, o.RequestId, o.Now);
                }
                results[n] = refusal;
                continue;
            }
            counts[key] = after;
            written.Add(key);
            // An empty answer marks a batched spend: its answer is its row's count after (see SpendAnswers).
            c.Prepared(recentSql).Bind(1, o.AccountId).Bind(2, o.Item).Bind(3, count).Bind(4, o.Amount).Bind(5, after)
                .Bind(6, o.ClientAmount).Bind(7, o.Memo ?? "").Bind(8, o.RequestId).Bind(9, o.Now).Bind(10, o.RequestId == null ? null : "").Run();
            spends.AddedRow();
            if (o.RequestId != null) spends.Add(o.AccountId, o.RequestId, (int)after, o.Fingerprint, o.Now);
            results[n] = new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = (int)after } };
        }
        foreach (var key in written)
        {
            var (account, item) = key;
            var amount = counts[key];
            c.Prepared(itemSql)
                .Bind(1, account).Bind(2, item).Bind(3, amount.Value).Run();
        }
        return Task.FromResult(results);
    }

    // The batch's statements, by position (see ChangeGroup).
    const string HeldSql = "SELECT amount FROM {E}items WHERE account_id = ?1 AND item = ?2";
    const string ItemWrite = "INSERT INTO {E}items (account_id, item, amount) VALUES (?1, ?2, ?3) ON CONFLICT (account_id, item) DO UPDATE SET amount = excluded.amount";

    const string RecentRow = "INSERT INTO {E}ledger_recent (" + EconomyLayout.LedgerRowNames + ") VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10)";

    static readonly string RefusalKept = "INSERT INTO {E}" + $"""
        request_answers (account_id, kind, request_id, answer, created_at) VALUES (?1, '{CoinSave}', ?2, ?3, ?4)
        ON CONFLICT (account_id, kind, request_id) DO NOTHING
        """;

    static readonly string EarlierAnswerSql = $"SELECT answer FROM {{E}}request_answers WHERE account_id = ?1 AND kind = '{CoinSave}' AND request_id = ?2";

    /// <summary>
    /// Moves the rows of ledger_recent into the ledger, in their order, inside the caller's transaction: one append per
    /// account to its end of the account index rather than a page per change. A batched spend keeps its empty answer,
    /// which marks it for the retention sweep and for <see cref="SpendAnswers"/> at the next start.
    /// </summary>
    internal static long MoveRecent(Microsoft.Data.Sqlite.SqliteConnection c, string schema)
    {
        c.Prepared($"INSERT INTO {schema}ledger ({EconomyLayout.LedgerRowNames}) SELECT {EconomyLayout.LedgerRowNames} FROM {schema}ledger_recent ORDER BY rowid").Run();
        var moved = SQLitePCL.raw.sqlite3_changes(c.Handle);
        c.Prepared($"DELETE FROM {schema}ledger_recent").Run();
        return moved;
    }

    const string RowValues = " (" + EconomyLayout.LedgerRowNames + ") VALUES (@a, @i, @b, @d, @f, @c, @m, @r, @t, @v)";
    const string RecentInsert = "INSERT INTO {E}ledger_recent" + RowValues;
    const string LedgerInsert = "INSERT INTO {E}ledger" + RowValues;

    const string CoinSave = "coin/save";

    const string ClaimInsert = """
        INSERT INTO {E}request_answers (account_id, kind, request_id, answer, created_at) VALUES (@a, @k, @r, @v, @t)
        ON CONFLICT (account_id, kind, request_id) DO NOTHING
        """;

    const string RequestAnswerSql = "SELECT answer FROM {E}request_answers WHERE account_id = @a AND kind = @k AND request_id = @r";

    async Task<ItemSetAnswer> ChangeUnit(DbConnection c, DbTransaction tx, long accountId, string item, long change, long clientAmount,
        string memo, string requestId, long now, string fingerprint)
    {
        var ct = CancellationToken.None;
        if (requestId != null)
        {
            var earlier = await ClaimRequestAsync(c, tx, accountId, "coin/save", requestId, now, ct);
            if (earlier != null)
                return Replay<ItemSetAnswer>(earlier, fingerprint);
        }

        ItemSetAnswer answer;
        var after = await ApplyAsync(c, tx, accountId, item, change, clientAmount, memo, requestId, now);
        if (after == null)
        {
            var count = await CountAsync(c, tx, accountId, item, ct);
            answer = new ItemSetAnswer
            {
                result_code = change < 0 ? ResultCodes.NotEnough : ResultCodes.TooLarge,
                message = change < 0 ? $"not enough {item}: {count} held, {-change} asked" : "count would exceed its limit",
                coin_data = new ItemSetAmount { coin_amount = count },
            };
        }
        else
        {
            answer = new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = (int)after.Value } };
        }

        if (requestId != null)
            await StoreAnswerAsync(c, tx, accountId, "coin/save", requestId, fingerprint, answer, ct);
        return answer;
    }

    /// <summary>
    /// Adds <paramref name="delta"/> (either sign) to a count and writes its ledger row, inside the caller's
    /// transaction; null (nothing written) when the count would leave 0..2^31-1. One statement makes the row when it
    /// is missing and applies the change only when the count stays in range.
    /// </summary>
    const string ApplySql = """
        INSERT INTO {E}items (account_id, item, amount) SELECT @a, @i, @d
        WHERE @d >= 0 OR EXISTS (SELECT 1 FROM {E}items WHERE account_id = @a AND item = @i)
        ON CONFLICT (account_id, item) DO UPDATE SET amount = items.amount + @d
        WHERE items.amount + @d >= 0 AND items.amount + @d <= 2147483647
        RETURNING amount
        """;

    public static async Task<long?> ApplyAsync(DbConnection c, DbTransaction tx, long accountId, string item, long delta,
        long clientAmount, string memo, string requestId, long now)
    {
        var after = await c.Sql(Database.Econ(c, ApplySql, accountId), tx).P("@d", delta).P("@a", accountId).P("@i", item).ScalarLongAsync();
        if (after == null) return null;
        // SQLite's writer appends to ledger_recent, as its batches do, so that the rows stay in the order they were written.
        var spends = Database.SpendsOf(c);
        spends?.AddedRow();
        await c.Sql(Database.Econ(c, spends != null ? RecentInsert : LedgerInsert, accountId), tx).P("@a", accountId).P("@i", item).P("@b", after.Value - delta).P("@d", delta).P("@f", after.Value)
            .P("@c", clientAmount).P("@m", memo ?? "").P("@r", requestId).P("@t", now).P("@v", null).ExecuteNonQueryAsync();
        return after;
    }

    static async Task<int> CountAsync(DbConnection c, DbTransaction tx, long accountId, string item, CancellationToken ct) =>
        (int)(await c.Sql(Database.Econ(c, "SELECT amount FROM {E}items WHERE account_id = @a AND item = @i", accountId), tx)
            .P("@a", accountId).P("@i", item).ScalarLongAsync(ct) ?? 0);

    /// <summary>
    /// Claims a request id inside the caller's transaction. Returns null when this request is the first with the id;
    /// otherwise the stored answer of the first. Under PostgreSQL a concurrent claim waits on the unique key until the
    /// first transaction ends, so two racing retries never both apply.
    /// </summary>
    public static async Task<string> ClaimRequestAsync(DbConnection c, DbTransaction tx, long accountId, string kind,
        string requestId, long now, CancellationToken ct)
    {
        // A spend applied in a batch keeps its answer with the writer only (batches are SQLite's writer's alone).
        if (kind == CoinSave && Database.SpendsOf(c) is { } spends)
        {
            spends.EnsureLoaded((Microsoft.Data.Sqlite.SqliteConnection)c);
            if (spends.StoredText(accountId, requestId, now) is { } applied) return applied;
        }
        var n = await c.Sql(Database.Econ(c, ClaimInsert, accountId), tx).P("@a", accountId).P("@k", kind).P("@r", requestId).P("@v", "").P("@t", now).ExecuteNonQueryAsync(ct);
        if (n == 1)
        {
            if (kind == CoinSave) Database.SpendsOf(c)?.AddClaim(accountId, requestId, now);
            return null;
        }
        return await c.Sql(Database.Econ(c, RequestAnswerSql, accountId), tx).P("@a", accountId).P("@k", kind).P("@r", requestId).ScalarTextAsync(ct) ?? "";
    }

    static string AnswerText(string fingerprint, Answer answer) => fingerprint + "\n" + JsonSerializer.Serialize(answer, answer.GetType());

    public static async Task StoreAnswerAsync(DbConnection c, DbTransaction tx, long accountId, string kind, string requestId,
        string fingerprint, Answer answer, CancellationToken ct)
    {
        var text = AnswerText(fingerprint, answer);
        await c.Sql(Database.Econ(c, "UPDATE {E}request_answers SET answer = @v WHERE account_id = @a AND kind = @k AND request_id = @r", accountId), tx)
            .P("@v", text).P("@a", accountId).P("@k", kind).P("@r", requestId).ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first answer of a request id, or a refusal when the id came with other values.</summary>
    public static T Replay<T>(string stored, string fingerprint) where T : Answer, new()
    {
        var nl = stored.IndexOf('\n');
        if (nl < 0) return Reused<T>();
        var same = stored[0] == SpendAnswers.HashedPrefix
            ? stored.AsSpan(1, nl - 1).SequenceEqual(SpendAnswers.Hash(fingerprint).ToString("x16"))
            : stored.AsSpan(0, nl).SequenceEqual(fingerprint);
        return same ? JsonSerializer.Deserialize<T>(stored[(nl + 1)..]) : Reused<T>();
    }

    static T Reused<T>() where T : Answer, new() =>
        new() { result_code = ResultCodes.RequestIdReused, message = "request_id was already used for another change" };

    public sealed class LedgerCheck
    {
        public long Accounts;
        public long Rows;
        public long Mismatches;
    }

    /// <summary>Compares every count with the sum of its ledger changes.</summary>
    public async Task<LedgerCheck> CheckLedgerAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var check = new LedgerCheck();
        // Each economy file in one pass, in one statement, so that a server writing meanwhile is seen at one moment.
        for (int k = 0; k < Math.Max(1, db.EconomyFiles); k++)
        {
            check.Accounts += await c.Sql(db.EconAt("SELECT COUNT(DISTINCT account_id) FROM {E}items", k)).ScalarLongAsync(ct) ?? 0;
            check.Rows += await c.Sql(db.EconAt("SELECT COUNT(*) FROM {E}ledger_rows", k)).ScalarLongAsync(ct) ?? 0;
            check.Mismatches += await c.Sql(db.EconAt("""
                SELECT COUNT(*) FROM {E}items i
                LEFT JOIN (SELECT account_id, item, SUM(change_amount) AS total FROM {E}ledger_rows GROUP BY account_id, item) l
                  ON l.account_id = i.account_id AND l.item = i.item
                WHERE i.amount <> COALESCE(l.total, 0)
                """, k)).ScalarLongAsync(ct) ?? 0;
        }
        return check;
    }
}
