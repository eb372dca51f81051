/*
 * Exercises the form post end to end against a loopback stub server, with a headless host playing
 * the game loop. A post runs off the game thread; its answer waits in MainThread until the host
 * runs a frame, and that frame sets the result and raises completed. The tests either hold back
 * frames to look at the waiting state or pump them until isDone. xunit builds a new instance for
 * each test, so no stub or host is shared between them.
 */
using Platform;

namespace Game.Tests.Net;

/// <summary>The platform's form post: off the game thread, its result set on the game thread in a later frame.</summary>
public sealed class HttpServiceTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        stub.Dispose();
    }

    [Fact]
    public void TheResultArrivesOnTheGameThreadInALaterFrame()
    {
        stub.Respond = r => (200, "echo " + r.Form["a"] + "|" + r.Form["b"]);
        bool? onGameThread = null;
        // The values hold a space, "&", "=" and Korean text, so the echo matches only if they are
        // escaped on sending: a bare "&" would cut field a short after "1 ".
        var op = new SystemHttpClient().PostForm(stub.BaseUrl + "/x", new[] { new KeyValuePair<string, string>("a", "1 & 2"), new("b", "한국어=") });
        op.completed += _ => onGameThread = MainThread.isMainThread;
        Assert.False(op.isDone);
        // The answer is there long before the next frame, but nothing changes between frames.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (MainThread.pending == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        Assert.True(MainThread.pending > 0, "the answer is waiting for the game thread");
        Assert.False(op.isDone);
        host.Pump(() => op.isDone, "result set");
        Assert.True(op.success);
        Assert.Equal(200, op.statusCode);
        Assert.Equal("echo 1 & 2|한국어=", op.text);
        Assert.True(onGameThread);
    }

    [Fact]
    public void ALargeFieldIsSentWhole()
    {
        // One piece is 14 characters, so the field is 280000 characters long before escaping and
        // the expected answer is "280000 same".
        var big = string.Concat(Enumerable.Repeat("{\"k\":\"한 & =\"},", 20000));
        stub.Respond = r => (200, r.Form["game_data"].Length.ToString() + (r.Form["game_data"] == big ? " same" : " different"));
        var op = Http.PostForm(stub.BaseUrl + "/game/save", new[] { new KeyValuePair<string, string>("game_data", big) });
        host.Pump(() => op.isDone, "result set");
        Assert.Equal(big.Length + " same", op.text);
    }

    [Theory]
    [InlineData(404, true)]
    [InlineData(500, true)]
    [InlineData(0, false)]
    public void FailuresComeBackAsResultsNotExceptions(int status, bool serverUp)
    {
        stub.Respond = _ => (status, "{\"result_code\":-404}");
        // Nothing listens on the free port, so the connection fails before there is any HTTP
        // status, and the result carries 0.
        var url = serverUp ? stub.BaseUrl + "/x" : "http://127.0.0.1:" + StubHttpServer.FreePort() + "/x";
        var op = Http.PostForm(url, new List<KeyValuePair<string, string>>());
        host.Pump(() => op.isDone, "result set");
        Assert.False(op.success);
        Assert.Equal(status, op.statusCode);
        Assert.NotNull(op.error);
        if (serverUp) Assert.Equal("{\"result_code\":-404}", op.text);
    }

    [Fact]
    public void AnOperationOfAnEarlierWorldNeverCompletesInTheNextOne()
    {
        stub.Hold();
        var op = Http.PostForm(stub.BaseUrl + "/x", new List<KeyValuePair<string, string>>());
        var end = DateTime.UtcNow.AddSeconds(10);
        while (stub.Requests.Count == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        // The request must have reached the server before the reset, or the operation would not be
        // one the old world left in flight.
        host.Reset();
        stub.Release();
        end = DateTime.UtcNow.AddSeconds(10);
        while (MainThread.pending == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        Assert.True(MainThread.pending > 0, "the late answer is waiting for the game thread");
        host.Frames(3);
        Assert.False(op.isDone);
    }
}
