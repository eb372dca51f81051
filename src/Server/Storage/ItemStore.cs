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
    /// Many changes at once, with the same outcome as <see cref="ChangeUnit"/> applied one after another: the stored
    /// answers and counts they touch are read in a few statements, the changes are worked out in order in memory (the
    /// writer holds the write lock, so nothing else changes them meanwhile), and the new answers, counts and ledger
    /// rows are written in three.
    /// </summary>
    static async Task<object[]> ChangeGroup(DbConnection c, DbTransaction tx, IReadOnlyList<object> payloads)
    {
        var ops = payloads.Cast<Change>().ToList();
        var claims = new Dictionary<(long, string, string), string>();
        var claimKeys = new HashSet<(long, string, string)>();
        var pairs = new HashSet<(long, string)>();
        foreach (var o in ops)
        {
            if (o.RequestId != null) claimKeys.Add((o.AccountId, "coin/save", o.RequestId));
            pairs.Add((o.AccountId, o.Item));
        }

        // Read in chunks: SQLite limits how deep one expression (a chain of OR terms) may be.
        foreach (var keys in claimKeys.Chunk(100))
        {
            var cmd = c.Sql("SELECT account_id, kind, request_id, answer FROM request_answers WHERE " +
                string.Join(" OR ", keys.Select((_, i) => $"(account_id = @a{i} AND kind = @k{i} AND request_id = @r{i})")), tx);
            for (int i = 0; i < keys.Length; i++) cmd.P($"@a{i}", keys[i].Item1).P($"@k{i}", keys[i].Item2).P($"@r{i}", keys[i].Item3);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) claims[(r.Long(0), r.Text(1), r.Text(2))] = r.Text(3);
        }
        var counts = new Dictionary<(long, string), long>();
        foreach (var list in pairs.Chunk(100))
        {
            var cmd = c.Sql("SELECT account_id, item, amount FROM items WHERE " +
                string.Join(" OR ", list.Select((_, i) => $"(account_id = @a{i} AND item = @i{i})")), tx);
            for (int i = 0; i < list.Length; i++) cmd.P($"@a{i}", list[i].Item1).P($"@i{i}", list[i].Item2);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) counts[(r.Long(0), r.Text(1))] = r.Long(2);
        }

        var results = new object[ops.Count];
        var newClaims = new List<(long acc, string kind, string id, string answer, long now)>();
        var dirty = new HashSet<(long, string)>();
        var ledger = new List<(Change op, long before, long after)>();
        for (int n = 0; n < ops.Count; n++)
        {
            var o = ops[n];
            if (o.RequestId != null && claims.TryGetValue((o.AccountId, "coin/save", o.RequestId), out var earlier))
            {
                results[n] = Replay<ItemSetAnswer>(earlier, o.Fingerprint);
                continue;
            }
            var key = (o.AccountId, o.Item);
            var has = counts.TryGetValue(key, out var count);
            ItemSetAnswer answer;
            var after = count + o.Amount;
            if ((!has && o.Amount < 0) || after < 0 || after > int.MaxValue)
            {
                answer = new ItemSetAnswer
                {
                    result_code = o.Amount < 0 ? ResultCodes.NotEnough : ResultCodes.TooLarge,
                    message = o.Amount < 0 ? $"not enough {o.Item}: {count} held, {-o.Amount} asked" : "count would exceed its limit",
                    coin_data = new ItemSetAmount { coin_amount = (int)count },
                };
            }
            else
            {
                counts[key] = after;
                dirty.Add(key);
                ledger.Add((o, count, after));
                answer = new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = (int)after } };
            }
            if (o.RequestId != null)
            {
                var text = AnswerText(o.Fingerprint, answer);
                claims[(o.AccountId, "coin/save", o.RequestId)] = text;
                newClaims.Add((o.AccountId, "coin/save", o.RequestId, text, o.Now));
            }
            results[n] = answer;
        }

        if (newClaims.Count > 0)
        {
            var cmd = c.Sql("INSERT INTO request_answers (account_id, kind, request_id, answer, created_at) VALUES " +
                string.Join(", ", newClaims.Select((_, i) => $"(@a{i}, @k{i}, @r{i}, @v{i}, @t{i})")), tx);
            for (int i = 0; i < newClaims.Count; i++)
                cmd.P($"@a{i}", newClaims[i].acc).P($"@k{i}", newClaims[i].kind).P($"@r{i}", newClaims[i].id)
                    .P($"@v{i}", newClaims[i].answer).P($"@t{i}", newClaims[i].now);
            await cmd.ExecuteNonQueryAsync();
        }
        if (dirty.Count > 0)
        {
            var list = dirty.ToList();
            var cmd = c.Sql("INSERT INTO items (account_id, item, amount) VALUES " +
                string.Join(", ", list.Select((_, i) => $"(@a{i}, @i{i}, @n{i})")) +
                " ON CONFLICT (account_id, item) DO UPDATE SET amount = excluded.amount", tx);
            for (int i = 0; i < list.Count; i++) cmd.P($"@a{i}", list[i].Item1).P($"@i{i}", list[i].Item2).P($"@n{i}", counts[list[i]]);
            await cmd.ExecuteNonQueryAsync();
        }
        if (ledger.Count > 0)
        {
            var cmd = c.Sql("INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at) VALUES " +
                string.Join(", ", ledger.Select((_, i) => $"(@a{i}, @i{i}, @b{i}, @d{i}, @f{i}, @c{i}, @m{i}, @r{i}, @t{i})")), tx);
            for (int i = 0; i < ledger.Count; i++)
            {
                var (o, before, after) = ledger[i];
                cmd.P($"@a{i}", o.AccountId).P($"@i{i}", o.Item).P($"@b{i}", before).P($"@d{i}", o.Amount).P($"@f{i}", after)
                    .P($"@c{i}", o.ClientAmount).P($"@m{i}", o.Memo).P($"@r{i}", o.RequestId).P($"@t{i}", o.Now);
            }
            await cmd.ExecuteNonQueryAsync();
        }
        return results;
    }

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
        await c.Sql("""
            INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
            VALUES (@a, @i, @b, @d, @f, @c, @m, @r, @t)
            """, tx).P("@a", accountId).P("@i", item).P("@b", after.Value - delta).P("@d", delta).P("@f", after.Value)
            .P("@c", clientAmount).P("@m", memo ?? "").P("@r", requestId).P("@t", now).ExecuteNonQueryAsync();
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
        var n = await c.Sql("""
            INSERT INTO request_answers (account_id, kind, request_id, answer, created_at) VALUES (@a, @k, @r, '', @t)
            ON CONFLICT (account_id, kind, request_id) DO NOTHING
            """, tx).P("@a", accountId).P("@k", kind).P("@r", requestId).P("@t", now).ExecuteNonQueryAsync(ct);
        if (n == 1) return null;
        return await c.Sql("SELECT answer FROM request_answers WHERE account_id = @a AND kind = @k AND request_id = @r", tx)
            .P("@a", accountId).P("@k", kind).P("@r", requestId).ScalarTextAsync(ct) ?? "";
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
