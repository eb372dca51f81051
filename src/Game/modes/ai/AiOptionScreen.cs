using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The options screen of the match against the engine (the "vs AI" button of the main menu): level, colour, kind
/// of game, komi and board size, each saved as soon as it changes; the start button pays the price in hearts and
/// opens the match. A match that was cut off is offered for resuming first, free of charge.
/// </summary>
/// <remarks>The size arrows choose 19, 13 or 9 lines; the match, the engine's requests, the judgment, the final
/// count and saving all take the chosen size.</remarks>
public class AiTitleController : MatchOptionScreen
{
    /// <summary>Price of a start when no template data is loaded.</summary>
    public const int DefaultCostCount = 3;
    public const string DefaultCostKey = "heart";

    public PlayWithAIMainController playWithAIMainController;

    public List<string> levelTexts = new List<string>();
    public List<string> stoneTexts = new List<string>();
    public Label levelText, stoneText;
    /// <summary>The stone shown beside the colour.</summary>
    public GameObject stoneBlackIcon, stoneWhiteIcon;
    public Label costButtonText;

    /// <summary>True from a paid start until the server has answered, so a second tap cannot pay twice.</summary>
    private bool starting;
    /// <summary>The back key is held off while the price is on its way (leaving then would lose the hearts paid);
    /// this is the block that was there before.</summary>
    private EscapeBlock backBlock;
    private PriceView priceView;

    /// <summary>Follows the count of the price item (a heart refilled while the screen is open turns the price back
    /// from red).</summary>
    private sealed class PriceView : ITopItemInfo
    {
        readonly AiTitleController owner;
        public PriceView(AiTitleController owner, ItemType type) { this.owner = owner; ItemType = type; }
        public ItemType ItemType { get; }
        public void UIRefresh(int currentAmount) => owner.updateItemCount();
        public void UIRefreshTime(long maxTime, long currentTime) { }
    }

    protected override WithAiOption option => data.WithAiOption ??= freshOption();

    static WithAiOption freshOption()
    {
        var o = new WithAiOption();
        o.ResetForEngine();
        return o;
    }

    // ---- shown and hidden ----

    protected override void OnEnable()
    {
        resolveScreens();
        starting = false;
        releaseBack();
        AnalyticsManager.Instance.SendFirstLog("First_Match_Click");
        if (titleController != null)
        {
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.ai_play, gameObject);
        }
        FirstCanvasEventSetting();
        hookLanguage(true);

        buildOptionTexts();
        data.LoadContinueSaveData();
        data.LocalLoadWithAiOption();

