/*
 * Checks that Migrations.ApplyAsync applies each schema step once on PostgreSQL when several
 * callers run it together, first on a database that a test server has already set up and then on a
 * new, empty one. ApplyAsync returns how many steps it applied, and the tests compare that with
 * the rows of schema_version. PostgresFactAttribute skips both tests when no connection string is
 * configured.
 */
using Server.Storage;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>Skipped, with its reason shown, when no PostgreSQL cluster was started; every other test then runs on SQLite only.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Providers.PostgresConnection.Length == 0)
            Skip = "GO_TEST_PG is empty: the PostgreSQL variants of the server tests were not run (scripts/test.sh starts a cluster)";
    }
}

public sealed class PostgresGateTests
{
    [PostgresFact]
    public async Task Two_instances_starting_on_one_database_apply_the_schema_once()
    {
        await using var first = TestServer.Start("postgres");
        // Cuts off only the argument's prefix, because the connection string itself contains
        // further "=" signs.
        var cs = first.ConfigArgs.First(a => a.StartsWith("--Database:ConnectionString=", StringComparison.Ordinal))["--Database:ConnectionString=".Length..];
        using var db = new Database(DbProvider.Postgres, cs, "postgres");
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Migrations.ApplyAsync(db)));
        Assert.All(again, n => Assert.Equal(0, n));
        await using var c = await db.OpenAsync();
        Assert.Equal(Migrations.Latest, await c.Sql("SELECT COUNT(*) FROM schema_version").ScalarLongAsync());
    }

    [PostgresFact]
    public async Task Servers_starting_at_once_on_an_empty_database_apply_every_step_exactly_once()
    {
        // A random suffix keeps runs on the same cluster from colliding.
        var name = "gomig_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new Npgsql.NpgsqlConnection(Providers.PostgresConnection))
        {
            await admin.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(Providers.PostgresConnection) { Database = name }.ToString();
        var dbs = Enumerable.Range(0, 4).Select(_ => new Database(DbProvider.Postgres, cs, "postgres")).ToList();
        try
        {
            // Each start has its own pool, as separate processes would; none of them has made the first table yet.
            var applied = await Task.WhenAll(dbs.Select(d => Task.Run(() => Migrations.ApplyAsync(d))));
            // It does not matter which starter applied which step, only that the four counts add
            // up to Latest. The two queries below then rule out a missing version and a version
            // recorded twice.
            Assert.Equal(Migrations.Latest, applied.Sum());
            await using var c = await dbs[0].OpenAsync();
            Assert.Equal(Migrations.Latest, await c.Sql("SELECT COUNT(DISTINCT version) FROM schema_version").ScalarLongAsync());
            Assert.Equal(Migrations.Latest, await c.Sql("SELECT COUNT(*) FROM schema_version").ScalarLongAsync());
        }
        finally
        {
            // PostgreSQL refuses to drop a database that is in use, so the stores and pools are
            // closed first, and FORCE ends any session that is left. The drop runs over a
            // connection to the configured database, since a session cannot drop its own.
            foreach (var d in dbs) d.Dispose();
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(Providers.PostgresConnection);
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
