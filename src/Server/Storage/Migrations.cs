using System.Data.Common;

namespace Server.Storage;

/// <summary>
/// Versioned schema steps, applied in order at start inside one transaction each. The same text serves both
/// providers; {ID} stands for the auto-numbered key column of the dialect, {ROWID} for SQLite's row number (0 elsewhere).
/// </summary>
public static class Migrations
{
    static readonly string[] Steps =
    {
        // 1: accounts, sign-ins, items and their ledger, idempotent request answers, player data, settings, rewards.
        """
        CREATE TABLE accounts (
            id {ID},
            guest_id TEXT UNIQUE,
            linked_subject TEXT UNIQUE,
            platform TEXT NOT NULL,
            nickname TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_login_at BIGINT NOT NULL,
            banned INTEGER NOT NULL DEFAULT 0,
            ban_reason TEXT,
            withdraw_request_at BIGINT,
            withdraw_out_at BIGINT
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE items (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            item TEXT NOT NULL,
            amount BIGINT NOT NULL,
            PRIMARY KEY (account_id, item)
        );
        CREATE TABLE ledger (
            id {ID},
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            item TEXT NOT NULL,
            before_amount BIGINT NOT NULL,
            change_amount BIGINT NOT NULL,
            after_amount BIGINT NOT NULL,
            client_amount BIGINT,
            memo TEXT NOT NULL,
            request_id TEXT,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger(account_id, item);
        CREATE TABLE request_answers (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            request_id TEXT NOT NULL,
            answer TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, kind, request_id)
        );
        CREATE TABLE game_data (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            game_key TEXT NOT NULL,
            data TEXT NOT NULL,
            memo TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, game_key)
        );
        CREATE TABLE server_settings (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE rewards (
            id {ID},
            reward_code TEXT NOT NULL UNIQUE,
            memo TEXT NOT NULL,
            items TEXT NOT NULL,
            account_id BIGINT REFERENCES accounts(id) ON DELETE CASCADE,
            starts_at BIGINT NOT NULL,
            ends_at BIGINT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE reward_receipts (
            reward_id BIGINT NOT NULL REFERENCES rewards(id) ON DELETE CASCADE,
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            received_at BIGINT NOT NULL,
            PRIMARY KEY (reward_id, account_id)
        );
        """,
        // 2: stored content: problems and the collection of games, each kept whole as JSON beside the columns it is found by.
        """
        CREATE TABLE problems (
            id {ID},
            difficulty INTEGER NOT NULL,
            round INTEGER NOT NULL,
            file_name TEXT NOT NULL UNIQUE,
            hash TEXT NOT NULL UNIQUE,
            content TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE UNIQUE INDEX problems_round ON problems(difficulty, round);
        CREATE TABLE games (
            contest_key {ID},
            hash TEXT NOT NULL UNIQUE,
            contest_date TEXT NOT NULL,
            search_text TEXT NOT NULL,
            content TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX games_date ON games(contest_date);
        """,
        // 2: the public account number, the server's own reasons for item grants (claims kept for good, single-use
        // proofs, shop sales per period, the heart refill's anchor).
        """
        ALTER TABLE accounts ADD COLUMN account_number TEXT;
        CREATE UNIQUE INDEX accounts_number ON accounts(account_number);
        CREATE TABLE item_claims (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            claim TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, claim)
        );
        INSERT INTO item_claims (account_id, claim, created_at)
            SELECT account_id, 'first_item:' || request_id, created_at FROM request_answers WHERE kind = 'first-item';
        CREATE TABLE proofs (
            proof_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            item TEXT NOT NULL,
            amount BIGINT NOT NULL,
            issued_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT
        );
        CREATE INDEX proofs_account ON proofs(account_id, kind, used_at);
        CREATE TABLE shop_counts (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            shop_key TEXT NOT NULL,
            period_start BIGINT NOT NULL,
            buy_count BIGINT NOT NULL,
            PRIMARY KEY (account_id, shop_key)
        );
        CREATE TABLE refill_anchors (
            account_id BIGINT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            anchor BIGINT NOT NULL
        )
        """,
        // 4: sign-ins numbered per account in the order issued, so that the cap retires the oldest even within one second.
        """
        ALTER TABLE sessions ADD COLUMN issue_seq BIGINT NOT NULL DEFAULT 0
        """,
        // 5: a spend applied in a batch keeps its request's answer in its own ledger row rather than in a second table,
        // so a change writes one index ordered by account instead of two; the account index finds a request id in one
        // step and an item's rows (refills, the ledger check) without reading the rows of the others.
        // The answers index lets the retention sweep find old answers without reading the ledger.
        """
        ALTER TABLE ledger ADD COLUMN answer TEXT;
        DROP INDEX ledger_account;
        CREATE INDEX ledger_account ON ledger(account_id, request_id, item);
        CREATE INDEX ledger_answers ON ledger(created_at) WHERE answer IS NOT NULL
        """,
        // 6: SQLite's writer appends its ledger rows to ledger_recent, which has no index, and moves them into the
        // ledger in bulk: an index ordered by account takes a page per change account at every commit, where a bulk
        // move appends to each account's end once. The request ids of batched spends are then found by the writer (it
        // holds those of the retention window), so the account index no longer orders by them. ledger_rows reads both
        // tables as one, in the order the rows were written (seq); PostgreSQL writes the ledger directly.
        """
        CREATE TABLE ledger_recent (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            item TEXT NOT NULL,
            before_amount BIGINT NOT NULL,
            change_amount BIGINT NOT NULL,
            after_amount BIGINT NOT NULL,
            client_amount BIGINT,
            memo TEXT NOT NULL,
            request_id TEXT,
            created_at BIGINT NOT NULL,
            answer TEXT
        );
        DROP INDEX ledger_account;
        CREATE INDEX ledger_account ON ledger(account_id, item);
        CREATE VIEW ledger_rows AS
            SELECT 0 AS part, id AS seq, account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at FROM ledger
            UNION ALL
            SELECT 1, {ROWID}, account_id, item, before_amount, change_amount, after_amount, client_amount, memo, request_id, created_at FROM ledger_recent
        """,
        // 7: SQLite moves the accounts' economy into economy files beside the main file, one writer each (done in
        // code: EconomyLayout.MoveOutAsync). PostgreSQL keeps one database: nothing to do.
        "",
    };

