/*
 * Turns a font resource name into a memory-mapped font face that Raylib's loader can read through
 * a pointer. Resolve walks a list of candidate files, has each one mapped and checked, and falls
 * back to asking fontconfig by family name. The outcome is kept per resource name, so fonts of
 * different pixel sizes share one mapping. DynamicFont reads through that pointer whenever its
 * atlas grows and does not dispose the source, so a source has to stay mapped as long as a font
 * uses it.
 */
using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Desktop.Fonts;

/// <summary>
/// One face of an installed font file, ready for Raylib's loader. The file is mapped, not read: only the pages
/// of the glyphs drawn become resident. A collection's mapping is copy-on-write, with the wanted face moved to the front.
/// </summary>
public sealed unsafe class FontSource : IDisposable
{
    public string Path;
    public string Family;
    public string FileType;  // ".otf" or ".ttf", as Raylib's loader wants it
    /// <summary>
    /// DynamicFont multiplies its pixel size by this: at 1.448, a 24 px em is loaded at size 35
    /// (34.752 rounded up).
    /// </summary>
    public float LineBoxEms = 1f;
    public byte* Pointer;
    public int Length;
    MemoryMappedFile map;
    MemoryMappedViewAccessor view;

    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>
    /// Returns null only for a collection without the family; an unreadable or damaged file throws.
    /// In a plain font file the family is not compared.
    /// </summary>
    public static FontSource Map(string path, string family)
    {
        long size = new FileInfo(path).Length;
        // Twelve bytes is the least SfntFile accepts as a header, and the upper limit keeps the
        // length within the int that spans and Length use.
        if (size < 12 || size > int.MaxValue) throw new InvalidDataException($"font file of {size} bytes");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var src = new FontSource { Path = path, Family = family, Length = (int)size };
        try
        {
            // Copy-on-write lets the face directory be rewritten in memory while the file, opened
            // for reading only, stays unchanged. With leaveOpen false, disposing the map also
            // closes the stream.
            src.map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.CopyOnWrite, HandleInheritability.None, leaveOpen: false);
            src.view = src.map.CreateViewAccessor(0, size, MemoryMappedFileAccess.CopyOnWrite);
            byte* p = null;
            src.view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            // The acquired pointer is the start of the mapped region, which may lie before the
            // view's first byte; PointerOffset makes up the difference.
            src.Pointer = p + src.view.PointerOffset;
            var bytes = new Span<byte>(src.Pointer, src.Length);
            if (SfntFile.IsCollection(bytes))
            {
                int face = SfntFile.FindFace(bytes, family);
                if (face < 0) { src.Dispose(); return null; }
                SfntFile.MoveFaceToFront(bytes, face);
            }
            // Called for its checks, not its result: it throws if the directory now at offset 0,
            // or a table it lists, reaches outside the file.
            SfntFile.FaceOffsets(bytes);
            bool cff = bytes[0] == (byte)'O' && bytes[1] == (byte)'T' && bytes[2] == (byte)'T' && bytes[3] == (byte)'O';
            src.FileType = cff ? ".otf" : ".ttf";
            src.LineBoxEms = SfntFile.LineBoxEms(bytes);
            return src;
        }
        catch
        {
            src.Dispose();
            throw;
        }
    }

    public override string ToString() => Family == null ? Path : $"{Family} ({Path})";

    public void Dispose()
    {
        if (view != null)
        {
            // AcquirePointer took a reference on the handle, which would keep the view mapped if
            // it were not given back before the view is disposed. Pointer is still null when Map
            // failed earlier, so nothing is released then.
            if (Pointer != null) view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
        }
        map?.Dispose();
        view = null;
        map = null;
        Pointer = null;
        Length = 0;
    }
}

/// <summary>
/// Maps the game's font resources to free fonts installed by the set-up (fonts-noto-cjk, fonts-nanum).
/// Noto CJK covers Korean, Chinese and Japanese in every face; Nanum is the Korean fallback.
/// </summary>
public static class FontCatalog
{
    const string Noto = "/usr/share/fonts/opentype/noto/";
    const string Nanum = "/usr/share/fonts/truetype/nanum/";

