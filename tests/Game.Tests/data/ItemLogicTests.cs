using Platform;

namespace Game.Tests.Data;

/// <summary>A top-bar counter as the HUD shows one: the last count and refill time it was given.</summary>
public sealed class CounterView : ITopItemInfo
{
    public CounterView(ItemType type) => ItemType = type;
    public ItemType ItemType { get; }
    public readonly List<int> counts = new();
    public (long max, long current)? time;
    public void UIRefresh(int currentAmount) => counts.Add(currentAmount);
    public void UIRefreshTime(long maxTime, long currentTime) => time = (maxTime, currentTime);
}

public class ItemLogicTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private GameDataManager store => GameDataManager.Instance;

    public void Dispose() => host.Dispose();

    public static IEnumerable<object[]> RefillCases => new[]
    {
        // minutes since the anchor, hearts, maximum, period (minutes): hearts granted, anchor moved by (minutes)
        new object[] { 95.0, 1, 5, 30, 3, 90.0 },  // the 95-minute example: three back, anchor 90 minutes on
        new object[] { 29.5, 1, 5, 30, 0, 0.0 },   // part of a period: nothing yet
        new object[] { 30.0, 1, 5, 30, 1, 30.0 },  // exactly one period
        new object[] { 600.0, 1, 5, 30, 4, 600.0 },// many periods: capped at the maximum
        new object[] { 95.0, 5, 5, 30, 0, 0.0 },   // full: nothing
        new object[] { -10.0, 1, 5, 30, 0, 0.0 },  // anchor in the future (clock set back): nothing
        new object[] { 95.0, 1, 5, 0, 0, 0.0 },    // no period: no refill rather than a division by zero
    };

    [Theory]
    [MemberData(nameof(RefillCases))]
    public void RefillArithmetic(double minutes, int count, int max, int period, int grant, double anchorMoved)
    {
        long anchor = 1_000_000;
        long now = anchor + (long)(minutes * 60);
        var step = GameDataManager.ComputeRefill(now, anchor, count, max, period);
        Assert.Equal(grant, step.Grant);
        Assert.Equal(anchor + (long)(anchorMoved * 60), step.Anchor);
    }

    [Fact]
    public void RefillKeepsThePartOfAPeriodAlreadyWaited()
    {
        var step = GameDataManager.ComputeRefill(95 * 60, 0, 1, 5, 30);
        Assert.Equal(95 * TimeSpan.TicksPerMinute, step.ElapsedTicks);
        // A second pass one second later finds no whole period left.
        var again = GameDataManager.ComputeRefill(95 * 60 + 1, step.Anchor, 4, 5, 30);
        Assert.Equal(0, again.Grant);
        Assert.Equal(step.Anchor, again.Anchor);
        Assert.Equal((5 * 60 + 1) * TimeSpan.TicksPerSecond, again.ElapsedTicks);
    }

    [Fact]
    public void CountsAreReadFromTheEncipheredCopy()
    {
        store.SetItemCounts(new ItemGetAmountModel { coin = 1234, heart = 7, life = 3 });
        Assert.Equal(1234, store.GetItemCount(ItemType.coin));
        Assert.Equal(7, store.GetItemCount("heart"));
        Assert.Equal(0, store.GetItemCount(ItemType.none));
        Assert.NotEqual("1234", store.CurrentEncryptItemType.coin);
        Assert.Equal("1234", Utils.AESDataDecrypt(store.CurrentEncryptItemType.coin));

        // The plain copy is not what the screens read.
        store.CurrentItemModel.coin = 99999;
        Assert.Equal(1234, store.GetItemCount(ItemType.coin));
        Assert.Throws<ArgumentException>(() => store.GetItemCount("gold"));
    }

    [Fact]
    public void RegisteredViewsShowTheCountAtOnceAndLeaveTheRegistry()
    {
        store.SetItemCounts(new ItemGetAmountModel { coin = 50, heart = 2 });
        var a = new CounterView(ItemType.coin);
        var b = new CounterView(ItemType.coin);
        var h = new CounterView(ItemType.heart);
        store.AddListItemInfo(a);
        store.AddListItemInfo(h);
        Assert.Equal(new[] { 50 }, a.counts);
        store.AddListItemInfo(b);
        Assert.Equal(new[] { 50, 50 }, a.counts); // every view of the type is refreshed
        Assert.Equal(new[] { 50 }, b.counts);
        Assert.Equal(new[] { 2 }, h.counts);

        store.UIRefreshTimeInfo(ItemType.heart, 20, 123);
        Assert.Equal((20L, 123L), h.time);
        Assert.Null(a.time);

        store.RemoveItemInfo(a);
        store.RemoveItemInfo(b);
        Assert.False(store.dicTopItemInfo.ContainsKey(ItemType.coin));
        store.UIRefreshInfo(ItemType.coin);
        Assert.Equal(2, a.counts.Count);
    }

    [Theory]
    [InlineData("1;1900000000;EV1;0;coin;100", "EV1", "coin=100")]
    [InlineData("1;1900000000;EV2;0;coin", "EV2", "coin=0")]                         // five parts: amount 0
    [InlineData("1;1900000000;EV3;0;coin;100;heart", "EV3", "coin=100,heart=100")]    // seven: the first amount again
    [InlineData("1;1900000000;EV4;0;coin;100;heart;5", "EV4", "coin=100,heart=5")]
    [InlineData("1;1900000000;EV5;0;coin;100;coin;50", "EV5", "coin=150")]            // the same item adds up
    [InlineData("1;1900000000;EV6;0", "", "")]                                         // fewer than five parts
    public void EventTextGrants(string text, string key, string expected)
    {
        var grants = GameDataManager.ParseEventGrants(text, out var eventKey);
        Assert.Equal(key, eventKey);
        Assert.Equal(expected, string.Join(",", grants.OrderBy(g => g.Key).Select(g => g.Key + "=" + g.Value)));
    }

    [Fact]
    public void EventRequestIdsAreStableAndWithinTheServersAlphabet()
    {
        Assert.Equal(GameDataManager.EventRequestId("E1", "coin"), GameDataManager.EventRequestId("E1", "coin"));
        Assert.NotEqual(GameDataManager.EventRequestId("E1", "coin"), GameDataManager.EventRequestId("E1", "heart"));
        var odd = GameDataManager.EventRequestId(new string('가', 100) + " /?", "coin");
        Assert.Matches("^[A-Za-z0-9._:-]{1,80}$", odd);
        Assert.NotEqual(odd, GameDataManager.EventRequestId(new string('가', 100) + " /!", "coin"));
    }
}
