using System.Diagnostics;

namespace Desktop.Fonts;

/// <summary>One face of an installed font file, ready for Raylib's loader.</summary>
public sealed class FontSource
{
    public string Path;
    public string Family;
    public byte[] Data;      // a standalone face (copied out of a collection when needed)
    public string FileType;  // ".otf" or ".ttf", as Raylib's loader wants it
    public float LineBoxEms = 1f;
    public override string ToString() => Family == null ? Path : $"{Family} ({Path})";
}

/// <summary>
/// Maps the game's font resources to free fonts installed by the set-up (fonts-noto-cjk, fonts-nanum).
/// Noto CJK covers Korean, Chinese and Japanese in every face; Nanum is the Korean fallback.
/// </summary>
public static class FontCatalog
{
    const string Noto = "/usr/share/fonts/opentype/noto/";
    const string Nanum = "/usr/share/fonts/truetype/nanum/";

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
            if (src == null)
                foreach (var (_, family) in list)
                    if (family != null && FontConfigMatch(family) is { } found && (src = TryLoad(found, family)) != null) break;
            resolved[resource] = src;
            return src;
        }
    }

    public static FontSource TryLoad(string path, string family)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            int face = SfntFile.FindFace(data, SfntFile.IsCollection(data) ? family : null);
            if (face < 0) return null;
            var bytes = SfntFile.ExtractFace(data, face);
            bool cff = bytes.Length > 4 && bytes[0] == (byte)'O' && bytes[1] == (byte)'T' && bytes[2] == (byte)'T' && bytes[3] == (byte)'O';
            return new FontSource { Path = path, Family = family, Data = bytes, FileType = cff ? ".otf" : ".ttf", LineBoxEms = SfntFile.LineBoxEms(bytes) };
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
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
