using System.Text.Json;

namespace Game;

#pragma warning disable IDE1006

public enum ShopTabType
{
    HEART = 0,
    COIN = 1,
}

public enum ShopInitType
{
    NONE = 0,
    DAY = 1,
    WEEK = 2,
    MONTH = 3,
}

public enum ShopPriceType
{
    ITEM = 0,
    ADS = 1,
}

public enum ShopRewardType
{
    ITEM = 0,
    PACKAGE = 1,
}

/// <summary>Image folders of <see cref="GameDataManager.GetImagePath"/>.</summary>
public enum DataType
{
    None = 0,
    ShopData = 1,
    CommonData = 2,
    Vital = 3,
    Count = 4,
}

/// <summary>One row of the shop.</summary>
public class ShopTemplateData
{
    public string KEY = "";
    public int TAB_TYPE;
    public string TITLE = "";
    public string ICON = "";
    public int INIT_TYPE;
    public int BUY_COUNT;
    public string BADGE_ICON = "";
    public string BADGE_TEXT = "";
    public int PRICE_TYPE;
    public string PRICE_KEY = "";
    public int PRICE;
    public int REWARD_TYPE;
    public string REWARD_KEY = "";
    public int REWARD_COUNT;
    public float BONUS_REWARD_PER;
    public int ORDER;
}

/// <summary>
/// The game's tuning values: base counts, costs, rewards, the heart refill and the shop rows. Read from the
/// enciphered resource "Data/CommonData"; <see cref="MakeData"/> moves the rows into <see cref="DIC_SHOP_DATA"/>.
/// </summary>
public class CommonTemplateData
{
    public int BASE_COIN_COUNT;
    public int BASE_HEART_COUNT;
    public int BASE_LIFE_COUNT;
    public string ATTENDANCE_REWARD_KEY = "";
    public int ATTENDANCE_REWARD_COUNT;
    public string AIPLAY_COST_KEY = "";
    public int AIPLAY_COST_COUNT;
    public string AIPLAY_SCORE_COST_KEY = "";
    public int AIPLAY_SCORE_COST_COUNT;
    public string AIPLAY_CANCEL_COST_KEY = "";
    public int AIPLAY_CANCEL_COST_COUNT;
    public string AIPLAY_WIN_REWARD_KEY = "";
    public int AIPLAY_WIN_REWARD_COUNT;
    public string AIPLAY_LOSE_REWARD_KEY = "";
    public int AIPLAY_LOSE_REWARD_COUNT;
    public string AIPLAY_RECORD_COST_KEY = "";
    public int AIPLAY_RECORD_COST_COUNT;
    public string VITAL_COST_KEY = "";
    public int VITAL_COST_COUNT;
    public string VITAL_HEART_COST_KEY = "";
    public int VITAL_HEART_COST_COUNT;
    public string VITAL_HINT_COST_KEY = "";
    public int VITAL_HINT_COST_COUNT;
    public string VITAL_REWARD_KEY = "";
    public int VITAL_REWARD_COUNT;
    public string RECOMMEND_MOVE_COST_KEY = "";
    public int RECOMMEND_MOVE_COST_COUNT;
    public string LEGENDPLAY_REPLAY_COST_KEY = "";
    public int LEGENDPLAY_REPLAY_COST_COUNT;
    public string LEGENDPLAY_BUY_COST_KEY = "";
    public int LEGENDPLAY_BUY_COST_COUNT;
    public string LEGENDPLAY_COMMENT_REPLAY_COST_KEY = "";
    public int LEGENDPLAY_COMMENT_REPLAY_COST_COUNT;
    public string LEGENDPLAY_COMMENT_BUY_COST_KEY = "";
    public int LEGENDPLAY_COMMENT_BUY_COST_COUNT;
    public string LEGENDPLAY_FAMOUS_REPLAY_COST_KEY = "";
    public int LEGENDPLAY_FAMOUS_REPLAY_COST_COUNT;
    public string LEGENDPLAY_FAMOUS_BUY_COST_KEY = "";
    public int LEGENDPLAY_FAMOUS_BUY_COST_COUNT;
    public string LEGENDPLAY_FAMOUS_COMMENT_REPLAY_COST_KEY = "";
    public int LEGENDPLAY_FAMOUS_COMMENT_REPLAY_COST_COUNT;
    public string LEGENDPLAY_FAMOUS_COMMENT_BUY_COST_KEY = "";
    public int LEGENDPLAY_FAMOUS_COMMENT_BUY_COST_COUNT;
    public int VITAL_QUESTION_COUNT;
    public int HEART_CHARGE_TIME;
    public int MAX_HEART_COUNT;
    public ShopTemplateData HEART_SHOP_DATA_1;
    public ShopTemplateData HEART_SHOP_DATA_2;
    public ShopTemplateData HEART_SHOP_DATA_3;
    public ShopTemplateData HEART_SHOP_DATA_4;
    public ShopTemplateData HEART_SHOP_DATA_5;
    public ShopTemplateData HEART_SHOP_DATA_6;
    public ShopTemplateData SHOP_DATA_1;
    public ShopTemplateData SHOP_DATA_2;
    public ShopTemplateData SHOP_DATA_3;
    public ShopTemplateData SHOP_DATA_4;
    public ShopTemplateData SHOP_DATA_5;
    public ShopTemplateData SHOP_DATA_6;
    public ShopTemplateData SHOP_DATA_7;
    public ShopTemplateData SHOP_DATA_8;

