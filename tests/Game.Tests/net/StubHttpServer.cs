/*
 * Listens on a free loopback port, records each form post and answers it with whatever Respond
 * returns. One background thread accepts connections and hands each to the thread pool, where it
 * is parsed, recorded, held at the gate and answered. Tests read Requests from their own thread
 * and can use Hold and Release to keep answers back. Disposing opens the gate and stops the
 * listener, which ends the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Net;

/// <summary>
/// A scripted HTTP endpoint on loopback for the queue's edge cases the real server never produces (bodies that are
/// not records, failures on demand, answers held back). Requests go through the game's real HTTP client.
/// </summary>
public sealed class StubHttpServer : IDisposable
{
    /// <summary>
    /// Path has no leading slash. Keys lists the fields as they arrived, repeats included, while
    /// Form keeps the last value of a repeated field.
    /// </summary>
    public sealed record Received(string Path, Dictionary<string, string> Form, List<string> Keys);

    readonly HttpListener listener = new();
    readonly Thread thread;
    /// <summary>
    /// Pool threads add to this while the test thread reads it, hence the concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<Received> received = new();

    /// <summary>Answer of a request: status and body. Runs on the listener's thread.</summary>
    public Func<Received, (int status, string body)> Respond = _ => (200, "{\"result_code\":1}");

    /// <summary>While set, answers wait until <see cref="Release"/> is called.</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    public string BaseUrl { get; }

    public StubHttpServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        // Started after the listener, because the loop ends at once if it finds the listener not
        // listening.
        thread = new Thread(loop) { IsBackground = true, Name = "stub-http" };
        thread.Start();
    }

    public static int FreePort()
    {
        // Binding to port 0 makes the system choose an unused port, which is read back before the
        // socket closes.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Each read returns a snapshot, so a list already taken does not grow with later requests.
    /// </summary>
    public IReadOnlyList<Received> Requests => received.ToArray();

    public void Hold() => Gate.Reset();
    public void Release() => Gate.Set();

    void loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            // Handling on the pool keeps the loop accepting while an earlier answer is held at the
            // gate.
            ThreadPool.QueueUserWorkItem(_ => handle(ctx));
        }
    }

    void handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = r.ReadToEnd();
            var keys = new List<string>();
            var form = new Dictionary<string, string>();
            foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splitting comes before decoding, so an encoded & or = inside a value stays part
                // of it. A field without = gets an empty value.
                var kv = pair.Split('=', 2);
                var k = WebUtility.UrlDecode(kv[0]);
                keys.Add(k);
                form[k] = kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : "";
            }
            var req = new Received(ctx.Request.Url!.AbsolutePath.TrimStart('/'), form, keys);
            // Recorded before the gate, so a test can see that a request arrived while its answer
            // is still held.
            received.Enqueue(req);
            // Waits 30 seconds at most and then answers anyway.
            Gate.Wait(TimeSpan.FromSeconds(30));
            var (status, text) = Respond(req);
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // If Respond throws, the connection is aborted, so the client meets a transport
            // failure and not a status code.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Opened first so that handlers still waiting at the gate can finish.
        Gate.Set();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
