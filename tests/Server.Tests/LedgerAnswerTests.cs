using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Tests;

/// <summary>
/// Request answers kept in the ledger rows of batched spends (SQLite's writer), and the upgrade of a store whose
/// answers all live in the request answers table.
/// </summary>
public sealed class LedgerAnswerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "go-ledger-" + Guid.NewGuid().ToString("N")[..12]);
    readonly Database db;
    readonly ItemStore items;

    public LedgerAnswerTests()
    {
        Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "ledger.db"), Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        db = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 8);
        items = new ItemStore(db);
    }

    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    async Task<long> Account(string guest, long coins) => await db.WriteAsync(async (c, tx) =>
    {
        var id = (await c.Sql("INSERT INTO accounts (guest_id, platform, nickname, created_at, last_login_at) VALUES (@g, 'guest', '', 0, 0) RETURNING id", tx)
            .P("@g", guest).ScalarLongAsync()).Value;
        await c.Sql("INSERT INTO items (account_id, item, amount) VALUES (@a, 'coin', @n)", tx).P("@a", id).P("@n", coins).ExecuteNonQueryAsync();
        await c.Sql("""
            INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
            VALUES (@a, 'coin', 0, @n, @n, 0, 'First_Item_coin', NULL, 0)
            """, tx).P("@a", id).P("@n", coins).ExecuteNonQueryAsync();
        return id;
    });

    async Task<long> Scalar(string sql)
    {
        await using var c = await db.OpenAsync();
        return await c.Sql(sql).ScalarLongAsync() ?? 0;
    }

    [Fact]
    public async Task A_store_of_the_previous_schema_upgrades_in_place_and_keeps_answering_its_request_ids()
    {
        await Migrations.ApplyAsync(db, upTo: Migrations.Latest - 1);
        var a = await Account("old-player", 100);
        // A spend as the previous schema kept it: its ledger row and its answer in the request answers.
        await db.WriteAsync(async (c, tx) =>
        {
            await c.Sql("UPDATE items SET amount = 90 WHERE account_id = @a", tx).P("@a", a).ExecuteNonQueryAsync();
            await c.Sql("""
                INSERT INTO ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
                VALUES (@a, 'coin', 100, -10, 90, 100, 'Shop', 'old-1', 1000)
                """, tx).P("@a", a).ExecuteNonQueryAsync();
            await c.Sql("INSERT INTO request_answers (account_id, kind, request_id, answer, created_at) VALUES (@a, 'coin/save', 'old-1', @v, 1000)", tx)
                .P("@a", a).P("@v", "coin|-10|Shop\n{\"result_code\":1,\"coin_data\":{\"coin_amount\":90}}").ExecuteNonQueryAsync();
        });

        Assert.Equal(1, await Migrations.ApplyAsync(db));
        Assert.Equal(Migrations.Latest, await Scalar("SELECT MAX(version) FROM schema_version"));
        Assert.Equal(2, await Scalar("SELECT COUNT(*) FROM ledger"));

        var retry = await items.ChangeAsync(a, "coin", -10, 100, "Shop", "old-1", 2000);
        Assert.Equal((1, 90), (retry.result_code, retry.coin_data.coin_amount));
        Assert.Equal(-8, (await items.ChangeAsync(a, "coin", -20, 100, "Shop", "old-1", 2000)).result_code);
        Assert.Equal(85, (await items.ChangeAsync(a, "coin", -5, 90, "Shop", "new-1", 2000)).coin_data.coin_amount);
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }

    [Fact]
    public async Task Batched_spends_answer_their_retries_from_the_ledger_until_the_retention_ends()
    {
        await Migrations.ApplyAsync(db);
        var accounts = new List<long>();
        for (int i = 0; i < 8; i++) accounts.Add(await Account("p" + i, 1000));
        // Sent together, so that the writer takes them as batches; every id goes out twice at once, as a retry would.
        var sends = accounts.SelectMany(a => Enumerable.Range(1, 8).Select(k => (a, k))).ToList();
        var first = await Task.WhenAll(sends.SelectMany(x => new[] { 0, 1 }.Select(_ => items.ChangeAsync(x.a, "coin", -x.k, 0, "Batch", $"b{x.a}-{x.k}", 1000))));
        Assert.All(first, r => Assert.Equal(1, r.result_code));
        Assert.Equal(sends.Count, await Scalar("SELECT COUNT(*) FROM ledger WHERE request_id IS NOT NULL"));
        Assert.True(await Scalar("SELECT COUNT(*) FROM ledger WHERE answer IS NOT NULL") > 0, "no change went through a batch");

        var again = await Task.WhenAll(sends.Select(x => items.ChangeAsync(x.a, "coin", -x.k, 0, "Batch", $"b{x.a}-{x.k}", 2000)));
        var reused = await Task.WhenAll(sends.Select(x => items.ChangeAsync(x.a, "coin", -x.k - 1, 0, "Batch", $"b{x.a}-{x.k}", 2000)));
        Assert.All(reused, r => Assert.Equal(-8, r.result_code));
        for (int i = 0; i < sends.Count; i++)
            Assert.Equal(first[2 * i].coin_data.coin_amount, again[i].coin_data.coin_amount);
        Assert.Equal(accounts.Count * (1000 - 36L), await Scalar("SELECT SUM(amount) FROM items"));

        // Past the retention the ids are free again, as answers kept in the request answers are.
        var store = new Server.Accounts.AccountStore(db, new ServerSettings());
        var (_, forgotten) = await store.PruneAsync(1000 + 8 * 86400, 7 * 86400);
        Assert.Equal(sends.Count, forgotten);
        Assert.Equal(0, await Scalar("SELECT COUNT(*) FROM ledger WHERE answer IS NOT NULL"));
        var x0 = sends[0];
        Assert.Equal(1, (await items.ChangeAsync(x0.a, "coin", -x0.k, 0, "Batch", $"b{x0.a}-{x0.k}", 1000 + 8 * 86400)).result_code);
        Assert.Equal(accounts.Count * (1000 - 36L) - x0.k, await Scalar("SELECT SUM(amount) FROM items"));
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }
}
