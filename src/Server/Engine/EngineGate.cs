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

/// <summary>
/// Shares the engines between clients. A client (an account where the form carries a valid token, else an address)
/// runs at most <c>perClient</c> requests at once and may have <c>perClientWaiting</c> more waiting; one address holds
/// at most <c>perAddress</c> running or waiting, however many accounts it signs in. A freed engine goes to the client
/// whose turn it is, round robin, so one client's burst waits behind everyone else's next request. Whoever is over a
/// share, or finds the wait queue full of others' fair shares, or waits longer than <c>maxWait</c>, gets
/// <see cref="EngineBusyException"/>.
/// </summary>
public sealed class EngineShares
{
    private readonly object sync = new();
    private readonly int capacity, perClient, perClientWaiting, perAddress, queueLimit;
    private readonly TimeSpan maxWait;
    private readonly Dictionary<string, Client> clients = new();
    private readonly Dictionary<string, int> heldByAddress = new();
    // Clients with someone waiting, in the order they get their next engine.
    private readonly LinkedList<Client> turns = new();
    private int running, waiting;

    public EngineShares(int capacity, int perClient, int perClientWaiting, int perAddress, int queueLimit, TimeSpan maxWait)
    {
        this.capacity = Math.Max(1, capacity);
        this.perClient = Math.Max(1, perClient);
        this.perClientWaiting = Math.Max(0, perClientWaiting);
        this.perAddress = Math.Max(1, perAddress);
        this.queueLimit = Math.Max(0, queueLimit);
        this.maxWait = maxWait;
    }

    public int Running { get { lock (sync) return running; } }
    public int Waiting { get { lock (sync) return waiting; } }

    private sealed class Client
    {
        public string Key;
        public int Running;
        public readonly LinkedList<Waiter> Waiters = new();
        public LinkedListNode<Client> Turn;
    }

    private sealed class Waiter
    {
        public readonly TaskCompletionSource Granted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public LinkedListNode<Waiter> Node;
        public string Address;
    }

    /// <summary>Waits for the client's turn at an engine; disposing the handle gives the engine back.</summary>
    public async Task<IDisposable> EnterAsync(string clientKey, string address, CancellationToken cancellationToken)
    {
        clientKey ??= "";
        address ??= "";
        Client c;
        Waiter w;
        lock (sync)
        {
            heldByAddress.TryGetValue(address, out var held);
            if (held >= perAddress) throw new EngineBusyException("this address has too many engine requests");
            c = ClientOf(clientKey);
            if (c.Running + c.Waiters.Count >= perClient + perClientWaiting)
                throw new EngineBusyException("this client has too many engine requests");
            if (running < capacity && c.Running < perClient)
            {
                running++;
                c.Running++;
                Hold(address);
                return new Share(this, c, address);
            }
            if (waiting >= queueLimit && !PushOutFor(c))
            {
                Forget(c);
                throw new EngineBusyException("every engine is busy and the wait queue is full");
            }
            w = new Waiter { Address = address };
            w.Node = c.Waiters.AddLast(w);
            c.Turn ??= turns.AddLast(c);
            waiting++;
            Hold(address);
        }
        try
        {
            await w.Granted.Task.WaitAsync(maxWait, cancellationToken).ConfigureAwait(false);
            return new Share(this, c, address);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            lock (sync)
            {
                if (w.Node != null)
                {
                    c.Waiters.Remove(w.Node);
                    w.Node = null;
                    waiting--;
                    if (c.Waiters.Count == 0 && c.Turn != null) { turns.Remove(c.Turn); c.Turn = null; }
                    Drop(address);
                    Forget(c);
                    if (e is TimeoutException) throw new EngineBusyException("no engine became free in time");
                    throw;
                }
            }
            // Granted just as the wait ended: give the engine back at once.
            new Share(this, c, address).Dispose();
            if (e is TimeoutException) throw new EngineBusyException("no engine became free in time");
            throw;
        }
    }

    /// <summary>
    /// A full queue makes room for a client holding fewer requests than the one holding the most: that one's newest
    /// waiter is told "busy", so a client that filled the queue first cannot keep everyone else out of it.
    /// </summary>
    private bool PushOutFor(Client c)
    {
        Client most = null;
        foreach (var n in turns)
            if (most == null || n.Running + n.Waiters.Count > most.Running + most.Waiters.Count) most = n;
        if (most == null || most == c || most.Running + most.Waiters.Count <= c.Running + c.Waiters.Count + 1) return false;
        var w = most.Waiters.Last!.Value;
        most.Waiters.RemoveLast();
        w.Node = null;
        waiting--;
        if (most.Waiters.Count == 0) { turns.Remove(most.Turn); most.Turn = null; }
        Drop(w.Address);
        w.Granted.TrySetException(new EngineBusyException("the wait queue is full and this client holds the most of it"));
        return true;
    }

    private Client ClientOf(string key)
    {
        if (!clients.TryGetValue(key, out var c)) clients[key] = c = new Client { Key = key };
        return c;
    }

    private void Forget(Client c)
    {
        if (c.Running == 0 && c.Waiters.Count == 0) clients.Remove(c.Key);
    }

    private void Hold(string address) => heldByAddress[address] = heldByAddress.GetValueOrDefault(address) + 1;

    private void Drop(string address)
    {
        if (heldByAddress.TryGetValue(address, out var held) && held > 1) heldByAddress[address] = held - 1;
        else heldByAddress.Remove(address);
    }

    private void Leave(Client c, string address)
    {
        lock (sync)
        {
            running--;
            c.Running--;
            Drop(address);
            // Hand the free engines out by turn: the first client in line that is under its share gets one and goes
            // to the back of the line if it still has someone waiting.
            while (running < capacity)
            {
                var n = turns.First;
                while (n != null && n.Value.Running >= perClient) n = n.Next;
                if (n == null) break;
                var next = n.Value;
                var w = next.Waiters.First!.Value;
                next.Waiters.RemoveFirst();
                w.Node = null;
                waiting--;
                turns.Remove(n);
                next.Turn = next.Waiters.Count > 0 ? turns.AddLast(next) : null;
                running++;
                next.Running++;
                w.Granted.TrySetResult();
            }
            Forget(c);
        }
    }

    private sealed class Share : IDisposable
    {
        private EngineShares owner;
        private readonly Client client;
        private readonly string address;
        public Share(EngineShares owner, Client client, string address) { this.owner = owner; this.client = client; this.address = address; }
        public void Dispose() => Interlocked.Exchange(ref owner, null)?.Leave(client, address);
    }
}
