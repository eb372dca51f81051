using System.Globalization;
using System.Text.Json;
using Platform;

namespace Game;

/// <summary>
/// Texts by key in the player's language, from the scripts table "Data/scripts", and the two fonts.
/// The table is read once and kept for the run; the language is read from the preferences at every lookup,
/// so a change of language needs no cache to be cleared.
/// </summary>
public class GuideManager : Singleton<GuideManager>
{
    public const string ScriptsPath = "Data/scripts";
    public const string BaseFontPath = "Font/Hahmlet-Medium";
    public const string JapaneseFontPath = "Font/meiryo";
    /// <summary>The faces of the two Chinese scripts: their own glyph forms and punctuation placement.</summary>
    public const string SimplifiedChineseFontPath = "Font/serif-zh-Hans";
    public const string TraditionalChineseFontPath = "Font/serif-zh-Hant";
    public const string LanguageKey = "Language";

    public ScriptsModel scriptsModel = new ScriptsModel { scripts = Array.Empty<ScriptModel>() };
    public Dictionary<string, int> guideMap = new Dictionary<string, int>(StringComparer.Ordinal);

    private Font baseFont;
    private Font japaneseFont;
    private bool initialized;

    public Font BaseFont => baseFont;
    public Font JapaneseFont => japaneseFont;
    public bool IsInitialized => initialized;

    internal static readonly JsonSerializerOptions JsonOptions = new JsonSerializerOptions
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Loads the fonts and the scripts table. Runs once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (initialized)
            return;
        initialized = true;
        baseFont = Resources.Load<Font>(BaseFontPath);
        japaneseFont = Resources.Load<Font>(JapaneseFontPath);

        var asset = Resources.Load<TextAsset>(ScriptsPath);
        if (asset == null)
        {
            Debug.LogError("Scripts table not found: " + ScriptsPath);
        }
        else
        {
            try
            {
                Load(asset.text);
            }
            catch (JsonException e)
            {
                Debug.LogError("Scripts table unreadable: " + e.Message);
            }
        }
        Debug.Log("scriptsModel.scripts.Length : " + scriptsModel.scripts.Length);
    }

    /// <summary>Takes a table text (the content of "Data/scripts"); a key that stands twice keeps its first record.</summary>
    public void Load(string json)
    {
        var model = ParseTable(json);
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < model.scripts.Length; i++)
        {
            var code = model.scripts[i]?.code;
            if (string.IsNullOrEmpty(code))
                continue;
            if (!map.TryAdd(code, i))
                Debug.LogError("Scripts table holds " + code + " twice; the first one is used");
        }
        scriptsModel = model;
        guideMap = map;
        initialized = true;
    }

    /// <summary>Parses a table text; throws <see cref="JsonException"/> when it is not a table.</summary>
    public static ScriptsModel ParseTable(string json)
    {
        var model = JsonSerializer.Deserialize<ScriptsModel>(json, JsonOptions) ?? throw new JsonException("empty scripts table");
        model.scripts ??= Array.Empty<ScriptModel>();
        return model;
    }

    /// <summary>The text of a key in the current language; the key itself when the table lacks it.</summary>
    public string GetScript(string code)
    {
        if (code == null)
            return "";
        if (!initialized)
            Initialize();
        if (!guideMap.TryGetValue(code, out var index))
            return code;
        var text = scriptsModel.scripts[index].Column(CurrentLanguage) ?? "";
        return text.Replace("<color>", "</color>");
    }

    /// <summary>The stored language value (0 when never chosen; may hold any number).</summary>
    public static int CurrentLanguage => Prefs.GetInt(LanguageKey, 0);

    /// <summary>The font resource for a language: the Japanese face for Japanese, the simplified and traditional
    /// Chinese faces for the two Chinese scripts, the base (Korean serif) face for Korean and English.</summary>
    public static string FontFor(int language)
    {
        return language switch
        {
            (int)GameLanguageType.jpn => JapaneseFontPath,
            (int)GameLanguageType.cha_s => SimplifiedChineseFontPath,
            (int)GameLanguageType.cha_w => TraditionalChineseFontPath,
            _ => BaseFontPath,
        };
    }

    /// <summary>The culture a language sets for the process, or null for values outside 1 to 5.</summary>
    public static string CultureNameOf(int language)
    {
        return language switch
        {
            (int)GameLanguageType.eng => "en-US",
            (int)GameLanguageType.kor => "ko-KR",
            (int)GameLanguageType.cha_s => "zh-CN",
            // Traditional Chinese deliberately shares the simplified culture's number and date formats.
            (int)GameLanguageType.cha_w => "zh-CN",
            (int)GameLanguageType.jpn => "ja-JP",
            _ => null,
        };
    }

    /// <summary>Sets the process culture for a language; values outside 1 to 5 leave it as it is.</summary>
    public static void ApplyCulture(int language)
    {
        var name = CultureNameOf(language);
        if (name == null)
            return;
        var culture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
    }

    /// <summary>Start-up: on the first start choose the language from the device's system language (through
    /// the data store's setter); later starts only set the culture from the stored value, raising no event.</summary>
    public static void ChooseFirstLanguage(GameDataManager store)
    {
        if (CurrentLanguage == (int)GameLanguageType.none)
            store.Language = Utils.ToLanguageCode(App.SystemLanguage);
        else
            ApplyCulture(CurrentLanguage);
    }
}
