using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Server.Storage;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// The read connections are pooled with their prepared statements, and a request's reads share one snapshot: none of
/// that may let a later request see the store as it was before a change made elsewhere.
/// </summary>
public sealed class ReadSnapshotTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "go-read-" + Guid.NewGuid().ToString("N")[..12]);
    readonly Database db;

    public ReadSnapshotTests()
    {
        Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "r.db"), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        db = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 4);
    }

    public void Dispose()
    {
        db.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static long Value(System.Data.Common.DbConnection c) => ((SqliteConnection)c).Prepared("SELECT v FROM t").Long() ?? -1;

    [Fact]
    public async Task A_pooled_reader_sees_each_write_made_after_it_went_back_however_its_last_reads_ended()
    {
        await db.WriteAsync((c, tx) => c.Sql("CREATE TABLE t (v INTEGER NOT NULL); INSERT INTO t VALUES (0);", tx).ExecuteNonQueryAsync());
        for (int round = 0; round < 6; round++)
        {
            // Every reader of the pool in use at once, each ending its reads another way: a shared snapshot, a
            // transaction its caller began and left open, a plain statement.
            var held = new List<System.Data.Common.DbConnection>();
            for (int i = 0; i < 4; i++) held.Add(await db.OpenAsync());
            for (int i = 0; i < held.Count; i++)
            {
                var c = (SqliteConnection)held[i];
                if (i % 3 == 0) Database.ReadTogether(c);
                else if (i % 3 == 1) c.Prepared("BEGIN").Run();
                using (var rows = c.Prepared("SELECT v FROM t").Query())
                {
                    Assert.True(rows.Next());
                    Assert.Equal(round, rows.Long(0));
                }
                Assert.Equal(round, Value(c));
            }
            foreach (var c in held) await c.DisposeAsync();
            await db.WriteAsync((c, tx) => c.Sql("UPDATE t SET v = v + 1", tx).ExecuteNonQueryAsync());
        }
        for (int i = 0; i < 8; i++)
        {
            await using var c = await db.OpenAsync();
            Assert.Equal(6, Value(c));
        }
    }

    public static IEnumerable<object[]> Changes()
    {
        foreach (var p in Providers.All())
            foreach (var change in new[] { "ban", "sign-out", "withdrawal" })
                yield return new object[] { p[0], change };
    }

    [Theory, MemberData(nameof(Changes))]
    public async Task A_change_made_outside_the_server_refuses_a_token_it_was_just_serving(string provider, string change)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        // Many requests at once, so that most pooled readers have checked this token and read its data.
        async Task<int[]> Burst() => await Task.WhenAll(Enumerable.Range(0, 24).Select(i => i % 2 == 0
            ? s.WithToken("coin/get", token, "coin_code", "coin")
            : s.WithToken("game/get", token, "game_key", "item_data")).Select(async r => (await r).Code));
        Assert.All(await Burst(), code => Assert.Equal(1, code));

        switch (change)
        {
            case "ban": Assert.Equal(0, (await s.Operator("ban", id, "test")).code); break;
            case "sign-out": Assert.Equal(0, (await s.Operator("sign-out", id)).code); break;
            default:
                // Another instance's user/out: written on a connection of its own, outside this server's writer.
                var cs = provider == "sqlite"
                    ? new SqliteConnectionStringBuilder { DataSource = Path.Combine(s.DataDir, "goserver.db") }.ToString()
                    : s.Services.GetRequiredService<Server.ServerSettings>().Database.ConnectionString;
                using (var other = new Database(provider == "sqlite" ? DbProvider.Sqlite : DbProvider.Postgres, cs, provider))
                    await other.WriteAsync((c, tx) => c.Sql("UPDATE accounts SET withdraw_request_at = @t, withdraw_out_at = @o WHERE guest_id = @g", tx)
                        .P("@t", s.Clock.Now).P("@o", s.Clock.Now + 86400).P("@g", id).ExecuteNonQueryAsync());
                break;
        }
        var expected = change == "withdrawal" ? -19 : -21;
        Assert.All(await Burst(), code => Assert.Equal(expected, code));
    }
}
