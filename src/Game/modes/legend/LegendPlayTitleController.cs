/*
 * Runs the collection screen and the two things a player can pay for there, watching a game once
 * and owning it. OnEnable ties the screen to the title controller and the data store, then
 * refreshUI shows the page of the current tab and hides the other. ClickRewindAction and
 * ClickSaveAction are the paid paths: both fetch the game first, ask in a popup, charge through
 * the store, and open the replay or record ownership only after the charge is confirmed. Both
 * return at once while Busy is set. Ownership lives as JSON text in the store's legend_data and is
 * parsed anew for each question.
 */
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The collection screen: tab 0 lists the server's collection page by page (<see cref="LegendProPage"/>), tab 1
/// the games the player owns (<see cref="LegendBoughtPage"/>). A game is watched once for a price or bought to
/// be watched again for free; prices come from the template data by the game's kind.
/// </summary>
public class LegendPlayTitleController : MenuScreen, IFirstEnableScreen
{
    public const string RewindMemo = "LegendPlay - Rewind";
    /// <summary>
    /// Goes with both halves of a purchase: the charge and the save of the owned list that follows
    /// it.
    /// </summary>
    public const string BuyMemo = "LegendPlay - Buy";
    public const int PageLength = 50;

    /// <summary>
    /// Taken from the title controller in OnEnable when nothing set it before. If it is still null,
    /// openReplay logs an error and leaves this screen showing.
    /// </summary>
    public LegendPlayMainController legendPlay_mainController;
    public LegendProPage proPage;
    public LegendBoughtPage boughtPage;
    /// <summary>
    /// Parallel arrays indexed by tab: for the current tab the "on" object shows, for the other tab
    /// the "off" object.
    /// </summary>
    public GameObject[] tabOn = new GameObject[2], tabOff = new GameObject[2];
    public int currentTab;
    /// <summary>The filter choice of each tab.</summary>
    public readonly LegendFilterInfo[] filterInfos = { new LegendFilterInfo(), new LegendFilterInfo() };

    /// <summary>
    /// While true, the next refreshUI goes back to tab 0 with unfiltered lists, then clears it.
    /// Setting it again from outside asks for another reset; otherwise tab and filters survive
    /// hiding and showing the screen.
    /// </summary>
    public bool IsFirstEnable { get; set; } = true;

    /// <summary>True while a watch or a purchase is on its way, so a second tap cannot pay twice.</summary>
    public bool Busy { get; private set; }

    GameDataManager store => GameDataManager.Instance;

    protected override void Awake()
    {
        // Awake tolerates a missing data manager; OnEnable registers the screen again without that
        // check, so the manager must exist by the time the screen is shown.
        if (GameDataManager.Exists) store.legendPlayTitleController = this;
        currentTab = 0;
    }

