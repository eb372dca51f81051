/*
 * Runs one screen end to end through a headless host: a layout is registered, spawned and shown
 * for a frame, then its button is tapped by path and its label read.
 */
using Platform;

namespace Platform.Tests;

public class SmokeTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void TapRunsButtonAndLabelShows()
    {
        int clicks = 0;
        Layouts.Register("Test/Screen", () =>
        {
            var root = UI.Canvas("Screen");
            UI.Button(root, "okBtn", "OK", 0, -300, onClick: () => clicks++);
            UI.Label(root, "title", "<color=#FF0000>Hello</color> world");
            return root;
        });
        host.Spawn("Test/Screen");
        host.Frames(1);
        host.Tap("Screen/okBtn");
        Assert.Equal(1, clicks);
        // TextOf returns the text as shown, without the colour tags.
        Assert.Equal("Hello world", host.TextOf("title"));
        Assert.Contains("Screen/okBtn", host.ShownTappables());
    }
}