    /// <summary>Rows by tab, then by key. Built by <see cref="MakeData"/>; not part of the file.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<int, Dictionary<string, ShopTemplateData>> DIC_SHOP_DATA = new Dictionary<int, Dictionary<string, ShopTemplateData>>();

    private ShopTemplateData[] heartRows => new[] { HEART_SHOP_DATA_1, HEART_SHOP_DATA_2, HEART_SHOP_DATA_3, HEART_SHOP_DATA_4, HEART_SHOP_DATA_5, HEART_SHOP_DATA_6 };
    private ShopTemplateData[] coinRows => new[] { SHOP_DATA_1, SHOP_DATA_2, SHOP_DATA_3, SHOP_DATA_4, SHOP_DATA_5, SHOP_DATA_6, SHOP_DATA_7, SHOP_DATA_8 };

    /// <summary>Moves the fourteen rows into <see cref="DIC_SHOP_DATA"/> (heart tab 0, coin tab 1) and clears the row
    /// fields. A key used twice within a tab is a fault of the data file: the first row stays and the fault is logged.</summary>
    public void MakeData()
    {
        DIC_SHOP_DATA = new Dictionary<int, Dictionary<string, ShopTemplateData>>
        {
            [(int)ShopTabType.HEART] = tabOf(heartRows, ShopTabType.HEART),
            [(int)ShopTabType.COIN] = tabOf(coinRows, ShopTabType.COIN),
        };
        HEART_SHOP_DATA_1 = HEART_SHOP_DATA_2 = HEART_SHOP_DATA_3 = HEART_SHOP_DATA_4 = HEART_SHOP_DATA_5 = HEART_SHOP_DATA_6 = null;
        SHOP_DATA_1 = SHOP_DATA_2 = SHOP_DATA_3 = SHOP_DATA_4 = SHOP_DATA_5 = SHOP_DATA_6 = SHOP_DATA_7 = SHOP_DATA_8 = null;
    }

    private static Dictionary<string, ShopTemplateData> tabOf(ShopTemplateData[] rows, ShopTabType tab)
    {
        var map = new Dictionary<string, ShopTemplateData>();
        foreach (var row in rows)
        {
            if (row == null || string.IsNullOrEmpty(row.KEY)) continue;
            if (!map.TryAdd(row.KEY, row))
                Platform.Debug.LogError("Shop key " + row.KEY + " is used twice in tab " + tab + "; the first row is kept");
        }
        return map;
    }

