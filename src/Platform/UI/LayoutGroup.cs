namespace Platform;

public enum LayoutAxis { Vertical, Horizontal, Grid }

/// <summary>
/// Places the active children of its object in a column, a row or a grid (in sibling order), with padding and
/// spacing, each child keeping its own size unless <see cref="controlChildWidth"/>/<see cref="controlChildHeight"/>
/// stretch it across. With <see cref="fitContent"/> the object's own size along the flow grows to hold them
/// (a scroll list's content). Runs in LateUpdate, and at once through <see cref="Rebuild"/>.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public LayoutAxis axis { get; set; } = LayoutAxis.Vertical;
    public float spacing { get; set; }
    public float paddingLeft { get; set; }
    public float paddingRight { get; set; }
    public float paddingTop { get; set; }
    public float paddingBottom { get; set; }
    /// <summary>Cell size for a grid.</summary>
    public Vector2 cellSize { get; set; } = new(100, 100);
    /// <summary>Columns of a grid (0: as many as fit).</summary>
    public int columns { get; set; }
    /// <summary>Across the flow: 0 start (left/top), 0.5 centre, 1 end.</summary>
    public float childAlignment { get; set; } = 0.5f;
    public bool controlChildWidth { get; set; }
    public bool controlChildHeight { get; set; }
    public bool fitContent { get; set; }

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        var self = transform;
        var size = self.rect.size;
        var kids = new List<RectTransform>();
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var c = gameObject.GetChild(i);
            if (c.activeSelf) kids.Add(c.transform);
        }
        float innerW = size.x - paddingLeft - paddingRight, innerH = size.y - paddingTop - paddingBottom;
        float extent;
        if (axis == LayoutAxis.Grid)
        {
            int cols = columns > 0 ? columns : Math.Max(1, (int)((innerW + spacing) / (cellSize.x + spacing)));
            float rowW = cols * cellSize.x + (cols - 1) * spacing;
            float x0 = paddingLeft + (innerW - rowW) * childAlignment;
            for (int i = 0; i < kids.Count; i++)
            {
                int col = i % cols, row = i / cols;
                Put(kids[i], x0 + col * (cellSize.x + spacing), paddingTop + row * (cellSize.y + spacing), cellSize.x, cellSize.y);
            }
            int rows = (kids.Count + cols - 1) / cols;
            extent = paddingTop + paddingBottom + rows * cellSize.y + Math.Max(0, rows - 1) * spacing;
        }
        else if (axis == LayoutAxis.Vertical)
        {
            float y = paddingTop;
            foreach (var k in kids)
            {
                float w = controlChildWidth ? innerW : k.rect.width, h = k.rect.height;
                Put(k, paddingLeft + (innerW - w) * childAlignment, y, w, h);
                y += h + spacing;
            }
            extent = y - (kids.Count > 0 ? spacing : 0) + paddingBottom;
        }
        else
        {
            float x = paddingLeft;
            foreach (var k in kids)
            {
                float w = k.rect.width, h = controlChildHeight ? innerH : k.rect.height;
                Put(k, x, paddingTop + (innerH - h) * childAlignment, w, h);
                x += w + spacing;
            }
            extent = x - (kids.Count > 0 ? spacing : 0) + paddingRight;
        }
        if (fitContent)
        {
            var sd = self.sizeDelta;
            var parentSize = self.parent?.rect.size ?? size;
            if (axis == LayoutAxis.Horizontal)
            {
                float want = extent - parentSize.x * (self.anchorMax.x - self.anchorMin.x);
                if (MathF.Abs(sd.x - want) > 0.01f) self.sizeDelta = new Vector2(want, sd.y);
            }
            else
            {
                float want = extent - parentSize.y * (self.anchorMax.y - self.anchorMin.y);
                if (MathF.Abs(sd.y - want) > 0.01f) self.sizeDelta = new Vector2(sd.x, want);
            }
        }
    }

    // Places a child by its top-left corner, measured from this object's top-left, in this object's units.
    static void Put(RectTransform k, float left, float top, float w, float h)
    {
        var want = new Vector2(left + w * k.pivot.x, -(top + h * (1 - k.pivot.y)));
        if (k.anchorMin != new Vector2(0, 1) || k.anchorMax != new Vector2(0, 1)) { k.anchorMin = new Vector2(0, 1); k.anchorMax = new Vector2(0, 1); }
        if (k.anchoredPosition != want) k.anchoredPosition = want;
        var sd = new Vector2(w, h);
        if (k.sizeDelta != sd) k.sizeDelta = sd;
    }
}
