using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// SQLite keeps the accounts' economy (items, the ledger, request answers, claims, proofs, shop counts, refill anchors,
/// reward receipts) in economy files beside the main file, an account's in file <c>account id mod count</c>, so that
/// each file's writer commits beside the others'. The count is chosen when the economy first moves out of the main
/// file and recorded there; the store keeps it. PostgreSQL keeps everything in one database.
/// </summary>
public static class EconomyLayout
{
    /// <summary>SQLite attaches at most 10 files to a connection, and a reader attaches every economy file.</summary>
    public const int MaxFiles = 10;

    /// <summary>The economy tables, in the order they are copied; each has an account_id column.</summary>
    public static readonly string[] Tables =
        { "items", "ledger", "ledger_recent", "request_answers", "item_claims", "proofs", "shop_counts", "refill_anchors", "reward_receipts" };

    /// <summary>Beside the main file: goserver.db gives goserver.db.economy0, goserver.db.economy1...</summary>
    public static string PathOf(string mainFile, int file) => mainFile + ".economy" + file;

    /// <summary>The count the store recorded, or null before its economy moved out of the main file.</summary>
    public static int? RecordedFiles(string connectionString)
    {
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'store_layout'";
        if (cmd.ExecuteScalar() == null) return null;
        cmd.CommandText = "SELECT economy_files FROM store_layout";
        return cmd.ExecuteScalar() is long n && n >= 1 && n <= MaxFiles ? (int)n
            : throw new InvalidOperationException("the store's layout names no valid count of economy files");
    }

    /// <summary>
    /// A ledger row's columns, alike in the ledger and in ledger_recent, whose rows the writer moves into the ledger by
    /// these names (<see cref="LedgerRowNames"/>).
    /// </summary>
    const string LedgerRowColumns = "account_id BIGINT NOT NULL, item TEXT NOT NULL, before_amount BIGINT NOT NULL, change_amount BIGINT NOT NULL, " +
        "after_amount BIGINT NOT NULL, client_amount BIGINT, memo TEXT NOT NULL, request_id TEXT, created_at BIGINT NOT NULL, answer TEXT";

    /// <summary>The names of <see cref="LedgerRowColumns"/>, in their order.</summary>
    internal const string LedgerRowNames = "account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at, answer";

    /// <summary>One economy file's tables, for its schema <paramref name="s"/>; no keys reach the main file's tables.</summary>
    static string SchemaText(string s) => $"""
        CREATE TABLE IF NOT EXISTS {s}.items (
            account_id BIGINT NOT NULL,
            item TEXT NOT NULL,
            amount BIGINT NOT NULL,
            PRIMARY KEY (account_id, item)
        );
        CREATE TABLE IF NOT EXISTS {s}.ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            {LedgerRowColumns}
        );
        CREATE INDEX IF NOT EXISTS {s}.ledger_account ON ledger(account_id, item);
        CREATE INDEX IF NOT EXISTS {s}.ledger_answers ON ledger(created_at) WHERE answer IS NOT NULL;
        CREATE TABLE IF NOT EXISTS {s}.ledger_recent (
            {LedgerRowColumns}
        );
        CREATE VIEW IF NOT EXISTS {s}.ledger_rows AS
            SELECT 0 AS part, id AS seq, account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at FROM ledger
            UNION ALL
            SELECT 1, rowid, account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at FROM ledger_recent;
        CREATE TABLE IF NOT EXISTS {s}.request_answers (
            account_id BIGINT NOT NULL,
            kind TEXT NOT NULL,
            request_id TEXT NOT NULL,
            answer TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, kind, request_id)
        );
        CREATE TABLE IF NOT EXISTS {s}.item_claims (
            account_id BIGINT NOT NULL,
            claim TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, claim)
        );
        CREATE TABLE IF NOT EXISTS {s}.proofs (
            proof_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL,
            kind TEXT NOT NULL,
            item TEXT NOT NULL,
            amount BIGINT NOT NULL,
            issued_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT
        );
        CREATE INDEX IF NOT EXISTS {s}.proofs_account ON proofs(account_id, kind, used_at);
        CREATE TABLE IF NOT EXISTS {s}.shop_counts (
            account_id BIGINT NOT NULL,
            shop_key TEXT NOT NULL,
            period_start BIGINT NOT NULL,
            buy_count BIGINT NOT NULL,
            PRIMARY KEY (account_id, shop_key)
        );
        CREATE TABLE IF NOT EXISTS {s}.refill_anchors (
            account_id BIGINT PRIMARY KEY,
            anchor BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS {s}.reward_receipts (
            reward_id BIGINT NOT NULL,
            account_id BIGINT NOT NULL,
            received_at BIGINT NOT NULL,
            PRIMARY KEY (reward_id, account_id)
        );
        CREATE TABLE IF NOT EXISTS {s}.write_lock (never INTEGER)
        """;

