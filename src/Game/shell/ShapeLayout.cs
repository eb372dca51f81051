using Platform;

namespace Game;

/// <summary>
/// Lays a board screen out for the window's shape. A screen is built for the tall 1080x1920 column (its portrait
/// look); when the window is wide enough, the parts registered here move: the board becomes as large as the
/// window's height allows on the left, and the cards, counters and buttons move into a side column on the right,
/// keeping their sizes and their x within the column. Resizing the window switches back and forth at once.
/// </summary>
/// <remarks>
/// On a wide window the root canvas is always <see cref="Canvas.ReferenceResolution"/>.y (1920) units tall, so a
/// part's landscape y is a fixed canvas position (from the centre, y up); only x depends on the width.
/// Parts keep their object paths: nothing is moved to another parent.
/// </remarks>
public sealed class ShapeLayout : Behaviour
{
    /// <summary>Width over height from which the landscape layout is used. Below it a board beside a column would be
    /// smaller than the board of the tall layout.</summary>
    public const float LandscapeAspect = 1.2f;
    /// <summary>The side column's width: the tall layout's own width, so its parts keep their x.</summary>
    public const float PanelWidth = 1080f;
    /// <summary>The top bar of "GameScene" the board stays below.</summary>
    public const float TopBar = MainMenuLayout.BarHeight;
    public const float Margin = 30f;

    /// <summary>Whether a window of this size in pixels gets the landscape layout.</summary>
    public static bool IsLandscape(int width, int height) => width > 0 && height > 0 && width >= height * LandscapeAspect;

    /// <summary>Where the board and the side column go on a wide canvas (canvas units, lower-left origin).</summary>
    public readonly struct Frame
    {
        public readonly Vector2 canvas;
        /// <summary>The board's square.</summary>
        public readonly Rect board;
        /// <summary>The side column, full height.</summary>
        public readonly Rect panel;
        public Frame(Vector2 canvas, Rect board, Rect panel) { this.canvas = canvas; this.board = board; this.panel = panel; }
        /// <summary>The side column's centre as an offset from the canvas centre.</summary>
        public float PanelCenterX => panel.center.x - canvas.x / 2;
    }

    /// <summary>The landscape frame of a canvas of this size: the board and the column side by side, centred.</summary>
    public static Frame LandscapeFrame(Vector2 canvas)
    {
        float side = MathF.Max(100f, MathF.Min(canvas.y - TopBar - 2 * Margin, canvas.x - PanelWidth - 2 * Margin));
        float group = side + 2 * Margin + PanelWidth;
        float left = MathF.Max(0, (canvas.x - group) / 2);
        var board = new Rect(left + Margin, (canvas.y - TopBar - side) / 2, side, side);
        var panel = new Rect(left + side + 2 * Margin, 0, PanelWidth, canvas.y);
        return new Frame(canvas, board, panel);
    }

    /// <summary>The side column's centre (from the canvas centre) of the wide board screen now shown, or null:
    /// the banner strip docks under it.</summary>
    public static float? DockedPanelX
    {
        get
        {
            foreach (var s in shown)
                if (s != null && s.isLandscape && s.hasPanel && s.isActiveAndEnabled) return s.frame.PanelCenterX;
            return null;
        }
    }

    static readonly List<ShapeLayout> shown = new List<ShapeLayout>();

    sealed class Part
    {
        public RectTransform rt;
        public Vector2 anchorMin, anchorMax, pivot, position, size, scale;
        public Action<RectTransform, Frame> landscape;

        public void Capture()
        {
            anchorMin = rt.anchorMin; anchorMax = rt.anchorMax; pivot = rt.pivot;
            position = rt.anchoredPosition; size = rt.sizeDelta; scale = rt.localScale;
        }

        public void Restore()
        {
            rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
            rt.anchoredPosition = position; rt.sizeDelta = size; rt.localScale = scale;
        }
    }

    readonly List<Part> parts = new List<Part>();
    bool isLandscape, hasPanel, applied;
    int appliedW, appliedH;
    Frame frame;

    /// <summary>The layout in use.</summary>
    public bool landscape => isLandscape;
    /// <summary>After each switch of shape (true: landscape).</summary>
    public event Action<bool> shapeChanged;

