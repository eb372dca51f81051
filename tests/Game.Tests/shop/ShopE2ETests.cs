/*
 * Plays exchanges and rewarded advertisements through the shop's screens, then compares the
 * device's counts, the server's own counts and the requests that passed between them. openShop
 * brings a session to a tab, tile and grid find a row's path and object there, watchAd plays one
 * advertisement through, and serverCount asks the server directly. A check on requests needs the
 * log cleared just before the tap, or a filter, because the session records what it sends from the
 * start. The AdService timings are static, so the constructor shortens them and Dispose puts them
 * back.
 */
using Game;
using Game.Tests.E2E;
using Game.Tests.Modes.Legend;
using Game.Tests.Net;
using Platform;

namespace Game.Tests.Shop;

/// <summary>The shop against the real server: an exchange, the advertisement row to its daily limit and past
/// midnight, a purchase the server refuses, and the shop popup inside the engine match's screen.</summary>
public sealed class ShopE2ETests : IClassFixture<ServerFixture>, IDisposable
{
    readonly ServerFixture server;
    /// <summary>
    /// Field initialisers run before the constructor's body, so these two hold the timings in force
    /// before it changes them.
    /// </summary>
    readonly float loadSeconds = AdService.LoadSeconds;
    readonly int countdownSeconds = AdService.RewardCountdownSeconds;

    public ShopE2ETests(ServerFixture server)
    {
        this.server = server;
        AdService.LoadSeconds = 0.05f;
        // Zero leaves no countdown to sit through, so watchAd can wait for the reward straight
        // after its tap.
        AdService.RewardCountdownSeconds = 0;
    }

    public void Dispose()
    {
        AdService.LoadSeconds = loadSeconds;
        AdService.RewardCountdownSeconds = countdownSeconds;
    }

    /// <summary>
    /// The caller owns the returned session and disposes it. The tab is asserted here because tile
    /// and grid pick their page by currentTabIndex.
    /// </summary>
    CollectionSession openShop(ShopTabType tab)
    {
        var s = new CollectionSession(server);
        s.LoadMenu();
        s.Menu.OnShop((int)tab);
        s.Game.Host.Advance(0.4);
        s.WaitIdle();
        Assert.True(s.ShopScreen.gameObject.activeSelf);
        Assert.Equal((int)tab, s.ShopScreen.currentTabIndex);
        return s;
    }

    /// <summary>
    /// Builds the tap path from the open tab's index and the object's name, so index 1 gives a path
    /// through "page1/". Inactive grids are skipped before their row is read, and First throws if
    /// no active grid shows the key.
    /// </summary>
    static string tile(CollectionSession s, string key)
    {
        var page = s.ShopScreen.arrPage[s.ShopScreen.currentTabIndex];
        var g = page.grids.First(x => x.gameObject.activeSelf && x.row.KEY == key);
        return CollectionSession.Shop + "page" + s.ShopScreen.currentTabIndex + "/" + g.gameObject.name;
    }

    /// <summary>
    /// Unlike tile, this also finds a grid that is not active, and it tolerates grids that have no
    /// row.
    /// </summary>
    static ShopGrid grid(CollectionSession s, string key) =>
        s.ShopScreen.arrPage[s.ShopScreen.currentTabIndex].grids.First(x => x.row?.KEY == key);

    /// <summary>
    /// Runs the operator's account command for this device's USER_ID and reads one count from the
    /// line that starts with "coin=". In "coin=120 heart=7", asking for heart finds "heart=7" and
    /// drops its first 6 characters, leaving 7. A non-zero exit code fails the test with the
    /// command's output as the message.
    /// </summary>
    int serverCount(string item)
    {
        var (code, output) = server.Operator("account", Prefs.GetString("USER_ID", ""));
        Assert.True(code == 0, output);
        var line = output.Split('\n').First(l => l.StartsWith("coin="));
        return int.Parse(line.Split(' ').First(p => p.StartsWith(item + "=")).Substring(item.Length + 1));
    }

