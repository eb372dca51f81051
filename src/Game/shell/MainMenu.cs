using System.Collections;
using Platform;

namespace Game;

/// <summary>Whether a folding button group of the main menu is open.</summary>
public enum TitleButtonState
{
    Off = 0,
    On = 1,
}

/// <summary>A mode screen that opens on one of its tabs (the problem catalogue, the shop).</summary>
public interface ITabScreen
{
    void SelectTab(int tab);
}

/// <summary>The collection screen: told that it is opened afresh from the menu.</summary>
public interface IFirstEnableScreen
{
    bool IsFirstEnable { get; set; }
}

/// <summary>
/// The main menu of "GameScene" and the owner of every mode screen: its buttons open a mode by showing the
/// mode's first screen, it forwards to the top bar, and each time it is shown it runs the daily resets, the
/// buttons' shine and the store-review prompt.
/// </summary>
public class TitleController : Behaviour
{
    /// <summary>Longest wait for one daily reset; a save that never answers must not keep the menu blocked.</summary>
    public static float ResetWaitSeconds = 15f;

    public Behaviour withAI_mainController;
    public Behaviour live_titleController;
    public Behaviour live_mainController;
    public Behaviour record_titleController;
    public Behaviour record_mainController;
    public Behaviour shopController;
    public Behaviour legendPlay_titleController;
    public Behaviour legendPlay_mainController;
    public Behaviour ai_titleController;
    public Behaviour vital_titleController;
    public Behaviour vital_listController;
    public Behaviour vital_mainController;

    public HUDSetting hudController;
    public MoreGameController moregameController;
    /// <summary>Catches input over the menu while the daily resets run.</summary>
    public GameObject blockImage;
    public Animator animator_ai;
    public Animator animator_record;
    public TitleButtonState animator_ai_state;
    public TitleButtonState animator_record_state;
    /// <summary>The shine animations of the menu buttons that are shown.</summary>
    public List<Animator> btnAniList = new List<Animator>();
    /// <summary>A cover over the collection button while its list downloads.</summary>
    public GameObject LegendBlock;
    public CanvasEvent canvasEvent;
    public Routine titleBtnSeq;
    public int reset_count;

    /// <summary>The menu buttons of each mode, shown only when the mode's screen exists.</summary>
    public GameObject aiButton, liveButton, vitalButton, recordButton, legendButton, shopButton;
    /// <summary>Opens the help pages; shown while the build has at most two of the menu's main buttons.</summary>
    public GameObject howToButton;
    /// <summary>The folding groups' own buttons, shown while any of their modes exists.</summary>
    public GameObject battleGroupButton, recordGroupButton;

    /// <summary>The menu's picture and its column of mode buttons (the picture fills the screen when no mode is shown).</summary>
    public RectTransform decorBoard;
    public LayoutGroup buttonColumn;

    /// <summary>The menu of the loaded "GameScene", or null.</summary>
    public static TitleController Current { get; private set; }

    /// <summary>How many daily reset checks have run to their end (the menu unblocked).</summary>
    public int ResetChecksDone { get; private set; }

    private Routine resetRoutine;
    private int resetGeneration;
    private bool started;

    static TitleController()
    {
        World.Resetting += () => Current = null;
    }

    protected override void Awake()
    {
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        StopBanner();
    }

    /// <summary>Every mode screen, whichever exist.</summary>
    public IEnumerable<Behaviour> Screens => new[]
    {
        ai_titleController, withAI_mainController, vital_titleController, vital_listController, vital_mainController,
        record_titleController, record_mainController, legendPlay_titleController, legendPlay_mainController,
        live_titleController, live_mainController, shopController,
    }.Where(s => s != null);

    /// <summary>The screen of a type, or null when that mode is not in this build.</summary>
    public Behaviour ScreenOf(HUDUIType type) => type switch
    {
        HUDUIType.ai_play => ai_titleController,
        HUDUIType.ai_play_main => withAI_mainController,
        HUDUIType.vital => vital_titleController,
        HUDUIType.vital_list => vital_listController,
        HUDUIType.vital_main => vital_mainController,
        HUDUIType.my_record => record_titleController,
        HUDUIType.my_record_play => record_mainController,
        HUDUIType.pro_record => legendPlay_titleController,
        HUDUIType.pro_record_main => legendPlay_mainController,
        HUDUIType.live_play => live_titleController,
        HUDUIType.live_play_main => live_mainController,
        HUDUIType.shop => shopController,
        _ => null,
    };

