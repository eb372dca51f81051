using System.Text.Json;

namespace Server.Economy;

/// <summary>One shop row as the server prices it.</summary>
public sealed class ShopRow
{
    public string Key = "";
    public int Tab;
    /// <summary>0 never resets, 1 server day, 2 week from Monday, 3 month.</summary>
    public int InitType;
    /// <summary>Sales allowed per period; 0 means no limit.</summary>
    public int BuyCount;
    /// <summary>0 paid with an item, 1 paid by watching an advertisement.</summary>
    public int PriceType;
    public string PriceKey = "";
    public int Price;
    public string RewardKey = "";
    public int RewardCount;
    public double BonusPercent;

    public bool IsAdvertisement => PriceType == 1;

    /// <summary>The reward with its bonus share, rounded half to even like the client shows it.</summary>
    public int RewardWithBonus =>
        RewardCount + (BonusPercent > 0 ? (int)Math.Round(BonusPercent * RewardCount * 0.01, MidpointRounding.ToEven) : 0);
}

/// <summary>
/// The server's own copy of the game's tuning values: what first start, attendance, a match, a problem and the refill
/// pay, and the shop's rows. Amounts of item-adding changes come from here, never from a form.
/// </summary>
public sealed class EconomyTable
{
    public static readonly string[] GrantItems = { "coin", "heart", "life" };

    public int BaseCoin, BaseHeart, BaseLife;
    public string AttendKey = "";
    public int AttendCount;
    public string MatchCostKey = "";
    public int MatchCostCount;
    public string MatchRewardKey = "coin";
    public int MatchWin, MatchLose;
    public string ProblemRewardKey = "";
    public int ProblemReward;
    /// <summary>A problem's entry price and the price of one more life on the solving screen.</summary>
    public string ProblemCostKey = "";
    public int ProblemCost;
    public string LifeCostKey = "";
    public int LifeCost;
    public int HeartChargeMinutes;
    public int MaxHeart;
    public readonly Dictionary<string, ShopRow> Shop = new(StringComparer.Ordinal);

    public int BaseCount(string item) => item switch { "coin" => BaseCoin, "heart" => BaseHeart, "life" => BaseLife, _ => 0 };

    /// <summary>The table built beside the server (the game's own source of these values).</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "Economy", "CommonData.json");

    public static EconomyTable Load(string file)
    {
        if (string.IsNullOrWhiteSpace(file)) file = DefaultFile;
        if (!File.Exists(file)) throw new InvalidOperationException($"Economy:TableFile '{file}' does not exist");
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidOperationException($"Economy:TableFile '{file}' is not a valid economy table: {e.Message}", e);
        }
    }

    public static EconomyTable Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        int I(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
        string S(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";
        var t = new EconomyTable
        {
            BaseCoin = I(r, "BASE_COIN_COUNT"),
            BaseHeart = I(r, "BASE_HEART_COUNT"),
            BaseLife = I(r, "BASE_LIFE_COUNT"),
            AttendKey = S(r, "ATTENDANCE_REWARD_KEY"),
            AttendCount = I(r, "ATTENDANCE_REWARD_COUNT"),
            MatchCostKey = S(r, "AIPLAY_COST_KEY"),
            MatchCostCount = I(r, "AIPLAY_COST_COUNT"),
            // The client reads only the counts of the match rewards; both pay coins.
            MatchWin = I(r, "AIPLAY_WIN_REWARD_COUNT"),
            MatchLose = I(r, "AIPLAY_LOSE_REWARD_COUNT"),
            ProblemRewardKey = S(r, "VITAL_REWARD_KEY"),
            ProblemReward = I(r, "VITAL_REWARD_COUNT"),
            ProblemCostKey = S(r, "VITAL_COST_KEY"),
            ProblemCost = I(r, "VITAL_COST_COUNT"),
            LifeCostKey = S(r, "VITAL_HEART_COST_KEY"),
            LifeCost = I(r, "VITAL_HEART_COST_COUNT"),
            HeartChargeMinutes = I(r, "HEART_CHARGE_TIME"),
            MaxHeart = I(r, "MAX_HEART_COUNT"),
        };
        foreach (var p in r.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object || !(p.Name.StartsWith("HEART_SHOP_DATA_") || p.Name.StartsWith("SHOP_DATA_"))) continue;
            var e = p.Value;
            var row = new ShopRow
            {
                Key = S(e, "KEY"),
                Tab = I(e, "TAB_TYPE"),
                InitType = I(e, "INIT_TYPE"),
                BuyCount = I(e, "BUY_COUNT"),
                PriceType = I(e, "PRICE_TYPE"),
                PriceKey = S(e, "PRICE_KEY"),
                Price = I(e, "PRICE"),
                RewardKey = S(e, "REWARD_KEY"),
                RewardCount = I(e, "REWARD_COUNT"),
                BonusPercent = e.TryGetProperty("BONUS_REWARD_PER", out var b) && b.ValueKind == JsonValueKind.Number ? b.GetDouble() : 0,
            };
            if (row.Key.Length == 0) throw new FormatException($"{p.Name} has no KEY");
            if (!t.Shop.TryAdd(row.Key, row)) throw new FormatException($"shop key {row.Key} is used twice");
        }
        var faults = new List<string>();
        foreach (var row in t.Shop.Values)
        {
            if (!IsGrantItem(row.RewardKey) || row.RewardCount <= 0) faults.Add($"{row.Key}: reward must be a positive count of coin, heart or life");
            if (!row.IsAdvertisement && (!IsGrantItem(row.PriceKey) || row.Price <= 0)) faults.Add($"{row.Key}: an item row needs a positive price in coin, heart or life");
            if (row.InitType is < 0 or > 3) faults.Add($"{row.Key}: INIT_TYPE must be 0 to 3");
        }
        if (t.HeartChargeMinutes <= 0 || t.MaxHeart <= 0) faults.Add("HEART_CHARGE_TIME and MAX_HEART_COUNT must be above 0");
        if (t.AttendCount > 0 && !IsGrantItem(t.AttendKey)) faults.Add("ATTENDANCE_REWARD_KEY must be coin, heart or life");
        if (t.ProblemReward > 0 && !IsGrantItem(t.ProblemRewardKey)) faults.Add("VITAL_REWARD_KEY must be coin, heart or life");
        if (faults.Count > 0) throw new FormatException(string.Join("; ", faults));
        return t;
    }

    public static bool IsGrantItem(string item) => Array.IndexOf(GrantItems, item) >= 0;
}
