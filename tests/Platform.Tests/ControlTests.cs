/*
 * Drives the UI controls through the headless host: scroll views, toggles, toggle groups and input
 * fields. Each test builds controls on one shared canvas, runs a frame, sends taps, keys, drags or
 * wheel input, and then checks the control's state and what the host reports as shown. The window
 * is set to 1080 by 1920 before the canvas is made, so canvas units and window pixels are the same
 * size and the expected numbers need no scaling.
 */
using Platform;

namespace Platform.Tests;

public class ControlTests : HostTest
{
    readonly GameObject canvas;
    public ControlTests() { host.Resize(1080, 1920); canvas = NewCanvas(); }
    /// <summary>
    /// Converts an offset from the canvas centre, with y upwards, to window pixels with y
    /// downwards: Px(300, 40) is (840, 920).
    /// </summary>
    static Vector2 Px(float x, float y) => new(540 + x, 960 - y);

    ScrollView List(float contentHeight)
    {
        var list = UI.ScrollList(canvas, "list", 0, 0, 600, 400, contentHeight);
        // Without inertia the content stops where it is put, so positions can be compared exactly.
        list.inertia = false;
        for (int i = 0; i < 6; i++)
        {
            var row = UI.Button(list.content.gameObject, $"row{i}", $"Row {i}", 0, 0, 560, 180);
            // Place uses the anchor as the pivot too, so y is the row's top edge: row0 starts 100
            // units below the content's top, row3 at 700 and row5 at 1100.
            row.transform.Place(0.5f, 1, 0, -100 - 200 * i, 560, 180);
        }
        return list;
    }

