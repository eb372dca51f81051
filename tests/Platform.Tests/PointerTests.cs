/*
 * Feeds simulated pointer input to a headless host and checks which objects receive which events,
 * and in what order. Targets carry a PointerLog, and these write "name.event" entries into one
 * static list, so the order across objects can be compared. xUnit builds a new PointerTests for
 * each test, and its constructor empties that list and makes a canvas. Gestures come from the
 * host's driver and Drag, or from Press, Hold and Release, which queue one input frame and run it.
 * Px converts canvas offsets to the window pixels these calls expect.
 */
using Platform;

namespace Platform.Tests;

/// <summary>Records the pointer events an object receives.</summary>
public sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Log = new();
    public Vector2 lastLocal;
    void Note(string e) => Log.Add($"{name}.{e}");
    /// <summary>
    /// Converts the press position while the event is being handled; only a press sets lastLocal,
    /// so later moves and the release leave it as it was.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { Note("down"); lastLocal = e.LocalPosition(transform); }
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    /// <summary>
    /// Only the first drag per object name is logged until the list is cleared, so expected
    /// sequences don't depend on how many frames a drag lasts.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (!Log.Contains($"{name}.drag")) Note("drag"); }
    public void OnEndDrag(PointerEventData e) => Note("end");
}

public class PointerTests : HostTest
{
    readonly GameObject canvas;
    public PointerTests()
    {
        PointerLog.Log.Clear();
        host.Resize(1080, 1920); // one pixel per unit; canvas (0,0) is the lower-left
        canvas = NewCanvas();
    }

    PointerLog Target(string name, float x, float y, float w = 200, float h = 200, GameObject parent = null)
    {
        var img = Box(parent ?? canvas, name, x, y, w, h);
        return img.gameObject.AddComponent<PointerLog>();
    }

    /// <summary>
    /// The centre of the 1080 x 1920 window is pixel (540, 960), and y is flipped because window
    /// pixels count downwards. Px(100, -50) gives (640, 1010).
    /// </summary>
    static Vector2 Px(float x, float y) => new(540 + x, 960 - y); // canvas offset from centre -> window pixel

    /// <summary>
    /// Queues the same held sample as Hold. What makes it a press is that the pointer was not held
    /// in the frame before.
    /// </summary>
    void Press(Vector2 p) { host.input.Enqueue(new InputFrame { pointer = p, pointerHeld = true }); host.Frames(1); }
    void Hold(Vector2 p) { host.input.Enqueue(new InputFrame { pointer = p, pointerHeld = true }); host.Frames(1); }
    void Release(Vector2 p) { host.input.Enqueue(new InputFrame { pointer = p }); host.Frames(1); }

    [Fact]
    public void TapGoesToTheTopmostTargetAndBubblesToItsHandler()
    {
        Target("under", 0, 0);
        // Created after "under", so it lies on top. It reaches 50 units from the centre while
        // "under" reaches 100, which leaves (80, 80) to "under" alone.
        var over = Target("over", 0, 0, 100, 100);
        var label = UI.Label(over.gameObject, "caption", "x", 20, 0, 0, 100, 100); // labels let taps through to their parent
        Box(over.gameObject, "icon", 0, 0, 50, 50); // an image child without handlers: bubbles to "over"
        host.driver.TapAt(Px(0, 0));
        Assert.Equal(new[] { "over.enter", "over.down", "over.up", "over.click" }, PointerLog.Log);
        PointerLog.Log.Clear();
        host.driver.TapAt(Px(80, 80)); // outside "over", inside "under"
        // The pointer still rests on "over" from the first tap, so "over.exit" comes first. The
        // filter drops enter entries of objects other than "under", and the range throws if fewer
        // than five entries remain.
        Assert.Equal(new[] { "over.exit", "under.enter", "under.down", "under.up", "under.click" }, PointerLog.Log.Where(l => !l.EndsWith("enter") || l.StartsWith("under")).ToArray()[..5]);
        Assert.Null(label.GetComponent<PointerLog>());
    }

    [Fact]
    public void ReleaseOutsideSendsUpToWhereItBeganAndNoClick()
    {
        Target("a", -300, 0);
        Target("b", 300, 0);
        Press(Px(-300, 0));
        Hold(Px(-290, 0)); // small wobble below the drag threshold stays a press
        // Lands inside "b", which spans x 200 to 400. The up event still belongs to "a", where the
        // press began, and "b" gets neither up nor click.
        Release(Px(300, 0));
        Assert.Contains("a.down", PointerLog.Log);
        Assert.Contains("a.up", PointerLog.Log);
        Assert.DoesNotContain("a.click", PointerLog.Log);
        Assert.DoesNotContain("b.click", PointerLog.Log);
        Assert.DoesNotContain("b.down", PointerLog.Log);
        Assert.DoesNotContain("b.up", PointerLog.Log);
    }

