using System.Globalization;
using System.Reflection;

namespace Platform;

public enum SystemLanguage
{
    Unknown, English, Korean, Japanese, Chinese, ChineseSimplified, ChineseTraditional,
    French, German, Spanish, Italian, Portuguese, Russian, Vietnamese, Thai, Indonesian,
}

/// <summary>The app's data folder, version, system language, web links and quitting.</summary>
public static class App
{
    static string s_dataPath;
    static SystemLanguage? s_language;
    static string s_version;

    /// <summary>The folder for preferences and saved data; the desktop sets it from --data-dir. Default: a per-user folder.</summary>
    public static string DataPath
    {
        get => s_dataPath ??= DefaultDataPath();
        set
        {
            if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException("data folder is empty");
            var full = System.IO.Path.GetFullPath(value);
            if (s_dataPath is not null && full == s_dataPath) return;
            // Unsaved preferences belong to the old folder: write them there before switching.
            if (s_dataPath is not null) { try { Prefs.Save(); } catch (Exception e) { Debug.LogError($"preferences not saved: {e.Message}"); } }
            s_dataPath = full;
            Prefs.Unload();
        }
    }

    static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = System.IO.Path.Combine(AppContext.BaseDirectory, "userdata");
        return System.IO.Path.Combine(baseDir, "GoGame");
    }

    /// <summary>The version text; defaults to the entry assembly's version.</summary>
    public static string Version
    {
        get => s_version ??= ReadVersion();
        set => s_version = value;
    }

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(App).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        var v = asm.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>The device's language: from LANG (or LC_ALL) when set, else the process's UI culture. Settable for tests.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => s_language ??= DetectLanguage();
        set => s_language = value;
    }

    internal static SystemLanguage DetectLanguage() =>
        DetectLanguage(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LANG"), CultureInfo.CurrentUICulture.Name);

    /// <summary>The language from LC_ALL, else LANG (such as "ko_KR.UTF-8"), else the UI culture's name; "C" and "POSIX" say nothing.</summary>
    public static SystemLanguage DetectLanguage(string lcAll, string lang, string uiCulture)
    {
        foreach (var env in new[] { lcAll, lang })
        {
            if (string.IsNullOrEmpty(env) || env == "C" || env == "POSIX" || env.StartsWith("C.")) continue;
            return FromCultureName(env.Split('.', '@')[0].Replace('_', '-'));
        }
        return FromCultureName(uiCulture);
    }

    /// <summary>Maps a culture name such as "ko-KR", "zh-TW" or "zh-Hans-CN" to a language.</summary>
    public static SystemLanguage FromCultureName(string name)
    {
        if (string.IsNullOrEmpty(name)) return SystemLanguage.English;
        var n = name.ToLowerInvariant();
        var lang = n.Split('-')[0];
        if (lang == "zh")
            return n.Contains("hant") || n.EndsWith("-tw") || n.EndsWith("-hk") || n.EndsWith("-mo") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return lang switch
        {
            "en" => SystemLanguage.English, "ko" => SystemLanguage.Korean, "ja" => SystemLanguage.Japanese,
            "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian, "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian,
            "vi" => SystemLanguage.Vietnamese, "th" => SystemLanguage.Thai, "id" => SystemLanguage.Indonesian,
            "iv" or "" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Opens web addresses; the default records them without opening (the desktop installs a real one).</summary>
    public static IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    /// <summary>Opens an http or https address; anything else is refused (false) so no data can launch programs.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"not opened (only http and https addresses are): \"{url}\"");
            return false;
        }
        return UrlOpener?.Open(uri.AbsoluteUri) ?? false;
    }

    /// <summary>Set once Quit was called; the desktop closes the window when it sees it.</summary>
    public static bool quitRequested { get; private set; }
    public static event Action quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        try { Prefs.Save(); } catch (Exception e) { Debug.LogException(e); }
        try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ResetQuit() => quitRequested = false;
}

/// <summary>The window's size in pixels and whether the screen should stay awake.</summary>
public static class Screen
{
    static int s_w = 540, s_h = 960;
    public static int width => s_w;
    public static int height => s_h;
    /// <summary>Asks the desktop to keep the display from sleeping.</summary>
    public static bool KeepAwake { get; set; }
    public static Rect safeArea => new(0, 0, s_w, s_h);

    internal static void SetSize(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == s_w && h == s_h) return;
        s_w = w; s_h = h;
        RectTransform.Invalidate();
    }
}

/// <summary>The system clipboard (in memory until the desktop installs its backend).</summary>
public static class Clipboard
{
    public static IClipboardBackend Backend { get; set; } = new MemoryClipboard();
    public static string Text
    {
        get { try { return Backend?.GetText() ?? ""; } catch (Exception e) { Debug.LogError($"clipboard: {e.Message}"); return ""; } }
        set { try { Backend?.SetText(value ?? ""); } catch (Exception e) { Debug.LogError($"clipboard: {e.Message}"); } }
    }
}
