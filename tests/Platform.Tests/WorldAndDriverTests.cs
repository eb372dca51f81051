/*
 * Tests the host as a whole: what a reset clears, how the driver finds and taps objects, and which
 * draw calls a frame leaves in host.renderer.lastFrame. Driver calls that cannot be carried out
 * throw a DriverException whose message gives the reason, and an exception from a click handler
 * comes out of the tap that ran it. Tests of exact rectangles resize to 1080 by 1920, where one
 * canvas unit is one pixel; canvas y grows upwards from the centre while window y grows downwards
 * from the top.
 */
using System.Collections;
using Platform;

namespace Platform.Tests;

public class WorldResetTests : HostTest
{
    sealed class Manager : Behaviour
    {
        public static Manager instance;
        /// <summary>
        /// Runs once, on first use of the class, and has the static field cleared at each reset;
        /// otherwise a destroyed manager would stay reachable through it.
        /// </summary>
        static Manager() => World.Resetting += () => instance = null;
        protected override void Awake() { instance = this; DontDestroyOnLoad(gameObject); }
    }

    [Fact]
    public void ResetClearsObjectsRoutinesTweensPreferencesAndSingletons()
    {
        var mgr = new GameObject("mgr").AddComponent<Manager>();
        var p = new GameObject("p").AddComponent<Probe>();
        int ticks = 0;
        // Counts one tick a frame for ever, so a count that stands still after the reset proves
        // the routine was stopped.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        p.StartRoutine(Count());
        var rect = new GameObject("r").transform;
        Tween.Move(rect, new Vector2(100, 0), 1);
        Prefs.SetInt("k", 1);
        Time.timeScale = 0.5f;
        SceneManager.Register("S", s => { });
        var pending = SceneManager.LoadSceneAsync("S");
        // Holds the load open so that it is still pending when the reset comes.
        pending.allowSceneActivation = false;
        host.Frames(2);

        host.Reset();
        Assert.Null(Manager.instance);
        // Both variables still hold references, so this relies on == treating destroyed objects as
        // null.
        Assert.True(mgr == null && p == null);
        Assert.Empty(World.Roots());
        Assert.False(Tween.IsTweening(rect));
        Assert.False(Prefs.HasKey("k"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.False(SceneManager.isLoading);
        Assert.True(SceneManager.IsRegistered("S")); // registrations are code and stay
        int before = ticks;
        host.Frames(3);
        Assert.Equal(before, ticks);
        Assert.Empty(Probe.Log.Where(l => l.EndsWith("OnDestroy"))); // no game hooks run while clearing
    }
}

public class DriverTests : HostTest
{
    readonly GameObject canvas;
    int yes, no;

    public DriverTests()
    {
        canvas = NewCanvas("GameCanvas");
        var popup = UI.Panel(canvas, "Popup");
        UI.Button(popup, "YesButton", "Yes", -200, 0, onClick: () => yes++);
        UI.Button(popup, "NoButton", "No", 200, 0, onClick: () => no++);
        UI.Button(canvas, "OkButton", "OK", 0, -600);
        // This second OkButton makes the bare name ambiguous, while Other/OkButton still names one
        // object.
        UI.Button(UI.Panel(canvas, "Other"), "OkButton", "OK", 0, 600);
        host.Frames(1);
    }

    [Fact]
    public void FindsByFullPathSceneQualifiedPathTrailingPathOrUniqueName()
    {
        var yesBtn = canvas.Find("Popup/YesButton");
        Assert.Same(yesBtn, host.Find("GameCanvas/Popup/YesButton"));
        Assert.Same(yesBtn, host.Find("Untitled/GameCanvas/Popup/YesButton"));
        Assert.Same(yesBtn, host.Find("Popup/YesButton"));
        Assert.Same(yesBtn, host.Find("YesButton"));
        var amb = Assert.Throws<DriverException>(() => host.Find("OkButton"));
        Assert.Contains("ambiguous", amb.Message);
        Assert.Contains("GameCanvas/Other/OkButton", amb.Message);
        Assert.Contains("no object \"Nothing\"", Assert.Throws<DriverException>(() => host.Find("Nothing")).Message);
        Assert.Same(canvas.Find("Other/OkButton"), host.Find("Other/OkButton"));
    }

    [Fact]
    public void TapRefusesHiddenAndCoveredObjects()
    {
        host.Tap("YesButton");
        Assert.Equal(1, yes);
        canvas.Find("Popup").SetActive(false);
        // The button itself stays active; its inactive parent is enough to hide it.
        var hidden = Assert.Throws<DriverException>(() => host.Tap("YesButton"));
        Assert.Contains("not shown", hidden.Message);
        Assert.False(host.IsShown("YesButton"));
        canvas.Find("Popup").SetActive(true);

        // Order 5 puts the cover above the first canvas, and a half transparent image still
        // catches taps.
        var cover = NewCanvas("Cover", order: 5);
        cover.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        cover.transform.Stretch();
        var covered = Assert.Throws<DriverException>(() => host.Tap("YesButton"));
        Assert.Contains("covered by Cover", covered.Message);
        Assert.Equal(1, yes);
        Assert.Empty(host.ShownTappables());

        // With the cover letting taps through, the checks below depend on the first canvas alone.
        cover.GetComponent<Image>().raycastTarget = false;
        canvas.AddComponent<CanvasGroup>().alpha = 0;
        Assert.False(host.IsShown("YesButton"));
        canvas.GetComponent<CanvasGroup>().alpha = 1;
        canvas.GetComponent<Canvas>().enabled = false; // a disabled canvas hides all it holds
        Assert.False(host.IsShown("YesButton"));
        host.Frames(1);
        // Filters out the cover's own half-black rectangle; whatever else remained would have come
        // from the disabled canvas.
        Assert.Empty(host.renderer.lastFrame.Where(d => d.kind != "rect" || d.color != new Color(0, 0, 0, 0.5f)));
    }

    [Fact]
    public void ShownTappablesListsWhatATapWouldReach()
    {
        // Paths come in hierarchy order, with the children of Popup before its later siblings.
        Assert.Equal(new[] { "GameCanvas/Popup/YesButton", "GameCanvas/Popup/NoButton", "GameCanvas/OkButton", "GameCanvas/Other/OkButton" },
            host.ShownTappables());
        canvas.Find("Popup/NoButton").GetComponent<Button>().interactable = false;
        canvas.Find("Other").SetActive(false);
        Assert.Equal(new[] { "GameCanvas/Popup/YesButton", "GameCanvas/OkButton" }, host.ShownTappables());
    }

    [Fact]
    public void BackKeyAndTextOfAndRunUntil()
    {
        int backs = 0;
        canvas.AddComponent<BackCounter>().onBack = () => backs++;
        host.Frames(1);
        host.Back();
        host.Frames(1);
        Assert.Equal(1, backs);
        Assert.Equal("Yes", host.TextOf("YesButton"));
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 0.5, "the impossible"));
        Assert.Contains("the impossible", ex.Message);
        double t = host.clock.Seconds;
        // Passes by returning without a timeout: 0.25 s of host clock is reached within the limit
        // of 1.
        host.RunUntil(() => host.clock.Seconds - t >= 0.25, 1, "a quarter second");
    }

