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
        var cs = first.ConfigArgs.First(a => a.StartsWith("--Database:ConnectionString=", StringComparison.Ordinal))["--Database:ConnectionString=".Length..];
        using var db = new Database(DbProvider.Postgres, cs, "postgres");
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Migrations.ApplyAsync(db)));
        Assert.All(again, n => Assert.Equal(0, n));
        await using var c = await db.OpenAsync();
        Assert.Equal(Migrations.Latest, await c.Sql("SELECT COUNT(*) FROM schema_version").ScalarLongAsync());
    }
}