    /// <summary>The shape layout of a screen root (added when missing).</summary>
    public static ShapeLayout Of(GameObject root) => root.GetComponent<ShapeLayout>() ?? root.AddComponent<ShapeLayout>();

    /// <summary>A board (or each of a mode's boards): in landscape scaled into the board square.</summary>
    public ShapeLayout Board(GameObject board)
    {
        float portraitSide = board.transform.sizeDelta.x;
        return Add(board.transform, (rt, f) =>
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = f.board.center - f.canvas / 2;
            float s = f.board.width / portraitSide;
            rt.localScale = new Vector2(s, s);
        });
    }

    /// <summary>A part of the side column: its size and x (within the column) stay, its centre goes to
    /// <paramref name="landscapeY"/> (canvas units from the centre, y up).</summary>
    public ShapeLayout Side(GameObject part, float landscapeY) => Side(part, float.NaN, landscapeY);

    /// <summary>As <see cref="Side(GameObject, float)"/>, with its own x from the column's centre.</summary>
    public ShapeLayout Side(GameObject part, float landscapeX, float landscapeY)
    {
        hasPanel = true;
        var rt0 = part.transform;
        // the portrait centre's x, from the canvas centre (parts of a tall screen are placed from the centre)
        float x = float.IsNaN(landscapeX) ? rt0.anchoredPosition.x + (0.5f - rt0.pivot.x) * rt0.sizeDelta.x : landscapeX;
        return Add(rt0, (rt, f) =>
        {
            var size = rt.rect.size;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = new Vector2(f.PanelCenterX + x, landscapeY);
        });
    }

    /// <summary>A part stretched across the whole width in landscape (a bar), keeping its height and y.</summary>
    public ShapeLayout FullWidth(GameObject part) => Add(part.transform, (rt, f) =>
    {
        float h = rt.rect.height;
        float y = rt.worldRect.center.y - f.canvas.y / 2;
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(0, h);
        rt.anchoredPosition = new Vector2(0, y);
    });

    /// <summary>Any landscape placement; the portrait placement is the one the part has now.</summary>
    public ShapeLayout Add(RectTransform part, Action<RectTransform, Frame> landscape)
    {
        var p = new Part { rt = part, landscape = landscape };
        p.Capture();
        parts.Add(p);
        applied = false;
        return this;
    }

    protected override void OnEnable()
    {
        if (!shown.Contains(this)) shown.Add(this);
        Apply();
    }

    protected override void OnDisable() => shown.Remove(this);

    protected override void OnDestroy() => shown.Remove(this);

    // before drawing, so a resized window never shows a frame of the old layout
    protected override void LateUpdate() => Apply();

    /// <summary>Places the parts for the current window; does nothing when the size is unchanged.</summary>
    public void Apply()
    {
        int w = Screen.width, h = Screen.height;
        if (applied && w == appliedW && h == appliedH) return;
        applied = true;
        appliedW = w;
        appliedH = h;
        bool wide = IsLandscape(w, h);
        bool changed = wide != isLandscape;
        isLandscape = wide;
        foreach (var p in parts) p.Restore();
        if (wide)
        {
            var canvas = gameObject.GetComponent<Canvas>()?.canvasSize ?? transform.rect.size;
            frame = LandscapeFrame(canvas);
            foreach (var p in parts) p.landscape(p.rt, frame);
        }
        if (changed) shapeChanged?.Invoke(wide);
    }

    /// <summary>Keeps a part placed from the canvas centre (the banner strip, the short alert) in the side column of
    /// the wide board screen shown, and where it was built otherwise; with <paramref name="landscapeY"/> it also
    /// stands at that height there (canvas units from the centre).</summary>
    public static void DockUnderPanel(GameObject strip, float? landscapeY = null) => strip.AddComponent<PanelDock>().landscapeY = landscapeY;

    sealed class PanelDock : Behaviour
    {
        Vector2 home;
        public float? landscapeY;
        protected override void Awake() => home = transform.anchoredPosition;
        protected override void LateUpdate()
        {
            var x = DockedPanelX;
            var to = x.HasValue ? new Vector2(home.x + x.Value, landscapeY ?? home.y) : home;
            if (transform.anchoredPosition != to) transform.anchoredPosition = to;
        }
    }
}
