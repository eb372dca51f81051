using System.Buffers.Binary;

namespace Platform;

/// <summary>A resource file read as text and bytes.</summary>
public sealed class TextAsset
{
    readonly byte[] _bytes;
    string _text;
    public string path { get; }
    public string filePath { get; }
    public string name => System.IO.Path.GetFileName(path);
    internal TextAsset(string path, string filePath, byte[] bytes) { this.path = path; this.filePath = filePath; _bytes = bytes; }
    public byte[] bytes => _bytes;
    /// <summary>The content as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => _text ??= new System.IO.StreamReader(new MemoryStream(_bytes), System.Text.Encoding.UTF8, true).ReadToEnd();
    public override string ToString() => text;
}

/// <summary>A picture (or a part of one). Size is read from the PNG header so layouts work without a window.</summary>
public sealed class Sprite
{
    public string path { get; }
    /// <summary>The image file the renderer loads.</summary>
    public string filePath { get; }
    public int textureWidth { get; }
    public int textureHeight { get; }
    /// <summary>Part of the image in pixels, top-left origin.</summary>
    public Rect rect { get; }
    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top (as a Vector4-like quad).</summary>
    public (float x, float y, float z, float w) border { get; init; }
    public bool hasBorder => border.x > 0 || border.y > 0 || border.z > 0 || border.w > 0;
    public string name => System.IO.Path.GetFileName(path);

    public Sprite(string path, string filePath, int width, int height, Rect? rect = null)
    {
        this.path = path; this.filePath = filePath; textureWidth = width; textureHeight = height;
        this.rect = rect ?? new Rect(0, 0, width, height);
    }

    /// <summary>A sprite for a part of this one's image (a sheet cell).</summary>
    public Sprite Sub(Rect part, string subName = null) => new($"{path}#{subName ?? part.ToString()}", filePath, textureWidth, textureHeight, part);
    public Sprite WithBorder(float left, float bottom, float right, float top) =>
        new(path, filePath, textureWidth, textureHeight, rect) { border = (left, bottom, right, top) };
    public override string ToString() => path;
}

/// <summary>A sound file; length is read from a WAV header (0 when unknown).</summary>
public sealed class AudioClip
{
    public string path { get; }
    public string filePath { get; }
    public float length { get; }
    public string name => System.IO.Path.GetFileName(path);
    public AudioClip(string path, string filePath, float length) { this.path = path; this.filePath = filePath; this.length = length; }
    public override string ToString() => path;
}

/// <summary>A font resource; labels name fonts by this path.</summary>
public sealed class Font
{
    public string path { get; }
    public string filePath { get; }
    public Font(string path, string filePath) { this.path = path; this.filePath = filePath; }
    public override string ToString() => path;
}

/// <summary>
/// App resources by path without extension ("Data/LegendIntro_1" finds Data/LegendIntro_1.sgf) under <see cref="Root"/>.
/// A missing resource gives null. Paths that leave the root are refused.
/// </summary>
public static class Resources
{
    static string s_root;
    static readonly Dictionary<(Type, string), object> s_cache = new();

    public static string Root
    {
        get => s_root ??= System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
        set { s_root = System.IO.Path.GetFullPath(value); s_cache.Clear(); }
    }

    internal static void ClearCache() => s_cache.Clear();

    static readonly string[] s_imageExt = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    static readonly string[] s_audioExt = { ".wav", ".ogg", ".mp3", ".flac" };
    static readonly string[] s_fontExt = { ".ttf", ".otf", ".ttc", ".fnt" };

