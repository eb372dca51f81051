using System.Text.Json;

namespace Game;

/// <summary>
/// Settings fixed when the game is built: server addresses, cipher keys, sign-in and ad ids, web pages.
/// Read once from the app resource "Data/settings" so no key or address is written into the code.
/// </summary>
public sealed class BuildSettings
{
    public const string ResourcePath = "Data/settings";

    public string common_base = "";
    public string engine_path = "";
    /// <summary>Key and IV of the request cipher (Base64 of the raw bytes).</summary>
    public string auth_key = "";
    public string auth_iv = "";
    /// <summary>Key (24 digits) and IV (16 digits) texts of the local data cipher.</summary>
    public string data_key = "";
    public string data_iv = "";
    public string google_client_id = "";
    public string ad_unit_banner = "";
    public string ad_unit_interstitial = "";
    public string ad_unit_rewarded = "";
    public string help_url = "";
    public string policy_url = "";
    public string terms_url = "";
    public string store_url = "";

    private Dictionary<string, string> all = new();

    private static readonly object gate = new();
    private static BuildSettings current;

    /// <summary>The settings of this run; loaded from the resource on first use. The desktop may replace
    /// single values (for example <see cref="common_base"/> from its command line) before the game starts.</summary>
    public static BuildSettings Current
    {
        get
        {
            lock (gate)
            {
                return current ??= LoadResource();
            }
        }
        set
        {
            lock (gate) current = value;
        }
    }

    /// <summary>The request cipher's key bytes (AES-256: 32 bytes), decoded from <see cref="auth_key"/>.</summary>
    public byte[] AuthKeyBytes() => decode(nameof(auth_key), auth_key, 32);

    /// <summary>The request cipher's IV bytes (16 bytes), decoded from <see cref="auth_iv"/>.</summary>
    public byte[] AuthIvBytes() => decode(nameof(auth_iv), auth_iv, 16);

    private static byte[] decode(string name, string base64, int length)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64 ?? "");
        }
        catch (FormatException)
        {
            throw new FormatException("setting " + name + " is not Base64");
        }
        if (bytes.Length != length)
            throw new FormatException("setting " + name + " must hold " + length + " bytes, found " + bytes.Length);
        return bytes;
    }

    /// <summary>Any setting by its key, also ones added to the file later without a field here.</summary>
    public string Get(string key, string fallback = "")
    {
        return key != null && all.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>Reads the settings text; a value that is not a text is kept in its JSON form.</summary>
    public static BuildSettings FromJson(string json)
    {
        var s = new BuildSettings();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("settings must be a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            s.all[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
        }
        foreach (var f in typeof(BuildSettings).GetFields())
        {
            if (f.FieldType == typeof(string) && !f.IsStatic && !f.IsLiteral && s.all.TryGetValue(f.Name, out var v))
                f.SetValue(s, v);
        }
        return s;
    }

    /// <summary>Loads "Data/settings". A missing or broken file is logged and gives empty settings, so
    /// whatever needs a value fails visibly instead of running with a key nobody configured.</summary>
    public static BuildSettings LoadResource()
    {
        try
        {
            var text = Platform.Resources.Load<Platform.TextAsset>(ResourcePath)?.text;
            if (text == null)
            {
                Platform.Debug.LogError("Build settings not found: " + ResourcePath);
                return new BuildSettings();
            }
            return FromJson(text);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Platform.Debug.LogError("Build settings unreadable: " + e.Message);
            return new BuildSettings();
        }
    }
}
