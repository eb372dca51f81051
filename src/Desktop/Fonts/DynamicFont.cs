using Raylib_cs;

namespace Desktop.Fonts;

/// <summary>
/// A Raylib font of one face at one pixel size whose atlas grows with the text it is asked to draw:
/// a text with unseen codepoints rebuilds the atlas with them added.
/// </summary>
public sealed class DynamicFont : IDisposable
{
    // Latin, digits and punctuation are always there, so most texts never trigger a rebuild.
    static readonly int[] Seed = Enumerable.Range(32, 95).Concat(new[] { 0xB7, 0x2026, 0x2022, 0x25B6, 0x3001, 0x3002, 0xFF01, 0xFF1F }).ToArray();

    readonly FontSource source;
    readonly HashSet<int> codepoints = new(Seed);
    Font font;
    bool loaded;

    /// <summary>The em size in pixels the atlas is drawn at.</summary>
    public int PixelSize { get; }
    /// <summary>Raylib's size for an em of one pixel: Raylib sizes a font by its whole line box.</summary>
    public float RaylibScale { get; }
    public int Rebuilds { get; private set; }
    public int GlyphCount => codepoints.Count;

    public DynamicFont(FontSource source, int pixelSize)
    {
        this.source = source;
        PixelSize = pixelSize;
        RaylibScale = source.LineBoxEms;
    }

    /// <summary>The font with every codepoint of <paramref name="text"/> in its atlas.</summary>
    public Font For(string text)
    {
        bool grown = false;
        if (!string.IsNullOrEmpty(text))
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && codepoints.Add(rune.Value)) grown = true;
        if (!loaded || grown) Rebuild();
        return font;
    }

    void Rebuild()
    {
        if (loaded) Raylib.UnloadFont(font);
        var cps = codepoints.ToArray();
        Array.Sort(cps);
        font = Raylib.LoadFontFromMemory(source.FileType, source.Data, (int)MathF.Ceiling(PixelSize * RaylibScale), cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Console.Error.WriteLine($"font {source} at {PixelSize}px could not be loaded; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
        Rebuilds++;
    }

    public void Dispose()
    {
        if (loaded && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        loaded = false;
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