    /// <summary>The file for a resource path, or null. Picks a file of a preferred extension when several share the name.</summary>
    public static string ResolveFile(string path, string[] preferred = null)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var rel = path.Replace('\\', '/').Trim('/');
        if (rel.Split('/').Any(p => p == ".." || p == ".") || System.IO.Path.IsPathRooted(rel) || rel.Contains(':')) return null;
        var root = Root;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, rel));
        if (!full.StartsWith(root.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        var dir = System.IO.Path.GetDirectoryName(full);
        var stem = System.IO.Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var matches = Directory.GetFiles(dir, stem + ".*")
            .Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (matches.Length == 0) return null;
        if (preferred is not null)
            foreach (var ext in preferred)
            {
                var m = matches.FirstOrDefault(f => f.EndsWith(ext, StringComparison.OrdinalIgnoreCase));
                if (m is not null) return m;
            }
        return matches[0];
    }

    public static bool Exists(string path) => ResolveFile(path) is not null;

    /// <summary>Loads a TextAsset, Sprite, AudioClip or Font; null when there is no such resource.</summary>
    public static T Load<T>(string path) where T : class
    {
        if (path is null) return null;
        var key = (typeof(T), path);
        if (s_cache.TryGetValue(key, out var hit)) return (T)hit;
        object loaded = null;
        if (typeof(T) == typeof(TextAsset))
        {
            var f = ResolveFile(path);
            if (f is not null) loaded = new TextAsset(path, f, File.ReadAllBytes(f));
        }
        else if (typeof(T) == typeof(Sprite))
        {
            var f = ResolveFile(path, s_imageExt);
            if (f is not null) { var (w, h) = ImageSize(f); loaded = new Sprite(path, f, w, h); }
        }
        else if (typeof(T) == typeof(AudioClip))
        {
            var f = ResolveFile(path, s_audioExt);
            if (f is not null) loaded = new AudioClip(path, f, WavLength(f));
        }
        else if (typeof(T) == typeof(Font))
        {
            var f = ResolveFile(path, s_fontExt);
            // A font may be provided by the desktop without a file in resources; the name still works.
            loaded = new Font(path, f);
        }
        else throw new NotSupportedException($"resources of type {typeof(T).Name} are not supported");
        if (loaded is not null) s_cache[key] = loaded;
        return (T)loaded;
    }

    /// <summary>Resource paths (without extension) of the files directly in a folder.</summary>
    public static string[] List(string folder)
    {
        var dir = ResolveDir(folder);
        if (dir is null) return Array.Empty<string>();
        var prefix = folder.Replace('\\', '/').Trim('/');
        return Directory.GetFiles(dir).Where(f => !f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            .Select(f => (prefix.Length > 0 ? prefix + "/" : "") + System.IO.Path.GetFileNameWithoutExtension(f))
            .Distinct().OrderBy(s => s, StringComparer.Ordinal).ToArray();
    }

    static string ResolveDir(string folder)
    {
        var rel = (folder ?? "").Replace('\\', '/').Trim('/');
        if (rel.Split('/').Any(p => p == "..")) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, rel));
        return Directory.Exists(full) && (full + "/").StartsWith(Root.TrimEnd('/') + "/", StringComparison.Ordinal) ? full : null;
    }

    internal static (int w, int h) ImageSize(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            Span<byte> head = stackalloc byte[24];
            if (fs.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
        }
        catch (IOException) { }
        return (0, 0);
    }

    internal static float WavLength(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            using var br = new BinaryReader(fs);
            if (fs.Length < 44 || new string(br.ReadChars(4)) != "RIFF") return 0;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (fs.Position + 8 <= fs.Length)
            {
                var id = new string(br.ReadChars(4));
                int size = br.ReadInt32();
                if (id == "fmt ") { br.ReadInt16(); br.ReadInt16(); br.ReadInt32(); byteRate = br.ReadInt32(); fs.Position += size - 12; }
                else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
                else fs.Position += size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException) { }
        return 0;
    }
}

/// <summary>Screen and popup layouts built in code, registered under their resource path ("Popup/AskPopup").</summary>
public static class Layouts
{
    static readonly Dictionary<string, Func<GameObject>> s_builders = new(StringComparer.Ordinal);

    public static void Register(string path, Func<GameObject> build)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("layout path is empty");
        s_builders[path] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string path) => path is not null && s_builders.ContainsKey(path);
    public static IEnumerable<string> Registered => s_builders.Keys;

    /// <summary>Builds the layout and puts it under parent (last sibling). An unknown path is an error naming it.</summary>
    public static GameObject Instantiate(string path, GameObject parent = null)
    {
        if (!IsRegistered(path)) throw new ArgumentException($"layout \"{path}\" is not registered");
        var go = s_builders[path]() ?? throw new InvalidOperationException($"layout \"{path}\" built nothing");
        if (parent is not null) go.SetParent(parent);
        return go;
    }

    public static GameObject Instantiate(string path, RectTransform parent) => Instantiate(path, parent?.gameObject);
}
