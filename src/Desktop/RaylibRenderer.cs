/*
 * Draws shapes, sprites and text between BeginFrame and EndFrame, converting the platform's
 * colours, points and angles to Raylib's on the way. Textures are loaded on first draw and kept by
 * file path until Dispose; a file that fails is remembered and not tried again. PushClip and
 * PopClip keep a stack of rectangles, of which the top one is the active scissor. A requested
 * capture is taken inside EndFrame.
 */
using Desktop.Fonts;
using Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using PColor = Platform.Color;
using PRect = Platform.Rect;
using PVector2 = Platform.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Desktop;

/// <summary>Draws the platform's frame with Raylib; one BeginFrame/EndFrame pair is one window frame.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly FontCache fonts = new();
    readonly Dictionary<string, Texture2D> textures = new();
    readonly HashSet<string> missing = new();
    /// <summary>
    /// The top rectangle replaces the one below it and is not intersected with it, so a nested clip
    /// has to be narrowed by the caller before it is pushed.
    /// </summary>
    readonly Stack<PRect> clips = new();
    string capturePath;
    Action<string> captureDone;

    public RColor Background { get; set; } = new RColor(0, 0, 0, 255);
    public FontCache Fonts => fonts;

    static RColor Rl(PColor c)
    {
        var b = c.ToColor32();
        return new RColor(b.r, b.g, b.b, b.a);
    }

    static NVector2 V(PVector2 p) => new(p.x, p.y);

    /// <summary>Writes a PNG of the next frame once it is drawn; <paramref name="done"/> gets null or the error.</summary>
    public void CaptureNextFrame(string path, Action<string> done)
    {
        // One request is held at a time: a second call before EndFrame replaces the path and
        // callback of the first.
        capturePath = path;
        captureDone = done;
    }

    public void BeginFrame(int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        clips.Clear();
    }

    public void EndFrame()
    {
        // Ends a scissor that is still open, so it does not cut off the next frame's drawing.
        if (clips.Count > 0) { Raylib.EndScissorMode(); clips.Clear(); }
        if (capturePath != null)
        {
            // Read before the buffers swap: after it the back buffer's content is undefined.
            string path = capturePath, error = null;
            // The fields are cleared before the callback runs, so a callback may ask for another
            // capture, which is then taken at the end of the next frame.
            var done = captureDone;
            capturePath = null;
            captureDone = null;
            try
            {
                string dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Raylib batches draw calls until the frame ends; flush them so the pixels are there.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
                if (!ok) error = $"could not write {path}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error = $"could not write {path}: {e.Message}";
            }
            done?.Invoke(error);
        }
        Raylib.EndDrawing();
    }

    public void FillRect(PRect r, PColor c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), Rl(c));

    public void FillRoundedRect(PRect r, float radius, PColor c)
    {
        // Raylib wants the corner radius as a share of half the shorter side: a 100 by 40
        // rectangle with radius 10 gives 10 / 20 = 0.5, and from radius 20 up the ends are full
        // half circles. Segments are counted per corner there, hence the division by 4.
        float half = MathF.Min(r.width, r.height) / 2;
        if (half <= 0) return;
        float roundness = Math.Clamp(radius / half, 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), roundness, Segments(radius) / 4, Rl(c));
    }

    public void FillCircle(PVector2 center, float radius, PColor c)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleSector(V(center), radius, 0, 360, Segments(radius), Rl(c));
    }

    public void DrawRing(PVector2 center, float innerRadius, float outerRadius, float startDeg, float sweepDeg, PColor c)
    {
        if (outerRadius <= 0 || sweepDeg == 0) return;
        // Raylib measures from three o'clock, clockwise on screen; the platform from twelve o'clock.
        float a0 = startDeg - 90, a1 = startDeg + sweepDeg - 90;
        // The full circle's segment count is scaled to the part swept: 56 segments become 14 for a
        // 90 degree sweep, and a tiny sweep still gets 4.
        int seg = Math.Max(4, (int)(Segments(outerRadius) * MathF.Min(1, MathF.Abs(sweepDeg) / 360f)));
        Raylib.DrawRing(V(center), MathF.Max(0, innerRadius), outerRadius, a0, a1, seg, Rl(c));
    }

    /// <summary>
    /// Larger circles get more segments so their edge stays round: radius 10 gives 8 + 16 = 24, and
    /// the cap of 128 is reached at radius 140.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f) + 16, 16, 128);

    public void DrawLine(PVector2 a, PVector2 b, float thickness, PColor c) => Raylib.DrawLineEx(V(a), V(b), thickness, Rl(c));

    public void DrawSprite(Sprite sprite, PRect source, PRect dest, float rotationDeg, PColor tint)
    {
        if (sprite?.filePath == null || dest.width <= 0 || dest.height <= 0) return;
        if (!TryTexture(sprite.filePath, out var tex)) return;
        var src = new Rectangle(source.x, source.y, source.width, source.height);
        // Raylib puts the origin point at the position given here and turns around it, so position
        // and origin both use the centre. With dest.x 10 and width 40 the position is 30 and the
        // origin 20, which leaves the unrotated left edge at 10.
        var dst = new Rectangle(dest.x + dest.width / 2, dest.y + dest.height / 2, dest.width, dest.height);
        // Raylib turns clockwise on screen; the platform's angle is counter-clockwise.
        Raylib.DrawTexturePro(tex, src, dst, new NVector2(dest.width / 2, dest.height / 2), -rotationDeg, Rl(tint));
    }

    bool TryTexture(string file, out Texture2D tex)
    {
        if (textures.TryGetValue(file, out tex)) return true;
        if (missing.Contains(file)) return false;
        tex = File.Exists(file) ? Raylib.LoadTexture(file) : default;
        if (!Raylib.IsTextureValid(tex))
        {
            missing.Add(file);
            Console.Error.WriteLine($"picture {file} could not be loaded");
            return false;
        }
        // Pictures are mostly drawn smaller than their files (stones, the board): mipmaps keep edges smooth.
        Raylib.GenTextureMipmaps(ref tex);
        // Trilinear filtering blends between mipmap levels, so it is set after they are generated.
        // Clamping keeps the opposite edge of the picture from bleeding in at the border.
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[file] = tex;
        return true;
    }

    public void DrawText(string text, PVector2 topLeft, string font, float size, PColor c)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var f = fonts.Get(font, size);
        var rf = f == null ? Raylib.GetFontDefault() : f.For(text);
        // With size 20 and a scale of 1.2 the box is 24 high, so the text starts 2 pixels above
        // topLeft.y.
        float scale = f?.RaylibScale ?? 1f, box = size * scale;
        // The line box is taller than the em: centre it on the em box the layout placed.
        float y = topLeft.y - (box - size) / 2;
        Raylib.DrawTextEx(rf, text, new NVector2(MathF.Round(topLeft.x), MathF.Round(y)), box, 0, Rl(c));
    }

    /// <summary>
    /// Has to pick the font, scale and zero spacing just as DrawText does, or layouts would be
    /// computed from widths that differ from what is drawn.
    /// </summary>
    public float MeasureText(string text, string font, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var f = fonts.Get(font, size);
        var rf = f == null ? Raylib.GetFontDefault() : f.For(text);
        return Raylib.MeasureTextEx(rf, text, size * (f?.RaylibScale ?? 1f), 0).X;
    }

    public void PushClip(PRect r)
    {
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        // Raylib holds a single scissor rectangle, so the outer clip must be set again once the
        // inner one is gone.
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    static void Scissor(PRect r)
    {
        // Rounds outward so that partly covered pixels stay visible: edges at 10.4 and 20.2 become
        // 10 and 21, a width of 11. An inverted rectangle gets size 0.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        // Unloading textures needs the graphics context, so Dispose must run before the window is
        // closed.
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        fonts.Dispose();
    }
}