    /// <summary>Puts a built screen in its place (the scene build does it for every registered screen).</summary>
    public void SetScreen(HUDUIType type, Behaviour screen)
    {
        switch (type)
        {
            case HUDUIType.ai_play: ai_titleController = screen; break;
            case HUDUIType.ai_play_main: withAI_mainController = screen; break;
            case HUDUIType.vital: vital_titleController = screen; break;
            case HUDUIType.vital_list: vital_listController = screen; break;
            case HUDUIType.vital_main: vital_mainController = screen; break;
            case HUDUIType.my_record: record_titleController = screen; break;
            case HUDUIType.my_record_play: record_mainController = screen; break;
            case HUDUIType.pro_record: legendPlay_titleController = screen; break;
            case HUDUIType.pro_record_main: legendPlay_mainController = screen; break;
            case HUDUIType.live_play: live_titleController = screen; break;
            case HUDUIType.live_play_main: live_mainController = screen; break;
            case HUDUIType.shop: shopController = screen; break;
        }
    }

    /// <summary>Shows the button of each mode whose screen exists, and a group while any of its modes does.</summary>
    public void RefreshModeButtons()
    {
        aiButton?.SetActive(ai_titleController != null);
        liveButton?.SetActive(live_titleController != null);
        vitalButton?.SetActive(vital_titleController != null);
        recordButton?.SetActive(record_titleController != null);
        legendButton?.SetActive(legendPlay_titleController != null);
        shopButton?.SetActive(shopController != null);
        battleGroupButton?.SetActive(ai_titleController != null || live_titleController != null);
        recordGroupButton?.SetActive(record_titleController != null || legendPlay_titleController != null);
        applyGroups();
        fitRow(aiButton, liveButton);
        fitRow(recordButton, legendButton);
        int topButtons = new[] { battleGroupButton, vitalButton, recordGroupButton, shopButton }.Count(b => b != null && b.activeSelf);
        howToButton?.SetActive(topButtons <= 2);
        layoutMenu(topButtons + (howToButton != null && howToButton.activeSelf ? 1 : 0),
            (battleGroupButton != null && battleGroupButton.activeSelf) || (recordGroupButton != null && recordGroupButton.activeSelf));
    }