    /// <summary>
    /// Order is preference: the first entry that loads wins. A null family accepts the first face
    /// of a collection.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string path, string family)[]> Candidates =
        new Dictionary<string, (string, string)[]>(StringComparer.OrdinalIgnoreCase)
        {
            // A Korean serif text face.
            ["Font/Hahmlet-Medium"] = new[]
            {
                (Noto + "NotoSerifCJK-Regular.ttc", "Noto Serif CJK KR"),
                (Noto + "NotoSansCJK-Regular.ttc", "Noto Sans CJK KR"),
                (Nanum + "NanumMyeongjo.ttf", (string)null),
                (Nanum + "NanumGothic.ttf", null),
            },
            // Simplified and traditional Chinese serif text faces (their glyph forms, their punctuation).
            ["Font/serif-zh-Hans"] = new[]
            {
                (Noto + "NotoSerifCJK-Regular.ttc", "Noto Serif CJK SC"),
                (Noto + "NotoSansCJK-Regular.ttc", "Noto Sans CJK SC"),
                (Nanum + "NanumMyeongjo.ttf", (string)null),
            },
            ["Font/serif-zh-Hant"] = new[]
            {
                (Noto + "NotoSerifCJK-Regular.ttc", "Noto Serif CJK TC"),
                (Noto + "NotoSansCJK-Regular.ttc", "Noto Sans CJK TC"),
                (Nanum + "NanumMyeongjo.ttf", (string)null),
            },
            // A Japanese sans-serif UI face.
            ["Font/meiryo"] = new[]
            {
                (Noto + "NotoSansCJK-Regular.ttc", "Noto Sans CJK JP"),
                (Noto + "NotoSerifCJK-Regular.ttc", "Noto Serif CJK JP"),
                (Nanum + "NanumGothic.ttf", null),
            },
        };

    static readonly (string path, string family)[] DefaultCandidates =
    {
        (Noto + "NotoSansCJK-Regular.ttc", "Noto Sans CJK KR"),
        (Nanum + "NanumGothic.ttf", null),
    };

    /// <summary>
    /// Ignores case like Candidates, so spellings that differ only in case share one source.
    /// </summary>
    static readonly Dictionary<string, FontSource> resolved = new(StringComparer.OrdinalIgnoreCase);

    public static bool IsKnown(string resource) => Candidates.ContainsKey(resource);

    /// <summary>The face for a font resource, or null when no usable font is installed.</summary>
    public static FontSource Resolve(string resource)
    {
        lock (resolved)
        {
            if (resolved.TryGetValue(resource, out var hit)) return hit;
            var list = Candidates.TryGetValue(resource, out var c) ? c : DefaultCandidates;
            FontSource src = null;
            foreach (var (path, family) in list)
                if ((src = TryLoad(path, family)) != null) break;
            // Only when no listed path loads are the families looked up, in the same order; for
            // Font/meiryo that is Noto Sans CJK JP, then Noto Serif CJK JP. Entries without a
            // family give nothing to ask for.
            if (src == null)
                foreach (var (_, family) in list)
                    if (family != null && FontConfigMatch(family) is { } found && (src = TryLoad(found, family)) != null) break;
            // A null is stored too, so a missing font is not searched for, nor fc-match started,
            // on later calls.
            resolved[resource] = src;
            return src;
        }
    }

    /// <summary>
    /// Turns the expected file errors into a logged null so that Resolve can go on to its next
    /// candidate; other exceptions pass through.
    /// </summary>
    public static FontSource TryLoad(string path, string family)
    {
        try
        {
            return File.Exists(path) ? FontSource.Map(path, family) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"font {path}: {e.Message}");
            return null;
        }
    }

    // fontconfig knows fonts installed elsewhere (another distribution's layout).
    static string FontConfigMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            // Passed as its own argument, a family name with spaces needs no quoting.
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Without a runnable fc-match the family simply counts as not found.
            return null;
        }
    }
}
