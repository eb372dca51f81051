using System.Globalization;

namespace Game;

#pragma warning disable IDE1006

/// <summary>Answer of game/get; also the content of the local user-data cache.</summary>
public partial class GameDataGetModel
{
    public int result_code;
    public GameDataGetDetailModel game_data = new GameDataGetDetailModel();
}

/// <summary>The player's mirrored data: one JSON text per kind ("" when the player has none).</summary>
public partial class GameDataGetDetailModel
{
    public string vital_data_1 = "";
    public string vital_data_2 = "";
    public string vital_data_3 = "";
    public string shop_data = "";
    public string attend_data = "";
    public string record_data = "";
    public string legend_data = "";
    public string item_data = "";

    /// <summary>The problem progress of difficulty 1 to 3; null for any other difficulty.</summary>
    public GameDataVitalModel GetVitalData(int difficulty)
    {
        string text = difficulty switch
        {
            1 => vital_data_1,
            2 => vital_data_2,
            3 => vital_data_3,
            _ => null,
        };
        if (text == null) return null;
        var model = read<GameDataVitalModel>(text);
        if (model.difficulty == 0) model.difficulty = difficulty;
        return model;
    }

    public GameDataShopModel GetShopData() => read<GameDataShopModel>(shop_data);
    public GameDataRecordModel GetRecordModel() => read<GameDataRecordModel>(record_data);
    public GameDataLegendModel GetLegendModel() => read<GameDataLegendModel>(legend_data);
    public GameDataAttendModel GetAttendModel() => read<GameDataAttendModel>(attend_data);
    public GameDataItemAndLogInfoModel GetItemAndLogInfoModel() => read<GameDataItemAndLogInfoModel>(item_data);

    /// <summary>Problems solved with at least one star, over the three difficulties.</summary>
    public int GetAllVitalClearCount()
    {
        int count = 0;
        for (int d = 1; d <= 3; d++)
        {
            var v = GetVitalData(d);
            if (v?.star_counts == null) continue;
            foreach (var stars in v.star_counts)
            {
                if (stars == null) continue;
                foreach (var ch in stars)
                {
                    if (ch >= '1' && ch <= '9') count++;
                }
            }
        }
        return count;
    }

    // An empty or unreadable text is the player's empty record: the screens start from nothing rather than stop.
    private static T read<T>(string text) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text)) return new T();
        if (JsonRecords.TryFromJson<T>(text, out var model)) return model;
        Platform.Debug.LogWarning(typeof(T).Name + " unreadable, read as empty");
        return new T();
    }
}

/// <summary>Answer of game/save.</summary>
public partial class GameDataSetModel
{
    public int result_code;
}

/// <summary>Answer of game/data.</summary>
public partial class GameDataVersionModel
{
    public int result_code;
    public GameDataVersionDetailModel game_data = new GameDataVersionDetailModel();
}

public partial class GameDataVersionDetailModel
{
    /// <summary>Versions of the user-data cache, the collection list and the problem lists, separated by ";".</summary>
    public string version = "";
    /// <summary>A flag and a Unix time separated by ";".</summary>
    public string notice_pro = "";
    /// <summary>Two whole numbers A and B separated by "_": the lowest app version allowed, A × 10 + B.</summary>
    public string appver_aos_pro = "";
    public string appver_sgs_pro = "";
    public string appver_ios_pro = "";
    public string appver_gpg_pro = "";
    /// <summary>The current event, parts separated by ";".</summary>
    public string event_data_1_pro_aos = "";
    public string event_data_2_pro_aos = "";
    public string famous_list = "";
}

/// <summary>Answer of game/reward.</summary>
public partial class GameRewardModel
{
    public int result_code;
    public List<GameRewardDetailModel> reward_data = new List<GameRewardDetailModel>();
}

public partial class GameRewardDetailModel
{
    /// <summary>The reward's id, confirmed with game/receive.</summary>
    public string reward_code = "";
    public string reward_memo = "";
    public List<GameRewardDetailItemModel> reward_data = new List<GameRewardDetailItemModel>();
}

public partial class GameRewardDetailItemModel
{
    /// <summary>An item key: "coin", "heart" or "life".</summary>
    public string reward_code = "";
    public int reward_amount;
}

/// <summary>Answer of game/receive.</summary>
public partial class GameRewardReceiveModel
{
    public int result_code;
    /// <summary>The counts after the server granted the reward's items.</summary>
    public ItemGetAmountModel coin_data = new ItemGetAmountModel();
}

// ---- the player-data records kept as texts in GameDataGetDetailModel ----

