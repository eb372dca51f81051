using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Server.Hosting;

/// <summary>The reverse proxies whose X-Forwarded-For names the client (setting Proxies:Trusted).</summary>
public sealed class TrustedProxies
{
    readonly System.Net.IPNetwork[] networks;

    public TrustedProxies(string list)
    {
        var items = (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        networks = items.Select(Parse).ToArray();
    }

    static System.Net.IPNetwork Parse(string item)
    {
        if (item.Contains('/') && System.Net.IPNetwork.TryParse(item, out var n)) return n;
        if (IPAddress.TryParse(item, out var a))
        {
            a = Plain(a);
            return new System.Net.IPNetwork(a, a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        }
        throw new InvalidOperationException($"Proxies:Trusted: '{item}' is neither an address nor a network");
    }

    public bool Any => networks.Length > 0;

    /// <summary>An IPv4 address seen through a dual-stack socket is compared as IPv4.</summary>
    public static IPAddress Plain(IPAddress a) => a != null && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    public bool IsTrusted(IPAddress a)
    {
        if (a == null || networks.Length == 0) return false;
        a = Plain(a);
        foreach (var n in networks)
            if (n.Contains(a)) return true;
        return false;
    }

    /// <summary>
    /// The client behind a trusted proxy: X-Forwarded-For read from the right (the hop our proxy added) past every
    /// trusted proxy. Entries further left were written by the client and are never believed; an unreadable entry
    /// ends the walk at the last hop known.
    /// </summary>
    public IPAddress ClientOf(IPAddress remote, StringValues forwardedFor)
    {
        var client = Plain(remote);
        if (!IsTrusted(client)) return client;
        var hops = forwardedFor.SelectMany(v => (v ?? "").Split(',', StringSplitOptions.TrimEntries)).ToList();
        for (int i = hops.Count - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) break;
            client = Plain(hop);
            if (!IsTrusted(client)) break;
        }
        return client;
    }

    /// <summary>Replaces the connection's address by the forwarded client's, for the per-address limits downstream.</summary>
    public RequestDelegate Middleware(RequestDelegate next) => ctx =>
    {
        if (Any && ctx.Request.Headers.TryGetValue("X-Forwarded-For", out var ff))
            ctx.Connection.RemoteIpAddress = ClientOf(ctx.Connection.RemoteIpAddress, ff);
        return next(ctx);
    };
}

/// <summary>
/// Caps the open connections of one client address at the door: a flood from one address is answered 503 and closed
/// before any request is read, while other addresses keep their share. Trusted proxies carry many clients and are not
/// capped here (the request limits use the forwarded address).
/// </summary>
public sealed class ConnectionGuard
{
    readonly ConcurrentDictionary<IPAddress, int> open = new();
    readonly int perAddress;
    readonly TrustedProxies proxies;
    long refused;

    public ConnectionGuard(int perAddress, TrustedProxies proxies)
    {
        this.perAddress = Math.Max(1, perAddress);
        this.proxies = proxies;
    }

    public long Refused => Interlocked.Read(ref refused);

    static readonly byte[] Refusal = BuildRefusal();

    static byte[] BuildRefusal()
    {
        var body = "{\"result_code\":-29,\"message\":\"too many connections from this address\"}";
        return Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json; charset=utf-8\r\n" +
            $"Retry-After: 5\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n{body}");
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async ctx =>
    {
        var ip = TrustedProxies.Plain((ctx.RemoteEndPoint as IPEndPoint)?.Address);
        if (ip == null || proxies.IsTrusted(ip))
        {
            await next(ctx);
            return;
        }
        var n = open.AddOrUpdate(ip, 1, (_, v) => v + 1);
        try
        {
            if (n > perAddress)
            {
                Interlocked.Increment(ref refused);
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try { await ctx.Transport.Output.WriteAsync(Refusal, cut.Token); }
                catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException) { }
                return;
            }
            await next(ctx);
        }
        finally
        {
            if (open.AddOrUpdate(ip, 0, (_, v) => v - 1) <= 0)
                open.TryRemove(new KeyValuePair<IPAddress, int>(ip, 0));
        }
    };
}

/// <summary>
/// What the process's descriptor limit can hold. A connection past the limit would fail to be accepted and the
/// process could not open its store; so the connection cap and the store's connections are sized to leave room.
/// </summary>
public static class DescriptorBudget
{
    /// <summary>
    /// Room kept above the descriptors open when the budget is made: the runtime holds each assembly it loads open, and
    /// loads more on the first requests; logs, listening sockets and engine pipes come on top.
    /// </summary>
    const int Headroom = 128;

