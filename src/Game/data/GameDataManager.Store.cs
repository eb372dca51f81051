using System.Security.Cryptography;
using System.Text;
using Platform;

namespace Game;

// Files, preferences and the server mirror of the player's data.
public partial class GameDataManager
{
    public const string WithAiOptionFile = "/WithAiOption.txt";
    public const string LiveOptionFile = "/LiveOption.txt";
    public const string ContinueSaveDataFile = "/ContinueSaveData.txt";
    public const string CommonDataResource = "Data/CommonData";

    // Preference keys of the store.
    public const string UserIdKey = "USER_ID";
    public const string NewUserKey = "NEW_USER";
    public const string LinkKey = "LINK";
    public const string VitalLastVersionKey = "VITAL_LAST_VERSION";
    public const string FirstItemKeyPrefix = "FIRST_";

    public WithAiOption WithAiOption;
    public WithAiOption LiveOption;

    /// <summary>Full path of the continue file (set at <see cref="Initialize"/>).</summary>
    public string filePath;

    public ContinueSaveData continueSaveData;

    /// <summary>The player's mirrored data as eight JSON texts; null until sign-in has loaded it.</summary>
    public GameDataGetDetailModel CurrentDataModel;

    public string UDataVersion = "1_0";
    public string LegendPlayListVersion = "1_0";
    public string VitalListVersion = "1_0";

    /// <summary>The game/data answer, kept while an event is running.</summary>
    public GameDataVersionModel VersionModel;

    /// <summary>The game/reward answer.</summary>
    public GameRewardModel RewardModel;

    public int activateFlag;
    public Action activateCallback;

    /// <summary>The list screens; each registers itself here so a finished game can bring it back.</summary>
    public Behaviour vitalListController;
    public Behaviour legendPlayTitleController;
    public Behaviour recordTitleController;

    public int LegendLanguage;

    private List<List<LegendPlayListInfoModel>> dataList;
    private List<List<LegendPlayListInfoModel>> filterDataList;
    private Dictionary<int, LegendPlayListInfoModel> boughtSearchDataDictionary;

    public List<List<LegendPlayListInfoModel>> DataList => dataList ??= new List<List<LegendPlayListInfoModel>>();
    public List<List<LegendPlayListInfoModel>> FilterDataList => filterDataList ??= new List<List<LegendPlayListInfoModel>>();
    public Dictionary<int, LegendPlayListInfoModel> BoughtSearchDataDictionary => boughtSearchDataDictionary ??= new Dictionary<int, LegendPlayListInfoModel>();

    /// <summary>Once, before sign-in: default options, an empty interrupted game, empty tables and the common template.</summary>
    public void Initialize()
    {
        WithAiOption = new WithAiOption();
        WithAiOption.ResetForEngine();
        dicVitalTemplateData?.Clear();
        commonTemplateData?.Clear();
        filePath = LocalDataFile.PathOf(ContinueSaveDataFile);
        continueSaveData = new ContinueSaveData();
        LoadCommonTemplate();
    }

    // ---- option files ----

    public void LocalLoadWithAiOption()
    {
        if (LocalDataFile.TryRead<WithAiOption>(WithAiOptionFile, out var option))
        {
            WithAiOption = option;
            return;
        }
        ResetWithAiOption();
        LocalSaveWithAiOption();
    }

    public void LocalSaveWithAiOption() => writeFile(WithAiOptionFile, WithAiOption ??= defaultEngineOption());

    public void ResetWithAiOption() => (WithAiOption ??= new WithAiOption()).ResetForEngine();

    public void LocalLoadLiveOption()
    {
        if (LocalDataFile.TryRead<WithAiOption>(LiveOptionFile, out var option))
        {
            LiveOption = option;
            return;
        }
        ResetLiveOption();
        LocalSaveLiveOption();
    }

    public void LocalSaveLiveOption()
    {
        if (LiveOption == null)
        {
            LiveOption = new WithAiOption();
            LiveOption.ResetForLive();
        }
        writeFile(LiveOptionFile, LiveOption);
    }

    public void ResetLiveOption() => (LiveOption ??= new WithAiOption()).ResetForLive();

    private static WithAiOption defaultEngineOption()
    {
        var o = new WithAiOption();
        o.ResetForEngine();
        return o;
    }