    /// <summary>The step that moves SQLite's economy out of the main file.</summary>
    const int EconomyMoveStep = 7;

    public static int Latest => Steps.Length;

    /// <param name="upTo">Apply the steps up to this version only (tests of an upgrade from an older schema).</param>
    public static async Task<int> ApplyAsync(Database db, CancellationToken ct = default, int upTo = int.MaxValue)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.IsSqlite)
            await c.Sql("PRAGMA journal_mode=WAL;").ExecuteNonQueryAsync(ct);
        else
            // Servers starting together on one PostgreSQL take turns for the whole schema, its first table included
            // (two concurrent CREATE TABLE IF NOT EXISTS can both try to make it). The lock ends with the session.
            await c.Sql("SELECT pg_advisory_lock(@k)").P("@k", SchemaLockKey).ExecuteNonQueryAsync(ct);
        try
        {
            return await ApplyStepsAsync(db, c, Math.Min(upTo, Steps.Length), ct);
        }
        finally
        {
            if (!db.IsSqlite)
                await c.Sql("SELECT pg_advisory_unlock(@k)").P("@k", SchemaLockKey).ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>The advisory lock's key: any number the rest of the system does not lock.</summary>
    const long SchemaLockKey = 0x60_5E_4D_0001;

    static async Task<int> ApplyStepsAsync(Database db, System.Data.Common.DbConnection c, int last, CancellationToken ct)
    {
        await c.Sql("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)").ExecuteNonQueryAsync(ct);
        int applied = 0;
        for (int v = 1; v <= last; v++)
        {
            if (v == EconomyMoveStep && db.IsSqlite)
            {
                var at = await c.Sql("SELECT COALESCE(MAX(version), 0) FROM schema_version").ScalarLongAsync(ct) ?? 0;
                if (at >= v) continue;
                await EconomyLayout.MoveOutAsync(db, (Microsoft.Data.Sqlite.SqliteConnection)c, v - 1, ct);
                applied++;
                continue;
            }
            await using var tx = await db.BeginWriteAsync(c, ct);
            if (!db.IsSqlite)
                // Two instances starting together against one PostgreSQL must not run the same step twice.
                await c.Sql("LOCK TABLE schema_version IN EXCLUSIVE MODE", tx).ExecuteNonQueryAsync(ct);
            var current = await c.Sql("SELECT COALESCE(MAX(version), 0) FROM schema_version", tx).ScalarLongAsync(ct) ?? 0;
            if (current >= v) { await tx.CommitAsync(ct); continue; }
            var id = db.IsSqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
            var step = Steps[v - 1].Replace("{ID}", id).Replace("{ROWID}", db.IsSqlite ? "rowid" : "0");
            foreach (var stmt in step.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await c.Sql(stmt, tx).ExecuteNonQueryAsync(ct);
            await c.Sql("INSERT INTO schema_version (version) VALUES (@v)", tx).P("@v", v).ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
            applied++;
        }
        return applied;
    }
}
