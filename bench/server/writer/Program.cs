// SQLite's writers alone, without HTTP: 64 tasks spend one coin each from accounts of their own through
// ItemStore.ChangeAsync, as coin/save does, each with a request id of its own; once on a store with one economy file
// (one writer for every change) and once on one with the default count (one writer per file). Prints confirmed
// changes per second and the rows the writers moved from ledger_recent into the ledger.
// Usage: dotnet run -c Release --project bench/server/writer [seconds]. It leaves out HTTP, the form, the token
// check and the answer's way back to a client.
using Microsoft.Data.Sqlite;
using Server.Storage;

var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 8;
foreach (var files in new[] { 1, Database.DefaultEconomyFiles })
{
    var dir = Path.Combine(Path.GetTempPath(), "go-writer-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(dir);
    try
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "w.db"), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var db = new Database(DbProvider.Sqlite, cs, "sqlite", 64, economyFiles: files);
        await Migrations.ApplyAsync(db);
        var items = new ItemStore(db);
        const int Tasks = 64;
        var ids = await db.WriteAsync(async (c, tx) =>
        {
            var r = new long[Tasks];
            for (int i = 0; i < Tasks; i++)
                r[i] = (await c.Sql("INSERT INTO accounts (guest_id, platform, nickname, created_at, last_login_at) VALUES (@g, 'guest', '', 0, 0) RETURNING id", tx)
                    .P("@g", "writer" + i).ScalarLongAsync()).Value;
            return r;
        });
        foreach (var id in ids)
            await db.WriteEconomyAsync<object>(id, async (c, tx) =>
            {
                await c.Sql(db.Econ("INSERT INTO {E}items (account_id, item, amount) VALUES (@a, 'coin', 2000000000)", id), tx).P("@a", id).ExecuteNonQueryAsync();
                await c.Sql(db.Econ("""
                    INSERT INTO {E}ledger (account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at)
                    VALUES (@a, 'coin', 0, 2000000000, 2000000000, 0, 'bench', NULL, 0)
                    """, id), tx).P("@a", id).ExecuteNonQueryAsync();
                return null;
            });
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long confirmed = 0, serial = 0;
        async Task Spend(int t, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                var a = await items.ChangeAsync(ids[t], "coin", -1, 0, "bench", $"w{t}-{Interlocked.Increment(ref serial)}", now);
                if (a.result_code == 1) Interlocked.Increment(ref confirmed);
            }
        }
        foreach (var (name, secs) in new[] { ("warm-up", 3), ("measured", seconds) })
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(secs));
            confirmed = 0;
            var moved0 = db.MovedRows;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Tasks).Select(t => Task.Run(() => Spend(t, stop.Token))));
            Console.WriteLine($"{files} economy file(s), {name,-9} {confirmed / clock.Elapsed.TotalSeconds,10:F0} confirmed changes/s over {clock.Elapsed.TotalSeconds:F1} s, " +
                $"{db.MovedRows - moved0} rows moved into the ledger");
        }
        Console.WriteLine($"{files} economy file(s), ledger check: {(await items.CheckLedgerAsync()).Mismatches} counts differ from their ledger");
    }
    finally
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
