/*
 * Draws pictures, simple shapes and line strips through the renderer held in the draw context.
 * Image.Draw narrows the pixel rect step by step (tilt, aspect fit, linear fill) and then draws a
 * sprite, whole or as nine slices, or a shape when no sprite is set. Line ignores the rect it is
 * given and converts its own points to window pixels. Sizes given in canvas units, such as radius,
 * ring width and thickness, are multiplied by the canvas scale and the object's horizontal scale
 * before drawing.
 */
namespace Platform;

public enum ImageShape { Rect, RoundedRect, Circle, Ring }
public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture (a sprite loaded by path) or, without a sprite, a shape in the image's colour. Filled images show
/// <see cref="fillAmount"/> of themselves: horizontal (origin 0 = left), vertical (0 = bottom) or radial (from the top, clockwise).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite sprite { get; set; }
    /// <summary>Loads the sprite from resources by path ("Board/Wood"); null clears it.</summary>
    public string spritePath
    {
        get => sprite?.path;
        // A path that finds nothing throws before the assignment, so the previous sprite stays.
        set => sprite = string.IsNullOrEmpty(value) ? null : Resources.Load<Sprite>(value) ?? throw new ArgumentException($"sprite \"{value}\" not found in resources");
    }
    public ImageShape shape { get; set; } = ImageShape.Rect;
    /// <summary>Corner radius of a rounded rect, in canvas units.</summary>
    public float cornerRadius { get; set; } = 16;
    /// <summary>Thickness of a ring, in canvas units.</summary>
    public float ringWidth { get; set; } = 8;
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left/bottom, 1 from the right/top.</summary>
    public int fillOrigin { get; set; }
    float _fill = 1f;
    /// <summary>
    /// Clamped on write, so the drawing code can rely on 0 to 1: setting 1.3 stores 1.
    /// </summary>
    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    public bool preserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) transform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    protected internal override void Draw(in DrawContext ctx, Rect r)
    {
        var c = EffectiveColor(ctx.alpha);
        if (c.a <= 0 || r.width <= 0 || r.height <= 0) return;
        var rd = ctx.renderer;
        var tilt = transform.TiltFactor;
        if (tilt.x != 1 || tilt.y != 1)
        {
            var c0 = r.center;
            // Scales the rect about its centre: a width of 100 with a tilt of 0.5 becomes 50, and
            // the left edge moves in by 25.
            r = new Rect(c0.x - r.width * tilt.x / 2, c0.y - r.height * tilt.y / 2, r.width * tilt.x, r.height * tilt.y);
            if (r.width < 0.01f || r.height < 0.01f) return;
        }
        bool filled = type == ImageType.Filled;
        if (filled && _fill <= 0) return;

        if (sprite is not null)
        {
            var src = sprite.rect;
            if (preserveAspect && src.width > 0 && src.height > 0)
            {
                // The smaller ratio lets the whole picture fit, centred: a 200x100 sprite in a
                // 300x300 rect gives k = 1.5, so it is drawn 300x150 and starts 75 down.
                float k = MathF.Min(r.width / src.width, r.height / src.height);
                float w = src.width * k, h = src.height * k;
                r = new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
            }
            // Cropping comes after the aspect fit so that the fill is a share of the visible
            // picture, not of the empty bands beside it.
            if (filled && fillMethod != FillMethod.Radial360) CropLinear(ref r, ref src);
            // Sliced and Filled are values of one setting, so a sliced sprite reaches this point
            // uncropped. A sprite without borders is drawn as a single piece.
            if (type == ImageType.Sliced && sprite.hasBorder) DrawSliced(rd, r, src, c, ctx.scaleFactor * transform.lossyScale.x);
            else rd.DrawSprite(sprite, src, r, transform.rotation, c);
            return;
        }

        // Shapes have no source pixels; this empty rect only satisfies CropLinear's second
        // parameter.
        var dummy = new Rect();
        if (filled && fillMethod != FillMethod.Radial360 && shape is ImageShape.Rect or ImageShape.RoundedRect) CropLinear(ref r, ref dummy);
        float sf = ctx.scaleFactor * transform.lossyScale.x;
        switch (shape)
        {
            case ImageShape.Rect: rd.FillRect(r, c); break;
            // The radius stops at half the shorter side: in a 100x40 rect, a scaled radius of 32
            // is drawn as 20.
            case ImageShape.RoundedRect: rd.FillRoundedRect(r, MathF.Min(cornerRadius * sf, MathF.Min(r.width, r.height) / 2), c); break;
            case ImageShape.Circle:
            case ImageShape.Ring:
            {
                float outer = MathF.Min(r.width, r.height) / 2;
                // A ring thicker than its radius closes into a full disc, as the inner radius
                // never goes below 0.
                float inner = shape == ImageShape.Ring ? MathF.Max(0, outer - ringWidth * sf) : 0;
                // Degrees of arc to draw: a fill of 0.25 gives 90.
                float sweep = filled && fillMethod == FillMethod.Radial360 ? 360 * _fill : 360;
                // A partly filled circle is drawn as a ring with an inner radius of 0, which makes
                // a pie slice.
                if (shape == ImageShape.Circle && sweep >= 360) rd.FillCircle(r.center, outer, c);
                else rd.DrawRing(r.center, inner, outer, 0, sweep, c);
                break;
            }
        }
    }

    /// <summary>
    /// Cuts the target and source rects by the same fraction, so the picture is trimmed rather than
    /// squeezed. With width 200, fill 0.25 and origin 1, x moves right by 150 and the width becomes
    /// 50. The offset must be applied before the width or height is overwritten, since it uses the
    /// old size.
    /// </summary>
    void CropLinear(ref Rect r, ref Rect src)
    {
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * _fill, sw = src.width * _fill;
            if (fillOrigin == 1) { r.x += r.width - w; src.x += src.width - sw; }
            r.width = w; src.width = sw;
        }
        else
        {
            // Window y points down and image rows too: "bottom" origin keeps the lower part.
            float h = r.height * _fill, sh = src.height * _fill;
            if (fillOrigin == 0) { r.y += r.height - h; src.y += src.height - sh; }
            r.height = h; src.height = sh;
        }
    }

    /// <summary>
    /// Splits the sprite into a 3x3 grid: corners keep their border size, while edges and centre
    /// stretch to fill the rest. Borders are read in image pixels and scaled by pxPerUnit for the
    /// target.
    /// </summary>
    void DrawSliced(IRenderer rd, Rect r, Rect src, Color c, float pxPerUnit)
    {
        var b = sprite.border; // left, bottom, right, top in image pixels
        float l = b.x, bo = b.y, ri = b.z, t = b.w;
        float dl = l * pxPerUnit, db = bo * pxPerUnit, dr = ri * pxPerUnit, dt = t * pxPerUnit;
        // When opposite borders don't fit, all four shrink by one factor: two 20-pixel borders in
        // a width of 30 give 0.75, so 15 each. The 1e-3 floor avoids dividing by zero when a pair
        // of borders is 0.
        float shrink = MathF.Min(1, MathF.Min(r.width / MathF.Max(1e-3f, dl + dr), r.height / MathF.Max(1e-3f, dt + db)));
        dl *= shrink; dr *= shrink; dt *= shrink; db *= shrink;
        float[] sx = { src.x, src.x + l, src.xMax - ri, src.xMax };
        // Rows run from the top down, so the top border comes first and the bottom border last.
        float[] sy = { src.y, src.y + t, src.yMax - bo, src.yMax };
        float[] dx = { r.x, r.x + dl, r.xMax - dr, r.xMax };
        float[] dy = { r.y, r.y + dt, r.yMax - db, r.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var d = Rect.MinMax(dx[i], dy[j], dx[i + 1], dy[j + 1]);
                var s = Rect.MinMax(sx[i], sy[j], sx[i + 1], sy[j + 1]);
                // Cells without area are skipped, such as the middle column when the borders use
                // up the whole width.
                if (d.width > 0 && d.height > 0 && s.width > 0 && s.height > 0) rd.DrawSprite(sprite, s, d, 0, c);
            }
    }
}

