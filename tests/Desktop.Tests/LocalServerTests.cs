/*
 * Checks how the game finds, starts and stops a server on its own machine, and where it reads the
 * server's address. The first test starts real child processes on free loopback ports, so the
 * server and the identity provider must have been built. The others build small folder trees in
 * fresh temporary directories and start nothing.
 */
using System.Net;
using System.Net.Sockets;
using Desktop;

namespace Desktop.Tests;

public class LocalServerTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is stopped before returning so that
    /// the server under test can bind to it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void TheBuiltServerIsStartedWhenNothingAnswersAndStoppedWithTheGame()
    {
        string appDir = Path.GetDirectoryName(GameProcess.Executable());
        Assert.NotNull(LocalServer.FindServer(appDir));
        string data = GameProcess.FreshDataDir();
        string url = $"http://127.0.0.1:{FreePort()}";
        string provider = $"http://127.0.0.1:{FreePort()}";
        // Without this check, a server already answering at the address would make the later
        // assertions meaningless.
        Assert.False(LocalServer.Answers(url, TimeSpan.FromSeconds(1)));

        var server = new LocalServer();
        try
        {
            server.EnsureRunning(url, appDir, data, TimeSpan.FromSeconds(60), provider);
            Assert.True(server.Started, "a child server process was started");
            Assert.True(LocalServer.Answers(url, TimeSpan.FromSeconds(2)), "it answers /health");
            Assert.True(Directory.Exists(Path.Combine(data, "server")), "its data lives under the app data folder");
            // The identity provider beside it holds its private keys, readable by their owner only.
            Assert.True(server.ProviderStarted, "the identity provider was started beside it");
            Assert.True(LocalServer.Answers(provider, TimeSpan.FromSeconds(2)), "the provider answers /health");
            var key = Path.Combine(data, "idprovider", "signin-key.pem");
            Assert.True(File.Exists(key));
            // Compares the whole mode, so any further permission bit for the owner, the group or
            // others fails the test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            // A second game finds it answering and starts none of its own.
            using var second = new LocalServer();
            second.EnsureRunning(url, appDir, data, TimeSpan.FromSeconds(5));
            Assert.False(second.Started);
        }
        finally
        {
            // Stops the child processes even if an assertion above failed. The checks after it
            // need the server disposed, which is why it isn't held by a `using` declaration.
            server.Dispose();
        }
        Assert.False(server.Started);
        Assert.False(LocalServer.Answers(url, TimeSpan.FromSeconds(1)), "the server stopped with the game");
        Assert.False(LocalServer.Answers(provider, TimeSpan.FromSeconds(1)), "the provider stopped with the game");
    }

    [Theory]
    [InlineData("http://127.0.0.1:1", true)]       // local, but no server built in this folder tree
    [InlineData("http://192.0.2.10:5080", false)]  // not this machine: never started here
    public void NoServerIsStartedWhenItCannotOrShouldNotBe(string url, bool local)
    {
        // A `bin` folder under the temporary directory has no built server above it, so the search
        // for one comes up empty.
        string appDir = Path.Combine(GameProcess.FreshDataDir(), "bin");
        Directory.CreateDirectory(appDir);
        using var server = new LocalServer();
        var err = new StringWriter();
        var old = Console.Error;
        // `Console.Error` is shared by the whole process, so the former writer is put back in
        // `finally` even when the call throws.
        Console.SetError(err);
        try { server.EnsureRunning(url, appDir, GameProcess.FreshDataDir(), TimeSpan.FromSeconds(2)); }
        finally { Console.SetError(old); }
        Assert.False(server.Started);
        // `Started` is false in both cases; only the message tells a failed search for a local
        // server from a refusal to start one for another machine.
        Assert.Contains(local ? "could not be started" : "not on this machine", err.ToString());
    }

    /// <summary>
    /// The game's folder is a Release build in each case. The Debug row shows that a server of the
    /// other configuration is accepted when it is the only one, and the null row that a tree
    /// without a server gives null.
    /// </summary>
    [Theory]
    [InlineData("Release", "Release")]
    [InlineData("Debug", "Debug")]
    [InlineData(null, null)]
    public void TheServerIsFoundAboveTheGamesFolder(string builtConfig, string expected)
    {
        // The tree holds no `Go.sln`, so the search has to work from the folder layout alone.
        string repo = GameProcess.FreshDataDir();
        string appDir = Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0");
        Directory.CreateDirectory(appDir);
        if (builtConfig != null)
        {
            string dir = Path.Combine(repo, "src", "Server", "bin", builtConfig, "net10.0");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "GoServer.dll"), "");
        }
        string found = LocalServer.FindServer(appDir);
        Assert.Equal(expected == null ? null : Path.Combine(repo, "src", "Server", "bin", expected, "net10.0", "GoServer.dll"), found);
    }

    /// <summary>
    /// A trailing slash is removed from the configured address. A missing key, malformed JSON and
    /// an absent file (the null row, for which nothing is written) each give `DefaultBase` instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"common_base\": \"http://127.0.0.1:6001/\"}", "http://127.0.0.1:6001")]
    [InlineData("{\"other\": 1}", LocalServer.DefaultBase)]
    [InlineData("{ broken", LocalServer.DefaultBase)]
    [InlineData(null, LocalServer.DefaultBase)]
    public void TheCommonBaseComesFromTheSettingsFile(string settings, string expected)
    {
        string appDir = GameProcess.FreshDataDir();
        if (settings != null)
        {
            Directory.CreateDirectory(Path.Combine(appDir, "Resources", "Data"));
            File.WriteAllText(Path.Combine(appDir, "Resources", "Data", "settings.json"), settings);
        }
        Assert.Equal(expected, LocalServer.SettingsBase(appDir));
    }
}
