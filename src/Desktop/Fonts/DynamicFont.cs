using Raylib_cs;

namespace Desktop.Fonts;

/// <summary>
/// A Raylib font of one face at one pixel size whose atlas grows with the text it is asked to draw: a text with
/// unseen codepoints rasterizes just those glyphs and repacks the atlas with the ones it already had.
/// </summary>
public sealed unsafe class DynamicFont : IDisposable
{
    // Latin, digits and punctuation are always there, so most texts never trigger a rebuild.
    static readonly int[] Seed = Enumerable.Range(32, 95).Concat(new[] { 0xB7, 0x2026, 0x2022, 0x25B6, 0x3001, 0x3002, 0xFF01, 0xFF1F }).ToArray();
    const int Padding = 4;

    readonly FontSource source;
    readonly HashSet<int> codepoints = new();
    // Rasterized glyphs with their own bitmaps (owned here), in atlas order.
    readonly List<GlyphInfo> glyphs = new();
    readonly List<int> pending = new();
    Font font;
    bool loaded, failed;

    /// <summary>The em size in pixels the atlas is drawn at.</summary>
    public int PixelSize { get; }
    /// <summary>Raylib's size for an em of one pixel: Raylib sizes a font by its whole line box.</summary>
    public float RaylibScale { get; }
    public int Rebuilds { get; private set; }
    public int GlyphCount => glyphs.Count;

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
        if (!loaded)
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
        for (int i = 0; i < cps.Length; i++) glyphs.Add(fresh[i]);
        Raylib.MemFree(fresh); // the array only: the bitmaps now belong to this font
        Pack();
    }

    void Pack()
    {
        int n = glyphs.Count;
        var array = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * n));
        for (int i = 0; i < n; i++) array[i] = glyphs[i];
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(array, &recs, n, LoadSize, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        FreeAtlas();
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        font = new Font { BaseSize = LoadSize, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = array };
        loaded = true;
        Rebuilds++;
    }

    void FreeAtlas()
    {
        if (!loaded) return;
        Raylib.UnloadTexture(font.Texture);
        Raylib.MemFree(font.Recs);
        Raylib.MemFree(font.Glyphs);
        loaded = false;
    }

    public void Dispose()
    {
        FreeAtlas();
        foreach (var g in glyphs) Raylib.UnloadImage(g.Image);
        glyphs.Clear();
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
        if (reported.Add(resource)) Console.WriteLine($"font {resource} -> {src}");
        return fonts[(resource, bucket)] = new DynamicFont(src, bucket);
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) f?.Dispose();
        fonts.Clear();
    }
}