/// <summary>Straight segments through points given in the object's units relative to its pivot (board lines, guides).</summary>
public sealed class Line : Graphic
{
    public List<Vector2> points { get; } = new();
    /// <summary>Thickness in canvas units.</summary>
    public float thickness { get; set; } = 2;
    public bool loop { get; set; }

    /// <summary>
    /// Lines let taps through to whatever lies beneath unless raycastTarget is switched on.
    /// </summary>
    public Line() => raycastTarget = false;

    public void SetPoints(params Vector2[] pts) { points.Clear(); points.AddRange(pts); }

    protected internal override void Draw(in DrawContext ctx, Rect pixelRect)
    {
        if (points.Count < 2) return;
        var c = EffectiveColor(ctx.alpha);
        if (c.a <= 0) return;
        // Kept at one pixel or more, so a thin line stays visible on a small window.
        float th = MathF.Max(1, thickness * ctx.scaleFactor * transform.lossyScale.x);
        var t = transform;
        var prev = t.LocalToScreenPoint(points[0]);
        for (int i = 1; i < points.Count; i++)
        {
            var p = t.LocalToScreenPoint(points[i]);
            ctx.renderer.DrawLine(prev, p, th, c);
            prev = p;
        }
        // Closing needs at least three points; with two, the extra segment would only retrace the
        // first.
        if (loop && points.Count > 2) ctx.renderer.DrawLine(prev, t.LocalToScreenPoint(points[0]), th, c);
    }
}
