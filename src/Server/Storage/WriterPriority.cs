using System.Runtime.InteropServices;

namespace Server.Storage;

/// <summary>
/// The SQLite writers' threads run at a raised priority where the system allows it (Linux, with the right to raise
/// it: root or CAP_SYS_NICE). Every change of a file waits for its writer's commit, and under load the writer shares
/// the cores with the request threads: at the default priority it waits for a core a third of its time, which every
/// change it commits waits with it. .NET's thread priorities change nothing on Linux, hence the system call. Where it
/// is refused the writers run as before.
/// </summary>
public static class WriterPriority
{
    /// <summary>The nice value asked for (the default is 0; lower runs first).</summary>
    public const int Nice = -10;

    [DllImport("libc")]
    static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    static extern int gettid();

    /// <summary>Raises the calling thread's priority, where the system lets it.</summary>
    public static void Raise()
    {
        if (!OperatingSystem.IsLinux()) return;
        // PRIO_PROCESS with a thread's id sets that thread alone; a refusal leaves it as it was.
        try { setpriority(0, gettid(), Nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