    /// <summary>The column sits above the banner with room for an open group; the board takes what is left under the title.</summary>
    private void layoutMenu(int buttons, bool anyGroup)
    {
        const float buttonHeight = 150, spacing = 24, rowHeight = 130, bottom = -760, captionBottom = 440, gap = 30;
        float height = buttons * buttonHeight + Math.Max(0, buttons - 1) * spacing + (anyGroup ? rowHeight + spacing : 0);
        float top = bottom + height;
        if (buttonColumn != null)
        {
            var rt = buttonColumn.transform;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, top - rt.sizeDelta.y / 2);
        }
        if (decorBoard != null)
        {
            float room = captionBottom - (top + gap);
            float size = Math.Clamp(room, 300, 820);
            decorBoard.Place(0.5f, 0.5f, 0, (captionBottom + top + gap) / 2, size, size);
        }
    }

    /// <summary>A row of two mode buttons: a lone one takes the whole width.</summary>
    private static void fitRow(GameObject a, GameObject b)
    {
        var shown = new[] { a, b }.Where(x => x != null && x.activeSelf).ToList();
        float total = a?.transform.parent?.sizeDelta.x ?? 860;
        float w = shown.Count == 1 ? total : (total - 24) / 2;
        foreach (var x in shown) x.transform.sizeDelta = new Vector2(w, x.transform.sizeDelta.y);
    }

    // ---- lifecycle ----

    protected override void Start()
    {
        started = true;
        foreach (var screen in Screens)
        {
            var ev = screen.GetComponent<CanvasEvent>() ?? screen.GetComponentInParent<CanvasEvent>();
            if (ev == null) continue;
            ev.QuitAction = HUDOnBack;
            ev.FirstForceSetting();
        }
        canvasEvent?.FirstForceSetting();
        hudController?.canvasEvent?.FirstForceSetting();

        StartBanner();

        AnalyticsManager.Instance.SendFirstLog("First_Main");
        setGroups(TitleButtonState.Off, TitleButtonState.Off);
        SetHUDSetting(HUDUIType.main, gameObject);
        if (canvasEvent != null) canvasEvent.QuitAction = askQuit;
    }

    private void askQuit()
    {
        PopupManager.Instance.ShowWithData(PopupType.endgameAsk, new[] { "TC120", "TC21", "TC22" },
            quit => { if (quit) App.Quit(); }, new object[] { moregameController });
    }

    protected override void OnEnable()
    {
        var store = GameDataManager.Instance;
        if (store.IsLogoOrTitle) return;
        store.gameMode = 0;
        setGroups(TitleButtonState.Off, TitleButtonState.Off);
        OpenHUD();
        store.IsTitle = true;

        if (resetRoutine != null) StopRoutine(resetRoutine);
        resetRoutine = StartRoutine(dailyResetCheck());

        if (titleBtnSeq != null) StopRoutine(titleBtnSeq);
        titleBtnSeq = StartRoutine(shine());

        if (StoreReviewManager.IsAlreadyReviewReservation && !StoreReviewManager.IsAlreadyReview)
            StoreReviewManager.Instance.Open();

        store.SaveTimeLog();
        store.LegendLanguage = (int)store.Language;
        if (started) RefreshModeButtons();
        // The collection button stays covered until its list is here.
        if (legendPlay_titleController != null) CheckLegendData();
    }

    protected override void OnDisable()
    {
        if (titleBtnSeq != null) StopRoutine(titleBtnSeq);
        titleBtnSeq = null;
        if (resetRoutine != null) StopRoutine(resetRoutine);
        resetRoutine = null;
        // A check cut short by hiding the menu: its late answers must not count against the next one.
        resetGeneration++;
        Interlocked.Exchange(ref reset_count, 0);
        blockImage?.SetActive(false);
        foreach (var a in btnAniList) a?.SetBool("PlayLight", false);
        if (GameDataManager.Exists) GameDataManager.Instance.IsTitle = false;
    }

    // ---- daily resets ----

    private IEnumerator dailyResetCheck()
    {
        blockImage?.SetActive(true);
        var store = GameDataManager.Instance;
        yield return resetOne(store, GameDataType.shop_data);
        yield return resetOne(store, GameDataType.attend_data);
        store.GiveGameReward();
        blockImage?.SetActive(false);
        resetRoutine = null;
        ResetChecksDone++;
    }

    private IEnumerator resetOne(GameDataManager store, GameDataType type)
    {
        int generation = resetGeneration;
        bool ended = false;
        Interlocked.Increment(ref reset_count);
        store.ResetDailyData(type, () =>
        {
            // Called at most once per reset; a late answer of an abandoned check is ignored.
            if (ended || generation != resetGeneration) return;
            ended = true;
            Interlocked.Decrement(ref reset_count);
        });
        float waited = 0;
        while (Volatile.Read(ref reset_count) > 0)
        {
            if (waited >= ResetWaitSeconds)
            {
                // The save never answered (its failure reports no end): count it as ended so the menu is usable.
                Debug.LogWarning("daily reset of " + type + " did not answer; going on");
                ended = true;
                Interlocked.Exchange(ref reset_count, 0);
                break;
            }
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
    }

    // ---- shine ----

    private IEnumerator shine()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1f + Utils.FloatRandom(0.1f, 2.0f));
            var shown = btnAniList.Where(a => a != null && a.gameObject.activeInHierarchy).ToList();
            if (shown.Count == 0) continue;
            var pick = shown[Utils.GetRandomNumber(0, shown.Count)];
            // All off first, so a button picked twice in a row shines again.
            foreach (var a in btnAniList)
                a?.SetBool("PlayLight", false);
            pick.SetBool("PlayLight", true);
        }
    }

    // ---- button groups ----

    public void OnClickBattle()
    {
        SoundManager.Instance?.PlaySE("common_button");
        var next = animator_ai_state == TitleButtonState.Off ? TitleButtonState.On : TitleButtonState.Off;
        setGroups(next, TitleButtonState.Off);
    }

    public void OnClickRecord()
    {
        SoundManager.Instance?.PlaySE("common_button");
        var next = animator_record_state == TitleButtonState.Off ? TitleButtonState.On : TitleButtonState.Off;
        setGroups(TitleButtonState.Off, next);
    }

    private void setGroups(TitleButtonState ai, TitleButtonState record)
    {
        animator_ai_state = ai;
        animator_record_state = record;
        applyGroups();
    }

    private void applyGroups()
    {
        animator_ai?.SetInteger("State", (int)animator_ai_state);
        animator_record?.SetInteger("State", (int)animator_record_state);
    }

    /// <summary>The help pages, as the bar's help button opens them.</summary>
    public void OnHowTo()
    {
        if (hudController != null) hudController.OnTip();
    }

    // ---- opening a mode ----

    public void OnAI()
    {
        SoundManager.Instance?.PlaySE("common_button");
        openMode(ai_titleController, HUDLoadingUIFlags.ai_play, HUDUIType.ai_play);
    }

    public void OnVital()
    {
        if (!openMode(vital_titleController, HUDLoadingUIFlags.vital, HUDUIType.vital)) return;
        (vital_titleController as ITabScreen ?? vital_titleController.GetComponent<ITabScreen>())?.SelectTab(0);
    }

    public void OnLivePlay()
    {
        SoundManager.Instance?.PlaySE("common_button");
        openMode(live_titleController, HUDLoadingUIFlags.live_play, HUDUIType.live_play);
    }

    public void OnRecordPlay()
    {
        SoundManager.Instance?.PlaySE("common_button");
        openMode(record_titleController, HUDLoadingUIFlags.my_record, HUDUIType.my_record);
    }

    public void OnShop()
    {
        SoundManager.Instance?.PlaySE("common_button");
        openMode(shopController, HUDLoadingUIFlags.shop, HUDUIType.shop);
    }

    /// <summary>The shop on a tab (<c>ShopTabType</c>); how other screens send the player there when an item runs short.</summary>
    public void OnShop(int shopTab)
    {
        if (!openMode(shopController, HUDLoadingUIFlags.shop, HUDUIType.shop)) return;
        if (shopTab >= 0) (shopController as ITabScreen ?? shopController.GetComponent<ITabScreen>())?.SelectTab(shopTab);
    }

    public void OnLegendPlay()
    {
        // Nothing at all while the collection list is still downloading.
        if (NetManager.Exists && NetManager.Instance.LegendPageCount != -1) return;
        SoundManager.Instance?.PlaySE("common_button");
        var screen = legendPlay_titleController;
        var first = screen as IFirstEnableScreen ?? screen?.GetComponent<IFirstEnableScreen>();
        if (first != null) first.IsFirstEnable = true;
        openMode(screen, HUDLoadingUIFlags.pro_record, HUDUIType.pro_record);
    }

    /// <summary>Hides the menu and every other screen, shows the target, its first loading cover and its bar.</summary>
    private bool openMode(Behaviour target, HUDLoadingUIFlags flag, HUDUIType type)
    {
        if (target == null) return false;
        gameObject.SetActive(false);
        foreach (var screen in Screens)
            if (!ReferenceEquals(screen, target)) screen.gameObject.SetActive(false);
        target.gameObject.SetActive(true);
        var safe = target.GetComponentInChildren<SafeArea>(true) ?? target.GetComponent<CanvasEvent>()?.safeArea;
        HUDStartLoadingBG(safe, flag);
        SetHUDSetting(type, target.gameObject);
        return true;
    }

    // ---- the top bar ----

    public void HUDOnBack() => hudController?.OnBack();

    public void HUDMoveContents(HUDUIType nextUIType) => hudController?.MoveContents(nextUIType);

    public void SetHUDSetting(HUDUIType currentType, GameObject parentObject) => hudController?.SetTypeObject(currentType, parentObject);

    public void HUDStartLoadingBG(SafeArea safeArea, HUDLoadingUIFlags flags) => hudController?.StartLoadingBG(safeArea, flags);

    public void HUDSetBackCover(bool flag) => hudController?.SetBackCover(flag);

    public void OpenHUD()
    {
        if (hudController == null) return;
        hudController.canvasEvent?.ForceSetting();
        hudController.OpenHUD();
    }

    public void CloseHUD() => hudController?.CloseHUD();

    public GameObject GetHUDLoading() => hudController?.GetLoading();

    public MoreGameController GetMoregameController() => moregameController;

    // ---- banner ----

    /// <summary>Shows the banner and logs its revenue (the handler removed first, so it is never there twice).</summary>
    public void StartBanner()
    {
        var ads = AdService.Instance;
        if (ads == null) return;
        ads.AddBannerPaidEvent();
        ads.ShowBanner(true);
    }

    /// <summary>
    /// Hides the banner wherever the game is. The banner goes with its revenue log, which the main menu holds and
    /// restores with it when it starts again; with no menu, the service alone hides it.
    /// </summary>
    public static void HideBanner()
    {
        var menus = World.FindObjectsOfType<TitleController>(true);
        if (menus.Length > 0)
        {
            foreach (var m in menus) m.StopBanner();
        }
        else if (AdService.Exists)
        {
            AdService.Instance.ShowBanner(false);
        }
    }

    public void StopBanner()
    {
        if (!AdService.Exists) return;
        var ads = AdService.Instance;
        ads.ShowBanner(false);
        ads.ReleaseBannerPaidEvent();
    }

    // ---- the collection ----

    /// <summary>Covers the collection button until the list is here in the player's language.</summary>
    public void CheckLegendData()
    {
        var net = NetManager.Instance;
        if (net == null || net.LegendPageCount != -1) return;
        var store = GameDataManager.Instance;
        LegendBlock?.SetActive(true);
        store.LegendLanguage = (int)store.Language;
        if (store.DataList.Count > 0)
        {
            LegendBlock?.SetActive(false);
            return;
        }
        net.RequestAllLegendPlayList(() =>
        {
            if (this == null) return;
            if ((int)store.Language == store.LegendLanguage) LegendBlock?.SetActive(false);
            else CheckLegendData();
        }, () =>
        {
            // The collection stays closed until its list is here; the next showing of the menu asks again.
            if (this != null) PopupManager.Instance.ShowSimpleAlert(GuideManager.Instance.GetScript("TC2614"), false);
        });
    }
}
