using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Work handed to the game thread from elsewhere (network callbacks, tasks). Posted actions run at the start of the
/// next frame. During a frame, the synchronization context is the game thread's, so code that awaits inside a
/// behaviour continues on the game thread too.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static int s_threadId = Environment.CurrentManagedThreadId;
    static int s_generation;
    internal static readonly FrameSynchronizationContext Context = new();

    /// <summary>True on the thread that runs the frames.</summary>
    public static bool isMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Runs the action on the game thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action is null) throw new ArgumentNullException(nameof(action));
        int gen = Volatile.Read(ref s_generation);
        s_queue.Enqueue(() => { if (gen == Volatile.Read(ref s_generation)) action(); });
    }

    public static int pending => s_queue.Count;

    internal static void BindToCurrentThread() => s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { World.Report(e); }
        }
    }

    /// <summary>Drops queued work (a world reset): work posted by the old world never runs in the new one.</summary>
    internal static void Clear()
    {
        Interlocked.Increment(ref s_generation);
        while (s_queue.TryDequeue(out _)) { }
    }
}

internal sealed class FrameSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object state) => MainThread.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (MainThread.isMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception error = null;
        MainThread.Post(() => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } });
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