    [Fact]
    public void ExceptionsFromGameCodeFailTheFrame()
    {
        UI.Button(canvas, "Bad", "Bad", 0, 300, onClick: () => throw new InvalidOperationException("handler broke"));
        host.Frames(1);
        // Assert.Throws wants the exact type, so the handler's exception must arrive unwrapped.
        var ex = Assert.Throws<InvalidOperationException>(() => host.Tap("Bad"));
        Assert.Contains("handler broke", ex.Message);
    }

    sealed class BackCounter : Behaviour
    {
        public Action onBack;
        /// <summary>
        /// onBack is called without a null check, so it must be set before back is pressed.
        /// </summary>
        protected override void Update() { if (Input.GetBackDown()) onBack(); }
    }
}

public class RenderTests : HostTest
{
    [Fact]
    public void ShapesFillAndFadeBecomeDrawCalls()
    {
        host.Resize(1080, 1920);
        var canvas = NewCanvas();
        var bar = Box(canvas, "bar", 0, 0, 400, 40);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        var ring = Box(canvas, "ring", 0, 300, 100, 100);
        ring.shape = ImageShape.Ring;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.5f;
        var dot = Box(canvas, "dot", 0, -300, 60, 60);
        dot.shape = ImageShape.Circle;
        // Alpha 0 produces no draw call, so faded is missing from the kinds below.
        var faded = Box(canvas, "faded", 0, 600, 10, 10);
        faded.color = new Color(1, 1, 1, 0);
        var line = new GameObject("line", canvas).AddComponent<Line>();
        line.SetPoints(new Vector2(-100, 0), new Vector2(100, 0));
        host.Frames(1);
        var calls = host.renderer.lastFrame;
        Assert.Equal(new[] { "rect", "ring", "circle", "line" }, calls.Select(c => c.kind));
        Assert.Equal(new Rect(340, 940, 100, 40), calls[0].rect);
        // For a ring, size carries the sweep in degrees: 0.5 * 360.
        Assert.Equal(180f, calls[1].size);
        // A canvas y of -300 lies below the centre: 960 + 300 - 30 = 1230 for the top edge.
        Assert.Equal(new Rect(510, 1230, 60, 60), calls[2].rect);
        Assert.Equal(new Rect(440, 960, 200, 0), calls[3].rect);
    }

