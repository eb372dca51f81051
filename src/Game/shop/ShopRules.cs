using System.Globalization;

namespace Game;

/// <summary>
/// The shop's arithmetic, without screens: what a row pays out, how many of its period's purchases are used,
/// when a sold-out row opens again, its limit label and the sale record. Times are local seconds
/// (<see cref="Utils.GetTimeNow"/>); a period starts at local midnight, on Monday for a week, on the 1st for a month.
/// </summary>
public static class ShopRules
{
    public const string RewardMemo = "Shop - ADS Reward";
    public const string SaveMemo = "Shop - Reward";

    /// <summary>The reward count plus its bonus share, the bonus rounded to the nearest whole (halves to even).</summary>
    public static int RewardAmount(ShopTemplateData row)
    {
        if (row == null) return 0;
        int a = row.REWARD_COUNT;
        if (row.BONUS_REWARD_PER > 0) a += (int)Math.Round(row.BONUS_REWARD_PER * row.REWARD_COUNT * 0.01, MidpointRounding.ToEven);
        return a;
    }

    static DateTime at(long seconds) => Utils.ToDateTime(seconds);

    /// <summary>The start of the period of <paramref name="type"/> that holds <paramref name="now"/>; 0 for rows without periods.</summary>
    public static long PeriodStart(ShopInitType type, long now)
    {
        var d = at(now).Date;
        return type switch
        {
            ShopInitType.DAY => Utils.UnixTimeDateTime(d),
            ShopInitType.WEEK => Utils.UnixTimeDateTime(d.AddDays(-(((int)d.DayOfWeek + 6) % 7))),
            ShopInitType.MONTH => Utils.UnixTimeDateTime(new DateTime(d.Year, d.Month, 1)),
            _ => 0,
        };
    }

    /// <summary>The start of the period after the one that holds <paramref name="time"/>.</summary>
    public static long NextPeriodStart(ShopInitType type, long time)
    {
        var start = at(PeriodStart(type, time));
        return type switch
        {
            ShopInitType.DAY => Utils.UnixTimeDateTime(start.AddDays(1)),
            ShopInitType.WEEK => Utils.UnixTimeDateTime(start.AddDays(7)),
            ShopInitType.MONTH => Utils.UnixTimeDateTime(start.AddMonths(1)),
            _ => long.MaxValue,
        };
    }

    /// <summary>Purchases of the row in the current period: a record from an earlier period counts 0.</summary>
    public static int BoughtInPeriod(GameDataShopDetailModel detail, ShopTemplateData row, long now)
    {
        if (detail == null) return 0;
        var type = (ShopInitType)row.INIT_TYPE;
        if (type == ShopInitType.NONE) return detail.buy_count;
        return detail.reset_timestamp >= PeriodStart(type, now) ? detail.buy_count : 0;
    }

    /// <summary>Whether the row has used up its period's purchases.</summary>
    public static bool SoldOut(GameDataShopDetailModel detail, ShopTemplateData row, long now) =>
        row.BUY_COUNT > 0 && BoughtInPeriod(detail, row, now) >= row.BUY_COUNT;

    /// <summary>When a sold-out row opens again: the start of the period after its last sale.</summary>
    public static long Opening(GameDataShopDetailModel detail, ShopTemplateData row)
    {
        var type = (ShopInitType)row.INIT_TYPE;
        if (type == ShopInitType.NONE) type = ShopInitType.DAY;
        long last = Math.Max(detail?.reset_timestamp ?? 0, detail?.buy_timestamp ?? 0);
        return NextPeriodStart(type, last);
    }

    /// <summary>The limit label: "TC110".."TC113" by period with "@" read as "/", remaining and limit in it.</summary>
    public static string LimitText(ShopTemplateData row, int bought)
    {
        var key = (ShopInitType)row.INIT_TYPE switch
        {
            ShopInitType.DAY => "TC111",
            ShopInitType.WEEK => "TC112",
            ShopInitType.MONTH => "TC113",
            _ => "TC110",
        };
        var format = GuideManager.Instance.GetScript(key).Replace("@", "/");
        return LegendResultText.Format(format, Math.Max(0, row.BUY_COUNT - bought), row.BUY_COUNT);
    }

    /// <summary>"hh:mm:ss" of a remaining number of seconds (hours may pass 24).</summary>
    public static string Countdown(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return (seconds / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Counts a sale in the player's shop data: the period's count (a new period starts from 0), the time of
    /// the sale and the start of its period.</summary>
    public static GameDataShopModel RecordSale(GameDataShopModel shop, ShopTemplateData row, long now)
    {
        shop ??= new GameDataShopModel();
        shop.buy_details ??= new List<GameDataShopDetailModel>();
        var detail = shop.GetData(row.KEY);
        if (detail == null)
        {
            detail = new GameDataShopDetailModel { key = row.KEY };
            shop.buy_details.Add(detail);
        }
        var type = (ShopInitType)row.INIT_TYPE;
        detail.buy_count = BoughtInPeriod(detail, row, now) + 1;
        detail.buy_timestamp = now;
        if (type != ShopInitType.NONE) detail.reset_timestamp = PeriodStart(type, now);
        return shop;
    }

    /// <summary>The rows of a tab in display order (none when the shop table is not loaded).</summary>
    public static List<ShopTemplateData> Rows(ShopTabType tab)
    {
        var t = GameDataManager.Exists ? GameDataManager.Instance.commonTemplateData : null;
        if (t?.DIC_SHOP_DATA == null || !t.DIC_SHOP_DATA.TryGetValue((int)tab, out var rows)) return new List<ShopTemplateData>();
        return rows.Values.Where(r => r != null).OrderBy(r => r.ORDER).ToList();
    }
}
