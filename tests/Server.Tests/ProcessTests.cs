/*
 * Runs the built server as a child process and checks what only a real process shows: exit codes,
 * printed text, files in the data folder and behaviour under an open-file limit. Run launches it
 * and drains both output streams into a StringBuilder, which Text reads under the same lock. Tests
 * that need a live server poll until it answers, then send requests or start further processes on
 * the same data folder. Their finally blocks stop the server before deleting that folder. The
 * flood test adds raw sockets bound to chosen loopback addresses, so that one machine looks like
 * many clients.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Net.Sockets;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>The built server as an operator starts it: its own process, a data folder option, an address option.</summary>
public sealed class ProcessTests
{
    /// <summary>
    /// Resolved against the test assembly's own folder, not the current directory, so GoServer.dll
    /// has to lie beside the tests.
    /// </summary>
    static string Dll => Path.Combine(AppContext.BaseDirectory, "GoServer.dll");

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port, which can be read from
    /// LocalEndpoint only after Start.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        // The listener has to let go of the port, or the server that is given this number could
        // not bind it.
        l.Stop();
        return p;
    }

    /// <summary>Starts the server's executable; its output is drained into <paramref name="output"/> so that a full pipe never blocks it.</summary>
    static Process Run(System.Text.StringBuilder output, params string[] args) => Run(output, null, args);

    /// <param name="descriptorLimit">When given, the server runs under that open-file limit (set by the shell, as an operator would).</param>
    static Process Run(System.Text.StringBuilder output, int? descriptorLimit, params string[] args)
    {
        // ProcessStartInfo has no setting for an open-file limit, so bash is started in place of
        // dotnet when one is wanted. UseShellExecute must be false for the redirection and the
        // environment entries below to work.
        var psi = new ProcessStartInfo(descriptorLimit == null ? "dotnet" : "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (descriptorLimit != null)
        {
            psi.ArgumentList.Add("-c");
            // After a -c script, bash puts the next argument in $0 and the rest in $@, so the DLL
            // path added below becomes $0 and the options $@; the quotes keep paths with spaces
            // whole. exec replaces the shell by dotnet under the same process id, so Id, Kill and
            // ExitCode concern the server itself. With && the server does not start if the limit
            // cannot be set.
            psi.ArgumentList.Add($"ulimit -n {descriptorLimit} && exec dotnet \"$0\" \"$@\"");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // In .NET configuration a double underscore in a variable's name stands for the colon
        // between section and key, as in Engine:PoolSize.
        psi.Environment["GOSERVER_Engine__PoolSize"] = "1";
        psi.Environment["GOSERVER_Content__SeedAtStart"] = "false";
        var p = new Process { StartInfo = psi };
        // The two streams raise their events on pool threads, possibly at the same moment, and
        // StringBuilder is not thread-safe, hence the lock. A null Data marks the end of a stream
        // and is skipped.
        void Take(object _, DataReceivedEventArgs e) { if (e.Data != null) lock (output) output.AppendLine(e.Data); }
        p.OutputDataReceived += Take;
        p.ErrorDataReceived += Take;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Takes the lock that Run's handler takes, so the text can be read while the process is still
    /// printing.
    /// </summary>
    static string Text(System.Text.StringBuilder b) { lock (b) return b.ToString(); }

    [Fact]
    public void A_server_on_a_reachable_address_with_the_published_keys_does_not_start_and_names_the_setting()
    {
        var output = new System.Text.StringBuilder();
        var data = Path.Combine(Path.GetTempPath(), "goserver-keys-" + Guid.NewGuid().ToString("N"));
        using var p = Run(output, "--urls", "http://0.0.0.0:" + FreePort(), "--data-dir", data);
        Assert.True(p.WaitForExit(60_000), "the server kept running");
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("Auth:RequestKey", Text(output));
        Assert.False(File.Exists(Path.Combine(data, "goserver.db")), "nothing was stored");
    }

    [Fact]
    public async Task The_server_runs_alone_on_its_data_folder_and_operator_commands_share_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "goserver-proc-" + Guid.NewGuid().ToString("N"));
        var port = FreePort();
        var serverOut = new System.Text.StringBuilder();
        using var server = Run(serverOut, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            Reply health = null;
            // With connections refused at once, 100 tries 200 ms apart give the server about 20
            // seconds. The HasExited check ends the wait early and shows the server's own output
            // if it died.
            for (int i = 0; i < 100 && health == null; i++)
            {
                try { health = await TestServer.ReadAsync(await http.GetAsync("health")); }
                catch (HttpRequestException) { await Task.Delay(200); }
                Assert.False(server.HasExited, "the server exited: " + Text(serverOut));
            }
            Assert.NotNull(health);
            Assert.Equal("ok", health["status"].GetString());
            Assert.True(File.Exists(Path.Combine(dir, "goserver.db")));

            var setOut = new System.Text.StringBuilder();
            // A second process writes to the folder while the server is running; the request below
            // shows that the change arrives without a restart.
            using var set = Run(setOut, "set-version", "udata", "7", "--data-dir", dir);
            Assert.True(set.WaitForExit(30000));
            // The overload with a timeout can return before the last redirected lines are
            // delivered; this one also waits for the end of both streams, so setOut is complete.
            set.WaitForExit();
            Assert.True(set.ExitCode == 0, Text(setOut));
            var data = await TestServer.ReadAsync(await http.PostAsync("game/data",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["game_code"] = TestServer.GameCode })));
            // udata is the first of the three versions, so a new store's 1;1;1 becomes 7;1;1.
            Assert.Equal("7;1;1", data["game_data"].GetProperty("version").GetString());

            var badOut = new System.Text.StringBuilder();
            // The engine base is served by the same process.
            var move = await TestServer.ReadAsync(await http.PostAsync("kestro/katago/move", new FormUrlEncodedContent(new Dictionary<string, string>
                { ["game_code"] = TestServer.GameCode, ["moves"] = "[\"D4\"]", ["komi"] = "6.5", ["board_size"] = "9" })));
            Assert.Equal(1, move.Code);
            // Asks only that there is a move, so the test does not depend on which one the engine
            // prefers.
            Assert.False(string.IsNullOrEmpty(move["bot_move"].GetString()));

            // A second server on the same SQLite store would pass by the first's spends: it does not start.
            var twinOut = new System.Text.StringBuilder();
            // The twin gets a port of its own, so a port clash cannot be what stops it; only the
            // data folder is shared.
            using var twin = Run(twinOut, "--urls", $"http://127.0.0.1:{FreePort()}", "--data-dir", dir);
            Assert.True(twin.WaitForExit(60000), "a second server started on the same store");
            Assert.Equal(1, twin.ExitCode);
            // Exit code 1 also fits other failed starts, as in the test above, so the text has to
            // name the cause.
            Assert.Contains("another server", Text(twinOut));

            using var bad = Run(badOut, "no-such-command", "--data-dir", dir);
            Assert.True(bad.WaitForExit(30000));
            bad.WaitForExit();
            // An unknown command exits with 2, which sets it apart from the refused start's 1.
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("unknown command", Text(badOut));
        }
        finally
        {
            // The argument true ends the server's child processes too. The wait that follows lets
            // it go before its folder is deleted.
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit(10000);
            // An exception thrown inside finally would replace the test's own failure, so a folder
            // that cannot be deleted is left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>An HTTP client whose connections come from another loopback address than the flood's.</summary>
    static HttpClient ClientFrom(string localAddress, int port) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            sock.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0));
            await sock.ConnectAsync(ctx.DnsEndPoint, ct);
            // The handler gets only the stream, so the stream must own the socket for the
            // connection to close with it.
            return new NetworkStream(sock, ownsSocket: true);
        },
    }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>Opens up to <paramref name="count"/> connections from one loopback address; half of them send half a request and stall.</summary>
    static async Task<List<Socket>> Flood(string from, int port, int count)
    {
        var tasks = Enumerable.Range(0, count).Select(async i =>
        {
            var sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                sock.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
                // A connection attempt without an answer is given up after three seconds and
                // counts as refused, so a full accept queue cannot hang the test.
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await sock.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), cut.Token);
                // Odd-numbered sockets send a request line and one header but not the blank line
                // that ends the headers, so the server goes on waiting for the rest. Even-numbered
                // ones send nothing.
                if (i % 2 == 1) await sock.SendAsync("POST /coin/get HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
                return sock;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                sock.Dispose();
                return null;
            }
        });
        // Refused attempts came back as null and are dropped, so the list can be shorter than
        // count. The caller owns the sockets in it.
        return (await Task.WhenAll(tasks)).Where(x => x != null).ToList();
    }

    /// <summary>True once the server has closed the socket (a read gives 0 bytes or a reset).</summary>
    static async Task<bool> ClosedByServer(Socket s, CancellationToken ct)
    {
        var buf = new byte[1024];
        try
        {
            // Bytes that arrive first, such as an error reply, are read and thrown away; only the
            // end of the connection counts. Running out of time gives false, not an exception, so
            // that the caller can assert on the result.
            while (true)
                if (await s.ReceiveAsync(buf, SocketFlags.None, ct) == 0) return true;
        }
        catch (SocketException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// Needs Linux: the limit is set through bash, and the open descriptors are counted under
    /// /proc.
    /// </summary>
    [Fact]
    public async Task Under_a_low_descriptor_limit_a_connection_flood_is_refused_dropped_on_time_and_the_server_keeps_serving()
    {
        var dir = Path.Combine(Path.GetTempPath(), "goserver-flood-" + Guid.NewGuid().ToString("N"));
        var serverOut = new System.Text.StringBuilder();
        // The server picks its own port and says which, so no other process can take it in between.
        using var server = Run(serverOut, 512, "--urls", "http://127.0.0.1:0", "--Logging:Json=false", "--data-dir", dir,
            "--Limits:MaxConnectionsPerAddress=32", "--Limits:KeepAliveSeconds=2", "--Limits:RequestHeadersSeconds=2");
        var flood = new List<Socket>();
        try
        {
            int port = 0;
            // Holds the deadline for the address to appear, not the time of the start.
            var started = DateTime.UtcNow.AddSeconds(60);
            while (port == 0)
            {
                var m = System.Text.RegularExpressions.Regex.Match(Text(serverOut), @"Now listening on: http://127\.0\.0\.1:(\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value);
                else
                {
                    Assert.False(server.HasExited, "the server exited: " + Text(serverOut));
                    Assert.True(DateTime.UtcNow < started, "the server did not say its address: " + Text(serverOut));
                    await Task.Delay(100); // the poll's interval
                }
            }
            using var player = ClientFrom("127.0.0.2", port);
            var form = new Dictionary<string, string> { ["game_code"] = TestServer.GameCode };
            string lastFailure = "";
            async Task<int> Play()
            {
                // A failed connection or a timeout becomes 0, which is not the success code 1, so
                // WaitServed can go on polling. The reason is kept for the assertion message.
                try { return (await TestServer.ReadAsync(await player.PostAsync("game/data", new FormUrlEncodedContent(form)))).Code; }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { lastFailure = e.GetBaseException().Message; return 0; }
            }
            async Task WaitServed(string what)
            {
                var until = DateTime.UtcNow.AddSeconds(60);
                while (await Play() != 1)
                {
                    Assert.False(server.HasExited, "the server exited: " + Text(serverOut));
                    Assert.True(DateTime.UtcNow < until, what + ": " + Text(serverOut));
                    await Task.Delay(100); // the poll's interval
                }
            }
            await WaitServed("the server did not start");

            // One address far past its share: refused at the door, while another address is served.
            flood.AddRange(await Flood("127.0.0.1", port, 300));
            // A single try without polling: the player must be served while the flood's sockets
            // are still open. The message is built after Play has run, so lastFailure can show why
            // this try failed.
            Assert.True(await Play() == 1, $"{lastFailure}; exited {server.HasExited}: {Text(serverOut)}");

            // Many addresses together, far past what 512 descriptors hold (the runtime alone keeps about 250 open).
            foreach (var batch in await Task.WhenAll(Enumerable.Range(3, 10).Select(a => Flood($"127.0.0.{a}", port, 40)))) flood.AddRange(batch);
            // Ten addresses with 40 attempts each all pass 32, so the limit per address alone
            // would still admit 320. With the runtime's 250 that makes 570, more than 512, so that
            // limit cannot be what keeps the server alive here.
            Assert.False(server.HasExited, "the server exited: " + Text(serverOut));
            // Linux lists one entry here for each open descriptor.
            Assert.True(Directory.GetFiles($"/proc/{server.Id}/fd").Length < 512);

            // Idle and stalled connections are dropped by the server on time, and everyone is served again.
            using var within = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The sockets are watched together under one 60-second deadline, which leaves ample
            // room beyond the two-second limits the server was started with.
            var closed = await Task.WhenAll(flood.Select(f => ClosedByServer(f, within.Token)));
            Assert.All(closed, Assert.True);
            await WaitServed("not served after the flood");
            Assert.False(server.HasExited);
            Assert.DoesNotContain("Out of memory", Text(serverOut));
        }
        finally
        {
            foreach (var f in flood) f.Dispose();
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit(10000);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