/// <summary>vital_data_1 to vital_data_3: stars per problem set of one difficulty.</summary>
public partial class GameDataVitalModel
{
    public int difficulty;
    /// <summary>Per problem set, one digit per problem: the stars won.</summary>
    public List<string> star_counts = new List<string>();
}

/// <summary>shop_data.</summary>
public partial class GameDataShopModel
{
    public List<GameDataShopDetailModel> buy_details = new List<GameDataShopDetailModel>();

    /// <summary>The first detail with this key, or null.</summary>
    public GameDataShopDetailModel GetData(string key)
    {
        return buy_details?.FirstOrDefault(d => d != null && d.key == key);
    }

    /// <summary>Replaces the detail with the same key; false (and nothing changed) when there is none.</summary>
    public bool SetData(GameDataShopDetailModel detail)
    {
        if (detail == null || buy_details == null) return false;
        int i = buy_details.FindIndex(d => d != null && d.key == detail.key);
        if (i < 0) return false;
        buy_details[i] = detail;
        return true;
    }
}

public partial class GameDataShopDetailModel
{
    public string key = "";
    public long buy_timestamp;
    /// <summary>Local seconds: the start of the day of the last reset.</summary>
    public long reset_timestamp;
    public int buy_count;
}

/// <summary>attend_data.</summary>
public partial class GameDataAttendModel
{
    /// <summary>Local seconds of the start of the day of the last attendance reward.</summary>
    public long reset_timestamp;
}

/// <summary>record_data: the saved games.</summary>
public partial class GameDataRecordModel
{
    /// <summary>How many games were ever added.</summary>
    public int info_index;
    public List<GameDataRecordInfoModel> info_models = new List<GameDataRecordInfoModel>();

    public void Add(GameDataRecordInfoModel info)
    {
        info_index++;
        info_models ??= new List<GameDataRecordInfoModel>();
        // Keys are "MR" and the second of saving: a second game saved within the same second takes the next free
        // second, or removing either would take the other with it.
        if (info?.key != null && info.key.StartsWith("MR", StringComparison.Ordinal)
            && long.TryParse(info.key.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long t))
        {
            while (info_models.Exists(m => m != null && m.key == "MR" + t.ToString(System.Globalization.CultureInfo.InvariantCulture))) t++;
            info.key = "MR" + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        info_models.Add(info);
    }

    /// <summary>Removes the first entry with the same key; false when there is none.</summary>
    public bool Remove(GameDataRecordInfoModel info)
    {
        if (info == null || info_models == null) return false;
        int i = info_models.FindIndex(m => m != null && m.key == info.key);
        if (i < 0) return false;
        info_models.RemoveAt(i);
        return true;
    }
}

public partial class GameDataRecordInfoModel
{
    /// <summary>"MR" followed by the local seconds of saving.</summary>
    public string key = "";
    /// <summary>"yyyy-MM-dd".</summary>
    public string date = "";
    /// <summary>The player's colour (a StoneData value).</summary>
    public int color;
    public int result;
    public float score;
    public int gameMode;
    /// <summary>Board-size option.</summary>
    public int size;
    public List<string> moves = new List<string>();
    /// <summary>Game type option.</summary>
    public int type;
    /// <summary>Komi option, or -1.</summary>
    public int bonus;
    /// <summary>The engine's level of a game against it (0 to 2); -1 for other games and records saved before it was kept.</summary>
    public int level = -1;

    /// <summary>The seconds after the "MR" of the key; 0 when they are not a number.</summary>
    public long GetTimeStamp()
    {
        if (key == null || key.Length <= 2) return 0;
        return long.TryParse(key.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
    }
}

/// <summary>legend_data: favourite and bought professional games.</summary>
public partial class GameDataLegendModel
{
    public List<LegendPlayListInfoModel> favorite_keys = new List<LegendPlayListInfoModel>();
    public List<LegendPlayListInfoModel> legend_keys = new List<LegendPlayListInfoModel>();
}

/// <summary>item_data: the refill anchor and the running play and spending log.</summary>
public partial class GameDataItemAndLogInfoModel
{
    /// <summary>Local seconds: anchor of the heart refill.</summary>
    public long last_use_timestamp;
    /// <summary>Seconds played in all.</summary>
    public long acc_play_time;
    public int acc_coin_count;
    public int acc_heart_count;
    public int acc_all_ad_view_count;
    public int acc_match_count;
    public int acc_quiz_count;
    public int acc_reward_ad_view_count;
    /// <summary>Event keys already rewarded.</summary>
    public List<string> receive_event_list = new List<string>();
    public int acc_judgement_count;
}