    /// <summary>The faults of a data file: rows of one tab sharing a key, a row in the wrong tab, item keys that name
    /// no item, counts that cannot work. Empty when the file is sound. Checked before <see cref="MakeData"/>.</summary>
    public List<string> Validate()
    {
        var faults = new List<string>();
        void item(string field, string key)
        {
            if (!GameDataManager.TryItemKey(key, out _))
                faults.Add(field + ": \"" + key + "\" is not an item key (coin, heart, life)");
        }
        foreach (var f in typeof(CommonTemplateData).GetFields())
        {
            if (f.FieldType == typeof(string) && f.Name.EndsWith("_KEY", StringComparison.Ordinal))
                item(f.Name, (string)f.GetValue(this));
            if (f.FieldType == typeof(int) && (int)f.GetValue(this) < 0)
                faults.Add(f.Name + " is negative");
        }
        if (VITAL_QUESTION_COUNT <= 0) faults.Add("VITAL_QUESTION_COUNT must be above 0");
        if (HEART_CHARGE_TIME <= 0) faults.Add("HEART_CHARGE_TIME must be above 0");
        if (MAX_HEART_COUNT <= 0) faults.Add("MAX_HEART_COUNT must be above 0");
        void tab(ShopTemplateData[] rows, string prefix, ShopTabType t)
        {
            var seen = new HashSet<string>();
            for (int i = 0; i < rows.Length; i++)
            {
                var r = rows[i];
                var name = prefix + (i + 1);
                if (r == null) { faults.Add(name + " is missing"); continue; }
                if (string.IsNullOrEmpty(r.KEY)) faults.Add(name + " has no KEY");
                else if (!seen.Add(r.KEY)) faults.Add(name + ": KEY " + r.KEY + " is used twice in tab " + t);
                if (r.TAB_TYPE != (int)t) faults.Add(name + ": TAB_TYPE must be " + (int)t);
                if (r.PRICE_TYPE == (int)ShopPriceType.ITEM) item(name + ".PRICE_KEY", r.PRICE_KEY);
                item(name + ".REWARD_KEY", r.REWARD_KEY);
                if (r.PRICE < 0 || r.REWARD_COUNT <= 0 || r.BUY_COUNT < 0 || r.BONUS_REWARD_PER < 0)
                    faults.Add(name + ": PRICE, BUY_COUNT and BONUS_REWARD_PER must not be negative, REWARD_COUNT must be above 0");
                if (!Enum.IsDefined(typeof(ShopInitType), r.INIT_TYPE) || !Enum.IsDefined(typeof(ShopPriceType), r.PRICE_TYPE) || !Enum.IsDefined(typeof(ShopRewardType), r.REWARD_TYPE))
                    faults.Add(name + ": INIT_TYPE, PRICE_TYPE or REWARD_TYPE out of range");
            }
        }
        tab(heartRows, "HEART_SHOP_DATA_", ShopTabType.HEART);
        tab(coinRows, "SHOP_DATA_", ShopTabType.COIN);
        return faults;
    }

    /// <summary>The row with <paramref name="key"/> in tab <paramref name="index"/>, or null.</summary>
    public ShopTemplateData GetShopData(int index, string key)
    {
        if (key == null || DIC_SHOP_DATA == null || !DIC_SHOP_DATA.TryGetValue(index, out var rows)) return null;
        return rows.TryGetValue(key, out var row) ? row : null;
    }

    public ShopTemplateData GetShopData(ShopTabType tab, string key) => GetShopData((int)tab, key);

    /// <summary>Counts to 0, keys to "", no shop rows.</summary>
    public void Clear()
    {
        foreach (var f in typeof(CommonTemplateData).GetFields())
        {
            if (f.FieldType == typeof(int)) f.SetValue(this, 0);
            else if (f.FieldType == typeof(string)) f.SetValue(this, "");
            else if (f.FieldType == typeof(ShopTemplateData)) f.SetValue(this, null);
        }
        DIC_SHOP_DATA = new Dictionary<int, Dictionary<string, ShopTemplateData>>();
    }

    /// <summary>The readable source (JSON of this record) checked and written as the app resource: the canonical
    /// JSON of the record, enciphered with the local data cipher. Throws <see cref="FormatException"/> listing the
    /// faults of a source that is not sound.</summary>
    public static string BuildResource(string sourceJson)
    {
        CommonTemplateData data;
        try
        {
            data = JsonRecords.FromJson<CommonTemplateData>(sourceJson);
        }
        catch (JsonException e)
        {
            throw new FormatException("common data source is not a JSON record: " + e.Message);
        }
        var faults = data.Validate();
        if (faults.Count > 0) throw new FormatException("common data source has faults:\n" + string.Join("\n", faults));
        return Utils.AESDataEncrypt(JsonRecords.ToJson(data));
    }
}

/// <summary>One problem set: its number within its difficulty and the problem file names.</summary>
public class VitalTemplateData
{
    public int difficulty = 1;
    public List<string> files = new List<string>();

    public VitalTemplateData()
    {
    }

    public VitalTemplateData(int difficulty, IEnumerable<string> files)
    {
        this.difficulty = difficulty;
        this.files = files != null ? new List<string>(files) : new List<string>();
    }
}
