using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// A condition a request's writes must meet inside their own transaction, before they change anything: a signed-in
/// path checks its token there instead of on a read connection first, which on SQLite costs the request a read
/// transaction of its own. Set for the request with <see cref="Enter"/>, it flows with its async calls to every
/// write the request makes through <see cref="Database"/>; the first write that confirms it ends the checking (a
/// request's later writes stand on that check, as they stand on a check made before the path ran). A write it
/// refuses fails with <see cref="WriteGuardRefusedException"/> having changed nothing. PostgreSQL's writes do not
/// consult it: a request there is checked before its path runs.
/// </summary>
public sealed class WriteGuard
{
    static readonly AsyncLocal<WriteGuard> current = new();

    readonly string key;
    readonly long now;
    readonly Func<SqliteConnection, long> holdsUntil;
    volatile bool verified, closed;

    /// <param name="key">Names what the condition reads: guards of one key read the same rows.</param>
    /// <param name="now">The request's time.</param>
    /// <param name="holdsUntil">Reads, on the writer's connection and in its transaction, the time until which the
    /// condition holds (one not after <paramref name="now"/> when it does not); the same rows give the same time.</param>
    public WriteGuard(string key, long now, Func<SqliteConnection, long> holdsUntil)
    {
        this.key = key;
        this.now = now;
        this.holdsUntil = holdsUntil;
    }

    /// <summary>The guard of the request running on this async flow, or null.</summary>
    public static WriteGuard Current => current.Value;

    /// <summary>Guards the writes of the caller's async flow from here on (an async method's change ends with it).</summary>
    public static void Enter(WriteGuard guard) => current.Value = guard;

    /// <summary>A write confirmed the condition.</summary>
    public bool Verified => verified;

    /// <summary>The request is done: writes started after this (work it left running) are not its own and are not checked.</summary>
    public bool Closed => closed;

    public void Close() => closed = true;

    /// <summary>On the writer, inside the batch's transaction; <paramref name="read"/> holds what its guards read lately.</summary>
    internal bool Confirm(SqliteConnection c, GuardsRead read)
    {
        if (verified) return true;
        if (!read.Holds(key, now))
        {
            var until = holdsUntil(c);
            if (until <= now) return false;
            read.Add(key, until);
        }
        verified = true;
        return true;
    }
}

/// <summary>
/// What a writer's guards read, by key, for as long as the rows they read stay as they were: the next guard of a key
/// is then confirmed without reading them again, which every write of a signed-in request would. SQLite's
/// data_version of the main file, as the writer's connection sees it, moves with every commit another connection
/// makes there (an operator command, another writer, another process); the writer's own units may change those rows
/// without moving it, so the writer forgets everything before any unit that is not of a group
/// (<see cref="Database.GroupHandler"/>).
/// </summary>
internal sealed class GuardsRead
{
    readonly Dictionary<string, long> until = new();
    readonly DataVersion main = new("main");
    const int Most = 50_000;

    /// <summary>At a batch's start, inside its transaction: another connection's commit since makes all of it stale.</summary>
    public void Refresh(SqliteConnection c)
    {
        if (main.Moved(c)) until.Clear();
    }

    public bool Holds(string key, long now) => until.TryGetValue(key, out var u) && u > now;

    public void Add(string key, long holdsUntil)
    {
        if (until.Count >= Most) until.Clear();
        until[key] = holdsUntil;
    }

    public void Clear() => until.Clear();
}

/// <summary>A write whose <see cref="WriteGuard"/> its transaction did not confirm; it changed nothing.</summary>
public sealed class WriteGuardRefusedException : Exception
{
    public WriteGuardRefusedException() : base("the write's guard was not confirmed in its transaction") { }
}