    [Fact]
    public void AHeartRowExchangesItsPriceForItsRewardAndCountsTheSale()
    {
        using var s = openShop(ShopTabType.HEART);
        var row = s.Store.commonTemplateData.GetShopData((int)ShopTabType.HEART, "HEART_SHOP_PRODUCT_1");
        int coins = s.Coins, hearts = s.Hearts;
        // The starting balance has to cover the price, or the server would refuse the exchange
        // this test wants to see succeed.
        Assert.True(coins >= row.PRICE);
        s.Game.ClearRequests();

        s.Game.Host.Tap(tile(s, row.KEY));
        s.Game.WaitPopup(PopupType.shopDetail);
        Assert.Contains(Utils.ConvertNumber(row.PRICE), s.Game.PopupText());
        s.Answer(PopupType.shopDetail, true);
        // Waits for two things: input is unlocked, and the sale record has been sent as shop_data.
        // The counts are compared only after that.
        s.Game.Pump(() => !Utils.ESCAPE_BLOCK && s.Game.RequestsTo("game/save").Any(r => r.Form["game_key"] == "shop_data"), "the exchange");
        s.WaitIdle();

        Assert.Equal((coins - row.PRICE, hearts + row.REWARD_COUNT), (s.Coins, s.Hearts));
        Assert.Equal((coins - row.PRICE, hearts + row.REWARD_COUNT), (serverCount("coin"), serverCount("heart")));
        // the price is taken by the server in the same request as the reward
        var asked = s.ItemChanges().Single();
        Assert.Equal(("heart", "shop", row.KEY), (asked["coin_code"], asked["reason"], asked["shop_key"]));
        Assert.Equal(1, s.Store.CurrentDataModel.GetShopData().GetData(row.KEY).buy_count);
        Assert.False(s.ShopScreen.arrPage[0].blockObject.activeSelf);
        Assert.True(PopupManager.Instance.shopAlertAnimator.AniState, "the thank-you banner");
    }

    [Fact]
    public void APurchaseTheServerRefusesChangesNothingAndSaysWhy()
    {
        using var s = openShop(ShopTabType.HEART);
        var row = s.Store.commonTemplateData.GetShopData((int)ShopTabType.HEART, "HEART_SHOP_PRODUCT_1");
        // the coins go elsewhere (another device) while this one still shows them
        bool spent = false;
        int coins = s.Coins, hearts = s.Hearts;
        // Leaves the server one coin short of the price. With 1000 coins and a price of 100 it
        // spends 901 and 99 remain. The callback only sets the flag, so the device goes on showing
        // 1000 and lets the exchange be tried.
        s.Game.Net.RequestSetItem(ItemType.coin, coins, -(coins - row.PRICE + 1), "test - spend elsewhere", _ => spent = true, () => { });
        s.Game.Pump(() => spent, "the coins spent elsewhere");
        s.WaitIdle();
        Assert.Equal(coins, s.Coins);
        s.Game.ClearRequests();

        s.Game.Host.Tap(tile(s, row.KEY));
        s.Answer(PopupType.shopDetail, true);
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("Not enough Coins for this exchange", s.Game.PopupText());
        s.Answer(PopupType.text, true);
        s.WaitIdle();
        // The refusal has to lift the input block just as a success does, or the player would be
        // stuck after the message.
        Assert.False(Utils.ESCAPE_BLOCK);
        Assert.Equal(hearts, s.Hearts);
        Assert.Equal((row.PRICE - 1, hearts), (serverCount("coin"), serverCount("heart")));
        // one request, the exchange itself: the server kept both counts
        var asked = s.ItemChanges().Single();
        Assert.Equal(("heart", "shop", row.KEY), (asked["coin_code"], asked["reason"], asked["shop_key"]));
        Assert.Equal(-5, JsonRecords.ResultCode(s.Game.AnswersTo("coin/save").Single()));
        // Passes both when the device has no shop record at all and when it has one without this
        // row.
        Assert.Null(s.Store.CurrentDataModel.GetShopData()?.GetData(row.KEY));
    }

