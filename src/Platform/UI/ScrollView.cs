namespace Platform;

/// <summary>
/// A scroll list: <see cref="content"/> moves inside <see cref="viewport"/> (this object unless set), which clips it.
/// Dragging or the wheel scrolls, clamped to the content's extent, with a short glide after a flick.
/// <see cref="verticalNormalizedPosition"/> is 1 at the top and 0 at the bottom; horizontal is 0 at the left.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler, IDragOnlyHandler
{
    RectTransform _viewport;
    Vector2 _velocity;
    bool _dragging;

    public RectTransform content { get; set; }
    public RectTransform viewport { get => _viewport ?? transform; set => _viewport = value; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    public bool inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    public UIEvent<Vector2> onValueChanged { get; } = new();
    public Vector2 velocity => _velocity;

    protected internal override void OnEnable()
    {
        if (viewport.gameObject.GetComponent<RectMask>() is null) viewport.gameObject.AddComponent<RectMask>();
        // A viewport without a graphic still needs to catch drags between rows.
        if (GetComponent<Graphic>() is null) gameObject.AddComponent<Image>().color = Color.clear;
    }

    /// <summary>How far the content can move, in canvas units of the viewport's canvas.</summary>
    Vector2 Range()
    {
        var v = viewport.worldRect;
        var c = content.worldRect;
        return new Vector2(MathF.Max(0, c.width - v.width), MathF.Max(0, c.height - v.height));
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content is null) return 1;
            var range = Range().y;
            if (range <= 0.001f) return 1;
            float gap = content.worldRect.yMax - viewport.worldRect.yMax;
            return Mathf.Clamp01(1 - gap / range);
        }
        set
        {
            if (content is null) return;
            var range = Range().y;
            float want = range * (1 - Mathf.Clamp01(value));
            float gap = content.worldRect.yMax - viewport.worldRect.yMax;
            MoveContent(new Vector2(0, want - gap));
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content is null) return 0;
            var range = Range().x;
            if (range <= 0.001f) return 0;
            float gap = viewport.worldRect.x - content.worldRect.x;
            return Mathf.Clamp01(gap / range);
        }
        set
        {
            if (content is null) return;
            var range = Range().x;
            float want = range * Mathf.Clamp01(value);
            float gap = viewport.worldRect.x - content.worldRect.x;
            MoveContent(new Vector2(-(want - gap), 0));
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.x; verticalNormalizedPosition = value.y; }
    }

    /// <summary>Moves the content by a world (canvas-unit) offset, then clamps it into range.</summary>
    void MoveContent(Vector2 worldDelta)
    {
        var s = content.parent?.lossyScale ?? Vector2.one;
        content.anchoredPosition += new Vector2(worldDelta.x / s.x, worldDelta.y / s.y);
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    void Clamp()
    {
        var v = viewport.worldRect;
        var c = content.worldRect;
        float dx = 0, dy = 0;
        if (c.width <= v.width) dx = v.x - c.x; // short content sits at the left
        else if (c.x > v.x) dx = v.x - c.x;
        else if (c.xMax < v.xMax) dx = v.xMax - c.xMax;
        if (c.height <= v.height) dy = v.yMax - c.yMax; // short content sits at the top
        else if (c.yMax < v.yMax) dy = v.yMax - c.yMax;
        else if (c.y > v.y) dy = v.y - c.y;
        if (dx != 0 || dy != 0)
        {
            var s = content.parent?.lossyScale ?? Vector2.one;
            content.anchoredPosition += new Vector2(dx / s.x, dy / s.y);
        }
    }

    Vector2 CanvasDelta(Vector2 pixelDelta)
    {
        float sf = transform.rootCanvas?.scaleFactor ?? Canvas.DefaultScaleFactor();
        // Window y points down, canvas y up.
        return new Vector2(horizontal ? pixelDelta.x / sf : 0, vertical ? -pixelDelta.y / sf : 0);
    }

    public void OnPointerDown(PointerEventData e) => _velocity = Vector2.zero;
    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vector2.zero; }

    public void OnDrag(PointerEventData e)
    {
        if (content is null) return;
        var d = CanvasDelta(e.delta);
        MoveContent(d);
        float dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content is null) return;
        _velocity = Vector2.zero;
        var d = e.scrollDelta * scrollSensitivity;
        MoveContent(vertical ? new Vector2(0, -d) : new Vector2(d, 0));
    }

    protected internal override void LateUpdate()
    {
        if (content is null || _dragging || !inertia) return;
        if (_velocity.magnitude < 1f) { _velocity = Vector2.zero; return; }
        float dt = Time.unscaledDeltaTime;
        _velocity *= MathF.Pow(decelerationRate, dt);
        var before = content.worldRect;
        MoveContent(_velocity * dt);
        var after = content.worldRect;
        if (before == after) _velocity = Vector2.zero;
    }
}
