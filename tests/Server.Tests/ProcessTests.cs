using System.Diagnostics;
using System.Net.Http;
using System.Net.Sockets;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>The built server as an operator starts it: its own process, a data folder option, an address option.</summary>
public sealed class ProcessTests
{
    static string Dll => Path.Combine(AppContext.BaseDirectory, "GoServer.dll");

    static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>Starts the server's executable; its output is drained into <paramref name="output"/> so that a full pipe never blocks it.</summary>
    static Process Run(System.Text.StringBuilder output, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["GOSERVER_Engine__PoolSize"] = "1";
        psi.Environment["GOSERVER_Content__SeedAtStart"] = "false";
        var p = new Process { StartInfo = psi };
        void Take(object _, DataReceivedEventArgs e) { if (e.Data != null) lock (output) output.AppendLine(e.Data); }
        p.OutputDataReceived += Take;
        p.ErrorDataReceived += Take;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static string Text(System.Text.StringBuilder b) { lock (b) return b.ToString(); }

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
            using var set = Run(setOut, "set-version", "udata", "7", "--data-dir", dir);
            Assert.True(set.WaitForExit(30000));
            set.WaitForExit();
            Assert.True(set.ExitCode == 0, Text(setOut));
            var data = await TestServer.ReadAsync(await http.PostAsync("game/data",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["game_code"] = TestServer.GameCode })));
            Assert.Equal("7;1;1", data["game_data"].GetProperty("version").GetString());

            var badOut = new System.Text.StringBuilder();
            // The engine base is served by the same process.
            var move = await TestServer.ReadAsync(await http.PostAsync("kestro/katago/move", new FormUrlEncodedContent(new Dictionary<string, string>
                { ["game_code"] = TestServer.GameCode, ["moves"] = "[\"D4\"]", ["komi"] = "6.5", ["board_size"] = "9" })));
            Assert.Equal(1, move.Code);
            Assert.False(string.IsNullOrEmpty(move["bot_move"].GetString()));

            using var bad = Run(badOut, "no-such-command", "--data-dir", dir);
            Assert.True(bad.WaitForExit(30000));
            bad.WaitForExit();
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("unknown command", Text(badOut));
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit(10000);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