    // ---- the continue file ----

    /// <summary>Reads the interrupted game when the file is there; a damaged file is moved aside and the record kept.</summary>
    public void LoadContinueSaveData()
    {
        if (!LocalDataFile.Exists(ContinueSaveDataFile)) return;
        if (LocalDataFile.TryRead<ContinueSaveData>(ContinueSaveDataFile, out var data))
        {
            data.SaveData ??= new List<string>();
            data.AiOption ??= defaultEngineOption();
            continueSaveData = data;
        }
    }

    public void SaveContinueSaveData()
    {
        if (continueSaveData == null) return;
        writeFile(ContinueSaveDataFile, continueSaveData);
    }

    /// <summary>Deletes the file and forgets the record; with no file the record in memory stays.</summary>
    public void DeleteContinueSaveData()
    {
        if (LocalDataFile.Delete(ContinueSaveDataFile))
            continueSaveData = null;
    }

    public ContinueSaveData GetContinueSaveData() => continueSaveData;

    public void SetContinueSaveData(ContinueSaveData saveData) => continueSaveData = saveData;

    // ---- the user-data cache and the problem-list file ----

    /// <summary>"/" + readable user id + "_udata_" + <see cref="UDataVersion"/> + ".txt".</summary>
    public string UserDataCacheFile
    {
        get
        {
            string id;
            try
            {
                id = NetManager.Instance.GetDecryptUserID();
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                // A stored id that no longer deciphers still names one cache of its own (through the digest).
                Debug.LogWarning("User id does not decipher (" + e.Message + "); its cache is named by the id itself");
                id = "?" + NetManager.Instance.GetUserID();
            }
            return "/" + SafeFilePart(id) + "_udata_" + SafeFilePart(UDataVersion) + ".txt";
        }
    }

    /// <summary>"/VitalListData_" + <see cref="VitalListVersion"/> + ".txt".</summary>
    public string VitalListFile => "/VitalListData_" + SafeFilePart(VitalListVersion) + ".txt";

    /// <summary>A text from outside (user id, server version) as part of a file name: kept as it is when it holds only
    /// letters, digits, '_', '-' and '.', else replaced by a digest so it can neither leave the data folder nor clash.</summary>
    public static string SafeFilePart(string text)
    {
        text ??= "";
        bool plain = text.Length > 0 && text.Length <= 120 && text != "." && text != ".."
            && text.All(c => c < 128 && (char.IsLetterOrDigit(c) || c == '_' || c == '-' || c == '.'));
        if (plain) return text;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return "h" + Convert.ToHexString(digest, 0, 16).ToLowerInvariant();
    }

    /// <summary>The cached player data when its file is there and readable; null otherwise (a damaged file is moved aside).</summary>
    public GameDataGetModel LoadUserDataCache()
    {
        return LocalDataFile.TryRead<GameDataGetModel>(UserDataCacheFile, out var model) ? model : null;
    }

    /// <summary>Writes an answer body (JSON of a <see cref="GameDataGetModel"/>) as the user-data cache.</summary>
    public void WriteUserDataCache(string body) => writeFile(UserDataCacheFile, body);

