namespace Server.Engine;

/// <summary>
/// Admission to the engines: up to <c>capacity</c> requests work at once, up to <c>queueLimit</c> wait;
/// anyone beyond is turned away at once so that a burst cannot pile up unbounded latency.
/// </summary>
public sealed class EngineGate
{
    private readonly SemaphoreSlim slots;
    private readonly int queueLimit;
    private readonly TimeSpan maxWait;
    private int waiting;

    public EngineGate(int capacity, int queueLimit, TimeSpan maxWait)
    {
        slots = new SemaphoreSlim(capacity, capacity);
        this.queueLimit = queueLimit;
        this.maxWait = maxWait;
    }

    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Waits for a working slot; the returned handle gives it back.</summary>
    public async Task<IDisposable> EnterAsync(CancellationToken cancellationToken)
    {
        if (slots.Wait(0)) return new Release(slots);
        if (Interlocked.Increment(ref waiting) > queueLimit)
        {
            Interlocked.Decrement(ref waiting);
            throw new EngineBusyException("every engine is busy and the wait queue is full");
        }
        try
        {
            if (!await slots.WaitAsync(maxWait, cancellationToken).ConfigureAwait(false))
                throw new EngineBusyException("no engine became free in time");
            return new Release(slots);
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
    }

    private sealed class Release : IDisposable
    {
        private SemaphoreSlim s;
        public Release(SemaphoreSlim s) => this.s = s;
        public void Dispose() => Interlocked.Exchange(ref s, null)?.Release();
    }
}
