using Raylib_cs;

namespace Desktop.Fonts;

/// <summary>
/// A Raylib font of one face at one pixel size whose atlas grows with the text it is asked to draw: a text with
/// unseen codepoints rasterizes just those glyphs and writes them into free space of the atlas texture, so the
/// cost of a new text is that of its new glyphs. A full atlas doubles its height and is written afresh.
/// </summary>
public sealed unsafe class DynamicFont : IDisposable
{
    // Latin, digits and punctuation are always there, so most texts never grow the atlas.
    static readonly int[] Seed = Enumerable.Range(32, 95).Concat(new[] { 0xB7, 0x2026, 0x2022, 0x25B6, 0x3001, 0x3002, 0xFF01, 0xFF1F }).ToArray();
    const int Padding = 4;
    const int MaxAtlasHeight = 8192;

    readonly FontSource source;
    readonly HashSet<int> codepoints = new();
    readonly List<int> pending = new();
    // Rasterized glyphs with their own bitmaps (owned here) and their places in the atlas, in the same order.
    readonly List<GlyphInfo> glyphs = new();
    readonly List<Rectangle> places = new();
    GlyphInfo* glyphArray;
    Rectangle* recArray;
    int capacity;
    Texture2D texture;
    int atlasWidth, atlasHeight, shelfX, shelfY, shelfHeight;
    Font font;
    bool failed;

    /// <summary>The em size in pixels the atlas is drawn at.</summary>
    public int PixelSize { get; }
    /// <summary>Raylib's size for an em of one pixel: Raylib sizes a font by its whole line box.</summary>
    public float RaylibScale { get; }
    /// <summary>Times the glyph set grew (each new text with unseen codepoints).</summary>
    public int Rebuilds { get; private set; }
    /// <summary>Times the atlas texture was made (first load and each doubling).</summary>
    public int AtlasesMade { get; private set; }
    public int GlyphCount => glyphs.Count;
    public (int width, int height) AtlasSize => (atlasWidth, atlasHeight);

    int LoadSize => (int)MathF.Ceiling(PixelSize * RaylibScale);

    public DynamicFont(FontSource source, int pixelSize)
    {
        this.source = source;
        PixelSize = pixelSize;
        RaylibScale = source.LineBoxEms;
    }

