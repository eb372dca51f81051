/*
 * Exercises work handed from pool threads to the game thread, button transitions, layout groups,
 * animator parameters and turned pictures. Tests of looks and layout build objects on the host
 * inherited from HostTest, change their settings, then call host.Frames, or Rebuild on a layout
 * group, before they read the outcome. Animator parameters answer at once and need no frame.
 * Expected positions are worked out by hand from sizes, spacing and padding.
 */
using Platform;

namespace Platform.Tests;

public class MainThreadTests : HostTest
{
    /// <summary>
    /// Start runs in the first frame after AddComponent, so pending must be set before that frame;
    /// awaiting a null task would throw.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public Task<string> pending;
        public string result;
        public int resultThread;
        protected override async void Start()
        {
            var text = await pending; // completes on a pool thread
            result = text;
            resultThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void AwaitInsideABehaviourContinuesOnTheGameThread()
    {
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.pending = tcs.Task;
        host.Frames(1);
        // Waiting here ensures the result is set before frames go on. The rest of Start still has
        // to wait for RunUntil, which runs frames on this thread.
        Task.Run(() => tcs.SetResult("body")).Wait();
        host.RunUntil(() => f.result != null, 60, "the awaited answer arrives");
        Assert.Equal("body", f.result);
        Assert.Equal(Environment.CurrentManagedThreadId, f.resultThread);
    }

    [Fact]
    public void PostedWorkRunsNextFrameAndAResetDropsIt()
    {
        int ran = 0;
        // Wait proves the post was made, so a count of 0 means the work was queued and not run at
        // once.
        Task.Run(() => MainThread.Post(() => ran++)).Wait();
        Assert.Equal(0, ran);
        host.Frames(1);
        Assert.Equal(1, ran);
        Task.Run(() => MainThread.Post(() => ran++)).Wait();
        // The second post is still queued here; had it survived the reset, the next two frames
        // would raise the count to 2.
        host.Reset();
        host.Frames(2);
        Assert.Equal(1, ran);
    }
}

public class TransitionTests : HostTest
{
    [Fact]
    public void SpriteSwapShowsTheStateSpriteAndNoneLeavesTheLookAlone()
    {
        var canvas = NewCanvas();
        var normal = new Sprite("n", "n.png", 10, 10);
        var disabled = new Sprite("d", "d.png", 10, 10);
        var b = UI.Button(canvas, "b");
        var img = (Image)b.targetGraphic;
        img.sprite = normal;
        b.transition = SelectionTransition.SpriteSwap;
        b.spriteState = new SpriteState { disabledSprite = disabled };
        b.interactable = false;
        host.Frames(1);
        Assert.Same(disabled, img.sprite);
        // The swap must not tint as well.
        Assert.Equal(Color.white, img.rendererColor);
        b.interactable = true;
        host.Frames(1);
        Assert.Same(normal, img.sprite);

        b.transition = SelectionTransition.None;
        b.interactable = false;
        host.Frames(1);
        Assert.Same(normal, img.sprite);
        Assert.Equal(Color.white, img.rendererColor);
    }
}

public class LayoutGroupTests : HostTest
{
    [Fact]
    public void ColumnStacksFromTheTopAndGrowsToFit()
    {
        host.Resize(1080, 1920);
        var canvas = NewCanvas();
        var list = UI.ScrollList(canvas, "list", 0, 0, 600, 400, 0);
        list.inertia = false;
        var g = list.content.gameObject.AddComponent<LayoutGroup>();
        g.spacing = 10; g.paddingTop = 20; g.paddingBottom = 20; g.controlChildWidth = true; g.fitContent = true;
        for (int i = 0; i < 5; i++) new GameObject($"row{i}", list.content.gameObject).transform.sizeDelta = new Vector2(100, 100);
        // An inactive row takes neither height nor spacing: 20 + 400 + 30 + 20 = 470.
        list.content.gameObject.GetChild(2).SetActive(false);
        host.Frames(1);
        Assert.Equal(20 + 4 * 100 + 3 * 10 + 20, list.content.rect.height, 2);
        var top = list.content.worldRect.yMax;
        var row3 = list.content.gameObject.Find("row3").transform.worldRect;
        // row3 is the third active row, so two rows of 100 plus 10 spacing lie above it.
        Assert.Equal(top - 20 - 2 * 110, row3.yMax, 2);
        Assert.Equal(600, row3.width, 2);
        // Zero means the bottom, reached by moving the content up by what overflows the view: 470
        // - 400 = 70.
        list.verticalNormalizedPosition = 0;
        Assert.Equal(470 - 400, list.content.anchoredPosition.y, 2);
    }

