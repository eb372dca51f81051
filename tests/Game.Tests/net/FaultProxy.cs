using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Game.Tests.Net;

/// <summary>
/// A loopback proxy in front of the real server that passes every request through unless a rule answers it
/// itself: a body that is not a record, an error code, a busy engine, an answer held back. The game talks to the
/// proxy exactly as to the server, through its real HTTP client.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    /// <summary>What a rule does with a request: pass it on (after <see cref="Hold"/>, when set) or answer it.
    /// A passed request's answer may be changed (<see cref="Rewrite"/>) or lost on its way back (<see cref="Drop"/>:
    /// the server did the work, the game sees a broken connection).</summary>
    public sealed record Fault(int Status, string Body, bool Hold = false, bool Drop = false, Func<string, string> Rewrite = null)
    {
        public static readonly Fault Pass = new(0, null);
        public static readonly Fault HoldThenPass = new(0, null, true);
        public static readonly Fault PassThenDrop = new(0, null, Drop: true);
        public static Fault Answer(string body, int status = 200) => new(status, body);
        public static Fault PassRewritten(Func<string, string> rewrite) => new(0, null, Rewrite: rewrite);
    }

    readonly HttpListener listener = new();
    readonly HttpClient upstream = new() { Timeout = TimeSpan.FromSeconds(120) };
    readonly string target;
    readonly ConcurrentQueue<(string path, string answer)> seen = new();

    /// <summary>The rule for each request by its path ("kestro/katago/move", "game/save"...). Runs on a pool thread.</summary>
    public Func<string, Fault> Rule = _ => Fault.Pass;

    /// <summary>Held requests wait for this (up to a minute).</summary>
    public ManualResetEventSlim Gate { get; } = new(false);

    public string BaseUrl { get; }

    public FaultProxy(string targetBase)
    {
        target = targetBase.TrimEnd('/');
        BaseUrl = "http://127.0.0.1:" + StubHttpServer.FreePort();
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        new Thread(loop) { IsBackground = true, Name = "fault-proxy" }.Start();
    }

    /// <summary>Paths and answers as the game received them, in order.</summary>
    public IReadOnlyList<(string path, string answer)> Seen => seen.ToArray();

    /// <summary>Answers <paramref name="path"/> with <paramref name="fault"/> the next <paramref name="times"/> times, then passes.</summary>
    public void FailNext(string path, Fault fault, int times = 1)
    {
        int left = times;
        var before = Rule;
        Rule = p => p == path && Interlocked.Decrement(ref left) >= 0 ? fault : before(p);
    }

    /// <summary>Nothing listens any more: connections are refused, as when the server is stopped.</summary>
    public void Down() => listener.Stop();

    /// <summary>Listening again, as when the server has been restarted.</summary>
    public void Up()
    {
        listener.Start();
        new Thread(loop) { IsBackground = true, Name = "fault-proxy" }.Start();
    }

    void loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => handle(ctx));
        }
    }

    void handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = r.ReadToEnd();
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            var fault = Rule(path) ?? Fault.Pass;
            int status;
            string answer;
            if (fault.Body != null)
            {
                status = fault.Status;
                answer = fault.Body;
            }
            else
            {
                if (fault.Hold) Gate.Wait(TimeSpan.FromMinutes(1));
                using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var res = upstream.PostAsync(target + "/" + path, content).GetAwaiter().GetResult();
                status = (int)res.StatusCode;
                answer = res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                if (fault.Rewrite != null) answer = fault.Rewrite(answer);
            }
            seen.Enqueue((path, answer));
            var bytes = Encoding.UTF8.GetBytes(answer);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            if (fault.Drop)
            {
                // Cut off mid-body: the game's read fails as on a lost connection.
                ctx.Response.OutputStream.Write(bytes, 0, bytes.Length / 2);
                ctx.Response.OutputStream.Flush();
                ctx.Response.Abort();
                return;
            }
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        Gate.Set();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        upstream.Dispose();
    }
}
