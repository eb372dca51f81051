using System.Data;
using System.Data.Common;
using System.Threading.Channels;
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

    static Database()
    {
        // SQLite counts every allocation under one process-wide lock unless told not to, and the request threads'
        // reads all allocate: the counts are never read here. It must be said before SQLite's first use.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    const int SqliteConfigMemStatus = 9;

    public DbProvider Provider { get; }

    /// <summary>How long the batched spends' answers are kept for retries (Limits:RequestIdRetentionDays).</summary>
    public long RequestIdRetentionSeconds
    {
        set { foreach (var l in economy ?? Array.Empty<Lane>()) l.Spends.RetentionSeconds = value; }
    }

    /// <summary>SQLite: the main file's writer (accounts, sign-ins, player data, content, settings); null under PostgreSQL.</summary>
    readonly Lane main;
    /// <summary>SQLite: one writer per economy file; null under PostgreSQL.</summary>
    readonly Lane[] economy;

    /// <summary>SQLite: how many economy files the store keeps its accounts' economy in (0 under PostgreSQL).</summary>
    public int EconomyFiles => economy?.Length ?? 0;

    /// <summary>The economy files' paths (SQLite), in the order of their numbers.</summary>
    public IReadOnlyList<string> EconomyPaths { get; } = Array.Empty<string>();

    public const int DefaultEconomyFiles = 4;
    public const long DefaultLogLimitBytes = 64L << 20;
    const int WriterBusyMs = 30000;
    readonly long logLimit;
    readonly CancellationTokenSource stopping = new();
    FileStream aloneLock;

    /// <summary>Rows the writers moved from ledger_recent into the ledger (SQLite).</summary>
    public long MovedRows => (economy ?? Array.Empty<Lane>()).Sum(l => l.MovedRows);

    /// <summary>Times a writer brought its file's log back to its start (SQLite).</summary>
    public long LogRestarts => Lanes.Sum(l => l.LogRestarts);

    /// <summary>The largest any file's write-ahead log has been after a commit, in bytes (SQLite).</summary>
    public long LogPeakBytes => Lanes.Select(l => l.LogPeakBytes).DefaultIfEmpty(0).Max();

    IEnumerable<Lane> Lanes => main == null ? Enumerable.Empty<Lane>() : economy.Prepend(main);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, SpendAnswers> writerSpends = new();

    /// <summary>The batched spends' answers when <paramref name="c"/> is a SQLite writer's connection, else null.</summary>
    internal static SpendAnswers SpendsOf(DbConnection c) => writerSpends.TryGetValue(c, out var s) ? s : null;
    public bool IsSqlite => Provider == DbProvider.Sqlite;
    public string Description { get; }

    /// <param name="maxReaders">SQLite read connections open at most; a request beyond waits for one to come back.</param>
    /// <param name="logLimitBytes">SQLite: the size the write-ahead log is brought back to once it has grown past it.</param>
    /// <param name="economyFiles">SQLite: the economy files of a new store; a store keeps the number it was made with.</param>
    public Database(DbProvider provider, string connectionString, string description, int maxReaders = 64,
        long logLimitBytes = DefaultLogLimitBytes, int economyFiles = DefaultEconomyFiles)
    {
        Provider = provider;
        this.connectionString = connectionString;
        Description = description;
        this.maxReaders = Math.Max(1, maxReaders);
        logLimit = Math.Max(64 * 1024, logLimitBytes);
        readerSlots = new SemaphoreSlim(this.maxReaders, this.maxReaders);
        if (provider == DbProvider.Sqlite)
        {
            var file = new SqliteConnectionStringBuilder(connectionString).DataSource;
            if (string.IsNullOrEmpty(file) || file == ":memory:" || file.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("a SQLite store needs a file (its economy files lie beside it)");
            var recorded = EconomyLayout.RecordedFiles(connectionString);
            var n = recorded ?? Math.Clamp(economyFiles, 1, EconomyLayout.MaxFiles);
            EconomyPaths = Enumerable.Range(0, n).Select(k => EconomyLayout.PathOf(file, k)).ToArray();
            // Attaching a missing file would make it empty: a quarter of the accounts would start again from nothing.
            if (recorded != null && EconomyPaths.FirstOrDefault(p => !File.Exists(p)) is { } missing)
                throw new InvalidOperationException($"the store's economy file {missing} is missing: restore it with the main file it was copied with");
            main = new Lane(this, connectionString, "main", isEconomy: false);
            economy = EconomyPaths.Select((p, k) => new Lane(this, FileConnectionString(connectionString, p), EconomySchema(k), isEconomy: true)).ToArray();
        }
        if (provider == DbProvider.Postgres)
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            // The paths run the same few statements all the time: let Npgsql prepare them, unless told otherwise.
            if (b.MaxAutoPrepare == 0)
            {
                b.MaxAutoPrepare = 64;
                b.AutoPrepareMinUsages = 2;
            }
            pg = NpgsqlDataSource.Create(b.ConnectionString);
        }
    }

    /// <summary>Descriptors the store may hold open: the PostgreSQL pool's sockets, or the SQLite readers' files and the writer's.</summary>
    public static int DescriptorsHeld(DatabaseSettings s, int maxReaders) =>
        (s.Provider ?? "").Trim().ToLowerInvariant() is "postgres" or "postgresql" or "npgsql"
            ? new NpgsqlConnectionStringBuilder(s.ConnectionString).MaxPoolSize
            // Each reader and writer holds each file it has open and that file's log; each file's log index once; a
            // checkpointer per file.
            : FilesHeld(EconomyFilesOf(s), maxReaders);

    /// <summary>The economy files a SQLite store of these settings opens (0 for PostgreSQL); a new store's count.</summary>
    public static int EconomyFilesOf(DatabaseSettings s) =>
        (s.Provider ?? "").Trim().ToLowerInvariant() is "postgres" or "postgresql" or "npgsql"
            ? 0 : Math.Clamp(s.SqliteEconomyFiles, 1, EconomyLayout.MaxFiles);

    static int FilesHeld(int economyFiles, int maxReaders)
    {
        var files = economyFiles + 1;
        return maxReaders * 2 * files + 2 + economyFiles * 4 + files * 3;
    }

    public static Database FromSettings(DatabaseSettings s, string dataDir, int maxReaders = 64)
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
        return new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders, Math.Max(1, s.SqliteLogLimitMegabytes) * (1L << 20),
            s.SqliteEconomyFiles);
    }

    /// <summary>A connection for reading; dispose it when done. Writes go through <see cref="WriteAsync{T}"/>.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (pg != null)
            return await pg.OpenConnectionAsync(ct);
        // A connection in use holds a slot until it is disposed, so in use and kept together never pass maxReaders.
        if (!readerSlots.Wait(0)) await readerSlots.WaitAsync(ct);
        try
        {
            if (readers.TryDequeue(out var kept)) { Interlocked.Decrement(ref keptReaders); kept.InUse = 1; return kept; }
            var c = new ReadConnection(connectionString, this);
            await c.OpenAsync(ct);
            owners.AddOrUpdate(c, this);
            try { AttachEconomy(c); }
            catch { c.CloseForGood(); throw; }
            // The statements read straight through SQLite (DbExtensions.Prepared) wait out a busy log as the provider's do.
            SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, WriterBusyMs);
            DbExtensions.KeepCommands(c);
            c.InUse = 1;
            return c;
        }
        catch
        {
            readerSlots.Release();
            throw;
        }
    }

    /// <summary>
    /// The reads that follow on a read connection of <see cref="OpenAsync"/>, until it is disposed, see one snapshot:
    /// SQLite's read transaction begins at the first and ends when the connection goes back. Each read transaction
    /// takes the shared log-index lock, which every reader of the process contends for, so a request reading twice
    /// takes it once. Under PostgreSQL nothing changes (each statement reads committed data).
    /// </summary>
    public static void ReadTogether(DbConnection c)
    {
        if (c is ReadConnection r && SQLitePCL.raw.sqlite3_get_autocommit(r.Handle) != 0) r.Prepared("BEGIN").Run();
    }

    readonly int maxReaders;
    readonly SemaphoreSlim readerSlots;
    // A queue with its own counter: the bag's Count takes every internal lock, on each return of a connection.
    readonly System.Collections.Concurrent.ConcurrentQueue<ReadConnection> readers = new();
    int keptReaders;
    volatile bool disposed;

    /// <summary>
    /// A SQLite connection that goes back to the server's own pool when disposed, open and with its prepared
    /// statements, so that the queries of a request are parsed once per connection rather than once per request.
    /// </summary>
    sealed class ReadConnection : SqliteConnection
    {
        readonly Database owner;
        /// <summary>1 while a caller holds it; a second dispose must not return it twice, where two requests would share it.</summary>
        public int InUse;
        public ReadConnection(string cs, Database owner) : base(cs) => this.owner = owner;

        protected override void Dispose(bool disposing)
        {
            if (!disposing) { base.Dispose(false); return; }
            if (Interlocked.Exchange(ref InUse, 0) == 0) return;
            try
            {
                if (!owner.disposed && State == ConnectionState.Open && EndSnapshot())
                {
                    if (Interlocked.Increment(ref owner.keptReaders) <= owner.maxReaders)
                    {
                        owner.readers.Enqueue(this);
                        return;
                    }
                    Interlocked.Decrement(ref owner.keptReaders);
                }
                DbExtensions.ForgetCommands(this);
                base.Dispose(true);
            }
            finally { owner.readerSlots.Release(); }
        }

        /// <summary>
        /// Ends the read transaction of <see cref="Database.ReadTogether"/> or one a caller left open, so that the pool
        /// never keeps a connection on an old snapshot; false when it could not, and the connection is closed instead.
        /// </summary>
        bool EndSnapshot()
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(Handle) != 0) return true;
            try { this.Prepared("ROLLBACK").Run(); }
            catch (SqliteException) { return false; }
            return SQLitePCL.raw.sqlite3_get_autocommit(Handle) != 0;
        }

        /// <summary>Closes for good, bypassing the pool (at shutdown).</summary>
        public void CloseForGood()
        {
            DbExtensions.ForgetCommands(this);
            base.Dispose(true);
        }
    }

    /// <summary>
    /// Attaches every economy file to a reading connection, each under its schema (<see cref="EconomySchema"/>): one
    /// read transaction then sees the main file and the economy together, and a request that reads only the main
    /// file (a token check) takes no lock of the economy's.
    /// </summary>
    void AttachEconomy(SqliteConnection c)
    {
        for (int k = 0; k < EconomyPaths.Count; k++)
        {
            Attach(c, EconomySchema(k), EconomyPaths[k]);
            // A reader's cache per file: a request reads a few pages of an account's economy, and the readers times
            // the files at SQLite's default would hold far more memory than the main file's caches.
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA {EconomySchema(k)}.cache_size=-512";
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Attaches a file under a schema name unless the connection has it already: the provider's pool hands back a
    /// closed connection's handle with what was attached to it.
    /// </summary>
    static void Attach(SqliteConnection c, string schema, string file)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT file FROM pragma_database_list WHERE name = @s";
        cmd.Parameters.AddWithValue("@s", schema);
        if (cmd.ExecuteScalar() is string had)
        {
            if (Path.GetFullPath(had) == Path.GetFullPath(file)) return;
            cmd.CommandText = "DETACH DATABASE " + schema;
            cmd.Parameters.Clear();
            cmd.ExecuteNonQuery();
        }
        cmd.CommandText = "ATTACH DATABASE @f AS " + schema;
        cmd.Parameters.Clear();
        cmd.Parameters.AddWithValue("@f", file);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The connection string of <paramref name="baseCs"/> for another file.</summary>
    static string FileConnectionString(string baseCs, string file) =>
        new SqliteConnectionStringBuilder(baseCs) { DataSource = file }.ToString();

    /// <summary>The economy file an account's items, ledger and answers live in (SQLite; 0 under PostgreSQL).</summary>
    public int EconomyOf(long accountId) => economy == null ? 0 : (int)((ulong)accountId % (ulong)economy.Length);

    /// <summary>
    /// The SQL text of a statement on the economy's tables for an account: each {E} names the schema of the account's
    /// economy file (e0., e1., ...; nothing under PostgreSQL, where one database holds everything). Texts are kept,
    /// so that each is prepared once per connection.
    /// </summary>
    public string Econ(string sql, long accountId) => EconAt(sql, EconomyOf(accountId));

    /// <summary>As <see cref="Econ"/>, for the economy file numbered <paramref name="file"/>.</summary>
    public string EconAt(string sql, int file)
    {
        if (economy == null) return plainTexts.GetOrAdd(sql, s => s.Replace("{E}", ""));
        var texts = econTexts.GetOrAdd(sql, s => Enumerable.Range(0, economy.Length).Select(k => s.Replace("{E}", EconomySchema(k) + ".")).ToArray());
        return texts[file];
    }

    /// <summary>As <see cref="Econ"/>, on the caller's connection, which tells the store it belongs to.</summary>
    public static string Econ(DbConnection c, string sql, long accountId) =>
        c is SqliteConnection ? OwnerOf(c).Econ(sql, accountId) : plainTexts.GetOrAdd(sql, s => s.Replace("{E}", ""));

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> plainTexts = new();

    readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> econTexts = new();

    /// <summary>The schema name an economy file is attached under.</summary>
    public static string EconomySchema(int file) => "e" + file;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Database> owners = new();

    static Database OwnerOf(DbConnection c)
    {
        if (owners.TryGetValue(c, out var d)) return d;
        throw new InvalidOperationException("a connection the store did not open cannot reach the economy");
    }

    /// <summary>
    /// Runs one unit of writing on the main file in a transaction and returns its result once that is committed. Under
    /// PostgreSQL each unit has its own connection and transaction. SQLite allows one writer per file at a time, so here
    /// the main file's writer connection takes the waiting units in turn and commits them together (when one fails, the
    /// batch is rolled back and each unit runs alone, so the others still commit); every caller is answered only after
    /// the commit that holds its unit. A unit of an account's economy goes to <see cref="WriteEconomyAsync{T}(long, Func{DbConnection, DbTransaction, Task{T}}, CancellationToken)"/>.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken ct = default) =>
        WriteOn(main, unit, null, null, ct);

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, Task{T}}, CancellationToken)"/>, for a unit that
    /// reads or changes one account's economy (items, ledger, request answers, claims, proofs, shop counts, refill
    /// anchor, reward receipts): on SQLite it runs on the writer of that account's economy file, beside the other
    /// files' writers, and may read the main file's tables too but change only the economy's (through
    /// <see cref="Econ(string, long)"/>).
    /// </summary>
    public Task<T> WriteEconomyAsync<T>(long accountId, Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken ct = default) =>
        WriteOn(economy?[EconomyOf(accountId)], unit, null, null, ct);

    /// <summary>An economy unit on the writer of an economy file itself (sweeps over every account of the file).</summary>
    public Task<T> WriteEconomyFileAsync<T>(int file, Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken ct = default) =>
        WriteOn(economy?[file], unit, null, null, ct);

    /// <summary>
    /// Runs many units of one kind together: given the payloads of consecutive waiting units, answers the result of
    /// each, in order, inside the writer's transaction. Only the SQLite writer uses it; elsewhere, and whenever a
    /// batch fails, each unit runs alone. Only the spends' group changes items (the writer keeps their counts between
    /// batches, see <see cref="SpendAnswers.Counts"/>): another group must not. No group changes sessions or accounts,
    /// which the writer's guards read once for many batches (see <see cref="GuardsRead"/>). A group runs its statements
    /// on the connection, in the writer's transaction: <c>tx</c> may be null there.
    /// </summary>
    public delegate Task<object[]> GroupHandler(DbConnection c, DbTransaction tx, IReadOnlyList<object> payloads);

    /// <param name="group">Optional: how to run many units of this kind at once (see <see cref="GroupHandler"/>).</param>
    public Task<T> WriteEconomyAsync<T>(long accountId, Func<DbConnection, DbTransaction, Task<T>> unit, GroupHandler group, object payload,
        CancellationToken ct = default) =>
        WriteOn(economy?[EconomyOf(accountId)], unit, group, payload, ct);

    /// <summary>A unit of a kind that runs in groups, on the main file's writer (see <see cref="GroupHandler"/>).</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, GroupHandler group, object payload,
        CancellationToken ct = default) =>
        WriteOn(main, unit, group, payload, ct);

    async Task<T> WriteOn<T>(Lane lane, Func<DbConnection, DbTransaction, Task<T>> unit, GroupHandler group, object payload,
        CancellationToken ct)
    {
        if (pg != null)
        {
            await using var c = await pg.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var result = await unit(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        var op = new WriteOp { Run = async (c, tx) => await unit(c, tx), Group = group, Payload = payload };
        if (WriteGuard.Current is { Verified: false, Closed: false } guard) op.Guard = guard;
        lane.EnsureWriter();
        await lane.Queue.Writer.WriteAsync(op, ct);
        return (T)await op.Done.Task;
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> unit, CancellationToken ct = default) =>
        WriteAsync<object>(async (c, tx) => { await unit(c, tx); return null; }, ct);

    sealed class WriteOp : IThreadPoolWorkItem
    {
        public Func<DbConnection, DbTransaction, Task<object>> Run;
        public GroupHandler Group;
        public object Payload;
        /// <summary>What the unit's transaction must confirm before the unit runs (see <see cref="WriteGuard"/>).</summary>
        public WriteGuard Guard;
        /// <summary>
        /// Completed only from <see cref="Execute"/>, on a pool thread, so the caller's continuation runs right there:
        /// the writer hands each answer over in one hop and never runs a request's code itself.
        /// </summary>
        public readonly TaskCompletionSource<object> Done = new();
        public object Result;
        public Exception Error;
        /// <summary>Set once a transaction holding it committed: a later fault of the batch must not refuse it.</summary>
        public bool Committed;

        /// <summary>Answers the caller from the thread pool (see <see cref="Done"/>).</summary>
        public void Answer() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

        /// <summary>Answered by the same work item, after this one.</summary>
        WriteOp next;

        /// <summary>
        /// Answers a batch's callers a few per work item: a batch answered at once is a burst of work, and each work item
        /// wakes a pool thread that, once done, spins and sleeps again; fewer, longer items wake fewer threads.
        /// </summary>
        public static void Answer(List<WriteOp> batch)
        {
            for (int i = 0; i < batch.Count; i += AnswersPerItem)
            {
                var end = Math.Min(i + AnswersPerItem, batch.Count);
                for (int j = i; j < end - 1; j++) batch[j].next = batch[j + 1];
                ThreadPool.UnsafeQueueUserWorkItem(batch[i], preferLocal: false);
            }
        }

        const int AnswersPerItem = 4;

        void IThreadPoolWorkItem.Execute()
        {
            for (var op = this; op != null;)
            {
                var following = op.next;
                op.next = null;
                if (op.Error != null) op.Done.TrySetException(op.Error);
                else op.Done.TrySetResult(op.Result);
                op = following;
            }
        }
    }

    /// <summary>A transaction on a connection of the caller's, for schema steps.</summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default)
    {
        if (c is SqliteConnection s)
            return s.BeginTransaction(deferred: false);
        return await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
    }


    static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// One file's writer: a thread that takes the waiting units in turn and commits them together, the checkpoints of
    /// that file's log beside it, and (for an economy file) the batched spends' answers and ledger_recent's moves.
    /// </summary>
    sealed class Lane
    {
        const int MaxBatch = 256;
        readonly Database owner;
        /// <summary>The connection string of the lane's own file (the main file, or an economy file).</summary>
        readonly string fileCs;
        /// <summary>The schema the lane's file has on its writer's connection: main, or e0, e1... for the economy files.</summary>
        readonly string schema;
        readonly bool isEconomy;
        /// <summary>The answers of the spends this lane's writer applied in batches (economy files only).</summary>
        public readonly SpendAnswers Spends;

        public Lane(Database owner, string fileCs, string schema, bool isEconomy)
        {
            this.owner = owner;
            this.fileCs = fileCs;
            this.schema = schema;
            this.isEconomy = isEconomy;
            if (isEconomy) Spends = new SpendAnswers(schema + ".");
            TakeLock = "DELETE FROM " + schema + ".write_lock WHERE rowid = 0";
        }

        /// <summary>What the guards of this writer's units read lately (see <see cref="Admit"/>).</summary>
        readonly GuardsRead guardsRead = new();

        // Synchronous continuations: a unit that arrives while the writer waits wakes it from the caller's thread. Run
        // asynchronously, the wake-up would be a pool work item, queued behind the answers of the batch before.
        public readonly Channel<WriteOp> Queue = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
        Task writer;
        readonly object writerGate = new();

        public void Complete() => Queue.Writer.TryComplete();

        public void WaitWriter()
        {
            try { writer?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        }

        public void WaitCheckpointer()
        {
            try { checkpointer?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        }

        public void EnsureWriter()
        {
            if (writer != null) return;
            lock (writerGate)
            {
                if (writer != null) return;
                checkpointer = Task.Run(CheckpointLoop);
                // The writer has a thread of its own: every change waits for it, so it must not queue behind the requests'
                // work on the thread pool each time it wakes for a batch. SQLite's calls complete synchronously, so the
                // loop blocks only while the queue is empty.
                var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                writer = done.Task;
                new Thread(() =>
                {
                    WriterPriority.Raise();
                    // Named once raised, so that a thread of this name runs at the priority it was given.
                    Thread.CurrentThread.Name = isEconomy ? "sqlite-writer-" + schema : "sqlite-writer";
                    while (true)
                    {
                        try
                        {
                            WriterLoop().GetAwaiter().GetResult();
                            done.TrySetResult();
                            return;
                        }
                        catch (Exception e)
                        {
                            // A fault of the loop itself, between batches: the changes waiting are refused rather than left
                            // waiting for a writer that is gone, and a fresh loop serves the next ones.
                            while (Queue.Reader.TryRead(out var op)) { op.Error = e; op.Answer(); }
                            if (owner.disposed) { done.TrySetException(e); return; }
                            Thread.Sleep(100);
                        }
                    }
                }) { IsBackground = true }.Start();
            }
        }

        Task checkpointer;

        /// <summary>How long a restart of the log waits for readers to leave it; past that the writer serves the next batch.</summary>
        const int RestartBusyMs = 50;
        /// <summary>
        /// After readers kept the log busy, the next attempt comes this much later, doubling up to the longest while they
        /// go on: a reader held up for a moment delays the restart little, one holding its snapshot costs the writer
        /// few waits.
        /// </summary>
        static readonly long RestartBackoffFirst = System.Diagnostics.Stopwatch.Frequency / 20, RestartBackoffLongest = 2 * System.Diagnostics.Stopwatch.Frequency;
        long restartBackoff = RestartBackoffFirst;
        string logFile;
        readonly object checkpointGate = new();
        long nextRestart, nextLogLook, logRestarts, logPeakBytes;

        /// <summary>Times the writer brought the log back to its start (SQLite).</summary>
        public long LogRestarts => Interlocked.Read(ref logRestarts);

        /// <summary>The largest the write-ahead log's file has been after a commit, in bytes (SQLite).</summary>
        public long LogPeakBytes => Interlocked.Read(ref logPeakBytes);

        /// <summary>
        /// Copies the write-ahead log back into the database from a connection of its own, so the writer never waits for
        /// a checkpoint's syncs. A passive checkpoint skips pages readers still use, and under steady writing it never
        /// catches up with the log's end, so the log would only grow: the writer restarts it (<see cref="RestartLog"/>)
        /// once it is past its limit, when only the frames since this loop's last round remain to copy.
        /// </summary>
        async Task CheckpointLoop()
        {
            try
            {
                await using var c = new SqliteConnection(fileCs);
                await c.OpenAsync(owner.stopping.Token);
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA busy_timeout=1000; PRAGMA synchronous=FULL;";
                await cmd.ExecuteNonQueryAsync(owner.stopping.Token);
                while (!owner.stopping.IsCancellationRequested)
                {
                    int rc, frames, copied;
                    lock (checkpointGate)
                        rc = SQLitePCL.raw.sqlite3_wal_checkpoint_v2(c.Handle, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out frames, out copied);
                    // Busy (another checkpoint) or all copied: rest; else go on soon, so the writer's restart finds little left.
                    await Task.Delay(rc == SQLitePCL.raw.SQLITE_OK && copied < frames ? 20 : 100, owner.stopping.Token);
                }
            }
            catch (OperationCanceledException) { }
        }

        /// <summary>
        /// Between two batches, outside any transaction: when the log's file is past its limit, a RESTART checkpoint
        /// copies what the checkpointer has not yet, waits briefly for readers to leave the log (they hold it only during
        /// a statement, never across requests), and lets the next commit write from the log's start, where
        /// journal_size_limit cuts the file back to the limit. Readers still busy after the wait put it off for a while.
        /// </summary>
        void RestartLog(SqliteConnection c)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            // The file's size costs two system calls: looked at every few milliseconds rather than after every batch.
            if (now < nextLogLook) return;
            nextLogLook = now + System.Diagnostics.Stopwatch.Frequency / 200;
            logFile ??= LogFileOf(c, schema);
            long size;
            try { size = new FileInfo(logFile).Length; } catch (IOException) { return; }
            InterlockedMax(ref logPeakBytes, size);
            // Two checkpoints never run at once: while the checkpointer is in a round, the restart waits for the next batch.
            if (size <= owner.logLimit || now < nextRestart || !Monitor.TryEnter(checkpointGate)) return;
            SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, RestartBusyMs);
            try
            {
                if (SQLitePCL.raw.sqlite3_wal_checkpoint_v2(c.Handle, schema, SQLitePCL.raw.SQLITE_CHECKPOINT_RESTART, out _, out _) == SQLitePCL.raw.SQLITE_OK)
                {
                    Interlocked.Increment(ref logRestarts);
                    restartBackoff = RestartBackoffFirst;
                }
                else
                {
                    nextRestart = now + restartBackoff;
                    restartBackoff = Math.Min(2 * restartBackoff, RestartBackoffLongest);
                }
            }
            finally
            {
                SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, WriterBusyMs);
                Monitor.Exit(checkpointGate);
            }
        }

        static string LogFileOf(SqliteConnection c, string schema)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT file FROM pragma_database_list WHERE name = '" + schema + "'";
            return cmd.ExecuteScalar() + "-wal";
        }


        /// <summary>Rows of batched spends in ledger_recent past which the writer moves them into the ledger between batches.</summary>
        const int MoveRows = 4096;
        /// <summary>With fewer, it moves them once no change has come for this long.</summary>
        const int MoveIdleMs = 250;
        long nextMoveAttempt, movedRows;

        /// <summary>Rows the writer moved from ledger_recent into the ledger (SQLite).</summary>
        public long MovedRows => Interlocked.Read(ref movedRows);

        /// <summary>
        /// ledger_recent's rows as far as this writer knows: counted once (rows a stopped server left), then followed.
        /// Before the schema has the table the count fails and is tried again later.
        /// </summary>
        long RecentRows(SqliteConnection c)
        {
            if (Spends.RecentRows < 0)
                try { Spends.RecentRows = c.Prepared("SELECT COUNT(*) FROM " + schema + ".ledger_recent").Long() ?? 0; }
                catch (SqliteException) { /* no table before the schema steps: counted at a later batch */ }
            return Spends.RecentRows;
        }

        /// <summary>Between batches: ledger_recent's rows into the ledger, in one transaction of their own.</summary>
        void MoveRecent(SqliteConnection c)
        {
            if (Spends.RecentRows <= 0 || System.Diagnostics.Stopwatch.GetTimestamp() < nextMoveAttempt) return;
            try
            {
                // The economy's tables have no foreign keys to check (they cannot point into the main file), and a pragma
                // turning the checks off would expire every statement the writer keeps prepared.
                // The lane's own begin: an immediate one would take every attached file's lock, the main file's too, and
                // wait for its writer and for the other economy files' moves.
                using var tx = Begin(c);
                var moved = ItemStore.MoveRecent(c, schema + ".");
                tx.Commit();
                Spends.RecentRows = 0;
                Interlocked.Add(ref movedRows, moved);
            }
            catch (SqliteException)
            {
                // The rows stay where they are, still part of the ledger; a full disk or a busy store gets a rest first.
                nextMoveAttempt = System.Diagnostics.Stopwatch.GetTimestamp() + 5 * System.Diagnostics.Stopwatch.Frequency;
            }
        }


        /// <summary>
        /// The lane's writer connection. The main file's is that file alone. An economy file's opens the main file (its
        /// units may read accounts, rewards...) with the economy file attached under its schema; its transactions begin
        /// deferred and take the economy file's write lock first (<see cref="Begin"/>), so that its commits never wait for
        /// the main file's writer, nor that one for them.
        /// </summary>
        async Task<SqliteConnection> OpenWriterAsync()
        {
            var c = new SqliteConnection(owner.connectionString);
            await c.OpenAsync();
            using (var cmd = c.CreateCommand())
            {
                if (isEconomy) Attach(c, schema, new SqliteConnectionStringBuilder(fileCs).DataSource);
                // NORMAL: each commit is written to the log before the units in it are answered, so a confirmed change survives
                // the process being killed (a power loss may take the last commits back: only the checkpoints sync).
                // Checkpoints run beside the writer (see CheckpointLoop) rather than inside a commit. The writer's page cache
                // holds the indexes every change walks (the ledger's and the request answers'), not SQLite's default 2 MB.
                // journal_size_limit: once the log has been restarted (see RestartLog), its file is cut back to the limit.
                cmd.CommandText = $"PRAGMA {schema}.synchronous=NORMAL; PRAGMA busy_timeout={WriterBusyMs}; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; " +
                    $"PRAGMA {schema}.cache_size=-65536; PRAGMA {schema}.journal_size_limit={owner.logLimit};";
                await cmd.ExecuteNonQueryAsync();
            }
            DbExtensions.KeepCommands(c);
            owners.AddOrUpdate(c, owner);
            if (Spends != null) writerSpends.AddOrUpdate(c, Spends);
            return c;
        }

        /// <summary>
        /// A write transaction on the lane's file. The main file's begins immediate. An economy file's begins deferred
        /// (immediate would lock every file of the connection) and takes its own file's write lock at once with a write
        /// that changes nothing, waiting out another process's writer as an immediate begin would.
        /// </summary>
        SqliteTransaction Begin(SqliteConnection c)
        {
            if (!isEconomy) return c.BeginTransaction(deferred: false);
            var tx = c.BeginTransaction(deferred: true);
            try { c.Prepared(TakeLock).Run(); }
            catch { tx.Dispose(); throw; }
            return tx;
        }

        /// <summary>A write that changes nothing and takes the economy file's write lock.</summary>
        readonly string TakeLock;

        /// <summary>
        /// The same transaction as <see cref="Begin"/>, for a batch of groups alone, from statements the writer keeps
        /// prepared (a <see cref="SqliteTransaction"/> prepares its begin and its commit at each batch). Ended with
        /// <see cref="EndPrepared"/>.
        /// </summary>
        void BeginPrepared(SqliteConnection c)
        {
            c.Prepared(isEconomy ? "BEGIN" : "BEGIN IMMEDIATE").Run();
            if (!isEconomy) return;
            try { c.Prepared(TakeLock).Run(); }
            catch { EndPrepared(c, commit: false); throw; }
        }

        static void EndPrepared(SqliteConnection c, bool commit)
        {
            if (commit) c.Prepared("COMMIT").Run();
            else if (SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0) c.Prepared("ROLLBACK").Run();
        }

        async Task WriterLoop()
        {
            SqliteConnection c = null;
            var batch = new List<WriteOp>(MaxBatch);
            while (true)
            {
                var waiting = Queue.Reader.WaitToReadAsync().AsTask();
                // Quiet for a moment with rows still in ledger_recent: the writer has time to move them.
                if (isEconomy && c != null && RecentRows(c) > 0 && !waiting.Wait(MoveIdleMs)) MoveRecent(c);
                if (!waiting.GetAwaiter().GetResult()) break;
                batch.Clear();
                while (batch.Count < MaxBatch && Queue.Reader.TryRead(out var op)) batch.Add(op);
                if (batch.Count == 0) continue;
                try
                {
                    c ??= await OpenWriterAsync();
                    if (!await RunBatch(c, batch, grouped: true))
                    {
                        // One unit failed and the batch was rolled back: run each alone so the others still commit.
                        foreach (var op in batch)
                        {
                            op.Error = null;
                            await RunBatch(c, new List<WriteOp> { op }, grouped: false);
                        }
                    }
                    // The answers run their callers' continuations from pool work items: one hop from this thread to the
                    // requests' rest.
                    WriteOp.Answer(batch);
                }
                catch (Exception e)
                {
                    // The connection failed: every unit not yet committed failed with it (those run alone before the fault
                    // stand and are answered so; a refusal would have a client apply them again). A fresh connection
                    // serves the next batch.
                    foreach (var op in batch) if (!op.Committed) op.Error ??= e;
                    WriteOp.Answer(batch);
                    DbExtensions.ForgetCommands(c);
                    try { c?.Dispose(); } catch (Exception) { }
                    c = null;
                }
                if (isEconomy && c != null && RecentRows(c) >= MoveRows) MoveRecent(c);
                if (c != null) RestartLog(c);
            }
            DbExtensions.ForgetCommands(c);
            c?.Dispose();
        }

        /// <summary>
        /// Runs the units in one transaction; commits and returns true, or rolls back at the first failure. A unit of a kind
        /// that runs in groups runs through its group also alone, so that each kind keeps one form on SQLite. Groups run
        /// their statements on the connection and need no transaction object: a batch of groups alone begins and ends
        /// its transaction with prepared statements (<see cref="BeginPrepared"/>), one with any other unit takes a
        /// <see cref="SqliteTransaction"/>, which that unit's commands name.
        /// </summary>
        async Task<bool> RunBatch(SqliteConnection c, List<WriteOp> batch, bool grouped)
        {
            var tx = batch.TrueForAll(o => o.Group != null) ? null : Begin(c);
            if (tx == null) BeginPrepared(c);
            var ended = false;
            try
            {
                batch = Admit(c, batch);
                for (int i = 0; i < batch.Count;)
                {
                    var op = batch[i];
                    int end = i + 1;
                    if (grouped && op.Group != null)
                        while (end < batch.Count && batch[end].Group == op.Group) end++;
                    try
                    {
                        if (i == 0) Spends?.CheckDataVersion(c);
                        // A unit may change any count (a grant, a removed account): the spends' kept counts are read afresh.
                        // It may change what the guards read too (a sign-out), which this connection's data_version misses.
                        if (op.Group == null)
                        {
                            Spends?.ForgetCounts();
                            guardsRead.Clear();
                        }
                        if (op.Group != null)
                        {
                            var results = await op.Group(c, tx, batch.GetRange(i, end - i).Select(o => o.Payload).ToList());
                            for (int j = i; j < end; j++) batch[j].Result = results[j - i];
                        }
                        else op.Result = await op.Run(c, tx);
                    }
                    catch (Exception e)
                    {
                        op.Error = e;
                        if (tx != null) tx.Rollback();
                        else EndPrepared(c, commit: false);
                        ended = true;
                        Spends?.Discard();
                        return false;
                    }
                    i = end;
                }
                try
                {
                    if (tx != null) tx.Commit();
                    else EndPrepared(c, commit: true);
                    ended = true;
                }
                catch { Spends?.Discard(); throw; }
                foreach (var op in batch) op.Committed = true;
                Spends?.Commit();
                return true;
            }
            finally
            {
                // A fault outside the units (a guard's read, a failed commit) leaves the transaction open: the writer's
                // loop drops the connection after it, and a rollback here that fails too must not hide the first fault.
                if (tx != null) tx.Dispose();
                else if (!ended)
                    try { EndPrepared(c, commit: false); }
                    catch (Exception) { }
            }
        }

        /// <summary>
        /// The units whose guards the batch's transaction confirms; each other one is answered
        /// <see cref="WriteGuardRefusedException"/> and leaves the batch before anything of it ran.
        /// </summary>
        List<WriteOp> Admit(SqliteConnection c, List<WriteOp> batch)
        {
            List<WriteOp> admitted = null;
            bool refreshed = false;
            for (int i = 0; i < batch.Count; i++)
            {
                var op = batch[i];
                if (op.Guard != null && !refreshed) { guardsRead.Refresh(c); refreshed = true; }
                if (op.Guard == null || op.Guard.Confirm(c, guardsRead)) { admitted?.Add(op); continue; }
                op.Error = new WriteGuardRefusedException();
                admitted ??= batch.GetRange(0, i);
            }
            return admitted ?? batch;
        }

    }

    /// <summary>
    /// SQLite: takes the store for this process's server alone, or throws when another server has it. The writer keeps
    /// the answers of its batched spends in memory (<see cref="SpendAnswers"/>), which a second server's spends on the
    /// same file would pass by. Operator commands do not take it: they never make such spends.
    /// </summary>
    public void HoldAlone()
    {
        if (!IsSqlite || aloneLock != null) return;
        var file = new SqliteConnectionStringBuilder(connectionString).DataSource;
        if (string.IsNullOrEmpty(file) || file == ":memory:") return;
        try
        {
            // A lock on a file of its own: .NET takes FileShare.None as an exclusive advisory lock, which ends with the process.
            aloneLock = new FileStream(file + ".server-lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"another server is using the store {file} (one server per SQLite file; " +
                "several servers share a PostgreSQL database)", e);
        }
    }

    public void Dispose()
    {
        disposed = true;
        while (readers.TryDequeue(out var r)) r.CloseForGood();
        foreach (var l in Lanes) l.Complete();
        foreach (var l in Lanes) l.WaitWriter();
        stopping.Cancel();
        foreach (var l in Lanes) l.WaitCheckpointer();
        pg?.Dispose();
        aloneLock?.Dispose();
    }
}