    /// <summary>The font with every codepoint of <paramref name="text"/> in its atlas.</summary>
    public Font For(string text)
    {
        if (failed) return Raylib.GetFontDefault();
        if (AtlasesMade == 0)
            foreach (int c in Seed) if (codepoints.Add(c)) pending.Add(c);
        if (!string.IsNullOrEmpty(text))
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && codepoints.Add(rune.Value)) pending.Add(rune.Value);
        if (pending.Count > 0) Grow();
        return failed ? Raylib.GetFontDefault() : font;
    }

    void Grow()
    {
        var cps = pending.ToArray();
        pending.Clear();
        GlyphInfo* fresh;
        fixed (int* cp = cps)
            fresh = Raylib.LoadFontData(source.Pointer, source.Length, LoadSize, cp, cps.Length, FontType.Default);
        if (fresh == null)
        {
            Console.Error.WriteLine($"font {source} at {PixelSize}px could not be read; using the built-in font");
            failed = true;
            return;
        }
        int first = glyphs.Count;
        for (int i = 0; i < cps.Length; i++)
        {
            // A codepoint the face lacks comes back empty and without advance: leaving it out makes
            // Raylib draw its '?' there, so the text shows a gap was filled rather than silently shrinking.
            if (fresh[i].AdvanceX == 0 && fresh[i].Image.Width == 0 && !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cps[i])))
            {
                Raylib.UnloadImage(fresh[i].Image);
                continue;
            }
            glyphs.Add(fresh[i]);
        }
        Raylib.MemFree(fresh); // the array only: the bitmaps now belong to this font
        if (glyphs.Count == first && AtlasesMade > 0) return;

        if (AtlasesMade == 0) NewAtlas(InitialHeight());
        for (int i = first; i < glyphs.Count; i++)
        {
            if (!TryPlace(glyphs[i].Image, out var place))
            {
                // Full: a taller atlas with every glyph written again.
                if (!RepackTaller()) return;
                break;
            }
            places.Add(place);
            Upload(glyphs[i].Image, place);
        }
        Publish();
        Rebuilds++;
    }

    int Cell => LoadSize + 2 * Padding;

    int InitialHeight()
    {
        atlasWidth = Math.Clamp(NextPow2(Cell * 16), 256, 2048);
        int perRow = Math.Max(1, atlasWidth / Cell);
        int rows = (glyphs.Count + perRow - 1) / perRow + 1;
        return Math.Min(MaxAtlasHeight, NextPow2(rows * Cell));
    }

    static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    void NewAtlas(int height)
    {
        if (AtlasesMade > 0) Raylib.UnloadTexture(texture);
        atlasHeight = height;
        // Grey 255 everywhere, coverage in alpha: filtering at glyph edges then blends colour, not black.
        var blank = new byte[atlasWidth * atlasHeight * 2];
        for (int i = 0; i < blank.Length; i += 2) blank[i] = 255;
        fixed (byte* p = blank)
        {
            var img = new Image { Data = p, Width = atlasWidth, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        shelfX = shelfY = shelfHeight = 0;
        AtlasesMade++;
    }

    bool TryPlace(Image img, out Rectangle place)
    {
        int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
        if (shelfX + w > atlasWidth)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h > atlasHeight || w > atlasWidth)
        {
            place = default;
            return false;
        }
        place = new Rectangle(shelfX + Padding, shelfY + Padding, img.Width, img.Height);
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    bool RepackTaller()
    {
        int height = atlasHeight;
        while (true)
        {
            height *= 2;
            if (height > MaxAtlasHeight)
            {
                Console.Error.WriteLine($"font {source} at {PixelSize}px: {glyphs.Count} glyphs do not fit an atlas; using the built-in font");
                failed = true;
                return false;
            }
            NewAtlas(height);
            places.Clear();
            bool fits = true;
            foreach (var g in glyphs)
            {
                if (!TryPlace(g.Image, out var place)) { fits = false; break; }
                places.Add(place);
            }
            if (!fits) continue;
            for (int i = 0; i < glyphs.Count; i++) Upload(glyphs[i].Image, places[i]);
            return true;
        }
    }

    void Upload(Image img, Rectangle place)
    {
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || img.Data == null) return;
        var pixels = new byte[w * h * 2];
        var src = (byte*)img.Data;
        // Stb's bitmaps are coverage bytes; Raylib makes the space glyph a blank RGBA image.
        int stride = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (stride == 0) return;
        for (int i = 0; i < w * h; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = src[i * stride + stride - 1];
        }
        fixed (byte* p = pixels) Raylib.UpdateTextureRec(texture, place, p);
    }

    // Raylib reads glyphs and their atlas rectangles from native arrays.
    void Publish()
    {
        int n = glyphs.Count;
        if (n > capacity)
        {
            int cap = Math.Max(n, capacity * 2);
            var g = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * cap));
            var r = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * cap));
            if (glyphArray != null) { Raylib.MemFree(glyphArray); Raylib.MemFree(recArray); }
            glyphArray = g;
            recArray = r;
            capacity = cap;
        }
        for (int i = 0; i < n; i++)
        {
            glyphArray[i] = glyphs[i];
            recArray[i] = places[i];
        }
        font = new Font { BaseSize = LoadSize, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recArray, Glyphs = glyphArray };
    }

    public void Dispose()
    {
        if (AtlasesMade > 0) Raylib.UnloadTexture(texture);
        if (glyphArray != null) { Raylib.MemFree(glyphArray); Raylib.MemFree(recArray); }
        glyphArray = null;
        recArray = null;
        capacity = 0;
        AtlasesMade = 0;
        foreach (var g in glyphs) Raylib.UnloadImage(g.Image);
        glyphs.Clear();
        places.Clear();
        codepoints.Clear();
    }
}

/// <summary>Fonts by resource and size bucket, so drawing at any scale reuses a few atlases.</summary>
public sealed class FontCache : IDisposable
{
    static readonly int[] Buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 200 };
    readonly Dictionary<(string, int), DynamicFont> fonts = new();
    readonly HashSet<string> reported = new();

    /// <summary>The smallest bucket at least as large as the drawn size, so glyphs are scaled down, never up.</summary>
    public static int Bucket(float pixels)
    {
        foreach (var b in Buckets) if (pixels <= b) return b;
        return Buckets[^1];
    }

    /// <summary>The font to draw <paramref name="text"/> with, or null when the resource maps to no installed font.</summary>
    public DynamicFont Get(string resource, float pixels)
    {
        resource ??= "Font/Hahmlet-Medium";
        int bucket = Bucket(pixels);
        if (fonts.TryGetValue((resource, bucket), out var f)) return f;
        var src = FontCatalog.Resolve(resource);
        if (src == null)
        {
            if (reported.Add(resource)) Console.Error.WriteLine($"no installed font for {resource}; using the built-in font");
            fonts[(resource, bucket)] = null;
            return null;
        }
        if (reported.Add(resource)) Platform.Debug.Log($"font {resource} -> {src}");
        return fonts[(resource, bucket)] = new DynamicFont(src, bucket);
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) f?.Dispose();
        fonts.Clear();
    }
}
