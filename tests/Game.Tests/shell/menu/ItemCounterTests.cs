/*
 * Checks the heart and coin counters in the HUD bar: their text, colour, maximum and refill
 * countdown. Tests push amounts into the GameDataManager store, which passes them on to the
 * counters registered in its dicTopItemInfo. A counter is registered only while it is shown and
 * sign-in is over, so some tests hide it or set the sign-in flag first.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

public sealed class ItemCounterTests : IDisposable
{
    readonly MenuRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up afresh on each use, and found only after run.Start has built the HUD.
    /// </summary>
    TopItemInfo heart => run.host.Find("HUDCanvas/safeArea/bundle/bar/items/heartInfo").GetComponent<TopItemInfo>();
    TopItemInfo coin => run.host.Find("HUDCanvas/safeArea/bundle/bar/items/coinInfo").GetComponent<TopItemInfo>();

    static void give(int coins, int hearts) =>
        GameDataManager.Instance.SetItemCounts(new ItemGetAmountModel { coin = coins, heart = hearts, life = 3 });

    /// <summary>
    /// The limit is removeCount, which is 1: zero hearts fall below it and turn red, one heart does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0, "0", true)]
    [InlineData(1, "1", false)]
    [InlineData(12345, "12,345", false)]
    public void AHeartCounterIsRedBelowItsRemoveCount(int hearts, string text, bool red)
    {
        run.Start();
        give(10, hearts);
        Assert.Equal(1, heart.removeCount);
        Assert.Equal(text, heart.currentItemCount.text);
        Assert.Equal(red ? Utils.Item_Red_Color : Utils.Item_Normal_Color, heart.currentItemCount.color);
    }

    [Fact]
    public void TheCountersFollowTheStoreWhileShownAndShowTheMaximumWhenSet()
    {
        run.Start();
        give(3000, 10);
        Assert.Equal("3,000", coin.currentItemCount.text);
        Assert.Equal("10", heart.currentItemCount.text);

        heart.maxCount = 20;
        give(2500, 9);
        Assert.Equal("9/20", heart.currentItemCount.text);

        // With this set, a new amount changes just the colour: the store now holds 0 and the text
        // turns red but still reads 9/20.
        heart.JustColorCount = true;
        give(2500, 0);
        Assert.Equal("9/20", heart.currentItemCount.text);
        Assert.Equal(Utils.Item_Red_Color, heart.currentItemCount.color);

        // hidden counters leave the registry; shown again, they show the current count at once
        run.Hud.MoveContents(HUDUIType.ai_play_main);
        Assert.False(GameDataManager.Instance.dicTopItemInfo.ContainsKey(ItemType.coin));
        give(77, 1);
        // The store already holds 77, but the unregistered counter was not told and keeps its old
        // text.
        Assert.Equal("2,500", coin.currentItemCount.text);
        run.Hud.MoveContents(HUDUIType.main);
        Assert.Equal("77", coin.currentItemCount.text);
    }

    [Fact]
    public void CountersStayIdleUntilSignInHasFinished()
    {
        // Must be set before Start, so that the flag is already up when the counters are first
        // shown.
        GameDataManager.Instance.IsLogoOrTitle = true;
        run.Start();
        Assert.False(coin.IsRegistered);
        Assert.False(GameDataManager.Instance.dicTopItemInfo.ContainsKey(ItemType.coin));
    }

    /// <summary>
    /// The text is the period minus the waited time, without whole hours: 90 minutes less 5 leaves
    /// 85, shown as 25:00, and 125 minutes less one second leaves 2:04:59, shown as 04:59. Half a
    /// second left is cut to 00:00, and an overdue refill also stays at 00:00.
    /// </summary>
    [Theory]
    // period in minutes, waited ticks, text
    [InlineData(30, 0L, null)]
    [InlineData(30, 30 * TimeSpan.TicksPerMinute - TimeSpan.TicksPerSecond / 2, "00:00")]
    [InlineData(30, 30 * TimeSpan.TicksPerMinute + TimeSpan.TicksPerSecond, "00:00")]
    [InlineData(30, 10 * TimeSpan.TicksPerMinute + 15 * TimeSpan.TicksPerSecond, "19:45")]
    [InlineData(90, 5 * TimeSpan.TicksPerMinute, "25:00")]
    [InlineData(125, 1 * TimeSpan.TicksPerSecond, "04:59")]
    public void TheRefillCountdownShowsMinutesAndSecondsLeft(long period, long waited, string text)
    {
        run.Start();
        give(1, 1);
        heart.UIRefreshTime(period, waited);
        // Zero waited ticks mean that no refill is running: the countdown is hidden and the count
        // is centred again.
        if (text == null)
        {
            Assert.False(heart.timeInfo.activeSelf);
            Assert.Equal(TextAnchor.UpperCenter, heart.currentItemCount.alignment);
            return;
        }
        Assert.True(heart.timeInfo.activeSelf);
        Assert.Equal(text, heart.timeInfoText.text);
        Assert.Equal(TextAnchor.UpperRight, heart.currentItemCount.alignment);
    }

    [Fact]
    public void TheStoreDrivesTheCountdownOfTheHeartCounterOnly()
    {
        run.Start();
        give(5, 1);
        var store = GameDataManager.Instance;
        store.UIRefreshTimeInfo(ItemType.heart, 30, 29 * TimeSpan.TicksPerMinute);
        Assert.Equal("01:00", heart.timeInfoText.text);
        Assert.True(heart.timeInfo.activeSelf);
        Assert.False(coin.timeInfo.activeSelf);
        // Zero ticks through the store hide a countdown that was already showing.
        store.UIRefreshTimeInfo(ItemType.heart, 30, 0);
        Assert.False(heart.timeInfo.activeSelf);
    }
}