    /// <summary>Writes a store file (a record, or JSON text as it is); a disk that refuses is logged and the game goes
    /// on with the data in memory.</summary>
    private static bool writeFile(string name, object content)
    {
        try
        {
            if (content is string json) LocalDataFile.WriteJson(name, json);
            else LocalDataFile.Write(name, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot write " + name + ": " + e.Message);
            return false;
        }
    }

    // ---- keys and language ----

    /// <summary>The language text the server takes: en, ko, cn, tw, jp; "" before a language is chosen.</summary>
    public string LanguageStringUseInServer()
    {
        return Language switch
        {
            GameLanguageType.eng => "en",
            GameLanguageType.kor => "ko",
            GameLanguageType.cha_s => "cn",
            GameLanguageType.cha_w => "tw",
            GameLanguageType.jpn => "jp",
            _ => "",
        };
    }

    /// <summary>The item keys coin, heart and life joined by "," (what coin/get asks for).</summary>
    public static string GetAllItemKey() => string.Join(",", ItemType.coin, ItemType.heart, ItemType.life);

    /// <summary>The eight kinds of mirrored data, vital_data_1 to item_data, joined by "," (what game/get asks for).</summary>
    public static string GetAllDataKey() =>
        string.Join(",", Enumerable.Range((int)GameDataType.vital_data_1, (int)GameDataType.item_data).Select(i => ((GameDataType)i).ToString()));

    partial void clearLanguageDependentData()
    {
        DataList.Clear();
        BoughtSearchDataDictionary.Clear();
    }

    // ---- the server mirror ----

    /// <summary>Puts one kind's JSON text into <see cref="CurrentDataModel"/>; nothing before sign-in or for other kinds.</summary>
    public void SyncData(GameDataType dataType, string jsonData)
    {
        if (CurrentDataModel == null) return;
        setDataText(CurrentDataModel, dataType, jsonData);
    }

    private static void setDataText(GameDataGetDetailModel m, GameDataType dataType, string json)
    {
        json ??= "";
        switch (dataType)
        {
            case GameDataType.vital_data_1: m.vital_data_1 = json; break;
            case GameDataType.vital_data_2: m.vital_data_2 = json; break;
            case GameDataType.vital_data_3: m.vital_data_3 = json; break;
            case GameDataType.shop_data: m.shop_data = json; break;
            case GameDataType.attend_data: m.attend_data = json; break;
            case GameDataType.record_data: m.record_data = json; break;
            case GameDataType.legend_data: m.legend_data = json; break;
            case GameDataType.item_data: m.item_data = json; break;
        }
    }

    /// <summary>
    /// Sends one kind of mirrored data to the server. The caller has put the new text into
    /// <see cref="CurrentDataModel"/>; once the server confirms, the whole model is written to the user-data cache
    /// and read back from it, so memory holds exactly what the cache holds.
    /// </summary>
    public void SaveGameDataModel(GameDataType dataType, string gameData, string memo, Action<bool> callback, Action failedCallback)
    {
        sendSetGameData(dataType, gameData ?? "", memo ?? "", body =>
        {
            // A refusal reaches the caller as false, so a screen waiting for the save does not wait for ever;
            // the new text stays in memory and goes with the next save of its kind.
            if (!JsonRecords.TryFromJson<GameDataSetModel>(body, out var answer) || answer.result_code != 1)
            {
                callback?.Invoke(false);
                return;
            }
            if (CurrentDataModel != null)
            {
                // The server holds the data; a cache that cannot be written is fetched again at the next sign-in.
                if (writeFile(UserDataCacheFile, new GameDataGetModel { result_code = 1, game_data = CurrentDataModel }))
                {
                    var cached = LoadUserDataCache();
                    if (cached != null) CurrentDataModel = cached.game_data;
                }
            }
            callback?.Invoke(true);
        }, failedCallback);
    }

    /// <summary>Stores a record as the JSON text of its kind and sends it.</summary>
    public void StoreAndSave(GameDataType dataType, object record, string memo = "", Action<bool> callback = null, Action failedCallback = null)
    {
        if (CurrentDataModel == null)
        {
            callback?.Invoke(false);
            return;
        }
        var json = JsonRecords.ToJson(record);
        SyncData(dataType, json);
        SaveGameDataModel(dataType, json, memo, callback, failedCallback ?? (() => { }));
    }

    // ---- activation of list screens ----

    /// <summary>Keeps <paramref name="cb"/> to run once the list screen of <paramref name="setFlag"/> is shown again.</summary>
    public void SetOnActivate(Action cb, NeedToActivateFlag setFlag) => SetOnActivate(cb, (int)setFlag);

    public void SetOnActivate(Action cb, int setFlag)
    {
        activateCallback = cb;
        activateFlag |= setFlag;
    }

    private void runActivations()
    {
        if (activateFlag == 0) return;
        activate(NeedToActivateFlag.needToVitalListActivate, vitalListController);
        activate(NeedToActivateFlag.needToLegendPlayActivate, legendPlayTitleController);
        activate(NeedToActivateFlag.needToRecordPlayActivate, recordTitleController);
    }

    private void activate(NeedToActivateFlag flag, Behaviour screen)
    {
        if ((activateFlag & (int)flag) == 0) return;
        activateFlag &= ~(int)flag;
        if (screen != null) screen.gameObject.SetActive(true);
        var cb = activateCallback;
        activateCallback = null;
        cb?.Invoke();
    }
}
