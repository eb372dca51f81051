using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// One file's SQLite data_version as a writer's connection sees it: it moves with every commit another connection
/// makes to that file (an operator command, another writer, another process), never with the connection's own. The
/// value is a count of the connection's own, so a writer's fresh connection counts as moved.
/// </summary>
internal sealed class DataVersion
{
    readonly string sql;
    SqliteConnection on;
    long seen;

    /// <param name="schema">The file's schema on the connection: main, e0...</param>
    public DataVersion(string schema) => sql = $"PRAGMA {schema}.data_version";

    /// <summary>Inside a transaction: whether another connection may have changed the file since the last look.</summary>
    public bool Moved(SqliteConnection c)
    {
        var v = c.Prepared(sql).Long() ?? -1;
        if (c == on && v == seen) return false;
        (on, seen) = (c, v);
        return true;
    }
}
