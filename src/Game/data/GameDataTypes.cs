namespace Game;

#pragma warning disable IDE1006

/// <summary>Kinds of mirrored player data; the member name is the server's `game_key`.</summary>
public enum GameDataType
{
    none = 0,
    vital_data_1 = 1,
    vital_data_2 = 2,
    vital_data_3 = 3,
    shop_data = 4,
    attend_data = 5,
    record_data = 6,
    legend_data = 7,
    item_data = 8,
    count = 9,
}

/// <summary>Bits of <see cref="GameDataManager.activateFlag"/>: which list screen must be shown again.</summary>
[Flags]
public enum NeedToActivateFlag
{
    none = 0,
    needToVitalListActivate = 1,
    needToLegendPlayActivate = 2,
    needToRecordPlayActivate = 4,
    all = 8,
}

/// <summary>The options of a match: engine level, the player's stone, game type, board size, komi option.</summary>
public class WithAiOption
{
    public int level;
    public int stone;
    public int type;
    public int size;
    public int bonus;

    /// <summary>Defaults of a game against the engine; the board size stays as chosen.</summary>
    public void ResetForEngine()
    {
        type = 9;
        bonus = 0;
        level = 2;
        stone = -1;
    }

    /// <summary>Defaults of a two-player game; the board size stays as chosen.</summary>
    public void ResetForLive()
    {
        type = 0;
        bonus = 6;
        level = 2;
        stone = -1;
    }

    public WithAiOption Copy() => (WithAiOption)MemberwiseClone();
}

/// <summary>The interrupted game against the engine, kept so it can be resumed.</summary>
public class ContinueSaveData
{
    public List<string> SaveData = new List<string>();
    public bool IsStart;
    public WithAiOption AiOption = new WithAiOption();
    public int UserCount;
    public float PlayTime;
    public int JudgementCount;
    public int BackCount;
    public int Recommend;
    public int GoldSpend;
    /// <summary>The id every final count of this match carries (`count_id`), so a count whose answer was lost, asked
    /// again (also after a restart), gets the same reward proof from the server; empty until the match starts.</summary>
    public string CountId = "";

    /// <summary>Back to a fresh game; the count of recommended moves is kept on purpose (it is logged per run).</summary>
    public void ClearData()
    {
        CountId = "";
        (SaveData ??= new List<string>()).Clear();
        (AiOption ??= new WithAiOption()).ResetForEngine();
        IsStart = false;
        GoldSpend = 0;
        UserCount = 0;
        PlayTime = 0;
        JudgementCount = 0;
        BackCount = 0;
    }
}

/// <summary>The item counts kept a second time in memory, each enciphered with the local data cipher, so a memory
/// editor cannot find them by value. Counts are read from here.</summary>
public class ItemGetAmountEncryptType
{
    public string coin = "";
    public string heart = "";
    public string life = "";

    public static ItemGetAmountEncryptType From(ItemGetAmountModel counts)
    {
        var e = new ItemGetAmountEncryptType();
        if (counts == null) return e;
        e.coin = encipher(counts.coin);
        e.heart = encipher(counts.heart);
        e.life = encipher(counts.life);
        return e;
    }

    /// <summary>The count of coins, hearts or lives; 0 for other kinds or when nothing is held yet.</summary>
    public int Get(ItemType type)
    {
        string text = type switch
        {
            ItemType.coin => coin,
            ItemType.heart => heart,
            ItemType.life => life,
            _ => null,
        };
        if (string.IsNullOrEmpty(text)) return 0;
        return int.TryParse(Utils.AESDataDecrypt(text), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private static string encipher(int n) => Utils.AESDataEncrypt(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A top-bar view that shows an item count (the HUD's counters implement it).</summary>
public interface ITopItemInfo
{
    ItemType ItemType { get; }

    /// <summary>Show this count.</summary>
    void UIRefresh(int currentAmount);

    /// <summary>The refill period in minutes and the elapsed refill time in ticks; 0 elapsed hides the countdown.</summary>
    void UIRefreshTime(long maxTime, long currentTime);
}