    protected override void OnEnable()
    {
        if (titleController == null) titleController = TitleController.Current;
        // Needs titleController from the step before. The "as" cast leaves the field null if the
        // title controller holds some other type of screen.
        if (legendPlay_mainController == null && titleController != null)
            legendPlay_mainController = titleController.legendPlay_mainController as LegendPlayMainController;
        if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
        FirstCanvasEventSetting();
        store.legendPlayTitleController = this;
        // Each showing starts ready for taps, whatever state the screen was hidden in.
        Busy = false;
        if (titleController != null)
        {
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.pro_record, gameObject);
        }
        refreshUI();
    }

    /// <summary>The first showing since the menu opened the collection resets the tab and the filters.</summary>
    public void refreshUI()
    {
        if (IsFirstEnable)
        {
            IsFirstEnable = false;
            currentTab = 0;
            foreach (var f in filterInfos) f.FilterType = LegendFilterInfo.All;
            proPage?.SetFirstUI();
        }
        for (int i = 0; i < 2; i++)
        {
            tabOn[i]?.SetActive(i == currentTab);
            tabOff[i]?.SetActive(i != currentTab);
        }
        // The cast gives both branches a common type, as the two pages are different classes.
        // Either page may be null, hence the null checks below.
        var show = currentTab == 0 ? (Behaviour)proPage : boughtPage;
        var hide = currentTab == 0 ? (Behaviour)boughtPage : proPage;
        hide?.gameObject.SetActive(false);
        if (show != null)
        {
            // A page that is already active is switched off and on again, so its enable code runs
            // afresh even when the tab has not changed.
            if (show.gameObject.activeSelf) show.gameObject.SetActive(false);
            show.gameObject.SetActive(true);
        }
    }

    public void OnClickTab(int index)
    {
        PlaySound("common_button");
        // Keeps the tab within the two-element arrays: an index of 5 becomes 1, and -1 becomes 0.
        currentTab = Math.Clamp(index, 0, 1);
        refreshUI();
    }

    /// <summary>
    /// Serves both tabs despite its name. Only the current page is refreshed, and only while it is
    /// active in the hierarchy, so a call made after this screen is hidden does nothing.
    /// </summary>
    public void RefreshProPageUI()
    {
        if (currentTab == 0 && proPage != null && proPage.gameObject.activeInHierarchy) proPage.RefreshPrices();
        if (currentTab == 1 && boughtPage != null && boughtPage.gameObject.activeInHierarchy) boughtPage.RefreshPrices();
    }

    public LegendBoughtPage GetBoughtUI() => currentTab == 1 ? boughtPage : null;

    // ---- prices and ownership ----

    /// <summary>Fallback prices when no template data is loaded: watching 100 coins, buying 300.</summary>
    public const int DefaultRewindCount = 100, DefaultBuyCount = 300;

    /// <summary>The watch (<paramref name="buy"/> false) or buy price of a kind of game.</summary>
    public static (string key, int count) Price(LegendGridMode mode, bool buy)
    {
        // Static, so it checks for the manager itself; without a manager or template the built-in
        // coin prices apply. Otherwise the pair (kind, buy) picks the template fields: (famous,
        // true) gives the famous buy price, and the last two arms take comment_famous along with
        // any value not listed.
        var t = GameDataManager.Exists ? GameDataManager.Instance.commonTemplateData : null;
        if (t == null) return ("coin", buy ? DefaultBuyCount : DefaultRewindCount);
        var (key, count) = (mode, buy) switch
        {
            (LegendGridMode.none, false) => (t.LEGENDPLAY_REPLAY_COST_KEY, t.LEGENDPLAY_REPLAY_COST_COUNT),
            (LegendGridMode.none, true) => (t.LEGENDPLAY_BUY_COST_KEY, t.LEGENDPLAY_BUY_COST_COUNT),
            (LegendGridMode.comment, false) => (t.LEGENDPLAY_COMMENT_REPLAY_COST_KEY, t.LEGENDPLAY_COMMENT_REPLAY_COST_COUNT),
            (LegendGridMode.comment, true) => (t.LEGENDPLAY_COMMENT_BUY_COST_KEY, t.LEGENDPLAY_COMMENT_BUY_COST_COUNT),
            (LegendGridMode.famous, false) => (t.LEGENDPLAY_FAMOUS_REPLAY_COST_KEY, t.LEGENDPLAY_FAMOUS_REPLAY_COST_COUNT),
            (LegendGridMode.famous, true) => (t.LEGENDPLAY_FAMOUS_BUY_COST_KEY, t.LEGENDPLAY_FAMOUS_BUY_COST_COUNT),
            (_, false) => (t.LEGENDPLAY_FAMOUS_COMMENT_REPLAY_COST_KEY, t.LEGENDPLAY_FAMOUS_COMMENT_REPLAY_COST_COUNT),
            (_, true) => (t.LEGENDPLAY_FAMOUS_COMMENT_BUY_COST_KEY, t.LEGENDPLAY_FAMOUS_COMMENT_BUY_COST_COUNT),
        };
        // A key the item table does not know discards the template's count as well, so a coin
        // price is never paired with a count meant for another item. A negative count becomes 0,
        // which every player can afford.
        if (!GameDataManager.TryItemKey(key, out _)) return ("coin", buy ? DefaultBuyCount : DefaultRewindCount);
        return (key, Math.Max(0, count));
    }

    /// <summary>The player's owned games, or null before sign-in has loaded any.</summary>
    public GameDataLegendModel OwnedGames()
    {
        // Each call parses a new model from the stored text. Changes to the returned object
        // therefore reach the store only when it is serialized and synced again, as pay and
        // SaveOwned do. Text that cannot be parsed gives null, like blank text.
        var text = store.CurrentDataModel?.legend_data;
        if (string.IsNullOrWhiteSpace(text)) return null;
        return JsonRecords.TryFromJson<GameDataLegendModel>(text, out var m) ? m : null;
    }

    /// <summary>
    /// With no readable owned data the answer is false, so the game counts as not owned.
    /// </summary>
    public bool IsHave(LegendPlayListInfoModel entry) => OwnedGames()?.IsHave(entry) ?? false;

    public LegendGridMode ModeOf(LegendPlayListInfoModel entry) => entry.Mode(store.FamousList);

    // ---- watching ----

    public void ClickRewindAction(LegendGridMode gridMode, LegendPlayListInfoModel entry)
    {
        // Ownership is read at the tap and decides what follows the fetch: an owned game needs
        // only a yes to open, any other goes through the price check and payment in askPaidRewind.
        if (Busy || entry == null) return;
        bool owned = IsHave(entry);
        fetchGame(entry, game =>
        {
            if (owned)
            {
                PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC72", "TC21", "TC22" }, yes =>
                {
                    // The answer comes later, when the screen may have been destroyed; the null
                    // test on "this" guards against that, here and in the other callbacks.
                    if (yes && this != null) openReplay(game);
                }, PopupManager.DefaultOpenSeconds);
                return;
            }
            askPaidRewind(gridMode, entry, game);
        });
    }

    /// <summary>Fetches a game of the collection (busy meanwhile) and gives it prepared for the replay; an answer
    /// that cannot be read or prepared says so (TC58), and one for a screen no longer shown is dropped.</summary>
    private void fetchGame(LegendPlayListInfoModel entry, Action<LegendPlayInfoModel> fetched)
    {
        // Busy covers the request only and is cleared before the callback runs, so it is not set
        // while the confirming popup is open.
        Busy = true;
        NetManager.Instance.RequestGetLegendPlay(entry.contest_key, store.LanguageStringUseInServer(), body =>
        {
            Busy = false;
            if (this == null || !gameObject.activeInHierarchy) return;
            // The order matters: each test relies on the one before it, and SetData, which
            // prepares the game, runs last because it needs a parsed answer with data in it.
            if (!JsonRecords.TryFromJson<LegendPlayModel>(body, out var model) || model.result_code != 1 || model.data == null || !model.data.SetData())
            {
                PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, null, PopupManager.DefaultOpenSeconds);
                return;
            }
            fetched(model.data);
        }, () => Busy = false);
    }

    private void askPaidRewind(LegendGridMode gridMode, LegendPlayListInfoModel entry, LegendPlayInfoModel game)
    {
        var (key, price) = Price(gridMode, false);
        // The count before payment. It is compared with the price, shown in the popup and later
        // handed to SetHeartData. Holding exactly the price is enough.
        int held = store.GetItemCount(key);
        if (held < price)
        {
            askShop(key);
            return;
        }
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.legendRewind,
            new[] { "TC72", LegendResultText.Format(g.GetScript("TC158"), Utils.ConvertNumber(price)), Utils.ConvertNumber(held), "TC21", "TC22" }, yes =>
            {
                if (!yes || this == null) return;
                // Set only after a yes. The store answers through one of two callbacks, and both
                // clear it, so a failed request does not lock the screen.
                Busy = true;
                store.SetItemModel(key, -price, RewindMemo, ok =>
                {
                    Busy = false;
                    if (this == null) return;
                    if (!ok)
                    {
                        refusedPayment();
                        return;
                    }
                    // Only hearts need this extra step. It takes the count before payment and the
                    // change: 5 held at a price of 2 passes (5, -2).
                    if (Utils.GetItemType(key) == ItemType.heart) store.SetHeartData(held, -price);
                    var log = store.CurrentDataModel?.GetItemAndLogInfoModel();
                    AnalyticsManager.Instance.LogEvent(ModeEvent(gridMode, "play"), "matchno", entry.contest_key);
                    AnalyticsManager.Instance.SendProRecordView(entry.contest_key, log?.acc_heart_count ?? 0);
                    // Comes before openReplay, which hides this screen; afterwards the page would
                    // no longer be active and the refresh would be skipped.
                    RefreshProPageUI();
                    openReplay(game);
                }, () => Busy = false);
            }, PopupManager.DefaultOpenSeconds);
        // Runs after Show, when the popup exists, and tells it which item the amounts refer to.
        // Nothing happens if the current popup has no LegendAskPopup.
        PopupManager.Instance.CurrentPopupObject?.GetComponent<LegendAskPopup>()?.ShowAmountOf(key);
    }

    /// <summary>"Matchlog_normal_play", "Matchlog_comments_purchase", ... by the kind of game.</summary>
    public static string ModeEvent(LegendGridMode mode, string what) => "Matchlog_" + mode switch
    {
        LegendGridMode.comment => "comments",
        LegendGridMode.famous => "gg",
        LegendGridMode.comment_famous => "ggcomments",
        _ => "normal",
    } + "_" + what;

    private void openReplay(LegendPlayInfoModel game)
    {
        var replay = legendPlay_mainController;
        if (replay == null)
        {
            Debug.LogError("collection replay screen missing");
            return;
        }
        if (titleController != null)
        {
            // The "true" includes inactive objects, needed because the replay is still hidden at
            // this point.
            var safe = replay.GetComponentInChildren<SafeArea>(true);
            titleController.HUDStartLoadingBG(safe, HUDLoadingUIFlags.pro_record_main);
        }
        gameObject.SetActive(false);
        // The replay is activated before SetData, so its enable code runs ahead of the game's
        // arrival.
        replay.gameObject.SetActive(true);
        replay.SetData(game);
    }

    /// <summary>Not enough of a price item: the shop on that item's tab, when the player wants.</summary>
    private void askShop(string key)
    {
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { LegendResultText.Format(g.GetScript("TC59"), Utils.GetItemString(key)), "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || titleController == null) return;
            // Any price item other than hearts leads to the coin tab.
            titleController.OnShop(Utils.GetItemType(key) == ItemType.heart ? (int)ShopTabType.HEART : (int)ShopTabType.COIN);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>The server kept the items: nothing was charged or given, and the player is told.</summary>
    private void refusedPayment()
    {
        RefreshProPageUI();
        PopupManager.Instance.Show(PopupType.text, new[] { "TC119" }, null, PopupManager.DefaultOpenSeconds);
    }

    // ---- buying ----

    public void ClickSaveAction(LegendGridMode gridMode, LegendPlayListInfoModel entry, Action<GameDataLegendModel> callback)
    {
        if (Busy || entry == null) return;
        // Checked before paying: a game already owned is never charged again.
        if (IsHave(entry))
        {
            PopupManager.Instance.Show(PopupType.text, new[] { "TC76" }, null, PopupManager.DefaultOpenSeconds);
            return;
        }
        var (key, price) = Price(gridMode, true);
        int held = store.GetItemCount(key);
        if (held < price)
        {
            askShop(key);
            return;
        }
        // The fetched game itself is not used. The fetch makes sure it can be read and prepared
        // before the player is asked to pay for it.
        fetchGame(entry, _ =>
        {
            var g = GuideManager.Instance;
            PopupManager.Instance.Show(PopupType.legendPlay,
                new[] { LegendResultText.Format(g.GetScript("TC74"), Utils.ConvertNumber(price)), "TC75", Utils.ConvertNumber(held), "TC21", "TC22" },
                yes => { if (yes && this != null) pay(gridMode, entry, key, price, callback); }, PopupManager.DefaultOpenSeconds);
            PopupManager.Instance.CurrentPopupObject?.GetComponent<LegendAskPopup>()?.ShowAmountOf(key);
        });
    }

    private void pay(LegendGridMode gridMode, LegendPlayListInfoModel entry, string key, int price, Action<GameDataLegendModel> callback)
    {
        // Ownership and the held count are both read again here, since either may have changed
        // while the popup was open.
        if (IsHave(entry))
        {
            PopupManager.Instance.Show(PopupType.text, new[] { "TC76" }, null, PopupManager.DefaultOpenSeconds);
            return;
        }
        int held = store.GetItemCount(key);
        Busy = true;
        store.SetItemModel(key, -price, BuyMemo, ok =>
        {
            if (this == null) return;
            if (!ok)
            {
                // Cleared here only on refusal. After a successful charge Busy stays set until the
                // save below answers, so no other payment can start between charge and save.
                Busy = false;
                refusedPayment();
                return;
            }
            if (Utils.GetItemType(key) == ItemType.heart) store.SetHeartData(held, -price);
            // A first purchase starts from an empty list. The store's copy is synced before the
            // server save, so IsHave already reports the game as owned while the save is under
            // way.
            var owned = OwnedGames() ?? new GameDataLegendModel();
            owned.AddBought(entry);
            var json = JsonRecords.ToJson(owned);
            store.SyncData(GameDataType.legend_data, json);
            store.SaveGameDataModel(GameDataType.legend_data, json, BuyMemo, saved =>
            {
                Busy = false;
                if (this == null) return;
                // The caller gets the new list only when the server confirmed the save; the prices
                // are refreshed either way.
                if (saved) callback?.Invoke(owned);
                RefreshProPageUI();
            }, () => Busy = false);
            var log = store.CurrentDataModel?.GetItemAndLogInfoModel();
            AnalyticsManager.Instance.LogEvent(ModeEvent(gridMode, "purchase"), "matchno", entry.contest_key);
            AnalyticsManager.Instance.SendProRecordPurchase(entry.contest_key, log?.acc_coin_count ?? 0, owned.Count);
        }, () => Busy = false);
    }

    /// <summary>Stores the owned games and sends them; <paramref name="done"/> gets whether the server confirmed.</summary>
    public void SaveOwned(GameDataLegendModel owned, Action<bool> done)
    {
        // Same sync-then-save order as in pay, but without touching Busy. A failed request reports
        // false, so a given callback hears about both outcomes.
        var json = JsonRecords.ToJson(owned);
        store.SyncData(GameDataType.legend_data, json);
        store.SaveGameDataModel(GameDataType.legend_data, json, "", ok => done?.Invoke(ok), () => done?.Invoke(false));
    }

    /// <summary>The date as the device writes short dates, or the text unchanged when it is no date.</summary>
    public static string ShortDate(string date) =>
        DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.ToString("d", CultureInfo.CurrentCulture) : date ?? "";

    private static void PlaySound(string name) => SoundManager.Instance?.PlaySE(name);
}
