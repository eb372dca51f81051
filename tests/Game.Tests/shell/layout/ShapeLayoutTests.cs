using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.Shell.Layout;

/// <summary>The window's shape picks the layout of the board screens, and every board fits its window beside its buttons.</summary>
public sealed class ShapeLayoutTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(800, 1280, false)]
    [InlineData(1000, 1000, false)]   // square: a board beside a column would be smaller than the tall board
    [InlineData(1199, 1000, false)]
    [InlineData(1200, 1000, true)]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(0, 0, false)]
    public void TheShapePicksTheLayout(int w, int h, bool landscape) => Assert.Equal(landscape, ShapeLayout.IsLandscape(w, h));

    [Theory]
    [InlineData(2304, 1920)]
    [InlineData(3072, 1920)]
    [InlineData(6000, 1920)]
    public void TheLandscapeFrameKeepsBoardAndColumnApartInsideTheCanvas(float w, float h)
    {
        var f = ShapeLayout.LandscapeFrame(new Vector2(w, h));
        Assert.Equal(f.board.width, f.board.height);
        Assert.True(f.board.x >= 0 && f.panel.xMax <= w + 0.5f, $"{f.board} {f.panel} in {w}");
        Assert.True(f.board.xMax <= f.panel.x, "the board ends before the column");
        Assert.True(f.board.yMax <= h - ShapeLayout.TopBar, "the board stays below the top bar");
        Assert.Equal(ShapeLayout.PanelWidth, f.panel.width);
    }

    static readonly (int w, int h)[] Sizes = { (540, 960), (1280, 800), (1000, 1000), (1920, 1080), (2560, 1080), (1280, 1024) };

    /// <summary>Each board screen of "GameScene" in each window: its board inside the window, under the top bar, clear of
    /// every shown button; on a wide window a screen with the landscape layout has a board nearly as tall as the window.</summary>
    [Fact]
    public void EveryBoardScreenFitsItsWindowWithItsButtons()
    {
        run.Start();
        var store = GameDataManager.Instance;
        store.WithAiOption = new WithAiOption { level = 2, stone = -1, type = 0, bonus = 6 };
        store.userTurn = -1;
        var screens = Enum.GetValues<HUDUIType>().Select(t => run.Menu.ScreenOf(t)).OfType<MainController>().Distinct().ToList();
        Assert.Contains(screens, s => s is PlayWithAIMainController);
        run.Menu.gameObject.SetActive(false);
        foreach (var screen in screens)
        {
            screen.gameObject.SetActive(true);
            if (screen is PlayWithAIMainController ai) ai.AIPlayMode();
            foreach (var (w, h) in Sizes)
            {
                run.host.Resize(w, h);
                run.host.Frames(2);
                string what = $"{screen.gameObject.name} at {w}x{h}";
                var board = screen.GetComponentsInChildren<StonesController>().Single(s => s.gameObject.activeInHierarchy).gameObject.parent;
                var b = board.transform.screenRect;
                var bar = run.Hud.bundleObject.transform.Find("bar").screenRect;
                Assert.True(b.x >= -1 && b.y >= bar.yMax - 1 && b.xMax <= w + 1 && b.yMax <= h + 1, $"{what}: board {b} inside the window under the bar {bar}");
                foreach (var button in screen.GetComponentsInChildren<Button>().Where(x => Driver.IsShown(x.gameObject)))
                    Assert.False(button.transform.screenRect.Overlaps(shrink(b, 2)), $"{what}: {button.gameObject.path} {button.transform.screenRect} over the board {b}");
                var shape = screen.GetComponent<ShapeLayout>();
                if (shape != null && ShapeLayout.IsLandscape(w, h))
                {
                    Assert.True(shape.landscape, what);
                    // as large as the height allows, or the width beside the column where that is less
                    float scale = h / 1920f;
                    float room = MathF.Min(h - bar.yMax, w - ShapeLayout.PanelWidth * scale);
                    Assert.True(b.height >= room * 0.85f, $"{what}: the board {b.height} px of {room}");
                }
                if (screen is PlayWithAIMainController && w == 1280 && h == 800)
                    Assert.True(b.height >= 700, $"{what}: the board is {b.height} px tall");
            }
            screen.gameObject.SetActive(false);
        }
    }

    static Rect shrink(Rect r, float by) => new Rect(r.x + by, r.y + by, r.width - 2 * by, r.height - 2 * by);
}