    /// <summary>
    /// The scroll range is content minus viewport, 1200 - 400 = 800, and the offset is (1 -
    /// position) * 800: 0.25 gives 600. Values outside 0 to 1 are clamped first, so -3 acts as 0
    /// and 7 as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    [InlineData(-3f, 800f)]
    [InlineData(7f, 0f)]
    public void NormalizedPositionMapsTopToOneAndClamps(float set, float expectedScroll)
    {
        var list = List(1200);
        list.verticalNormalizedPosition = set;
        Assert.Equal(expectedScroll, list.content.anchoredPosition.y, 2);
        Assert.Equal(Mathf.Clamp01(set), list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ShortContentStaysAtTheTopAndWheelScrolls()
    {
        // Content of 300 units in a 400-unit viewport leaves no range, so the position reads 1
        // even after it is set to 0.
        var shortList = List(300);
        shortList.verticalNormalizedPosition = 0;
        Assert.Equal(0f, shortList.content.anchoredPosition.y, 2);
        Assert.Equal(1f, shortList.verticalNormalizedPosition);
        // The next list takes the same place and name, so the first must be gone at once for the
        // wheel input to reach the right one.
        Object.DestroyImmediate(shortList.gameObject);

        var list = List(1200);
        host.Frames(1);
        // A negative wheel value moves towards the end of the list, which raises the content's y.
        host.input.Enqueue(new InputFrame { pointer = Px(0, 0), wheel = -2 });
        host.Frames(1);
        Assert.Equal(2 * list.scrollSensitivity, list.content.anchoredPosition.y, 2);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportAreClippedForDrawingAndTaps()
    {
        var list = List(1200);
        host.Frames(1);
        // row3 sits below the 400-unit viewport until scrolled.
        Assert.DoesNotContain("Canvas/list/Content/row3", host.ShownTappables());
        Assert.Contains("Canvas/list/Content/row0", host.ShownTappables());
        Assert.DoesNotContain("Canvas/list", host.ShownTappables()); // the list takes drags, not taps
        Assert.Throws<DriverException>(() => host.Tap("row3"));
        // The clip rectangle is the viewport in window pixels: 600 by 400 around (540, 960) starts
        // at (240, 760).
        var clip = host.renderer.lastFrame.First(d => d.kind == "clip");
        Assert.Equal(new Rect(240, 760, 600, 400), clip.rect);
        // Scrolled by 800, the viewport covers content from 800 to 1200. Row5 starts at 1100 and
        // shows in part, while row0 has left.
        list.verticalNormalizedPosition = 0;
        host.Frames(1);
        Assert.Contains("Canvas/list/Content/row5", host.ShownTappables());
        Assert.DoesNotContain("Canvas/list/Content/row0", host.ShownTappables());
    }

    [Fact]
    public void ToggleFlipsAndGroupKeepsOneOn()
    {
        var group = canvas.AddComponent<ToggleGroup>();
        var a = UI.Toggle(canvas, "a", true, -200, 0, 100, group);
        var b = UI.Toggle(canvas, "b", false, 200, 0, 100, group);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b={v}"));
        host.Frames(1);
        host.Tap("b");
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The group switches the old toggle off before the new one reports that it is on, so
        // listeners hear "a=False" first.
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        host.Tap("b"); // the only one on cannot switch off
        Assert.True(b.isOn);
        Assert.False(b.graphic.enabled == false);
        Assert.False(a.graphic.enabled);
        group.allowSwitchOff = true;
        host.Tap("b");
        Assert.False(b.isOn);
        var solo = UI.Toggle(canvas, "solo", false, 0, 300);
        // Skipping the listeners must not skip the graphic, which still has to match isOn.
        solo.SetIsOnWithoutNotify(true);
        Assert.True(solo.isOn && solo.graphic.enabled);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhenFocusedUpToItsLimit()
    {
        var field = UI.InputField(canvas, "name", "Nickname");
        field.characterLimit = 5;
        var changes = new List<string>(); string ended = null;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(t => ended = t);
        host.Frames(1);
        // Keys typed while no field has focus are dropped.
        host.Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(host.IsShown("name/Placeholder"));
        Assert.True(field.placeholder.enabled);

        host.Tap("name");
        Assert.True(field.isFocused);
        // The backspace removes the second "e", so "Lee", backspace, "o" becomes "Leo".
        host.Type("Lee\bo");
        Assert.Equal("Leo", field.text);
        // With three characters present and a limit of five, just "Se" still fits and the rest is
        // cut off.
        host.Type("Sedol");
        Assert.Equal("LeoSe", field.text);
        Assert.False(field.placeholder.enabled);
        // The line break ends the edit and is not added to the text.
        host.Type("\n");
        Assert.False(field.isFocused);
        Assert.Equal("LeoSe", ended);
        Assert.Equal("LeoSe", host.TextOf("name"));
        Assert.Equal(new[] { "Leo", "LeoSe" }, changes); // one change per frame of typing
    }

    [Fact]
    public void TappingElsewhereEndsTheEditAndNumberFieldsFilter()
    {
        var field = UI.InputField(canvas, "count", "", 0, 300);
        field.contentType = InputContentType.IntegerNumber;
        var other = UI.Button(canvas, "ok", "OK", 0, -300);
        string ended = null;
        field.onEndEdit.AddListener(t => ended = t);
        host.Frames(1);
        host.Tap("count");
        // The integer filter drops letters and angle brackets one by one and keeps the digits
        // around them.
        host.Type("1a2<b>3");
        Assert.Equal("123", field.text);
        host.Tap("ok");
        Assert.False(field.isFocused);
        Assert.Equal("123", ended);
        // Assigning text from code passes through the same filter as typing.
        field.text = "x9";
        Assert.Equal("9", field.text);
    }

    [Fact]
    public void HorizontalListRunsFromZeroAtTheLeft()
    {
        var view = new GameObject("strip", canvas);
        view.transform.Place(0.5f, 0.5f, 0, 0, 500, 200);
        view.AddComponent<Image>().color = Color.clear;
        var content = new GameObject("Content", view).transform;
        // The content is pinned to the left edge and stretched to the view's full height, so its x
        // offset alone is the scroll position.
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(1500, 0);
        var list = view.AddComponent<ScrollView>();
        list.content = content; list.vertical = false; list.horizontal = true; list.inertia = false;
        Assert.Equal(0f, list.horizontalNormalizedPosition, 3);
        // The range is 1500 - 500 = 1000. Position 0 is the left end, so 1 moves the content to x
        // = -1000.
        list.horizontalNormalizedPosition = 1;
        Assert.Equal(-1000f, content.anchoredPosition.x, 2);
        host.Frames(1);
        // Dragging 300 pixels to the right brings x from -1000 to -700, and 700 of 1000 reads as
        // 0.7.
        host.Drag(Px(0, 0), Px(300, 40), frames: 6); // only the horizontal part scrolls
        Assert.Equal(-700f, content.anchoredPosition.x, 1);
        Assert.Equal(0f, content.anchoredPosition.y, 3);
        Assert.Equal(0.7f, list.horizontalNormalizedPosition, 3);
    }
}