    /// <summary>
    /// Moves the economy out of the main file, on a connection of <paramref name="db"/> (every economy file attached):
    /// first each file gets its tables and a copy of its accounts' rows (a copy an interrupted move left is replaced),
    /// then, in a second transaction, the main file drops its economy tables and records the count. A move cut short
    /// before the second commit is done again from the start at the next start; the main file's rows stay the truth
    /// until it commits.
    /// </summary>
    internal static async Task MoveOutAsync(Database db, SqliteConnection c, long fromVersion, CancellationToken ct)
    {
        int n = db.EconomyFiles;
        for (int k = 0; k < n; k++)
        {
            // Outside a transaction: a file's log mode cannot change inside one.
            await Run(c, null, $"PRAGMA {Database.EconomySchema(k)}.journal_mode=WAL", ct);
        }
        using (var tx = c.BeginTransaction(deferred: false))
        {
            for (int k = 0; k < n; k++)
            {
                var s = Database.EconomySchema(k);
                foreach (var stmt in SchemaText(s).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await Run(c, tx, stmt, ct);
                foreach (var t in Tables)
                {
                    await Run(c, tx, $"DELETE FROM {s}.{t}", ct);
                    var cols = await ColumnsAsync(c, tx, "main", t);
                    if (cols.Count == 0) continue;
                    var list = string.Join(", ", cols);
                    await Run(c, tx, $"INSERT INTO {s}.{t} ({list}) SELECT {list} FROM main.{t} WHERE account_id % {n} = {k}", ct);
                }
            }
            tx.Commit();
        }
        using (var tx = c.BeginTransaction(deferred: false))
        {
            var current = (long)(await new SqliteCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", c, tx).ExecuteScalarAsync(ct))!;
            if (current == fromVersion)
            {
                await Run(c, tx, "DROP VIEW IF EXISTS main.ledger_rows", ct);
                foreach (var t in Tables) await Run(c, tx, $"DROP TABLE IF EXISTS main.{t}", ct);
                await Run(c, tx, "CREATE TABLE main.store_layout (economy_files INTEGER NOT NULL)", ct);
                await Run(c, tx, $"INSERT INTO main.store_layout (economy_files) VALUES ({n})", ct);
                await Run(c, tx, $"INSERT INTO schema_version (version) VALUES ({fromVersion + 1})", ct);
            }
            tx.Commit();
        }
    }

    /// <summary>
    /// Removes an account's economy before the account itself goes (SQLite; PostgreSQL's keys take it with the
    /// account). In that order an interruption leaves an account without items, which is being removed anyway, never
    /// items of an account that is gone.
    /// </summary>
    public static Task ForgetAsync(Database db, long accountId, CancellationToken ct = default)
    {
        if (!db.IsSqlite) return Task.CompletedTask;
        return db.WriteEconomyAsync<object>(accountId, async (c, tx) =>
        {
            foreach (var t in Tables)
                await c.Sql(db.Econ("DELETE FROM {E}" + t + " WHERE account_id = @a", accountId), tx).P("@a", accountId).ExecuteNonQueryAsync();
            return null;
        }, ct);
    }

    static async Task<List<string>> ColumnsAsync(SqliteConnection c, SqliteTransaction tx, string schema, string table)
    {
        var cols = new List<string>();
        using var cmd = new SqliteCommand($"SELECT name FROM pragma_table_info('{table}', '{schema}')", c, tx);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) cols.Add(r.GetString(0));
        return cols;
    }

    static async Task Run(SqliteConnection c, SqliteTransaction tx, string sql, CancellationToken ct)
    {
        using var cmd = new SqliteCommand(sql, c, tx);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
