/*
 * Resizes the window and checks how the menu's CanvasEvent sets its CanvasScaler: which side is
 * matched, against which reference size, and how often the scaling is applied.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

public sealed class CanvasEventTests : IDisposable
{
    readonly MenuRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void TurningTheScreenReappliesTheScalingOncePerChangeOfSize()
    {
        run.Start();
        var ev = run.Menu.canvasEvent;
        var scaler = run.host.Find("MainMenu").GetComponent<CanvasScaler>();
        run.host.Frames(5);
        // Read after five frames, so scaling done at start-up is already in the base count. Each
        // later resize may add just one, however many frames follow.
        int applied = ev.ScalingApplied;
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);

        // wider than 9:16: the height is matched
        run.host.Resize(960, 540);
        run.host.Frames(5);
        Assert.Equal(applied + 1, ev.ScalingApplied);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Equal(960, ev.lastWidth);
        Assert.Equal(540, ev.lastHeight);

        // narrower than 9:16: the width is matched
        run.host.Resize(400, 1000);
        run.host.Frames(5);
        Assert.Equal(applied + 2, ev.ScalingApplied);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        // With the width matched, the 400 pixels span the full 1080 reference units.
        Assert.Equal(1080f, run.host.Find("MainMenu").GetComponent<Canvas>().canvasSize.x, 1);
    }

    [Fact]
    public void AScreenWithItsOwnReferenceSizeScalesByIt()
    {
        run.Start();
        var ev = run.Menu.canvasEvent;
        ev.settingWidth = 720;
        ev.settingHeight = 1280;
        run.host.Resize(700, 1000);
        run.host.Frames(2);
        var scaler = run.host.Find("MainMenu").GetComponent<CanvasScaler>();
        Assert.Equal(new Vector2(720, 1280), scaler.referenceResolution);
        // 700/1000 is 0.7, wider than 720/1280 at 0.5625, so the height is matched.
        Assert.Equal(1f, scaler.matchWidthOrHeight);
    }
}
