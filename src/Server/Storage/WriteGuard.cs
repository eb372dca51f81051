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

    readonly Func<SqliteConnection, bool> check;
    volatile bool verified, closed;

    /// <param name="check">Reads, on the writer's connection and in its transaction, whether the condition holds.</param>
    public WriteGuard(Func<SqliteConnection, bool> check) => this.check = check;

    /// <summary>The guard of the request running on this async flow, or null.</summary>
    public static WriteGuard Current => current.Value;

    /// <summary>Guards the writes of the caller's async flow from here on (an async method's change ends with it).</summary>
    public static void Enter(WriteGuard guard) => current.Value = guard;

    /// <summary>A write confirmed the condition.</summary>
    public bool Verified => verified;

    /// <summary>The request is done: writes started after this (work it left running) are not its own and are not checked.</summary>
    public bool Closed => closed;

    public void Close() => closed = true;

    /// <summary>On the writer, inside the batch's transaction.</summary>
    internal bool Confirm(SqliteConnection c)
    {
        if (verified) return true;
        if (!check(c)) return false;
        verified = true;
        return true;
    }
}

/// <summary>A write whose <see cref="WriteGuard"/> its transaction did not confirm; it changed nothing.</summary>
public sealed class WriteGuardRefusedException : Exception
{
    public WriteGuardRefusedException() : base("the write's guard was not confirmed in its transaction") { }
}
