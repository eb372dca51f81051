using System.Net.Http;

namespace Platform;

/// <summary>
/// One form post in progress. The transfer runs off the game thread; the result is set on the game thread at the
/// start of a later frame, so a routine can <c>yield return Wait.Until(() =&gt; op.isDone)</c> and code reading
/// the result never races the network.
/// </summary>
public sealed class HttpOperation
{
    public string url { get; }
    /// <summary>True once the result below is set (always on the game thread, in a frame after the post).</summary>
    public bool isDone { get; private set; }
    /// <summary>True when the server answered with a 2xx status.</summary>
    public bool success { get; private set; }
    /// <summary>The HTTP status, or 0 when no answer came (no connection, protocol error).</summary>
    public int statusCode { get; private set; }
    /// <summary>The answer's body text ("" when none arrived).</summary>
    public string text { get; private set; } = "";
    /// <summary>Why it failed, for logs; null on success.</summary>
    public string error { get; private set; }

    /// <summary>Raised once on the game thread when the result is set.</summary>
    public event Action<HttpOperation> completed;

    public HttpOperation(string url) => this.url = url;

    /// <summary>Sets the result. Clients call it on the game thread (post it there from a worker).</summary>
    public void Complete(bool success, int statusCode, string text, string error)
    {
        if (isDone) return;
        this.success = success;
        this.statusCode = statusCode;
        this.text = text ?? "";
        this.error = success ? null : (error ?? "failed");
        isDone = true;
        var cb = completed;
        completed = null;
        cb?.Invoke(this);
    }

    /// <summary>A wait for routines: resumes in the frame the result is set.</summary>
    public Wait Wait() => Platform.Wait.Until(() => isDone);
}

/// <summary>Posts URL-encoded forms. Implementations never throw from <see cref="PostForm"/>: failures come back
/// as an operation with <see cref="HttpOperation.success"/> false.</summary>
public interface IHttpClient
{
    HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form);
}

/// <summary>The HTTP service of the platform. Tests may swap <see cref="Client"/>; the default talks to the network.</summary>
public static class Http
{
    static IHttpClient s_client;

    public static IHttpClient Client
    {
        get => s_client ??= new SystemHttpClient();
        set => s_client = value;
    }

    public static HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Client.PostForm(url, form);
}

/// <summary>The real client over System.Net.Http, with a 45 s limit per request.</summary>
public sealed class SystemHttpClient : IHttpClient
{
    static readonly HttpClient s_http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>A request that gets no whole answer in this time fails like any other, so no screen waits on a
    /// silent server for ever.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(45);
    // Raised by each world reset: an answer to a post of an earlier world is dropped, not delivered into the next one.
    static int s_world;

    static SystemHttpClient()
    {
        World.Resetting += () => Interlocked.Increment(ref s_world);
    }

    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var op = new HttpOperation(url);
        int world = Volatile.Read(ref s_world);
        HttpContent content;
        try
        {
            content = new FormUrlEncodedContent(form ?? Array.Empty<KeyValuePair<string, string>>());
        }
        catch (Exception e)
        {
            MainThread.Post(() => op.Complete(false, 0, "", e.Message));
            return op;
        }
        _ = send(op, url, content, world);
        return op;
    }

    static async Task send(HttpOperation op, string url, HttpContent content, int world)
    {
        bool ok = false;
        int status = 0;
        string body = "", error = null;
        try
        {
            // Run the whole transfer on the pool, away from the game thread's context.
            var limit = RequestTimeout;
            await Task.Run(async () =>
            {
                using var cts = new CancellationTokenSource(limit);
                using (content)
                using (var res = await s_http.PostAsync(url, content, cts.Token).ConfigureAwait(false))
                {
                    status = (int)res.StatusCode;
                    body = await res.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                    ok = res.IsSuccessStatusCode;
                    if (!ok) error = "HTTP " + status;
                }
            }).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            ok = false;
            error = "no answer within " + RequestTimeout.TotalSeconds + " s";
        }
        catch (Exception e)
        {
            ok = false;
            error = e.GetType().Name + ": " + e.Message;
        }
        MainThread.Post(() =>
        {
            if (world == Volatile.Read(ref s_world)) op.Complete(ok, status, body, error);
        });
    }
}