    [Fact]
    public void GridFillsRowsAndRowCentresOnTheCrossAxis()
    {
        var canvas = NewCanvas();
        var panel = new GameObject("grid", canvas).transform.Place(0.5f, 0.5f, 0, 0, 500, 500);
        var g = panel.gameObject.AddComponent<LayoutGroup>();
        g.axis = LayoutAxis.Grid; g.cellSize = new Vector2(100, 50); g.spacing = 20;
        for (int i = 0; i < 5; i++) new GameObject($"c{i}", panel.gameObject);
        g.Rebuild();
        // 4 columns fit in 500: 4*100 + 3*20 = 460, centred with 20 each side.
        var c4 = panel.gameObject.Find("c4").transform;
        var r = c4.worldRect;
        var p = panel.worldRect;
        Assert.Equal(p.x + 20, r.x, 2);
        // c4 starts the second row: 70 is one cell height plus spacing, and the further 50 is its
        // own height, as y is the lower edge.
        Assert.Equal(p.yMax - 70 - 50, r.y, 2);
        Assert.Equal(new Vector2(100, 50), c4.sizeDelta);

        var row = new GameObject("row", canvas).transform.Place(0.5f, 0.5f, 0, 0, 1000, 200);
        var h = row.gameObject.AddComponent<LayoutGroup>();
        h.axis = LayoutAxis.Horizontal; h.spacing = 5; h.paddingLeft = 10; h.childAlignment = 0.5f;
        new GameObject("a", row.gameObject).transform.sizeDelta = new Vector2(50, 40);
        new GameObject("b", row.gameObject).transform.sizeDelta = new Vector2(70, 100);
        h.Rebuild();
        var b = row.gameObject.Find("b").transform.worldRect;
        Assert.Equal(row.worldRect.x + 10 + 50 + 5, b.x, 2);
        Assert.Equal(row.worldRect.center.y, b.center.y, 2);
    }
}

public class AnimatorAndTiltTests : HostTest
{
    [Fact]
    public void ParametersRaiseOnlyOnChangeAndTriggersAreConsumedOnce()
    {
        var anim = new GameObject("btn").AddComponent<Animator>();
        var heard = new List<string>();
        anim.parameterChanged += heard.Add;
        anim.SetInteger("State", 1);
        // Setting the same value again must stay silent, which is why State is heard once.
        anim.SetInteger("State", 1);
        anim.SetBool("PlayLight", true);
        anim.SetTrigger("Open");
        Assert.Equal(new[] { "State", "PlayLight", "Open" }, heard);
        Assert.Equal(1, anim.GetInteger("State"));
        Assert.True(anim.ConsumeTrigger("Open"));
        Assert.False(anim.ConsumeTrigger("Open"));
        Assert.False(anim.GetBool("missing"));
    }

    /// <summary>
    /// Width follows the cosine of the angle without its sign: 200 * 0.5 = 100 at 60 degrees, and
    /// the full 200 again at 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f)]
    [InlineData(60f, 100f)]
    [InlineData(180f, 200f)]
    public void TurningAboutTheVerticalAxisNarrowsThePicture(float degrees, float width)
    {
        host.Resize(1080, 1920);
        var img = Box(NewCanvas(), "coin", 0, 0, 200, 200);
        img.transform.localEulerAngles = new Vector3(0, degrees, 0);
        host.Frames(1);
        var call = host.renderer.lastFrame.Single();
        Assert.Equal(width, call.rect.width, 2);
        Assert.Equal(540f, call.rect.center.x, 2);
        Assert.Equal(200f, call.rect.height, 2);
    }
}