    /// <summary>The soft limit on open files of this process (Linux); very large where it cannot be read.</summary>
    public static long Limit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, out var v) ? v : long.MaxValue;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return long.MaxValue;
    }

    /// <summary>Descriptors this process has open now (0 where it cannot be read).</summary>
    public static int Open()
    {
        try { return Directory.GetFiles("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>What is left for connections and the store once the runtime has its share.</summary>
    public static long Spare(long limit) => limit - Open() - Headroom;

    /// <summary>
    /// SQLite read connections kept open at most: together about a third of what is spare, each holding every file of
    /// the store (the main file and the economy files) and each file's log.
    /// </summary>
    public static int SqliteReaders(long limit, int economyFiles) =>
        (int)Math.Clamp(Spare(limit) * 3 / (8 * 2 * (Math.Max(0, economyFiles) + 1)), 4, 64);

    /// <summary>The connection cap: the setting, lowered so that connections and everything else fit in the limit.</summary>
    public static int Connections(int configured, long limit, int storeDescriptors, int enginePool)
    {
        var room = (Spare(limit) - storeDescriptors - 4L * enginePool) * 3 / 4;
        return (int)Math.Max(8, Math.Min(Math.Max(1, configured), room));
    }
}

/// <summary>
/// Holds the sockets the process has accepted under a cap, counted from accept until the socket is really closed.
/// Kestrel's own connection limit counts a connection only while its pipeline runs, so a burst it refuses can still hold
/// descriptors for a moment; here the next accept waits instead, and the waiting clients stay in the kernel's backlog.
/// </summary>
public sealed class CappedListenerFactory : IConnectionListenerFactory
{
    readonly IConnectionListenerFactory inner;
    readonly SemaphoreSlim open;

    public CappedListenerFactory(IConnectionListenerFactory inner, int cap)
    {
        this.inner = inner;
        open = new SemaphoreSlim(Math.Max(1, cap), Math.Max(1, cap));
    }

    /// <summary>Puts the cap around the transport the host registered (Kestrel's sockets).</summary>
    public static void Install(Microsoft.Extensions.DependencyInjection.IServiceCollection services, int cap)
    {
        var d = services.LastOrDefault(s => s.ServiceType == typeof(IConnectionListenerFactory));
        if (d == null) return;
        services.Remove(d);
        services.Add(Microsoft.Extensions.DependencyInjection.ServiceDescriptor.Singleton<IConnectionListenerFactory>(sp =>
        {
            var transport = d.ImplementationInstance as IConnectionListenerFactory
                ?? (IConnectionListenerFactory)(d.ImplementationFactory != null
                    ? d.ImplementationFactory(sp)
                    : Microsoft.Extensions.DependencyInjection.ActivatorUtilities.CreateInstance(sp, d.ImplementationType!));
            return new CappedListenerFactory(transport, cap);
        }));
    }

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), open);

    sealed class Listener : IConnectionListener
    {
        readonly IConnectionListener inner;
        readonly SemaphoreSlim open;
        public Listener(IConnectionListener inner, SemaphoreSlim open) { this.inner = inner; this.open = open; }
        public EndPoint EndPoint => inner.EndPoint;

        readonly CancellationTokenSource unbound = new();

        public async ValueTask<ConnectionContext> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // At the cap the accept waits for a socket to close; unbinding (shutdown) ends that wait.
            using (var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token))
            {
                try { await open.WaitAsync(either.Token); }
                catch (OperationCanceledException) when (unbound.IsCancellationRequested && !cancellationToken.IsCancellationRequested) { return null; }
            }
            ConnectionContext c;
            try { c = await inner.AcceptAsync(cancellationToken); }
            catch { open.Release(); throw; }
            if (c == null) { open.Release(); return null; }
            return new Counted(c, open);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    sealed class Counted : ConnectionContext
    {
        readonly ConnectionContext inner;
        readonly SemaphoreSlim open;
        int released;
        public Counted(ConnectionContext inner, SemaphoreSlim open) { this.inner = inner; this.open = open; }
        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override Microsoft.AspNetCore.Http.Features.IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object> Items { get => inner.Items; set => inner.Items = value; }
        public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort() => inner.Abort();
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync(); }
            finally { if (Interlocked.Exchange(ref released, 1) == 0) open.Release(); }
        }
    }
}