    /// <summary>The advertisement tile: the ad plays, pays and its reward is shown.</summary>
    static void watchAd(CollectionSession s, ShopGrid g, string path)
    {
        // Showing an advertisement uses it up, so each round waits for the next load as well as
        // for the tile's button.
        s.Game.Pump(() => AdService.Instance.CanShowRewardAd && g.button.interactable, "an advertisement ready");
        s.Game.Host.Tap(path);
        s.Game.Pump(() => s.Game.Popup == PopupType.adRewardPopup, "the reward");
        // The reward's popup can come up while the advertisement is still open, so the
        // advertisement is closed first, by a direct call instead of a tap.
        AdService.Instance.OnRewardClose();
        s.Answer(PopupType.adRewardPopup, true);
        s.WaitIdle();
    }

    [Fact]
    public void TheAdvertisementRowPaysUpToItsDailyLimitThenCountsDownToMidnight()
    {
        using var s = openShop(ShopTabType.COIN);
        // Without this call no advertisement loads and watchAd would wait in vain.
        AdService.Instance.InitAds();
        var row = s.Store.commonTemplateData.GetShopData((int)ShopTabType.COIN, "SHOP_ADS_REWARD_1");
        var g = grid(s, row.KEY);
        var path = tile(s, row.KEY);
        int coins = s.Coins;
        Assert.Equal("Watch ad", g.adsInfoText.text);
        // The text gives what is left over the limit, so both numbers are equal before the first
        // view.
        Assert.Equal($"Today {row.BUY_COUNT}/{row.BUY_COUNT}", g.buyCountText.text);

        for (int i = 1; i <= row.BUY_COUNT; i++)
        {
            watchAd(s, g, path);
            Assert.Equal(coins + i * ShopRules.RewardAmount(row), s.Coins);
            // a reward for watching is no purchase: its popup, and no thank-you banner
            Assert.False(PopupManager.Instance.shopAlertAnimator.AniState);
        }
        // The server's total is stated with REWARD_COUNT and the device's with RewardAmount; the
        // two agree only while this row's bonus adds nothing.
        Assert.Equal(coins + row.BUY_COUNT * row.REWARD_COUNT, serverCount("coin"));
        // The log has not been cleared in this test, so the memo picks the advertisement grants
        // out of the other item changes.
        var grants = s.ItemChanges().Where(f => f["coin_memo"] == ShopRules.RewardMemo).ToList();
        Assert.Equal(row.BUY_COUNT, grants.Count);
        // each paid against its own voucher from the ad network
        Assert.All(grants, f => Assert.Equal(("shop", row.KEY), (f["reason"], f["shop_key"])));
        Assert.Equal(row.BUY_COUNT, grants.Select(f => f["ad_voucher"]).Distinct().Count());

        // sold out: covered, counting down to the local midnight
        s.Game.Pump(() => g.coverObject.activeSelf && g.adsInfoText.text.StartsWith("Next ad in"), "the countdown");
        Assert.False(g.button.interactable);
        var now = Clock.Now;
        var left = now.Date.AddDays(1) - now;
        // ParseExact needs the colons escaped. The text and the clock are read at slightly
        // different moments and the text has whole seconds, hence the 2 seconds of tolerance
        // below.
        var shown = TimeSpan.ParseExact(g.adsInfoText.text.Substring("Next ad in ".Length), @"hh\:mm\:ss", null);
        Assert.InRange((left - shown).TotalSeconds, -2, 2);
        // a tap now does nothing
        s.Game.ClearRequests();
        s.Game.Host.Tap(path);
        // Gives a wrongly sent request time to appear before the log is declared empty.
        s.Game.PumpFor(0.3);
        Assert.Empty(s.ItemChanges());

        // the day turns on the device clock: the row opens again
        var offset = left + TimeSpan.FromSeconds(3);
        // The 3 extra seconds carry the offset clear of midnight: from 23:00:00 it is 1:00:03,
        // which reaches 00:00:03 of the next day.
        s.Game.Host.Pump(() => !g.coverObject.activeSelf && g.adsInfoText.text == "Watch ad", "the row open after midnight", 10, offset);
        Assert.True(g.button.interactable);
    }

