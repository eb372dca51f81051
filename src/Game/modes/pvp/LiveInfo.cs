using Platform;

namespace Game;

/// <summary>The two-player board's small information panel: opened and closed by its own buttons.</summary>
public class LiveInfo : Behaviour
{
    public GameObject objOn, objOff, coverOff;

    public void OnInfo()
    {
        objOn?.SetActive(true);
        objOff?.SetActive(false);
        coverOff?.SetActive(false);
    }

    public void OffInfo()
    {
        objOn?.SetActive(false);
        objOff?.SetActive(true);
        coverOff?.SetActive(true);
    }
}

/// <summary>
/// Lays out the two-player board's top and bottom areas around the square board whenever the screen's size
/// changes: on a screen wider than 9:16 they share the height the board leaves, else they take 420 units each.
/// </summary>
public class LiveUiController : Behaviour
{
    /// <summary>The board's square in layout units (the layout is 1080 wide).</summary>
    public const float BoardSide = 1080f;

    public RectTransform topUi, bottomUi;
    public Vector2 lastScreenSize = new Vector2(0, 0);

    protected override void FixedUpdate() => Apply(Screen.width, Screen.height);

    /// <summary>Lays the areas out for a screen of <paramref name="width"/> x <paramref name="height"/> pixels; nothing when it has not changed.</summary>
    public void Apply(int width, int height)
    {
        var size = new Vector2(width, height);
        if (size.Equals(lastScreenSize)) return;
        // A wide window takes the shared landscape layout (ShapeLayout), which places these areas' parts itself.
        if (ShapeLayout.IsLandscape(width, height)) { lastScreenSize = size; return; }
        lastScreenSize = size;
        var (b, topY, bottomY) = Areas(width, height, LayoutHeight());
        if (topUi != null)
        {
            topUi.sizeDelta = new Vector2(BoardSide, b);
            topUi.anchoredPosition = new Vector2(topUi.anchoredPosition.x, topY);
        }
        if (bottomUi != null)
        {
            bottomUi.sizeDelta = new Vector2(BoardSide, b);
            bottomUi.anchoredPosition = new Vector2(bottomUi.anchoredPosition.x, bottomY);
        }
    }

    /// <summary>The height of the areas and their vertical places (from the middle) for a layout of
    /// <paramref name="layoutHeight"/> units.</summary>
    public static (float height, float top, float bottom) Areas(int width, int height, float layoutHeight)
    {
        float b, bottom;
        if (width * 16f / 9f > height)
        {
            b = (layoutHeight - BoardSide) * 0.5f;
            bottom = -540f - b * 0.5f;
        }
        else
        {
            b = 420f;
            bottom = -750f;
        }
        return (b, b * 0.5f + 540f, bottom);
    }

    private float LayoutHeight()
    {
        var root = transform;
        while (root.parent != null) root = root.parent;
        float h = root.rect.height;
        return h > 0 ? h : CanvasEvent.DefaultHeight;
    }
}