    [Fact]
    public void DragSendsEnterExitAlongTheWayAndDragEventsToTheOrigin()
    {
        Target("start", -300, 0);
        Target("middle", 0, 0);
        Target("end", 300, 0);
        // The boxes span -400 to -200, -100 to 100 and 200 to 400, so the pointer crosses bare
        // canvas between them and each exit can come before the next enter.
        host.Drag(Px(-300, 0), Px(300, 0), frames: 12);
        var log = PointerLog.Log;
        Assert.Equal(new[] { "start.enter", "start.down", "start.begin", "start.drag" }, log.Take(4));
        int middleEnter = log.IndexOf("middle.enter"), middleExit = log.IndexOf("middle.exit"), endEnter = log.IndexOf("end.enter");
        Assert.True(log.IndexOf("start.exit") < middleEnter && middleEnter < middleExit && middleExit < endEnter, string.Join(",", log));
        // Where keeps the log order, so this proves that up comes before end and that each occurs
        // exactly once.
        Assert.Equal(new[] { "start.up", "start.end" }, log.Where(l => l is "start.up" or "start.end"));
        Assert.DoesNotContain(log, l => l.EndsWith("click"));
    }

    [Fact]
    public void DownReportsThePointInTheTargetsOwnUnits()
    {
        var t = Target("board", 0, 0, 400, 400);
        Press(Px(100, -50));
        Release(Px(100, -50));
        // The board is centred on the canvas, so its local point equals the canvas offset given to
        // Px, with y pointing up again.
        Assert.Equal(new Vector2(100, -50), t.lastLocal);
    }

    [Fact]
    public void DisabledButtonAndNonInteractableGroupTakeTheTapButDoNotClick()
    {
        int clicks = 0;
        var b = UI.Button(canvas, "btn", "Go", 0, 0, onClick: () => clicks++);
        b.interactable = false;
        host.Frames(1);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, b.targetGraphic.rendererColor);
        host.driver.TapAt(Px(0, 0));
        Assert.Equal(0, clicks);
        // The button itself is enabled again, so only the group can be what holds back the next
        // click.
        b.interactable = true;
        var group = b.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.driver.TapAt(Px(0, 0));
        Assert.Equal(0, clicks);
        Assert.DoesNotContain("btn", host.ShownTappables());
        group.interactable = true;
        host.driver.TapAt(Px(0, 0));
        Assert.Equal(1, clicks);
        host.Frames(1);
        Assert.Equal(ColorBlock.defaultColorBlock.highlightedColor, b.targetGraphic.rendererColor); // pointer rests on it
    }

    [Fact]
    public void GroupThatDoesNotBlockLetsTapsThroughAndHiddenObjectsTakeNone()
    {
        Target("below", 0, 0);
        var cover = new GameObject("cover", canvas);
        cover.transform.Stretch();
        cover.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        cover.AddComponent<PointerLog>();
        host.driver.TapAt(Px(0, 0));
        Assert.Contains("cover.click", PointerLog.Log);
        Assert.DoesNotContain("below.click", PointerLog.Log);

        PointerLog.Log.Clear();
        cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
        host.driver.TapAt(Px(0, 0));
        Assert.Contains("below.click", PointerLog.Log);

        PointerLog.Log.Clear();
        // Blocking is switched back on, so that only the inactive state can explain why the next
        // tap reaches "below".
        cover.GetComponent<CanvasGroup>().blocksRaycasts = true;
        cover.SetActive(false);
        host.driver.TapAt(Px(0, 0));
        Assert.Contains("below.click", PointerLog.Log);
    }

    [Fact]
    public void DraggingFromAButtonInAScrollListScrollsInsteadOfClicking()
    {
        int clicks = 0;
        var list = UI.ScrollList(canvas, "list", 0, 0, 600, 400, contentHeight: 1200);
        for (int i = 0; i < 6; i++)
        {
            var row = UI.Button(list.content.gameObject, $"row{i}", $"Row {i}", 0, 0, 560, 180, () => clicks++);
            // Anchored to the top centre of the content. Row centres lie at -100, -300 and so on,
            // so six rows at a pitch of 200 fill the 1200 units of content.
            row.transform.Place(0.5f, 1, 0, -100 - 200 * i, 560, 180);
        }
        // Without inertia the position after a drag depends on the drag distance alone and can be
        // compared exactly.
        list.inertia = false;
        host.Frames(1);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        host.Drag(Px(0, 100), Px(0, 300), frames: 10); // finger moves up: content scrolls up
        Assert.Equal(0, clicks);
        // Content of 1200 in a view of 400 leaves 800 to scroll. Moving 200 takes the position
        // from 1 at the top to 0.75.
        Assert.Equal(1 - 200f / 800, list.verticalNormalizedPosition, 3);
        // After scrolling by 200, this point is 300 below the top of the content, the centre of
        // row 1, so a plain tap clicks again.
        host.driver.TapAt(Px(0, 100));
        Assert.Equal(1, clicks);

        // A flick glides on after release, slows down and stops inside the range.
        list.inertia = true;
        host.Drag(Px(0, -100), Px(0, 0), frames: 4);
        float released = list.verticalNormalizedPosition;
        host.Advance(0.5);
        float glided = list.verticalNormalizedPosition;
        host.Advance(3);
        // The position falls towards 0 as the list scrolls down, so a smaller value means it went
        // on moving after release.
        Assert.True(glided < released, $"{glided} < {released}");
        Assert.Equal(Vector2.zero, list.velocity);
        Assert.InRange(list.verticalNormalizedPosition, 0, 1);
    }
}