    [Fact]
    public void ABusyFrameDrawsEveryShownObject()
    {
        // Correctness of a busy frame; its cost is measured by the benchmark, not here.
        var canvas = NewCanvas();
        for (int i = 0; i < 400; i++)
        {
            var img = Box(canvas, $"i{i}", (i % 20) * 50 - 500, (i / 20) * 50 - 500, 40, 40);
            if (i % 4 == 0) UI.Label(img.gameObject, "t", i.ToString(), 20, 0, 0, 40, 40);
        }
        host.Frames(2);
        // 400 boxes plus a label on each fourth, 100 in all; the second frame replaces the first
        // one's calls rather than adding to them.
        Assert.Equal(500, host.renderer.lastFrame.Count);
    }
}

public class SpriteDrawTests : HostTest
{
    readonly Sprite frame = new Sprite("Popup/Frame", "/res/Popup/Frame.png", 60, 60).WithBorder(20, 20, 20, 20);

    [Fact]
    public void SlicedPictureKeepsItsCornersAndStretchesTheMiddle()
    {
        host.Resize(1080, 1920);
        var img = Box(NewCanvas(), "frame", 0, 0, 400, 200);
        img.sprite = frame;
        img.type = ImageType.Sliced;
        host.Frames(1);
        var calls = host.renderer.lastFrame;
        // Three by three patches in rows from the top left, so index 4 is the centre: 400 - 40 =
        // 360 wide and 200 - 40 = 160 high.
        Assert.Equal(9, calls.Count);
        Assert.All(calls, c => Assert.Equal("Popup/Frame", c.sprite));
        Assert.Equal(new Rect(340, 860, 20, 20), calls[0].rect);    // top-left corner at its own size
        Assert.Equal(new Rect(360, 880, 360, 160), calls[4].rect);  // the centre takes the rest
        Assert.Equal(new Rect(720, 1040, 20, 20), calls[8].rect);   // bottom-right corner
    }

    /// <summary>
    /// A quarter of 400 is 100 and of 200 is 50. Origin 0 is the left or bottom edge and 1 the
    /// opposite one, so horizontal from 1 starts at 740 - 100 = 640.
    /// </summary>
    [Theory]
    // The bar spans x 340..740 and y 910..1110 in window pixels.
    [InlineData(FillMethod.Horizontal, 0, 340f, 910f, 100f, 200f)]
    [InlineData(FillMethod.Horizontal, 1, 640f, 910f, 100f, 200f)]
    [InlineData(FillMethod.Vertical, 0, 340f, 1060f, 400f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 340f, 910f, 400f, 50f)]
    public void FilledPictureShowsItsShareFromTheOrigin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        host.Resize(1080, 1920);
        var img = Box(NewCanvas(), "bar", 0, -50, 400, 200);
        img.sprite = new Sprite("Bar", "/res/Bar.png", 40, 20);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        host.Frames(1);
        Assert.Equal(new Rect(x, y, w, h), host.renderer.lastFrame.Single().rect);
    }

    [Fact]
    public void PreserveAspectLetterboxesThePicture()
    {
        host.Resize(1080, 1920);
        var img = Box(NewCanvas(), "logo", 0, 0, 400, 400);
        img.sprite = new Sprite("Logo", "/res/Logo.png", 200, 100);
        img.preserveAspect = true;
        host.Frames(1);
        // The 200 by 100 picture doubles to fill the width, and the remaining 200 units of height
        // are split: 760 + 100 = 860.
        Assert.Equal(new Rect(340, 860, 400, 200), host.renderer.lastFrame.Single().rect);
    }
}
