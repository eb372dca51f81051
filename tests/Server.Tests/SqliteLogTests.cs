using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Tests;

/// <summary>The SQLite write-ahead log under steady writing and reading: it is brought back to its limit, not left to grow.</summary>
public sealed class SqliteLogTests : IDisposable
{
    const long Limit = 256L << 10;
    readonly string dir = Path.Combine(Path.GetTempPath(), "go-log-" + Guid.NewGuid().ToString("N")[..12]);
    readonly string file;
    readonly Database db;
    readonly ItemStore items;

    public SqliteLogTests()
    {
        Directory.CreateDirectory(dir);
        file = Path.Combine(dir, "log.db");
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        // One economy file: the spends' log is that file's, and a reader's snapshot there holds up its restart.
        db = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 8, logLimitBytes: Limit, economyFiles: 1);
        items = new ItemStore(db);
    }

    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    long LogBytes => File.Exists(db.EconomyPaths[0] + "-wal") ? new FileInfo(db.EconomyPaths[0] + "-wal").Length : 0;

    async Task<long[]> Accounts(int n)
    {
        await Migrations.ApplyAsync(db);
        var ids = await db.WriteAsync(async (c, tx) =>
        {
            var made = new long[n];
            for (int i = 0; i < n; i++)
                made[i] = (await c.Sql("INSERT INTO accounts (guest_id, platform, nickname, created_at, last_login_at) VALUES (@g, 'guest', '', 0, 0) RETURNING id", tx)
                    .P("@g", "log" + i).ScalarLongAsync()).Value;
            return made;
        });
        foreach (var id in ids)
            await db.WriteEconomyAsync(id, (c, tx) => c.Sql(db.Econ("INSERT INTO {E}items (account_id, item, amount) VALUES (@a, 'coin', 1000000)", id), tx)
                .P("@a", id).ExecuteNonQueryAsync());
        return ids;
    }

    static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_burst_of_changes_while_reads_go_on_leaves_the_log_near_its_limit()
    {
        var accounts = await Accounts(64);
        using var stop = new CancellationTokenSource();
        long reads = 0;
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await items.GetAsync(accounts[(r + (int)Interlocked.Increment(ref reads)) % accounts.Length]);
            }
        })).ToList();
        // About 25,000 changes over 64 accounts: their rows, counts and moves pass the limit many times over.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
        {
            for (int k = 0; k < 400; k++)
            {
                var a = await items.ChangeAsync(accounts[(w + k) % accounts.Length], "coin", -1, 0, "burst", $"w{w}-{k}", 1000);
                Assert.Equal(1, a.result_code);
            }
        })));
        await Until(() => db.LogRestarts > 0, "a restart of the log");
        // The first commit after a restart cuts the file back to the limit. A restart early in the burst may have been
        // followed by growth past the limit again, which the writer restarts after a later batch (once the readers let
        // it): changes go on until the file is back near the limit.
        int after = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            await items.ChangeAsync(accounts[0], "coin", -1, 0, "after", "after-burst-" + after++, 1000);
            if (LogBytes <= Limit + (Limit >> 1) || DateTime.UtcNow > deadline) break;
            await Task.Delay(20);
        }
        stop.Cancel();
        await Task.WhenAll(readers);
        Assert.True(Interlocked.Read(ref reads) > 0);
        Assert.True(LogBytes <= Limit + (Limit >> 1), $"log file {LogBytes} bytes after the burst and {after} changes more");
        // Never restarted, it would pass 100 MB; the peak is the limit and what comes in while readers are waited for.
        Assert.True(db.LogPeakBytes <= 16 * Limit, $"log peaked at {db.LogPeakBytes} bytes");
        Assert.Equal(1000000 * 64L - 64 * 400 - after, await SumAsync());
    }

    [Fact]
    public async Task A_reader_holding_a_snapshot_delays_the_restart_but_never_the_changes()
    {
        var accounts = await Accounts(8);
        await using var held = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.EconomyPaths[0] }.ToString());
        await held.OpenAsync();
        await using (var tx = held.BeginTransaction(deferred: true))
        {
            // A read inside an open transaction keeps its snapshot of the log until the transaction ends.
            await held.Sql("SELECT COUNT(*) FROM ledger", tx).ScalarLongAsync();
            var before = db.LogRestarts;
            for (int k = 0; LogBytes <= 2 * Limit; k++)
                await Task.WhenAll(accounts.Select(a => items.ChangeAsync(a, "coin", -1, 0, "held", $"h{a}-{k}", 1000)));
            Assert.Equal(before, db.LogRestarts);
            await tx.CommitAsync();
        }
        var grown = LogBytes;
        // Once the snapshot is gone the next rounds restart the log and cut it back.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (int k = 0; db.LogRestarts == 0 || LogBytes >= grown; k++)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the log was never restarted");
            await Task.WhenAll(accounts.Select(a => items.ChangeAsync(a, "coin", -1, 0, "free", $"f{a}-{k}", 1000)));
        }
        Assert.True(LogBytes <= Limit + (Limit >> 1), $"log file {LogBytes} bytes");
    }

    async Task<long> SumAsync()
    {
        await using var c = await db.OpenAsync();
        return await c.Sql(db.EconAt("SELECT SUM(amount) FROM {E}items", 0)).ScalarLongAsync() ?? 0;
    }
}