/// <summary>The columns of a row being read: NULL reads as 0 or "".</summary>
public interface IRow
{
    bool IsNull(int i);
    long Long(int i);
    string Text(int i);
}

public static class DbExtensions
{
    // The SQLite writer connection lives for the whole run; its commands are kept so that each text is prepared once.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> kept = new();

    internal static void KeepCommands(DbConnection c) => kept.AddOrUpdate(c, new Dictionary<string, DbCommand>());

    internal static void ForgetCommands(DbConnection c)
    {
        if (c == null) return;
        if (positional.TryGetValue(c, out var ps))
        {
            foreach (var st in ps.Values) st.Dispose();
            positional.Remove(c);
        }
        if (!kept.TryGetValue(c, out var d)) return;
        foreach (var cmd in d.Values) cmd.Dispose();
        kept.Remove(c);
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, Positional>> positional = new();

    /// <summary>
    /// A statement prepared once for the connection's life and bound by position (?1, ?2... or the order of its
    /// @names) straight through SQLite's interface: the writer's batches and the requests' hot reads run a few short
    /// statements each, and the provider's work around each (readers, parameters found by name) cost more than
    /// SQLite's own. It runs in whatever transaction the connection is in.
    /// </summary>
    public static Positional Prepared(this SqliteConnection c, string sql)
    {
        var cache = positional.GetOrCreateValue(c);
        if (!cache.TryGetValue(sql, out var st)) cache[sql] = st = new Positional(c, sql);
        return st;
    }

    public sealed class Positional : IDisposable
    {
        readonly SqliteConnection c;
        readonly SQLitePCL.sqlite3_stmt st;

        internal Positional(SqliteConnection c, string sql)
        {
            this.c = c;
            Check(SQLitePCL.raw.sqlite3_prepare_v2(c.Handle, sql, out st));
        }

        public Positional Bind(int i, long v) { Check(SQLitePCL.raw.sqlite3_bind_int64(st, i, v)); return this; }

        public Positional Bind(int i, string v)
        {
            Check(v == null ? SQLitePCL.raw.sqlite3_bind_null(st, i) : SQLitePCL.raw.sqlite3_bind_text(st, i, v));
            return this;
        }

        /// <summary>Runs it; the first column of its first row (null when none or NULL).</summary>
        object Step(bool text)
        {
            try
            {
                var rc = SQLitePCL.raw.sqlite3_step(st);
                if (rc == SQLitePCL.raw.SQLITE_DONE) return null;
                if (rc != SQLitePCL.raw.SQLITE_ROW) Check(rc);
                if (SQLitePCL.raw.sqlite3_column_type(st, 0) == SQLitePCL.raw.SQLITE_NULL) return null;
                return text ? SQLitePCL.raw.sqlite3_column_text(st, 0).utf8_to_string() : SQLitePCL.raw.sqlite3_column_int64(st, 0);
            }
            finally
            {
                SQLitePCL.raw.sqlite3_reset(st);
                SQLitePCL.raw.sqlite3_clear_bindings(st);
            }
        }

        public long? Long() => (long?)Step(false);
        public string Text() => (string)Step(true);
        public void Run() => Step(false);

        /// <summary>
        /// Runs it for its rows, read through <see cref="Rows.Next"/> and the returned rows' columns. Disposing the rows
        /// resets the statement: a statement left stepped would hold its read snapshot, and the connection would see
        /// neither later writes (a ban, a sign-out) nor let the log restart.
        /// </summary>
        public Rows Query() => new(this);

        public readonly struct Rows : IRow, IDisposable
        {
            readonly Positional p;
            internal Rows(Positional p) => this.p = p;

            /// <summary>Steps to the next row; false when there is none.</summary>
            public bool Next()
            {
                var rc = SQLitePCL.raw.sqlite3_step(p.st);
                if (rc == SQLitePCL.raw.SQLITE_ROW) return true;
                if (rc != SQLitePCL.raw.SQLITE_DONE) p.Check(rc);
                return false;
            }

            public bool IsNull(int i) => SQLitePCL.raw.sqlite3_column_type(p.st, i) == SQLitePCL.raw.SQLITE_NULL;
            public long Long(int i) => SQLitePCL.raw.sqlite3_column_int64(p.st, i);
            public string Text(int i) => IsNull(i) ? "" : SQLitePCL.raw.sqlite3_column_text(p.st, i).utf8_to_string();

            public void Dispose()
            {
                SQLitePCL.raw.sqlite3_reset(p.st);
                SQLitePCL.raw.sqlite3_clear_bindings(p.st);
            }
        }

        void Check(int rc)
        {
            if (rc != SQLitePCL.raw.SQLITE_OK && rc != SQLitePCL.raw.SQLITE_ROW && rc != SQLitePCL.raw.SQLITE_DONE)
                throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(c.Handle).utf8_to_string(), rc, SQLitePCL.raw.sqlite3_extended_errcode(c.Handle));
        }

        public void Dispose() => st.Dispose();
    }

    public static DbCommand Sql(this DbConnection c, string sql, DbTransaction tx = null)
    {
        if (kept.TryGetValue(c, out var cache))
        {
            if (!cache.TryGetValue(sql, out var reused))
            {
                reused = c.CreateCommand();
                reused.CommandText = sql;
                cache[sql] = reused;
            }
            reused.Parameters.Clear();
            reused.Transaction = tx;
            return reused;
        }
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

    /// <summary>A data reader's current row as an <see cref="IRow"/>, so that one mapping serves both ways of reading.</summary>
    public readonly struct ReaderRow : IRow
    {
        readonly DbDataReader r;
        public ReaderRow(DbDataReader r) => this.r = r;
        public bool IsNull(int i) => r.IsDBNull(i);
        public long Long(int i) => r.Long(i);
        public string Text(int i) => r.Text(i);
    }

    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
    public static string Text(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i));
}
