namespace Platform;

/// <summary>
/// The root of a screen's UI. A canvas with no canvas above it covers the window; its units are the reference
/// layout's (1080x1920 unless a <see cref="CanvasScaler"/> says otherwise) scaled to the window. Root canvases draw
/// in <see cref="sortingOrder"/> (higher on top), ties in scene order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    int _sortingOrder;
    internal override void OnAdded() => RectTransform.Invalidate();

    public int sortingOrder { get => _sortingOrder; set { _sortingOrder = value; } }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            return s is not null && s.enabled ? s.ComputeScaleFactor(Screen.width, Screen.height) : DefaultScaleFactor();
        }
    }

    /// <summary>The window's size in this canvas's units.</summary>
    public Vector2 canvasSize
    {
        get { var sf = scaleFactor; return new Vector2(Screen.width / sf, Screen.height / sf); }
    }

    public bool isRootCanvas => transform.parent?.rootCanvas is null;

    /// <summary>The layout scaling rule: match the width when the window is narrower than the reference shape, else the height.</summary>
    internal static float DefaultScaleFactor() => CanvasScaler.Compute(Screen.width, Screen.height, ReferenceResolution, ScreenMatchMode.Expand, 0);
    internal static Vector2 DefaultCanvasSize() { var sf = DefaultScaleFactor(); return new Vector2(Screen.width / sf, Screen.height / sf); }
}

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink, ConstantPixelSize }

/// <summary>How a root canvas maps its reference resolution onto the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    Vector2 _ref = Canvas.ReferenceResolution;
    float _match;
    ScreenMatchMode _mode = ScreenMatchMode.Expand;
    float _constant = 1f;
    internal override void OnAdded() => RectTransform.Invalidate();
    protected internal override void OnEnable() => RectTransform.Invalidate();
    protected internal override void OnDisable() => RectTransform.Invalidate();

    public Vector2 referenceResolution { get => _ref; set { _ref = value; RectTransform.Invalidate(); } }
    /// <summary>0 matches the width, 1 the height (in between blends logarithmically); used with MatchWidthOrHeight.</summary>
    public float matchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); RectTransform.Invalidate(); } }
    public ScreenMatchMode screenMatchMode { get => _mode; set { _mode = value; RectTransform.Invalidate(); } }
    public float constantScaleFactor { get => _constant; set { _constant = value; RectTransform.Invalidate(); } }

    internal float ComputeScaleFactor(int w, int h) =>
        _mode == ScreenMatchMode.ConstantPixelSize ? _constant : Compute(w, h, _ref, _mode, _match);

    internal static float Compute(int w, int h, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (w <= 0 || h <= 0 || reference.x <= 0 || reference.y <= 0) return 1f;
        float sx = w / reference.x, sy = h / reference.y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), match)),
        };
    }
}

/// <summary>Fades and gates everything below it: alpha multiplies, and taps pass only when interactable and blocking.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one are ignored.</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips drawing and taps of the object's descendants to its rect (the viewport of a scroll list).</summary>
public sealed class RectMask : Behaviour { }
