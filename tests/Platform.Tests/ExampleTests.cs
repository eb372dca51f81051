/*
 * Shows the smallest full screen: a behaviour, a registered layout that builds its canvas and
 * wires the button, and a test that spawns the layout by name and taps it. Registration must come
 * before Spawn, and a frame must run before the title is read.
 */
using Platform;

namespace Platform.Tests;

// The API guide's example, kept compiling and passing.
public sealed class TitleScreen : Behaviour
{
    public Label title; int taps;
    /// <summary>
    /// The colour tags style the label but are not part of what TextOf returns, hence "Go game" in
    /// the test.
    /// </summary>
    protected override void Start() => title.text = "<color=#FFD700>Go</color> game";
    public void OnStart() { taps++; title.text = $"started {taps}"; }
}

public static class TitleLayout
{
    public static void Register() => Layouts.Register("Screen/Title", () =>
    {
        var root = UI.Canvas("TitleCanvas");
        var screen = root.AddComponent<TitleScreen>();
        screen.title = UI.Label(root, "title", "", 80, 0, 500, 900, 140);
        var btn = UI.Button(root, "startBtn", "Start", 0, -400, 500, 140);
        btn.onClick.AddListener(screen.OnStart);
        return root;
    });
}

public class ExampleTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void StartButtonCounts()
    {
        TitleLayout.Register();
        host.Spawn("Screen/Title");
        // Start fills the title during this frame; the layout creates the label empty.
        host.Frames(1);
        Assert.Equal("Go game", host.TextOf("title"));
        host.Tap("TitleCanvas/startBtn");
        Assert.Equal("started 1", host.TextOf("title"));
    }
}
