namespace Platform;

/// <summary>
/// Places an object on its canvas, in canvas units with y pointing up. The rect is the parent's rect cut by the anchors
/// (<see cref="anchorMin"/>, <see cref="anchorMax"/>, fractions of the parent) plus <see cref="sizeDelta"/>; the
/// <see cref="pivot"/> sits at the anchors' reference point plus <see cref="anchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Component
{
    internal static long s_layoutVersion = 1;
    internal static void Invalidate() => s_layoutVersion++;

    Vector2 _anchorMin = Vector2.half, _anchorMax = Vector2.half, _pivot = Vector2.half;
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.one;
    float _rotation;

    // cached world placement
    long _cacheVersion;
    Vector2 _worldOrigin, _worldScale;
    Rect _localRect;
    Canvas _rootCanvas;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Invalidate(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Invalidate(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Invalidate(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Invalidate(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Invalidate(); } }
    public Vector2 localScale { get => _localScale; set { _localScale = value; Invalidate(); } }
    /// <summary>Rotation in degrees, counter-clockwise, about the pivot. It turns the object's own picture only; children are laid out unrotated.</summary>
    public float rotation { get => _rotation; set => _rotation = value; } // drawing only: no relayout

    float _tiltX, _tiltY;
    /// <summary>Rotation angles in degrees: z is <see cref="rotation"/>; turning about x or y (a coin spinning on its
    /// vertical axis) narrows the object's own picture by the angle's cosine, as seen face on.</summary>
    public Vector3 localEulerAngles
    {
        get => new(_tiltX, _tiltY, _rotation);
        set { _tiltX = value.x; _tiltY = value.y; _rotation = value.z; }
    }

    /// <summary>How much of the picture's width and height shows under the x/y turn (1 when face on).</summary>
    internal Vector2 TiltFactor => new(MathF.Abs(MathF.Cos(_tiltY * MathF.PI / 180)), MathF.Abs(MathF.Cos(_tiltX * MathF.PI / 180)));

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var off = value - offsetMin;
            _sizeDelta -= off;
            _anchoredPosition += Vector2.Scale(off, Vector2.one - _pivot);
            Invalidate();
        }
    }
    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var off = value - offsetMax;
            _sizeDelta += off;
            _anchoredPosition += Vector2.Scale(off, _pivot);
            Invalidate();
        }
    }

    public RectTransform parent => gameObject?.parent?.transform;
    public int childCount => gameObject.childCount;
    public RectTransform GetChild(int i) => gameObject.GetChild(i).transform;
    public RectTransform Find(string path) => gameObject.Find(path)?.transform;
    public void SetParent(RectTransform newParent) { gameObject.SetParent(newParent?.gameObject); Invalidate(); }
    public void SetParent(RectTransform newParent, bool worldPositionStays)
    {
        if (!worldPositionStays) { SetParent(newParent); return; }
        var world = position;
        SetParent(newParent);
        position = world;
    }
    public int GetSiblingIndex() => gameObject.SiblingList?.IndexOf(gameObject) ?? 0;
    public void SetSiblingIndex(int index)
    {
        var list = gameObject.SiblingList;
        if (list is null) return;
        list.Remove(gameObject);
        list.Insert(Math.Clamp(index, 0, list.Count), gameObject);
        Invalidate();
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The rect in this object's own units, relative to its pivot.</summary>
    public Rect rect { get { Refresh(); return _localRect; } }

    /// <summary>World position of the pivot in canvas units (lower-left of the canvas is 0,0).</summary>
    public Vector2 position
    {
        get { Refresh(); return _worldOrigin; }
        set
        {
            var p = parent;
            Vector2 parentOrigin = Vector2.zero, parentScale = Vector2.one;
            Rect pr;
            if (p is null) pr = RootRect(out parentOrigin);
            else { p.Refresh(); parentOrigin = p._worldOrigin; parentScale = p._worldScale; pr = p._localRect; }
            var local = new Vector2((value.x - parentOrigin.x) / parentScale.x, (value.y - parentOrigin.y) / parentScale.y);
            anchoredPosition = local - AnchorReference(pr);
        }
    }

    /// <summary>Accumulated scale of this object.</summary>
    public Vector2 lossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>The canvas at the top of this object's hierarchy, or null.</summary>
    public Canvas rootCanvas { get { Refresh(); return _rootCanvas; } }

    /// <summary>The rect in canvas units (lower-left of the canvas is 0,0; y up).</summary>
    public Rect worldRect
    {
        get
        {
            Refresh();
            return new Rect(_worldOrigin.x + _localRect.x * _worldScale.x, _worldOrigin.y + _localRect.y * _worldScale.y,
                _localRect.width * _worldScale.x, _localRect.height * _worldScale.y);
        }
    }

    /// <summary>The rect in window pixels (top-left origin, y down).</summary>
    public Rect screenRect
    {
        get
        {
            var w = worldRect;
            var (sf, h) = CanvasMetrics();
            return new Rect(w.x * sf, h - w.yMax * sf, w.width * sf, w.height * sf);
        }
    }

    /// <summary>Converts a window pixel to a point in this object's rect units, relative to its pivot.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 windowPixel)
    {
        Refresh();
        var (sf, h) = CanvasMetrics();
        var c = new Vector2(windowPixel.x / sf, (h - windowPixel.y) / sf);
        return new Vector2((c.x - _worldOrigin.x) / _worldScale.x, (c.y - _worldOrigin.y) / _worldScale.y);
    }

    /// <summary>Converts a point in this object's units (relative to its pivot) to a window pixel.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        Refresh();
        var (sf, h) = CanvasMetrics();
        var c = new Vector2(_worldOrigin.x + local.x * _worldScale.x, _worldOrigin.y + local.y * _worldScale.y);
        return new Vector2(c.x * sf, h - c.y * sf);
    }

    public bool ContainsScreenPoint(Vector2 windowPixel) => screenRect.Contains(windowPixel);

    (float sf, float h) CanvasMetrics()
    {
        var c = rootCanvas;
        return (c is not null ? c.scaleFactor : Canvas.DefaultScaleFactor(), Screen.height);
    }

    Vector2 AnchorReference(Rect parentRect)
    {
        var aMin = parentRect.min + Vector2.Scale(_anchorMin, parentRect.size);
        var aMax = parentRect.min + Vector2.Scale(_anchorMax, parentRect.size);
        return aMin + Vector2.Scale(aMax - aMin, _pivot);
    }

    static Rect RootRect(out Vector2 origin)
    {
        var size = Canvas.DefaultCanvasSize();
        origin = size / 2;
        return new Rect(-size.x / 2, -size.y / 2, size.x, size.y);
    }

    internal void Refresh()
    {
        if (_cacheVersion == s_layoutVersion) return;
        var go = gameObject;
        var p = go?.parent?.transform;
        var canvas = go?.GetComponent<Canvas>();
        if (canvas is not null && (p is null || p.rootCanvas is null))
        {
            // A root canvas covers the whole window, in its own reference units.
            var size = canvas.canvasSize;
            _rootCanvas = canvas;
            _worldOrigin = size / 2;
            _worldScale = Vector2.one;
            _localRect = new Rect(-size.x / 2, -size.y / 2, size.x, size.y);
            _cacheVersion = s_layoutVersion;
            return;
        }
        Rect pr;
        Vector2 pOrigin, pScale;
        if (p is null) { pr = RootRect(out pOrigin); pScale = Vector2.one; _rootCanvas = null; }
        else { p.Refresh(); pr = p._localRect; pOrigin = p._worldOrigin; pScale = p._worldScale; _rootCanvas = p._rootCanvas; }
        var aMin = pr.min + Vector2.Scale(_anchorMin, pr.size);
        var aMax = pr.min + Vector2.Scale(_anchorMax, pr.size);
        var size2 = aMax - aMin + _sizeDelta;
        var local = aMin + Vector2.Scale(aMax - aMin, _pivot) + _anchoredPosition;
        _worldOrigin = new Vector2(pOrigin.x + local.x * pScale.x, pOrigin.y + local.y * pScale.y);
        _worldScale = Vector2.Scale(pScale, _localScale);
        _localRect = new Rect(-_pivot.x * size2.x, -_pivot.y * size2.y, size2.x, size2.y);
        _cacheVersion = s_layoutVersion;
    }

    // ---- helpers for building layouts in code ----

    /// <summary>Anchors to the parent's point (ax, ay) with the pivot there too, at an offset and size.</summary>
    public RectTransform Place(float ax, float ay, float x, float y, float width, float height)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(ax, ay);
        _anchoredPosition = new Vector2(x, y);
        _sizeDelta = new Vector2(width, height);
        Invalidate();
        return this;
    }

    /// <summary>Stretches over the parent with insets in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.zero; _anchorMax = Vector2.one; _pivot = Vector2.half;
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Invalidate();
        return this;
    }
}
