using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Tests;

/// <summary>The SQLite writers' threads run at the raised priority where the system lets the process raise it.</summary>
public sealed class WriterPriorityTests
{
    [DllImport("libc")]
    static extern uint geteuid();

    /// <summary>A file of a thread of the process, or null once the thread has ended (other tests' threads come and go).</summary>
    static string Read(string task, string file)
    {
        try { return File.ReadAllText(Path.Combine(task, file)); }
        catch (IOException) { return null; }
    }

    [Fact]
    public async Task The_writers_threads_run_at_the_raised_priority_where_the_process_may_raise_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "go-priority-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "p.db"), Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
            using (var db = new Database(DbProvider.Sqlite, cs, "sqlite", maxReaders: 2))
            {
                await Migrations.ApplyAsync(db);
                // A write on the main file and one on an economy file start their writers.
                await db.WriteAsync<object>((c, tx) => Task.FromResult<object>(null));
                await db.WriteEconomyAsync<object>(1, (c, tx) => Task.FromResult<object>(null));

                var nices = Directory.GetDirectories("/proc/self/task")
                    .Where(t => Read(t, "comm")?.StartsWith("sqlite-writer") == true)
                    // The nice value is the 19th field of the thread's stat, counted from its state after the name.
                    .Select(t => Read(t, "stat") is { } stat ? int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]) : (int?)null)
                    .OfType<int>()
                    .ToList();
                Assert.True(nices.Count >= 2, $"{nices.Count} writer threads");
                // Root may raise it (as CI runs); elsewhere the writers run as before.
                var expected = geteuid() == 0 ? WriterPriority.Nice : 0;
                Assert.All(nices, n => Assert.Equal(expected, n));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
