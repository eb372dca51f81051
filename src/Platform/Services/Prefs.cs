using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>
/// Key-value preferences (int, float, text), kept in "prefs.json" in <see cref="App.DataPath"/>. Loaded on first use;
/// written by <see cref="Save"/> (also on quit and pause). A key holds one type: setting it as another type replaces it,
/// and reading it as another type gives the default. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    enum Kind { Int, Float, String }
    static Dictionary<string, (Kind kind, object value)> s_values;
    static bool s_dirty;

    static Dictionary<string, (Kind kind, object value)> Values => s_values ??= Load();

    public static string FilePath => System.IO.Path.Combine(App.DataPath, FileName);

    /// <summary>Forgets the loaded values without saving; the next use reads the file again.</summary>
    public static void Unload() { s_values = null; s_dirty = false; }

    /// <summary>Whether values were changed since the last save.</summary>
    public static bool isDirty => s_dirty;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(Key(key), out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(Key(key), out var v) && v.kind == Kind.Float ? (float)v.value : defaultValue;
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(Key(key), out var v) && v.kind == Kind.String ? (string)v.value : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentException($"preference \"{key}\": {value} is not a number that can be stored");
        Set(key, Kind.Float, value);
    }
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key) => Values.ContainsKey(Key(key));
    public static void DeleteKey(string key) { if (Values.Remove(Key(key))) s_dirty = true; }
    public static void DeleteAll() { Values.Clear(); s_dirty = true; }

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    static void Set(string key, Kind kind, object value)
    {
        Values[Key(key)] = (kind, value);
        s_dirty = true;
    }

    /// <summary>Writes the file (through a temporary file, so a crash mid-write keeps the old one).</summary>
    public static void Save()
    {
        if (s_values is null || !s_dirty) return;
        var root = new JsonObject();
        var ints = new JsonObject(); var floats = new JsonObject(); var strings = new JsonObject();
        foreach (var (k, (kind, v)) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case Kind.Int: ints[k] = (int)v; break;
                case Kind.Float: floats[k] = (float)v; break;
                default: strings[k] = (string)v; break;
            }
        }
        root["int"] = ints; root["float"] = floats; root["string"] = strings;
        Directory.CreateDirectory(App.DataPath);
        var path = FilePath;
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, path, overwrite: true);
        s_dirty = false;
    }

    static Dictionary<string, (Kind, object)> Load()
    {
        var d = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return d;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            if (root["int"] is JsonObject ints)
                foreach (var (k, v) in ints) d[k] = (Kind.Int, v?.GetValue<int>() ?? throw new FormatException($"\"{k}\" has no value"));
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats) d[k] = (Kind.Float, (float)(v?.GetValue<double>() ?? throw new FormatException($"\"{k}\" has no value")));
            if (root["string"] is JsonObject strings)
                foreach (var (k, v) in strings) d[k] = (Kind.String, v?.GetValue<string>() ?? throw new FormatException($"\"{k}\" has no value"));
            return d;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Debug.LogError($"preferences file unreadable ({e.Message}); kept as {System.IO.Path.GetFileName(aside)}, starting empty");
            return new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        }
    }
}
