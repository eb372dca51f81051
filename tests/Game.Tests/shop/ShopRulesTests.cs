/*
 * Checks the ShopRules calculations alone, with made-up rows and fixed times, so no server or shop
 * screen takes part. The helper at turns a local date into a timestamp in seconds, and row fills
 * in the fields the rules need. A sale record is passed from one RecordSale to the next and then
 * judged at later times, which tests the turn of a period without moving a clock.
 */
using Game;
using Platform;

namespace Game.Tests.Shop;

/// <summary>The shop's arithmetic: rewards with bonus, periods on the device clock, limits and the sale record.</summary>
public sealed class ShopRulesTests : IDisposable
{
    readonly HeadlessHost host = new HeadlessHost();
    /// <summary>
    /// The host's field initialiser runs before this body, so the host exists by the time
    /// GuideManager is initialised.
    /// </summary>
    public ShopRulesTests() => GuideManager.Instance.Initialize();
    public void Dispose() => host.Dispose();

    static long at(int y, int m, int d, int h = 0, int min = 0) => Utils.UnixTimeDateTime(new DateTime(y, m, d, h, min, 0));

    static ShopTemplateData row(ShopInitType init, int limit = 5, int reward = 10, float bonus = 0) => new ShopTemplateData
    {
        KEY = "ROW", INIT_TYPE = (int)init, BUY_COUNT = limit, REWARD_COUNT = reward, BONUS_REWARD_PER = bonus,
        PRICE_TYPE = (int)ShopPriceType.ADS, REWARD_KEY = "coin",
    };

    /// <summary>
    /// The first case fixes the rounding: half-up would pay 13, not 12. The second gives 14 either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(10, 25, 12)]   // 2.5 rounds to even
    [InlineData(10, 35, 14)]   // 3.5 rounds to even
    [InlineData(300, 5, 315)]
    [InlineData(100, 0, 100)]
    public void TheRewardAddsItsBonusShare(int reward, float bonus, int paid) =>
        Assert.Equal(paid, ShopRules.RewardAmount(row(ShopInitType.NONE, reward: reward, bonus: bonus)));

    [Theory]
    // period, a time (Thursday 2026-12-24 23:00), its period's start, the next one's
    [InlineData(ShopInitType.DAY, "2026-12-24", "2026-12-25")]
    [InlineData(ShopInitType.WEEK, "2026-12-21", "2026-12-28")]
    [InlineData(ShopInitType.MONTH, "2026-12-01", "2027-01-01")]
    public void PeriodsStartAtLocalMidnightMondayAndTheFirst(ShopInitType type, string start, string next)
    {
        // A late December date makes the next month's start cross into a new year.
        long t = at(2026, 12, 24, 23);
        Assert.Equal(Utils.UnixTimeDateTime(DateTime.Parse(start)), ShopRules.PeriodStart(type, t));
        Assert.Equal(Utils.UnixTimeDateTime(DateTime.Parse(next)), ShopRules.NextPeriodStart(type, t));
    }

    [Fact]
    public void SalesCountWithinTheirPeriodAndTheLimitSaysWhatIsLeft()
    {
        var r = row(ShopInitType.DAY, limit: 5);
        GameDataShopModel shop = null;
        long day1 = at(2026, 12, 24, 23);
        // The first sale starts from a null record, so RecordSale has to create it and return it.
        shop = ShopRules.RecordSale(shop, r, day1);
        shop = ShopRules.RecordSale(shop, r, day1);
        var d = shop.GetData("ROW");
        // reset_timestamp holds the start of the period, midnight, while buy_timestamp holds the
        // sale itself.
        Assert.Equal((2, at(2026, 12, 24), day1), (d.buy_count, d.reset_timestamp, d.buy_timestamp));
        Assert.Equal("Today 3/5", ShopRules.LimitText(r, ShopRules.BoughtInPeriod(d, r, day1)));
        for (int i = 0; i < 3; i++) shop = ShopRules.RecordSale(shop, r, day1);
        // d was fetched after two sales and must show the three made since: 2 + 3 reaches the
        // limit of 5.
        Assert.True(ShopRules.SoldOut(d, r, day1));
        Assert.Equal(at(2026, 12, 25), ShopRules.Opening(d, r));
        Assert.Equal("01:00:00", ShopRules.Countdown(ShopRules.Opening(d, r) - day1));

        // the next day the count starts again, also for the next sale
        long day2 = at(2026, 12, 25, 0, 1);
        // d still counts 5 sales, but they belong to the previous day's period.
        Assert.False(ShopRules.SoldOut(d, r, day2));
        shop = ShopRules.RecordSale(shop, r, day2);
        Assert.Equal(1, shop.GetData("ROW").buy_count);
        // rows without a period never start again; a limit of 0 is no limit
        var once = row(ShopInitType.NONE, limit: 1);
        var s2 = ShopRules.RecordSale(null, once, day1);
        Assert.True(ShopRules.SoldOut(s2.GetData("ROW"), once, day2 + 86400 * 40));
        Assert.False(ShopRules.SoldOut(s2.GetData("ROW"), row(ShopInitType.NONE, limit: 0), day1));
    }

    [Fact]
    public void TheCountdownWritesHoursMinutesAndSeconds()
    {
        // A time already past is shown as zero, not as a negative.
        Assert.Equal("00:00:00", ShopRules.Countdown(-3));
        Assert.Equal("23:59:59", ShopRules.Countdown(86399));
        Assert.Equal("00:01:05", ShopRules.Countdown(65));
    }
}
