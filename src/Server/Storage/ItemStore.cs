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

    /// <summary>Every count of an account inside the caller's transaction.</summary>
    public static async Task<ItemAmounts> CountsAsync(DbConnection c, DbTransaction tx, long accountId)
    {
        var a = new ItemAmounts();
        await using var r = await c.Sql("SELECT item, amount FROM items WHERE account_id = @a", tx).P("@a", accountId).ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var v = (int)Math.Clamp(r.Long(1), 0, int.MaxValue);
            switch (r.Text(0))
            {
                case "coin": a.coin = v; break;
                case "heart": a.heart = v; break;
                case "life": a.life = v; break;
                case "hint": a.hint = v; break;
                case "ads_1": a.ads_1 = v; break;
                case "ads_2": a.ads_2 = v; break;
            }
        }
        return a;
    }

    /// <summary>
    /// Applies one change without a reason: a spend (refused below 0). Item-adding changes go through the reasons
    /// the server checks (<see cref="Economy.GrantStore"/>).
    /// </summary>
    public async Task<ItemSetAnswer> ChangeAsync(long accountId, string item, long change, long clientAmount, string memo,
        string requestId, long now, CancellationToken ct = default)
    {
        var fingerprint = $"{item}|{change}|{memo}";
        var change1 = new Change(accountId, item, change, clientAmount, memo, requestId, now, fingerprint);
        return await db.WriteAsync((c, tx) => ChangeUnit(c, tx, accountId, item, change, clientAmount, memo, requestId, now, fingerprint),
            ChangeGroup, change1, ct);
    }

    sealed record Change(long AccountId, string Item, long Amount, long ClientAmount, string Memo, string RequestId, long Now, string Fingerprint);

    /// <summary>
    /// Many changes at once, with the same outcome as <see cref="ChangeUnit"/> applied one after another. The writer
    /// holds the write lock, so a count read once stays true for the batch: each is read at most once, the changes are
    /// worked out in order in memory, and the counts touched are written back once at the end. Each statement is a
    /// single row with a fixed text, prepared once for the writer's life and bound by position
    /// (<see cref="DbExtensions.Prepared"/>; a statement of many rows would bind at a cost growing with its rows' square).
    /// An applied change keeps its request's answer in its ledger row (one index ordered by account per change, where a
    /// claim in a second table would write another); a refusal keeps it in the request answers, as a unit does.
    /// </summary>
    static Task<object[]> ChangeGroup(DbConnection db, DbTransaction tx, IReadOnlyList<object> payloads)
    {
        var c = (Microsoft.Data.Sqlite.SqliteConnection)db;
        var results = new object[payloads.Count];
        var counts = new Dictionary<(long, string), long?>();
        for (int n = 0; n < payloads.Count; n++)
        {
            var o = (Change)payloads[n];
            var key = (o.AccountId, o.Item);
            if (!counts.TryGetValue(key, out var held))
            {
                held = c.Prepared("SELECT amount FROM items WHERE account_id = ?1 AND item = ?2").Bind(1, o.AccountId).Bind(2, o.Item).Long();
                counts[key] = held;
            }
            var count = held ?? 0;
            var after = count + o.Amount;
            bool applies = !((held == null && o.Amount < 0) || after < 0 || after > int.MaxValue);
            var answer = applies
                ? new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = (int)after } }
                : new ItemSetAnswer
                {
                    result_code = o.Amount < 0 ? ResultCodes.NotEnough : ResultCodes.TooLarge,
                    message = o.Amount < 0 ? $"not enough {o.Item}: {count} held, {-o.Amount} asked" : "count would exceed its limit",
                    coin_data = new ItemSetAmount { coin_amount = (int)count },
                };
            string kept = null;
            if (o.RequestId != null)
            {
                var earlier = c.Prepared(EarlierAnswerSql).Bind(1, o.AccountId).Bind(2, o.RequestId).Text();
                if (earlier != null)
                {
                    results[n] = Replay<ItemSetAnswer>(earlier, o.Fingerprint);
                    continue;
                }
                kept = AnswerText(o.Fingerprint, answer);
                if (!applies)
                    c.Prepared(RefusalKept).Bind(1, o.AccountId).Bind(2, o.RequestId).Bind(3, kept).Bind(4, o.Now).Run();
            }
            if (applies)
            {
                counts[key] = after;
                c.Prepared(LedgerRow).Bind(1, o.AccountId).Bind(2, o.Item).Bind(3, count).Bind(4, o.Amount).Bind(5, after)
                    .Bind(6, o.ClientAmount).Bind(7, o.Memo ?? "").Bind(8, o.RequestId).Bind(9, o.Now).Bind(10, kept).Run();
            }
            results[n] = answer;
        }
        foreach (var ((account, item), amount) in counts)
        {
            if (amount == null) continue;
            c.Prepared("INSERT INTO items (account_id, item, amount) VALUES (?1, ?2, ?3) ON CONFLICT (account_id, item) DO UPDATE SET amount = excluded.amount")
                .Bind(1, account).Bind(2, item).Bind(3, amount.Value).Run();
        }
        return Task.FromResult(results);
    }

    // The batch's statements, by position (see ChangeGroup).
    const string LedgerRow = """
        INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at, answer)
        VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10)
        """;

    static readonly string RefusalKept = $"""
        INSERT INTO request_answers (account_id, kind, request_id, answer, created_at) VALUES (?1, '{CoinSave}', ?2, ?3, ?4)
        ON CONFLICT (account_id, kind, request_id) DO NOTHING
        """;

    static readonly string EarlierAnswerSql = $"""
        SELECT answer FROM request_answers WHERE account_id = ?1 AND kind = '{CoinSave}' AND request_id = ?2
        UNION ALL
        SELECT answer FROM ledger WHERE account_id = ?1 AND request_id = ?2 AND answer IS NOT NULL
        LIMIT 1
        """;

    const string LedgerInsert = """
        INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at, answer)
        VALUES (@a, @i, @b, @d, @f, @c, @m, @r, @t, @v)
        """;

    const string CoinSave = "coin/save";

    const string ClaimInsert = """
        INSERT INTO request_answers (account_id, kind, request_id, answer, created_at) VALUES (@a, @k, @r, @v, @t)
        ON CONFLICT (account_id, kind, request_id) DO NOTHING
        """;

    const string RequestAnswerSql = "SELECT answer FROM request_answers WHERE account_id = @a AND kind = @k AND request_id = @r";

    // Only coin/save keeps answers in ledger rows.
    const string LedgerAnswerSql = "SELECT answer FROM ledger WHERE account_id = @a AND request_id = @r AND answer IS NOT NULL";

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
    public static async Task<long?> ApplyAsync(DbConnection c, DbTransaction tx, long accountId, string item, long delta,
        long clientAmount, string memo, string requestId, long now)
    {
        var after = await c.Sql("""
            INSERT INTO items (account_id, item, amount) SELECT @a, @i, @d
            WHERE @d >= 0 OR EXISTS (SELECT 1 FROM items WHERE account_id = @a AND item = @i)
            ON CONFLICT (account_id, item) DO UPDATE SET amount = items.amount + @d
            WHERE items.amount + @d >= 0 AND items.amount + @d <= 2147483647
            RETURNING amount
            """, tx).P("@d", delta).P("@a", accountId).P("@i", item).ScalarLongAsync();
        if (after == null) return null;
        await c.Sql(LedgerInsert, tx).P("@a", accountId).P("@i", item).P("@b", after.Value - delta).P("@d", delta).P("@f", after.Value)
            .P("@c", clientAmount).P("@m", memo ?? "").P("@r", requestId).P("@t", now).P("@v", null).ExecuteNonQueryAsync();
        return after;
    }

    static async Task<int> CountAsync(DbConnection c, DbTransaction tx, long accountId, string item, CancellationToken ct) =>
        (int)(await c.Sql("SELECT amount FROM items WHERE account_id = @a AND item = @i", tx)
            .P("@a", accountId).P("@i", item).ScalarLongAsync(ct) ?? 0);

    /// <summary>
    /// Claims a request id inside the caller's transaction. Returns null when this request is the first with the id;
    /// otherwise the stored answer of the first. Under PostgreSQL a concurrent claim waits on the unique key until the
    /// first transaction ends, so two racing retries never both apply.
    /// </summary>
    public static async Task<string> ClaimRequestAsync(DbConnection c, DbTransaction tx, long accountId, string kind,
        string requestId, long now, CancellationToken ct)
    {
        // A change applied in a batch kept its answer in its ledger row only (batches are SQLite's writer's alone).
        if (kind == CoinSave && c is Microsoft.Data.Sqlite.SqliteConnection && await c.Sql(LedgerAnswerSql + " LIMIT 1", tx).P("@a", accountId).P("@r", requestId).ScalarTextAsync(ct) is { } applied)
            return applied;
        var n = await c.Sql(ClaimInsert, tx).P("@a", accountId).P("@k", kind).P("@r", requestId).P("@v", "").P("@t", now).ExecuteNonQueryAsync(ct);
        if (n == 1) return null;
        return await c.Sql(RequestAnswerSql, tx).P("@a", accountId).P("@k", kind).P("@r", requestId).ScalarTextAsync(ct) ?? "";
    }

    static string AnswerText(string fingerprint, Answer answer) => fingerprint + "\n" + JsonSerializer.Serialize(answer, answer.GetType());

    public static async Task StoreAnswerAsync(DbConnection c, DbTransaction tx, long accountId, string kind, string requestId,
        string fingerprint, Answer answer, CancellationToken ct)
    {
        var text = AnswerText(fingerprint, answer);
        await c.Sql("UPDATE request_answers SET answer = @v WHERE account_id = @a AND kind = @k AND request_id = @r", tx)
            .P("@v", text).P("@a", accountId).P("@k", kind).P("@r", requestId).ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first answer of a request id, or a refusal when the id came with other values.</summary>
    public static T Replay<T>(string stored, string fingerprint) where T : Answer, new()
    {
        var nl = stored.IndexOf('\n');
        if (nl < 0 || stored[..nl] != fingerprint)
            return new T { result_code = ResultCodes.RequestIdReused, message = "request_id was already used for another change" };
        return JsonSerializer.Deserialize<T>(stored[(nl + 1)..]);
    }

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
        var check = new LedgerCheck
        {
            Accounts = await c.Sql("SELECT COUNT(DISTINCT account_id) FROM items").ScalarLongAsync(ct) ?? 0,
            Rows = await c.Sql("SELECT COUNT(*) FROM ledger").ScalarLongAsync(ct) ?? 0,
            Mismatches = await c.Sql("""
                SELECT COUNT(*) FROM items i WHERE i.amount <>
                  COALESCE((SELECT SUM(l.change_amount) FROM ledger l WHERE l.account_id = i.account_id AND l.item = i.item), 0)
                """).ScalarLongAsync(ct) ?? 0,
        };
        return check;
    }
}
