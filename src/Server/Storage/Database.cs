using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Server.Storage;

public enum DbProvider { Sqlite, Postgres }

/// <summary>
/// Opens connections to the configured store. Both providers take the same SQL text with @name
/// parameters; the few places where the dialects differ ask <see cref="IsSqlite"/>.
/// </summary>
public sealed class Database : IDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource pg;

    public DbProvider Provider { get; }
    public bool IsSqlite => Provider == DbProvider.Sqlite;
    public string Description { get; }

    public Database(DbProvider provider, string connectionString, string description)
    {
        Provider = provider;
        this.connectionString = connectionString;
        Description = description;
        if (provider == DbProvider.Postgres)
            pg = NpgsqlDataSource.Create(connectionString);
    }

    public static Database FromSettings(DatabaseSettings s, string dataDir)
    {
        var kind = (s.Provider ?? "sqlite").Trim().ToLowerInvariant();
        if (kind is "postgres" or "postgresql" or "npgsql")
        {
            if (string.IsNullOrWhiteSpace(s.ConnectionString))
                throw new InvalidOperationException("Database:ConnectionString is required for the PostgreSQL provider");
            return new Database(DbProvider.Postgres, s.ConnectionString, "postgres");
        }
        if (kind != "sqlite")
            throw new InvalidOperationException($"unknown Database:Provider '{s.Provider}' (sqlite or postgres)");
        string cs = s.ConnectionString;
        if (string.IsNullOrWhiteSpace(cs))
        {
            Directory.CreateDirectory(dataDir);
            var file = Path.Combine(dataDir, string.IsNullOrWhiteSpace(s.SqliteFile) ? "goserver.db" : s.SqliteFile);
            cs = new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
        return new Database(DbProvider.Sqlite, cs, "sqlite");
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (pg != null)
            return await pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        using (var cmd = c.CreateCommand())
        {
            // NORMAL keeps every commit across a process crash in WAL mode; only power loss can drop the last ones.
            cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    /// <summary>Starts a write transaction. SQLite takes its write lock at once so that two writers never deadlock on upgrade.</summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default)
    {
        if (c is SqliteConnection s)
            return s.BeginTransaction(deferred: false);
        return await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
    }

    public void Dispose() => pg?.Dispose();
}

public static class DbExtensions
{
    public static DbCommand Sql(this DbConnection c, string sql, DbTransaction tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    public static DbCommand P(this DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return cmd;
    }

    public static async Task<long?> ScalarLongAsync(this DbCommand cmd, CancellationToken ct = default)
    {
        var v = await cmd.ExecuteScalarAsync(ct);
        return v == null || v is DBNull ? null : Convert.ToInt64(v);
    }

    public static async Task<string> ScalarTextAsync(this DbCommand cmd, CancellationToken ct = default)
    {
        var v = await cmd.ExecuteScalarAsync(ct);
        return v == null || v is DBNull ? null : Convert.ToString(v);
    }

    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
    public static string Text(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i));
}
