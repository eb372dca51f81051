/*
 * Runs ItemStore on real SQLite files and checks that a request id sent again gets its first
 * answer, while the ledger keeps adding up to the item counts. Accounts live in the main file; an
 * account's items and ledger rows live in the economy file that EconomyOf picks from its id. A
 * batched spend is written to ledger_recent first and moved into ledger later, so tests that
 * depend on the move poll MovedRows. Every test applies the migrations itself before it creates
 * accounts. RawWithEconomyOf plays another process that changes the same files without going
 * through Database.
 */
using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Tests;

/// <summary>
/// Request answers kept in the ledger rows of batched spends (SQLite's writer), and the upgrade of a store whose
/// answers all live in the request answers table.
/// </summary>
public sealed class LedgerAnswerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets a directory and a store of its
    /// own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "go-ledger-" + Guid.NewGuid().ToString("N")[..12]);
    readonly Database db;
    readonly ItemStore items;
    readonly string cs;

    /// <summary>
    /// No schema is applied here, because the upgrade test has to stop one step before the latest.
    /// </summary>
    public LedgerAnswerTests()
    {
        Directory.CreateDirectory(dir);
        cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "ledger.db"), Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        db = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 8);
        items = new ItemStore(db);
    }

    /// <summary>
    /// The pools are cleared before the delete because pooled raw connections can keep the files
    /// open. A directory that still cannot be deleted does not fail the test. The restart test has
    /// already disposed db by then, so Database.Dispose gets a second call there.
    /// </summary>
    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <param name="inMain">The store is of a schema whose economy is still in the main file.</param>
    /// <param name="on">Another store than the test's.</param>
    async Task<long> Account(string guest, long coins, bool inMain = false, Database on = null)
    {
        // The local hides the field on purpose: everything below, E included, must use the store
        // the caller chose.
        var db = on ?? this.db;
        // The account row is written first and in its own call, since its id decides which economy
        // file the rest goes to.
        var id = await db.WriteAsync(async (c, tx) =>
            (await c.Sql("INSERT INTO accounts (guest_id, platform, nickname, created_at, last_login_at) VALUES (@g, 'guest', '', 0, 0) RETURNING id", tx)
                .P("@g", guest).ScalarLongAsync()).Value);
        // With inMain the marker is dropped, so "{E}items" becomes "items" and resolves in the
        // main file; otherwise Econ puts in the schema of this account's file.
        string E(string sql) => inMain ? sql.Replace("{E}", "") : db.Econ(sql, id);
        Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Task<object>> fund = async (c, tx) =>
        {
            await c.Sql(E("INSERT INTO {E}items (account_id, item, amount) VALUES (@a, 'coin', @n)"), tx).P("@a", id).P("@n", coins).ExecuteNonQueryAsync();
            // The opening row explains the starting count (0 + 100 = 100 for 100 coins), so
            // CheckLedgerAsync finds no mismatch later. Its request_id is NULL, which keeps it out
            // of counts of rows that carry an id.
            await c.Sql(E("""
                INSERT INTO {E}ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
                VALUES (@a, 'coin', 0, @n, @n, 0, 'First_Item_coin', NULL, 0)
                """), tx).P("@a", id).P("@n", coins).ExecuteNonQueryAsync();
            return null;
        };
        await (inMain ? db.WriteAsync(fund) : db.WriteEconomyAsync(id, fund));
        return id;
    }

    /// <summary>
    /// Runs on the main file's unqualified names; a NULL result reads as 0.
    /// </summary>
    async Task<long> Scalar(string sql)
    {
        await using var c = await db.OpenAsync();
        return await c.Sql(sql).ScalarLongAsync() ?? 0;
    }

    /// <summary>A count over every economy file ({E} names the file's schema).</summary>
    async Task<long> EconomySum(Database on, string sql)
    {
        await using var c = await on.OpenAsync();
        long sum = 0;
        // EconAt fills {E} with the schema of file k, so one query text serves all the files; a
        // file whose result is NULL adds 0.
        for (int k = 0; k < on.EconomyFiles; k++) sum += await c.Sql(on.EconAt(sql, k)).ScalarLongAsync() ?? 0;
        return sum;
    }

    /// <summary>A connection of another process (an operator's tool) with one account's economy file attached as x.</summary>
    async Task<SqliteConnection> RawWithEconomyOf(long account)
    {
        // Opened from the connection string rather than through db, so nothing Database holds in
        // memory learns of its writes. The caller disposes it.
        var raw = new SqliteConnection(cs);
        await raw.OpenAsync();
        await raw.Sql($"ATTACH DATABASE '{db.EconomyPaths[db.EconomyOf(account)]}' AS x").ExecuteNonQueryAsync();
        return raw;
    }

    [Fact]
    public async Task A_store_of_the_previous_schema_upgrades_in_place_and_keeps_answering_its_request_ids()
    {
        // Stopping one step short leaves items and ledger in the main file, which is why both
        // accounts are made with inMain.
        await Migrations.ApplyAsync(db, upTo: Migrations.Latest - 1);
        var a = await Account("old-player", 100, inMain: true);
        var other = await Account("other-player", 40, inMain: true);
        // A spend as the previous schema kept it: its ledger row and its answer in the request answers.
        await db.WriteAsync(async (c, tx) =>
        {
            await c.Sql("UPDATE items SET amount = 90 WHERE account_id = @a", tx).P("@a", a).ExecuteNonQueryAsync();
            await c.Sql("""
                INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
                VALUES (@a, 'coin', 100, -10, 90, 100, 'Shop', 'old-1', 1000)
                """, tx).P("@a", a).ExecuteNonQueryAsync();
            // The stored answer starts with a line holding the item, change and memo of the
            // request, followed by the JSON reply. The calls further down repeat those values for
            // the retry, and change the amount to provoke a refusal.
            await c.Sql("INSERT INTO request_answers (account_id, kind, request_id, answer, created_at) VALUES (@a, 'coin/save', 'old-1', @v, 1000)", tx)
                .P("@a", a).P("@v", "coin|-10|Shop\n{\"result_code\":1,\"coin_data\":{\"coin_amount\":90}}").ExecuteNonQueryAsync();
            // A batched spend as the previous schema kept it: its answer in its own ledger row.
            await c.Sql("UPDATE items SET amount = 87 WHERE account_id = @a", tx).P("@a", a).ExecuteNonQueryAsync();
            await c.Sql("""
                INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at, answer)
                VALUES (@a, 'coin', 90, -3, 87, 90, 'Batch', 'old-2', 1000, @v)
                """, tx).P("@a", a).P("@v", "coin|-3|Batch\n{\"result_code\":1,\"coin_data\":{\"coin_amount\":87}}").ExecuteNonQueryAsync();
        });

        // A copy that an earlier, interrupted move left in an economy file: replaced by the move, never added to.
        await using (var raw = await RawWithEconomyOf(a))
            await raw.Sql($"""
                CREATE TABLE x.items (account_id BIGINT NOT NULL, item TEXT NOT NULL, amount BIGINT NOT NULL, PRIMARY KEY (account_id, item));
                INSERT INTO x.items VALUES ({a}, 'coin', 5)
                """).ExecuteNonQueryAsync();

        // One step was held back, so one is reported as applied. The leftover amount of 5 must be
        // gone afterwards: the file's sum is expected to be built from 87, not from 92.
        Assert.Equal(1, await Migrations.ApplyAsync(db));
        Assert.Equal(Migrations.Latest, await Scalar("SELECT MAX(version) FROM schema_version"));
        Assert.Equal(0, await Scalar("SELECT COUNT(*) FROM sqlite_master WHERE name IN ('items', 'ledger', 'ledger_recent', 'request_answers', 'ledger_rows')"));
        // Two opening rows plus the spends old-1 and old-2 make four. In the loop below the two
        // terms add up, so it also holds when both accounts fall into one file (87 + 40 = 127).
        Assert.Equal(4, await EconomySum(db, "SELECT COUNT(*) FROM {E}ledger_rows"));
        // Each account's rows went to its own file only.
        await using (var c = await db.OpenAsync())
            for (int k = 0; k < db.EconomyFiles; k++)
                Assert.Equal(
                    (k == db.EconomyOf(a) ? 87 : 0) + (k == db.EconomyOf(other) ? 40 : 0),
                    await c.Sql(db.EconAt("SELECT COALESCE(SUM(amount), 0) FROM {E}items", k)).ScalarLongAsync());
        // A store reopened keeps the count of files it was made with, whatever a new store would get.
        using (var reopened = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 2, economyFiles: 7))
            Assert.Equal(db.EconomyFiles, reopened.EconomyFiles);

        // The retry gets the stored 90 although the count has since gone down to 87, so the answer
        // comes from the record and not from the current count. The same id with another change is
        // refused with -8.
        var retry = await items.ChangeAsync(a, "coin", -10, 100, "Shop", "old-1", 2000);
        Assert.Equal((1, 90), (retry.result_code, retry.coin_data.coin_amount));
        Assert.Equal(-8, (await items.ChangeAsync(a, "coin", -20, 100, "Shop", "old-1", 2000)).result_code);
        var batched = await items.ChangeAsync(a, "coin", -3, 90, "Batch", "old-2", 2000);
        Assert.Equal((1, 87), (batched.result_code, batched.coin_data.coin_amount));
        Assert.Equal(-8, (await items.ChangeAsync(a, "coin", -4, 90, "Batch", "old-2", 2000)).result_code);
        // 87 - 5 = 82 shows that neither the retries nor the refused calls above changed the
        // count.
        Assert.Equal(82, (await items.ChangeAsync(a, "coin", -5, 87, "Shop", "new-1", 2000)).coin_data.coin_amount);
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }

    [Fact]
    public async Task A_store_of_the_most_economy_files_opens_and_changes_items_in_each()
    {
        var wideCs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "wide.db"), Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        // Asks for five files more than the limit; the check below expects the count to be cut to
        // MaxFiles, not refused.
        using var wide = new Database(DbProvider.Sqlite, wideCs, "sqlite", maxReaders: 2, economyFiles: EconomyLayout.MaxFiles + 5);
        await Migrations.ApplyAsync(wide);
        Assert.Equal(EconomyLayout.MaxFiles, wide.EconomyFiles);
        var wideItems = new ItemStore(wide);
        var files = new HashSet<int>();
        for (int n = 0; n < EconomyLayout.MaxFiles; n++)
        {
            var a = await Account("wide-" + n, 10, on: wide);
            files.Add(wide.EconomyOf(a));
            // The "is var r" pattern only names the awaited answer so that two of its fields can
            // be compared in one expression.
            Assert.Equal((1, 9), ((await wideItems.ChangeAsync(a, "coin", -1, 10, "Shop", "w-" + n, 1000)) is var r ? (r.result_code, r.coin_data.coin_amount) : default));
            Assert.Equal(9, (await wideItems.GetAsync(a)).Get("coin"));
        }
        // There are as many accounts as files, so the set reaches this size only if each account
        // fell into a different file, which means every file was written and read.
        Assert.Equal(EconomyLayout.MaxFiles, files.Count);
        Assert.Equal(0, (await wideItems.CheckLedgerAsync()).Mismatches);
    }

    /// <summary>
    /// Both tables are counted because an answer may still sit in ledger_recent when the writer has
    /// not moved its row yet. The total is therefore the same before and after a move.
    /// </summary>
    async Task<long> Answers() =>
        await EconomySum(db, "SELECT (SELECT COUNT(*) FROM {E}ledger WHERE answer IS NOT NULL) + (SELECT COUNT(*) FROM {E}ledger_recent WHERE answer IS NOT NULL)");

    /// <summary>
    /// Polls every 20 ms and gives up after 30 seconds, naming what it waited for. The condition is
    /// tested before the deadline, so one that already holds returns without a delay.
    /// </summary>
    static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task Spends_and_their_move_into_the_ledger_never_wait_for_the_main_files_writer()
    {
        await Migrations.ApplyAsync(db);
        var a = await Account("busy-main", 100);
        // Another connection holds the main file's write lock, as a long write there or an operator's tool would.
        await using var holder = new SqliteConnection(cs);
        await holder.OpenAsync();
        // BEGIN IMMEDIATE takes the write lock at once instead of at the first write. Until the
        // rollback, no other connection can write to the main file, so the spends and their move
        // get through only if they write to the economy file alone.
        await holder.Sql("BEGIN IMMEDIATE").ExecuteNonQueryAsync();
        try
        {
            for (int k = 1; k <= 5; k++)
                Assert.Equal((1, 100 - k), (await items.ChangeAsync(a, "coin", -1, 0, "Batch", "m-" + k, 1000)) is var r ? (r.result_code, r.coin_data.coin_amount) : default);
            // Waiting here, inside the try, makes the move itself happen under the lock; after the
            // rollback it would prove nothing.
            await Until(() => db.MovedRows >= 5, "the spends to move into the ledger while the main file is taken");
        }
        finally { await holder.Sql("ROLLBACK").ExecuteNonQueryAsync(); }
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }

    [Fact]
    public async Task A_count_another_connection_changed_between_two_spends_is_the_one_the_next_spend_starts_from()
    {
        await Migrations.ApplyAsync(db);
        var a = await Account("other", 100);
        Assert.Equal(90, (await items.ChangeAsync(a, "coin", -10, 100, "Batch", "o-1", 1000)).coin_data.coin_amount);
        // Another process (an operator's tool) sets the count and writes its ledger row.
        await using (var raw = await RawWithEconomyOf(a))
        {
            // The tool's ledger row continues from the last spend (90 + 410 = 500), so the chain
            // of before and after amounts stays whole and the final ledger check can expect no
            // mismatch.
            await raw.Sql($"""
                UPDATE x.items SET amount = 500 WHERE account_id = {a} AND item = 'coin';
                INSERT INTO x.ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
                VALUES ({a}, 'coin', 90, 410, 500, 0, 'operator', NULL, 1000)
                """).ExecuteNonQueryAsync();
        }
        // 500 - 5 = 495. A writer still going by its own last count would answer 85, and the
        // client's stale 90 must not matter either.
        Assert.Equal(495, (await items.ChangeAsync(a, "coin", -5, 90, "Batch", "o-2", 1000)).coin_data.coin_amount);
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }

    [Fact]
    public async Task After_a_restart_every_batched_spend_moved_or_not_answers_its_retry_once_and_the_ledger_adds_up()
    {
        await Migrations.ApplyAsync(db);
        var accounts = new List<long>();
        for (int i = 0; i < 4; i++) accounts.Add(await Account("r" + i, 1000));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Burst(1) spends 1 to 10 coins and Burst(11) spends 11 to 20, for each of the four
        // accounts, so a burst is 40 calls. Task.WhenAll keeps the order of the calls, which puts
        // the first account's answers in the first ten places.
        Task<Api.ItemSetAnswer[]> Burst(int from) => Task.WhenAll(accounts.SelectMany(a => Enumerable.Range(from, 10)
            .Select(k => items.ChangeAsync(a, "coin", -k, 0, "Batch", $"r{a}-{k}", now))));
        var moved = await Burst(1);
        // Once the writer is idle it moves ledger_recent's rows into the ledger; the next burst stays where it was written.
        await Until(() => db.MovedRows >= 40, "the first burst to move into the ledger");
        var unmoved = await Burst(11);
        // Taken while db is still open. Each account has spent 1 + 2 + ... + 20 = 210, so the sum
        // is 4 × 790 = 3160, and 3153 once the 7 below is taken off.
        var counts = await EconomySum(db, "SELECT COALESCE(SUM(amount), 0) FROM {E}items");
        db.Dispose();
        // What a server killed before its move leaves: a spend's row and its count, in ledger_recent only.
        var a0 = accounts[0];
        // Counts only fall here, so the lowest of the first account's ten answers is its current
        // count: 790, which makes left 783.
        var left = unmoved.Where((_, i) => i < 10).Min(r => r.coin_data.coin_amount) - 7;
        await using (var raw = await RawWithEconomyOf(a0))
        {
            // The row and the count are written together: without the UPDATE, the ledger would end
            // at 783 while items still said 790.
            await raw.Sql($"""
                INSERT INTO x.ledger_recent (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at, answer)
                VALUES ({a0}, 'coin', {left + 7}, -7, {left}, 0, 'Batch', 'left-1', {now}, '');
                UPDATE x.items SET amount = {left} WHERE account_id = {a0} AND item = 'coin'
                """).ExecuteNonQueryAsync();
        }
        counts -= 7;

        // A new process on the same file: it knows the ids only from the rows.
        using var again = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 4);
        var store = new ItemStore(again);
        var first = moved.Concat(unmoved).ToArray();
        var sends = accounts.SelectMany(a => Enumerable.Range(1, 20).Select(k => (a, k))).ToList();
        // Sends all 80 ids again with their original change and memo, at a later time, to a store
        // that took no part in the first calls.
        var retries = await Task.WhenAll(sends.Select(x => store.ChangeAsync(x.a, "coin", -x.k, 0, "Batch", $"r{x.a}-{x.k}", now + 60)));
        // The first answers are grouped by burst and the retries by account, so both sides are
        // sorted before they are compared.
        Assert.Equal(first.Select(r => r.coin_data.coin_amount).Order(), retries.Select(r => r.coin_data.coin_amount).Order());
        Assert.All(retries, r => Assert.Equal(1, r.result_code));
        var leftRetry = await store.ChangeAsync(a0, "coin", -7, 0, "Batch", "left-1", now + 60);
        Assert.Equal((1, left), (leftRetry.result_code, leftRetry.coin_data.coin_amount));
        // Id 1 of the first account was a spend of 1, so reusing it for 99 must be refused.
        var other = await store.ChangeAsync(sends[0].a, "coin", -99, 0, "Batch", $"r{sends[0].a}-1", now + 60);
        Assert.Equal(-8, other.result_code);
        // The sum is still the one taken before the restart, so no retry was charged a second
        // time.
        Assert.Equal(counts, await EconomySum(again, "SELECT COALESCE(SUM(amount), 0) FROM {E}items"));
        Assert.Equal(0, (await store.CheckLedgerAsync()).Mismatches);
    }

    [Fact]
    public async Task Batched_spends_answer_their_retries_from_the_ledger_until_the_retention_ends()
    {
        await Migrations.ApplyAsync(db);
        var accounts = new List<long>();
        for (int i = 0; i < 8; i++) accounts.Add(await Account("p" + i, 1000));
        // Sent together, so that the writer takes them as batches; every id goes out twice at once, as a retry would.
        var sends = accounts.SelectMany(a => Enumerable.Range(1, 8).Select(k => (a, k))).ToList();
        // 8 accounts with 8 ids each give 64 spends and, with each sent twice, 128 calls. The pair
        // for spend i lands at places 2i and 2i + 1.
        var first = await Task.WhenAll(sends.SelectMany(x => new[] { 0, 1 }.Select(_ => items.ChangeAsync(x.a, "coin", -x.k, 0, "Batch", $"b{x.a}-{x.k}", 1000))));
        Assert.All(first, r => Assert.Equal(1, r.result_code));
        // One row for each id, although each was sent twice. The filter leaves out the opening
        // rows, which have no id.
        Assert.Equal(sends.Count, await EconomySum(db, "SELECT COUNT(*) FROM {E}ledger_rows WHERE request_id IS NOT NULL"));
        Assert.Equal(sends.Count, await Answers());

        var again = await Task.WhenAll(sends.Select(x => items.ChangeAsync(x.a, "coin", -x.k, 0, "Batch", $"b{x.a}-{x.k}", 2000)));
        // Same ids, but each change is one coin larger, so they all have to be refused.
        var reused = await Task.WhenAll(sends.Select(x => items.ChangeAsync(x.a, "coin", -x.k - 1, 0, "Batch", $"b{x.a}-{x.k}", 2000)));
        Assert.All(reused, r => Assert.Equal(-8, r.result_code));
        for (int i = 0; i < sends.Count; i++)
            Assert.Equal(first[2 * i].coin_data.coin_amount, again[i].coin_data.coin_amount);
        // Each account spends 1 + 2 + ... + 8 = 36 coins, leaving 8 × 964 = 7712.
        Assert.Equal(accounts.Count * (1000 - 36L), await EconomySum(db, "SELECT COALESCE(SUM(amount), 0) FROM {E}items"));

        // Past the retention the ids are free again, as answers kept in the request answers are.
        var store = new Server.Accounts.AccountStore(db, new ServerSettings());
        // The clock is set 8 days after the spends and the retention is 7 days, so all 64 answers
        // have expired by one day.
        var (_, forgotten) = await store.PruneAsync(1000 + 8 * 86400, 7 * 86400);
        Assert.Equal(sends.Count, forgotten);
        Assert.Equal(0, await Answers());
        var x0 = sends[0];
        // With its answer forgotten, the id counts as a new spend and is charged again: k is 1, so
        // the sum drops from 7712 to 7711. The ledger check at the end shows that pruning did not
        // break the amounts.
        Assert.Equal(1, (await items.ChangeAsync(x0.a, "coin", -x0.k, 0, "Batch", $"b{x0.a}-{x0.k}", 1000 + 8 * 86400)).result_code);
        Assert.Equal(accounts.Count * (1000 - 36L) - x0.k, await EconomySum(db, "SELECT COALESCE(SUM(amount), 0) FROM {E}items"));
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }
}
