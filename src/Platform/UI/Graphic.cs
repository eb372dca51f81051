namespace Platform;

/// <summary>What a graphic draws with: the renderer, its alpha from the fading groups above it, and its canvas's scale.</summary>
public readonly struct DrawContext
{
    public readonly IRenderer renderer;
    public readonly float alpha;
    public readonly float scaleFactor;
    internal DrawContext(IRenderer renderer, float alpha, float scaleFactor) { this.renderer = renderer; this.alpha = alpha; this.scaleFactor = scaleFactor; }
}

/// <summary>Something drawn on a canvas: a colour and whether it takes taps.</summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.white;
    public Color color { get => _color; set => _color = value; }
    /// <summary>State tint multiplied into the colour (set by buttons for their pressed/disabled looks).</summary>
    public Color rendererColor { get; set; } = Color.white;
    /// <summary>Whether a tap on this graphic's rect hits it (and through it the nearest handler above).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The colour drawn: colour times state tint times the alpha of the fading groups above.</summary>
    public Color EffectiveColor(float groupAlpha)
    {
        var c = _color * rendererColor;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Sets the state tint now (duration is accepted for call compatibility; the change is immediate).</summary>
    public void CrossFadeColor(Color target, float duration = 0f) => rendererColor = target;

    /// <summary>Draws into the given window-pixel rect.</summary>
    protected internal abstract void Draw(in DrawContext ctx, Rect pixelRect);

    /// <summary>Whether a window pixel hits this graphic (its rect by default).</summary>
    public virtual bool Raycast(Vector2 windowPixel) => transform.screenRect.Contains(windowPixel);
}