        var record = data.GetContinueSaveData();
        if (record != null && record.IsStart)
        {
            updateWithAiOption();
            PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC20", "TC21", "TC22" }, onResumeAnswer, PopupManager.DefaultOpenSeconds);
        }
        else
        {
            data.LocalLoadWithAiOption();
            data.ClearMovesData();
            updateWithAiOption();
        }
        updateItemCount();
        followPrice(true);
    }

    protected override void OnDisable()
    {
        hookLanguage(false);
        followPrice(false);
        releaseBack();
    }

    protected override void OnDestroy()
    {
        hookLanguage(false);
        followPrice(false);
        releaseBack();
    }

    private void blockBack()
    {
        if (backBlock != null) return;
        backBlock = Utils.BlockEscape("match options: start payment");
    }

    private void releaseBack()
    {
        backBlock?.Release();
        backBlock = null;
    }

    private void followPrice(bool on)
    {
        if (!GameDataManager.Exists) return;
        if (priceView != null) GameDataManager.Instance.RemoveItemInfo(priceView);
        priceView = null;
        if (!on) return;
        priceView = new PriceView(this, Utils.GetItemType(Price.key));
        GameDataManager.Instance.AddListItemInfo(priceView);
    }

    private void resolveScreens()
    {
        if (titleController == null) titleController = TitleController.Current;
        if (playWithAIMainController == null && titleController != null)
            playWithAIMainController = titleController.withAI_mainController as PlayWithAIMainController;
        if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
    }

    protected override void relabel()
    {
        updateWithAiOption();
        updateItemCount();
    }

    protected override void buildOptionTexts()
    {
        var g = GuideManager.Instance;
        levelTexts = new List<string> { g.GetScript("TC24"), g.GetScript("TC25"), g.GetScript("TC26") };
        stoneTexts = new List<string> { g.GetScript("TC28"), g.GetScript("TC29") };
        base.buildOptionTexts();
    }

    // ---- the resume question ----

    private void onResumeAnswer(bool yes)
    {
        if (this == null) return;
        var record = data.GetContinueSaveData();
        data.ClearMovesData();
        if (yes && record != null && record.IsStart)
        {
            data.WithAiOption = (record.AiOption ?? freshOption()).Copy();
            data.SetMovesData(record.SaveData ?? new List<string>());
            data.userTurn = data.WithAiOption.stone;
            openMatch();
            return;
        }
        if (record == null)
        {
            record = new ContinueSaveData();
            data.SetContinueSaveData(record);
        }
        record.ClearData();
        data.SaveContinueSaveData();
        data.LocalLoadWithAiOption();
        updateWithAiOption();
        // Only the back press that may have answered the question is swallowed, not the player's next one.
        if (canvasEvent != null)
        {
            canvasEvent.IsBlockAction = true;
            StartRoutine(releaseBackBlock());
        }
    }

    private IEnumerator releaseBackBlock()
    {
        yield return null;
        if (canvasEvent != null) canvasEvent.IsBlockAction = false;
    }

    // ---- showing the options ----

    public void updateWithAiOption()
    {
        var o = option;
        WithAiOptionSteps.Clamp(o);
        if (levelTexts.Count == 0) buildOptionTexts();
        setText(levelText, levelTexts[o.level]);
        bool white = o.stone == (int)StoneData.White;
        setText(stoneText, white ? stoneTexts[1] : stoneTexts[0]);
        stoneBlackIcon?.SetActive(!white);
        stoneWhiteIcon?.SetActive(white);
        showSharedOptions(o);
    }

    protected override void showOptions() => updateWithAiOption();

    protected override void saveOptions() => data.LocalSaveWithAiOption();

    // ---- the arrows (level, komi and size: the base's) ----

    public void OnSetStone()
    {
        WithAiOptionSteps.ToggleStone(option);
        data.userTurn = option.stone;
        changed();
    }

    public void OnSetType(int btn)
    {
        WithAiOptionSteps.StepType(option, btn);
        changed();
    }

    // ---- the price and the start ----

    /// <summary>The item key and count a start costs.</summary>
    public (string key, int count) Price
    {
        get
        {
            var t = data.commonTemplateData;
            if (t == null || string.IsNullOrEmpty(t.AIPLAY_COST_KEY) || !GameDataManager.TryItemKey(t.AIPLAY_COST_KEY, out _))
                return (DefaultCostKey, DefaultCostCount);
            return (t.AIPLAY_COST_KEY, Math.Max(0, t.AIPLAY_COST_COUNT));
        }
    }

    public void updateItemCount()
    {
        if (costButtonText == null) return;
        var (key, count) = Price;
        costButtonText.text = Utils.ConvertNumber(count);
        costButtonText.color = data.GetItemCount(key) < count ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
    }

    public void OnCashStart()
    {
        playSound("common_button");
        if (starting) return;
        var (key, count) = Price;
        startProcess(data.GetItemCount(key) < count ? ItemType.count : Utils.GetItemType(key));
    }

    private void startProcess(ItemType itemType)
    {
        var (key, price) = Price;
        if (itemType == ItemType.count)
        {
            askShop(key);
            return;
        }
        int before = data.GetItemCount(key);
        starting = true;
        blockBack();
        // Named as a match start: the server then lets this match's final count prove its reward.
        data.SetItemModel(Utils.GetItemType(key), -price, "", ItemGrant.MatchStart, ok =>
        {
            starting = false;
            if (this == null) return;
            releaseBack();
            if (!ok) return;
            if (Utils.GetItemType(key) == ItemType.heart) data.SetHeartData(before, -price);
            var match = playWithAIMainController;
            if (titleController != null && match != null)
            {
                var safe = match.GetComponentInChildren<SafeArea>(true) ?? match.GetComponent<CanvasEvent>()?.safeArea;
                titleController.HUDStartLoadingBG(safe, HUDLoadingUIFlags.ai_play_main);
            }
            openMatch();
        }, () =>
        {
            starting = false;
            if (this != null) releaseBack();
        });
    }

    /// <summary>Not enough of the price item: the shop on its heart tab, when the player wants.</summary>
    private void askShop(string key)
    {
        string name = Utils.GetItemString(key);
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { string.Format(g.GetScript("TC59"), name), "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || titleController == null) return;
            titleController.OnShop(Utils.GetItemType(key) == ItemType.heart ? (int)ShopTabType.HEART : (int)ShopTabType.COIN);
        }, PopupManager.DefaultOpenSeconds);
    }

    private void openMatch()
    {
        var match = playWithAIMainController;
        if (match == null)
        {
            Debug.LogError("engine match screen missing");
            return;
        }
        match.gameObject.SetActive(true);
        match.AIPlayMode();
        gameObject.SetActive(false);
    }
}
