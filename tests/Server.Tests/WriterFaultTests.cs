using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Tests;

/// <summary>SQLite's writer when a batch goes wrong: what committed is answered as committed, the rest as failed.</summary>
public sealed class WriterFaultTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "go-writer-" + Guid.NewGuid().ToString("N")[..12]);
    readonly Database db;
    readonly ItemStore items;

    public WriterFaultTests()
    {
        Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "w.db"), Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        db = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 4);
        items = new ItemStore(db);
    }

    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A new account holding 100 coins, with the ledger row that gave them.</summary>
    async Task<long> AccountWith100Coins()
    {
        await Migrations.ApplyAsync(db);
        var account = await db.WriteAsync(async (c, tx) =>
            (await c.Sql("INSERT INTO accounts (guest_id, platform, nickname, created_at, last_login_at) VALUES ('w', 'guest', '', 0, 0) RETURNING id", tx)
                .ScalarLongAsync()).Value);
        await db.WriteEconomyAsync<object>(account, async (c, tx) =>
        {
            await c.Sql(db.Econ("INSERT INTO {E}items (account_id, item, amount) VALUES (@a, 'coin', 100)", account), tx).P("@a", account).ExecuteNonQueryAsync();
            await c.Sql(db.Econ("""
                INSERT INTO {E}ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
                VALUES (@a, 'coin', 0, 100, 100, 0, 'start', NULL, 0)
                """, account), tx).P("@a", account).ExecuteNonQueryAsync();
            return null;
        });
        return account;
    }

    [Fact]
    public async Task A_spend_committed_alone_before_the_connection_failed_is_answered_as_applied_and_applied_once()
    {
        var account = await AccountWith100Coins();
        // The account's economy writer is held by a slow unit while three more queue up behind it, so that they make one batch: a spend
        // without a request id (a retry would apply it again), a unit that fails (the batch then runs each alone) and
        // a unit that breaks the connection (its commit then fails outside any unit).
        using var held = new SemaphoreSlim(0);
        var slow = db.WriteEconomyAsync<object>(account, async (c, tx) => { await held.WaitAsync(TimeSpan.FromSeconds(10)); return null; });
        var spend = items.ChangeAsync(account, "coin", -10, 100, "spend", null, 1000);
        var failing = db.WriteEconomyAsync<object>(account, (c, tx) => throw new InvalidOperationException("a unit that fails"));
        var breaking = db.WriteEconomyAsync<object>(account, (c, tx) => { c.Close(); return Task.FromResult<object>(null); });
        held.Release();
        await slow;

        var answer = await spend;
        Assert.Equal((1, 90), (answer.result_code, answer.coin_data.coin_amount));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        await Assert.ThrowsAnyAsync<Exception>(() => breaking);
        // A fresh connection serves the next change, and the count and its ledger agree.
        Assert.Equal(85, (await items.ChangeAsync(account, "coin", -5, 90, "after", null, 1000)).coin_data.coin_amount);
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }

    [Fact]
    public async Task A_batch_of_groups_alone_that_fails_commits_its_other_changes_each_alone_and_leaves_no_transaction_open()
    {
        var account = await AccountWith100Coins();
        // A group of the test's own beside two spends, queued behind a slow unit so that the three make one batch of
        // groups alone: its transaction is the writer's prepared one.
        Database.GroupHandler group = (c, tx, payloads) =>
        {
            if (payloads.Contains("fail")) throw new InvalidOperationException("a group that fails");
            return Task.FromResult(new object[payloads.Count]);
        };
        using var started = new SemaphoreSlim(0);
        using var held = new SemaphoreSlim(0);
        var slow = db.WriteEconomyAsync<object>(account, async (c, tx) =>
        {
            started.Release();
            await held.WaitAsync(TimeSpan.FromSeconds(10));
            return null;
        });
        // Queued once the writer runs the slow unit, so that they wait for the next batch rather than join its own.
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
        var a = items.ChangeAsync(account, "coin", -10, 0, "a", "a", 1000);
        var failing = db.WriteEconomyAsync<object>(account, (c, tx) => throw new NotSupportedException("runs through its group"), group, "fail");
        var b = items.ChangeAsync(account, "coin", -20, 0, "b", "b", 1000);
        held.Release();
        await slow;

        // The batch was rolled back and each ran alone: the spends commit, the failing group alone fails.
        Assert.Equal(90, (await a).coin_data.coin_amount);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal(70, (await b).coin_data.coin_amount);

        // The writer's next transactions begin: neither kind finds one left open.
        Assert.Equal(60, (await items.ChangeAsync(account, "coin", -10, 0, "after", "after", 1000)).coin_data.coin_amount);
        Assert.Equal(1L, await db.WriteEconomyAsync(account, async (c, tx) =>
            await c.Sql(db.Econ("SELECT COUNT(*) FROM {E}items WHERE account_id = @a", account), tx).P("@a", account).ScalarLongAsync()));
        Assert.Equal(0, (await items.CheckLedgerAsync()).Mismatches);
    }
}
