/*
 * Checks the game's command line parser, which returns null on success or a message naming the
 * fault, and leaves the values in static members of `LaunchOptions`. One test reads a full command
 * line and then a short one, the other feeds it bad ones.
 */
using Desktop;

namespace Desktop.Tests;

/// <summary>
/// `Parse` writes static state, so test classes that use it must share this collection, within
/// which xUnit runs no tests in parallel.
/// </summary>
[Collection("LaunchOptions")]
public class LaunchOptionsTests
{
    [Fact]
    public void AllOptionsAreRead()
    {
        // The file must really exist, because `Parse` rejects a script path it can't find.
        string script = Path.GetTempFileName();
        try
        {
            string err = LaunchOptions.Parse(new[]
            {
                "--data-dir", "d", "--screenshot", "shot.png", "--frames", "30", "--script", script,
                "--list-objects", "--server", "http://10.0.0.5:7000/", "--size", "720x1280",
            });
            Assert.Null(err);
            Assert.Equal(Path.GetFullPath("d"), LaunchOptions.DataDir);
            Assert.Equal(Path.GetFullPath("shot.png"), LaunchOptions.ScreenshotFile);
            Assert.Equal(30, LaunchOptions.Frames);
            Assert.Equal(script, LaunchOptions.ScriptFile);
            Assert.True(LaunchOptions.ListObjects);
            // The trailing slash given above is dropped from the stored address.
            Assert.Equal("http://10.0.0.5:7000", LaunchOptions.ServerUrl);
            Assert.False(LaunchOptions.NoServer);
            Assert.Equal((720, 1280), (LaunchOptions.Width, LaunchOptions.Height));

            // A second parse starts from the defaults, not from the last command line.
            Assert.Null(LaunchOptions.Parse(new[] { "--no-server" }));
            Assert.Null(LaunchOptions.DataDir);
            Assert.Null(LaunchOptions.ServerUrl);
            Assert.True(LaunchOptions.NoServer);
            Assert.Equal((540, 960), (LaunchOptions.Width, LaunchOptions.Height));
            Assert.Equal("LogoScene", LaunchOptions.StartScene);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// Arguments are joined with '|' because some contain spaces, such as "not a url". The row
    /// "--data-dir|--no-server" shows that a following option is not taken as the missing value.
    /// </summary>
    [Theory]
    [InlineData("--frames|0|--screenshot|a.png", "--frames")]
    [InlineData("--frames|ten|--screenshot|a.png", "ten")]
    [InlineData("--screenshot|a.png", "--screenshot needs --frames")]
    [InlineData("--frames|5", "without --screenshot")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir|--no-server", "--data-dir needs a value")]
    [InlineData("--list-objects", "--list-objects works with --script")]
    [InlineData("--script|/no/such/steps.txt", "/no/such/steps.txt")]
    [InlineData("--server|ftp://host", "ftp://host")]
    [InlineData("--server|not a url", "not a url")]
    [InlineData("--server|http://h:1|--no-server", "exclude")]
    [InlineData("--size|540", "540")]
    [InlineData("--size|5x5", "5x5")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("--open|/no/such/game.sgf", "file to open not found: /no/such/game.sgf")]
    [InlineData("--open", "--open needs a value")]
    public void BadCommandLinesNameTheirFault(string args, string expected)
    {
        string err = LaunchOptions.Parse(args.Split('|'));
        Assert.NotNull(err);
        Assert.Contains(expected, err);
    }
}
