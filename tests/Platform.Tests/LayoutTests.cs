/*
 * Checks how canvas scale, anchors, pivots and nested scales turn layout units into window pixels.
 * Tests size the window, place objects and compare screenRect, whose y runs downwards from the
 * top, while layout offsets run upwards. The reference canvas is 1080 by 1920, so a 540 by 960
 * window halves every length. The last test covers drawing order within and between canvases, and
 * which object a raycast hits.
 */
using Platform;

namespace Platform.Tests;

public class LayoutTests : HostTest
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the canvas is the window divided by
    /// it. For 720 by 960 the ratios are 0.667 and 0.5, so 0.5 wins and the canvas becomes 1440 by
    /// 1920.
    /// </summary>
    [Theory]
    // window, scale, canvas size in reference units
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1080, 2400, 1f, 1080f, 2400f)]   // taller than 9:16: match width
    [InlineData(720, 960, 0.5f, 1440f, 1920f)]   // wider than 9:16: match height
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920f)]
    public void CanvasMatchesWidthWhenNarrowerElseHeight(int w, int h, float scale, float cw, float ch)
    {
        host.Resize(w, h);
        var c = NewCanvas().GetComponent<Canvas>();
        Assert.Equal(scale, c.scaleFactor, 4);
        Assert.Equal(cw, c.canvasSize.x, 2);
        Assert.Equal(ch, c.canvasSize.y, 2);
        Assert.Equal(new Rect(0, 0, w, h), Round(c.transform.screenRect));
    }

    [Fact]
    public void AnchorsPivotAndOffsetsPlaceRectsInWindowPixels()
    {
        host.Resize(540, 960); // half the reference
        var canvas = NewCanvas();
        // A top bar stretched across the top, 200 units high.
        var bar = new GameObject("bar", canvas).transform;
        bar.anchorMin = new Vector2(0, 1); bar.anchorMax = new Vector2(1, 1); bar.pivot = new Vector2(0.5f, 1);
        // sizeDelta is added to the span between the anchors: nothing extra across the full width,
        // and 200 units of height because both y anchors are 1.
        bar.sizeDelta = new Vector2(0, 200); bar.anchoredPosition = Vector2.zero;
        Assert.Equal(new Rect(0, 0, 540, 100), Round(bar.screenRect));
        // A 100x50 button at the bar's right edge, inset by 20.
        var btn = new GameObject("btn", bar.gameObject).transform;
        // The pivot follows the anchor, so -20 places the button's right edge 20 units, or 10
        // pixels, inside the bar. Its left edge is then 540 - 10 - 50 = 480.
        btn.Place(1, 0.5f, -20, 0, 100, 50);
        Assert.Equal(new Rect(540 - 10 - 50, 50 - 12.5f, 50, 25), Round(btn.screenRect));
        // Stretch with insets.
        var fill = new GameObject("fill", canvas).transform.Stretch(left: 100, bottom: 200, right: 300, top: 400);
        // At half scale the left inset is 50 pixels and the top one 200. The width loses 50 + 150
        // and the height 100 + 200.
        Assert.Equal(new Rect(50, 200, 540 - 200, 960 - 300), Round(fill.screenRect));
        Assert.Equal(new Vector2(100, 200), fill.offsetMin);
        // offsetMax is measured from the upper right corner, so insets on the right and top come
        // out negative.
        Assert.Equal(new Vector2(-300, -400), fill.offsetMax);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(800, 1000)]
    [InlineData(400, 1200)]
    public void SameLayoutFillsTheSameShareOfAnyWindowAlongTheMatchedSide(int w, int h)
    {
        host.Resize(w, h);
        var canvas = NewCanvas();
        var full = new GameObject("full", canvas).transform.Stretch();
        Assert.Equal(new Rect(0, 0, w, h), Round(full.screenRect));
        var centred = new GameObject("c", canvas).transform.Place(0.5f, 0.5f, 0, 0, 540, 540);
        var sf = canvas.GetComponent<Canvas>().scaleFactor;
        var r = centred.screenRect;
        Assert.Equal(w / 2f, r.center.x, 2);
        Assert.Equal(h / 2f, r.center.y, 2);
        Assert.Equal(540 * sf, r.width, 2);
        Assert.True(r.width <= w + 0.01f); // never wider than the window: the narrow side is matched
    }

    [Fact]
    public void ScaleNestsAndPointConversionsRoundTrip()
    {
        host.Resize(540, 960);
        var canvas = NewCanvas();
        var board = new GameObject("board", canvas).transform.Place(0.5f, 0.5f, 0, 0, 1000, 1000);
        // The board's own scale multiplies with the canvas scale: 1000 * 0.5 * 0.5 = 250 pixels.
        // Around the window centre (270, 480) that starts at (145, 355).
        board.localScale = new Vector2(0.5f, 0.5f);
        var stone = new GameObject("stone", board.gameObject).transform.Place(0, 0, 100, 100, 50, 50);
        // The board is 1000 units scaled by half: 250 px square, centred.
        Assert.Equal(new Rect(145, 355, 250, 250), Round(board.screenRect));
        // The stone is anchored at the board's lower left corner. Its offset of 100 becomes 25
        // pixels and its size 12.5, measured up from the board's bottom edge at 605.
        Assert.Equal(new Rect(145 + 25, 355 + 250 - 25 - 12.5f, 12.5f, 12.5f), Round(stone.screenRect));
        var px = new Vector2(300, 400);
        var local = board.ScreenToLocalPoint(px);
        var back = board.LocalToScreenPoint(local);
        Assert.Equal(px.x, back.x, 3);
        Assert.Equal(px.y, back.y, 3);
        // A local point is relative to the pivot, here the board's middle, so the window centre
        // maps to zero.
        Assert.Equal(new Vector2(0, 0), Round(board.ScreenToLocalPoint(new Vector2(270, 480))));
    }

    [Fact]
    public void ResizeRelaysOutAndScalerModesApply()
    {
        var canvasGo = NewCanvas();
        var box = new GameObject("b", canvasGo).transform.Place(0, 0, 0, 0, 1080, 100);
        // No frame runs between the resize and the check, so screenRect must already reflect the
        // new window size.
        host.Resize(540, 960);
        Assert.Equal(540, box.screenRect.width, 2);
        host.Resize(1080, 1920);
        Assert.Equal(1080, box.screenRect.width, 2);
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        // At 1 the scale comes from height, 960 / 1920 = 0.5, and at 0 from width, 1080 / 1080 =
        // 1. The changed setting must show without another resize.
        scaler.matchWidthOrHeight = 1; // match height
        host.Resize(1080, 960);
        Assert.Equal(0.5f, canvasGo.GetComponent<Canvas>().scaleFactor, 4);
        scaler.matchWidthOrHeight = 0;
        Assert.Equal(1f, canvasGo.GetComponent<Canvas>().scaleFactor, 4);
    }

    [Fact]
    public void SiblingOrderDecidesDrawingOrderAndCanvasesSortByOrder()
    {
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong drawing order.
        var top = NewCanvas("Top", order: 10);
        var bottom = NewCanvas("Bottom", order: 0);
        Box(top, "popup", 0, 0, 100, 100).color = Color.red;
        var a = Box(bottom, "a", 0, 0, 100, 100); a.color = Color.green;
        var b = Box(bottom, "b", 0, 0, 100, 100); b.color = Color.blue;
        host.Frames(1);
        // Lower canvas orders draw first and siblings draw in their order, which puts the popup
        // last and on top.
        Assert.Equal(new[] { Color.green, Color.blue, Color.red }, host.renderer.lastFrame.Select(d => d.color));
        b.transform.SetAsFirstSibling();
        host.Frames(1);
        Assert.Equal(new[] { Color.blue, Color.green, Color.red }, host.renderer.lastFrame.Select(d => d.color));
        // The boxes overlap at this point, and the hit goes to the one drawn last.
        Assert.Equal("popup", EventSystem.Raycast(new Vector2(270, 480))?.name);
    }

    /// <summary>
    /// Rounds to two decimals so that float error from scaling does not break the exact comparison
    /// of rectangles.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.x, 2), MathF.Round(v.y, 2));
}