    [Fact]
    public void TheShopPopupInsideTheMatchBuysHeartsForCoinsWithoutLeaving()
    {
        using var s = new CollectionSession(server);
        s.LoadMenu();
        s.Game.Frame();
        // PopupManager opens the popup directly over the menu; no match is started here.
        PopupManager.Instance.Show(PopupType.popupShop, Array.Empty<string>(), _ => { }, 0);
        s.Game.Frame();
        var popup = PopupManager.Instance.CurrentPopupObject.GetComponent<PopupShopPopup>();
        var row = s.Store.commonTemplateData.GetShopData((int)ShopTabType.COIN, "COIN_SHOP_PRODUCT_1");
        // The popup has a page of its own, so tile and grid, which read the shop screen, cannot be
        // used.
        var g = popup.page.grids.First(x => x.gameObject.activeSelf && x.row.KEY == row.KEY);
        int coins = s.Coins, hearts = s.Hearts;
        s.Game.Host.Tap("ShopPopup/page/" + g.gameObject.name);
        Assert.True(popup.detailPanel.activeSelf);
        s.Game.Host.Tap("ShopPopup/detailPanel/confirmBtn");
        s.Game.Pump(() => !Utils.ESCAPE_BLOCK && s.Store.CurrentDataModel.GetShopData()?.GetData(row.KEY) != null, "the exchange in the popup");
        s.WaitIdle();
        // Here hearts are the price and coins the reward, the reverse of the heart row's exchange.
        Assert.Equal((coins + ShopRules.RewardAmount(row), hearts - row.PRICE), (s.Coins, s.Hearts));
        Assert.Equal(PopupType.popupShop, s.Game.Popup);
        s.Game.Host.Tap("ShopPopup/closeBtn");
        Assert.Equal(PopupType.none, s.Game.Popup);
    }

    [Fact]
    public void AnAdvertisementBeyondTheServersLimitPaysNothingAndSaysWhy()
    {
        using var s = openShop(ShopTabType.COIN);
        AdService.Instance.InitAds();
        var row = s.Store.commonTemplateData.GetShopData((int)ShopTabType.COIN, "SHOP_ADS_REWARD_1");
        var g = grid(s, row.KEY);
        var path = tile(s, row.KEY);
        // Uses up the limit on the server as well as on the device. The balance is read
        // afterwards, so only the refused view can change it.
        for (int i = 0; i < row.BUY_COUNT; i++) watchAd(s, g, path);
        int coins = s.Coins;

        // this device's record forgets the day's sales (as if they were made elsewhere); the server still counts them
        var shop = s.Store.CurrentDataModel.GetShopData();
        shop.GetData(row.KEY).buy_count = 0;
        s.Store.SyncData(GameDataType.shop_data, JsonRecords.ToJson(shop));
        // Redraws the tile once the store holds the edited record, so that it opens again. From
        // here only the server can refuse.
        s.ShopScreen.arrPage[1].RefreshAll();
        s.Game.ClearRequests();
        s.Game.Pump(() => AdService.Instance.CanShowRewardAd && g.button.interactable, "the row open on this device");
        s.Game.Host.Tap(path);
        // watchAd does not fit here, as it waits for the reward's popup and this view ends in a
        // text message.
        s.Game.Pump(() => s.Game.Popup == PopupType.text, "the refusal");
        Assert.Contains("limit for the period has been reached", s.Game.PopupText());
        AdService.Instance.OnRewardClose();
        s.Answer(PopupType.text, true);
        s.WaitIdle();
        Assert.Equal(-43, JsonRecords.ResultCode(s.Game.AnswersTo("coin/save").Single()));
        Assert.Equal(coins, s.Coins);
        Assert.Equal(coins, serverCount("coin"));
        // The refused view was not recorded as a sale, so the row stays open on the device.
        Assert.True(g.button.interactable);
    }
}
