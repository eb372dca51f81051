using System.Text;
using Platform;

namespace Game;

/// <summary>
/// The store's files in the app's data folder: each holds standard Base64 of the UTF-8 bytes of one JSON record.
/// A file that does not read as Base64 of a JSON object is moved aside (same name + ".bad", replacing an older
/// one) and reads as absent, so a damaged file never stops the game and is still there to look at.
/// </summary>
public static class LocalDataFile
{
    public const string BadSuffix = ".bad";

    /// <summary>The full path of a store file; <paramref name="name"/> is the file's name with a leading "/".</summary>
    public static string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("no file name", nameof(name));
        var bare = name.TrimStart('/');
        // The names are built from server versions and the user id: they must stay inside the data folder.
        if (bare.Length == 0 || bare.IndexOfAny(new[] { '/', '\\' }) >= 0 || bare == "." || bare == ".." || bare.Contains(':')
            || bare.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException("not a plain file name: " + name, nameof(name));
        return Path.Combine(App.DataPath, bare);
    }

    public static bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The JSON text held by the file; null when it is missing or damaged (a damaged file is moved aside).</summary>
    public static string ReadJson(string name)
    {
        var path = PathOf(name);
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            var raw = File.ReadAllText(path, Encoding.ASCII).Trim();
            text = Encoding.UTF8.GetString(Convert.FromBase64String(raw));
        }
        catch (FormatException)
        {
            setAside(path, "not Base64");
            return null;
        }
        catch (IOException e)
        {
            Debug.LogWarning("Cannot read " + path + ": " + e.Message);
            return null;
        }
        if (!isJsonObject(text))
        {
            setAside(path, "not a JSON record");
            return null;
        }
        return text;
    }

    /// <summary>The record held by the file, or false (and a fresh record) when it is missing or damaged.</summary>
    public static bool TryRead<T>(string name, out T record) where T : class, new()
    {
        var json = ReadJson(name);
        if (json != null && JsonRecords.TryFromJson(json, out record)) return true;
        if (json != null) setAside(PathOf(name), "not a " + typeof(T).Name);
        record = new T();
        return false;
    }

    /// <summary>Writes the JSON text as Base64. The new content replaces the old in one step, so a run killed while
    /// writing leaves the previous file rather than half of the new one.</summary>
    public static void WriteJson(string name, string json)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, Convert.ToBase64String(Encoding.UTF8.GetBytes(json ?? "")), Encoding.ASCII);
            File.Move(tmp, path, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    public static void Write(string name, object record) => WriteJson(name, JsonRecords.ToJson(record));

    /// <summary>Deletes the file; false when there was none.</summary>
    public static bool Delete(string name)
    {
        var path = PathOf(name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    private static bool isJsonObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static void setAside(string path, string why)
    {
        var bad = path + BadSuffix;
        try
        {
            File.Move(path, bad, true);
            Debug.LogWarning("Local file " + Path.GetFileName(path) + " is " + why + "; kept as " + Path.GetFileName(bad) + " and read as absent");
        }
        catch (IOException e)
        {
            Debug.LogWarning("Local file " + Path.GetFileName(path) + " is " + why + " and could not be moved aside: " + e.Message);
        }
    }
}
