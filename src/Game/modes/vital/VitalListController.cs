/*
 * Draws the list of one problem set and hands a tapped problem to the solving screen. The caller
 * sets Difficulty, Detail and Result, then RefreshUI parses Result into starList, grows the pool
 * of cells and fills header and cells. A tap goes through ClickGrid, which compares the item
 * balance with Price and asks the player, and then through enter, which hides the list and starts
 * VitalMainController. Nothing is deducted here: the price is passed on as entryPrice. On the way
 * back, VitalMainController.goBack registers OnReturnFromProblem, which redraws the header and the
 * one cell played.
 */
using Platform;

namespace Game;

/// <summary>
/// The problems of one set as a grid of cells with their pictures and stars. A tap asks for a heart, fills the
/// lives up to three and opens the solving screen; the scroll position is kept per set.
/// </summary>
public class VitalListController : MenuScreen
{
    public const string EmptyPicture = "Tsumego_SelectGameSlot_Empty";
    public const string DefaultCostKey = "heart";
    public const int DefaultCostCount = 1;
    public const int FullLives = 3;

    /// <summary>One problem's cell.</summary>
    public class Grid : Behaviour
    {
        public int Index, Number, StarCount;
        public string Name = "";
        public Action<Grid> ClickAction;
        public Image thumbnail;
        public Image[] stars = Array.Empty<Image>();
        public GameObject unsolvedBackground, solvedBackground, costMark;
        public Label costText, numberText;

        public void Refresh()
        {
            if (thumbnail != null) thumbnail.sprite = Picture(Name);
            // Lights the first StarCount images: with StarCount 2 and three images, 0 and 1 get
            // StarOn and 2 gets StarOff.
            for (int i = 0; i < stars.Length; i++)
                if (stars[i] != null) stars[i].color = i < StarCount ? StarOn : StarOff;
            // A single star is enough for the solved look; the cost mark shows only at zero stars.
            unsolvedBackground?.SetActive(StarCount == 0);
            solvedBackground?.SetActive(StarCount != 0);
            costMark?.SetActive(StarCount == 0);
            if (costText != null) costText.text = "-1";
            numberText?.gameObject.SetActive(false);
        }

        public void OnClick() => ClickAction?.Invoke(this);
    }

    public static readonly Color StarOn = new Color(1f, 0.76f, 0.36f);
    public static readonly Color StarOff = new Color(0.35f, 0.33f, 0.3f);

    /// <summary>A problem's picture, or the empty slot's when it has none.</summary>
    public static Sprite Picture(string fileName)
    {
        // Drops a four-character ".sgf" ending in any letter case, so "a01.SGF" looks up "a01". A
        // null name becomes empty, skips the first load and ends at the empty slot's picture.
        var name = (fileName ?? "").EndsWith(".sgf", StringComparison.OrdinalIgnoreCase) ? fileName[..^4] : fileName ?? "";
        Sprite s = name.Length > 0 ? Resources.Load<Sprite>(GameDataManager.GetImagePath(DataType.Vital, name)) : null;
        return s ?? Resources.Load<Sprite>(GameDataManager.GetImagePath(DataType.Vital, EmptyPicture));
    }

    /// <summary>
    /// Both count from 1. PrefKey, QuestionCount and the cells' names derive from them, so set
    /// them, and Result, before RefreshUI.
    /// </summary>
    public int Difficulty = 1, Detail = 1;
    public string Result = "";

    public VitalTitleController vitalTitleController;
    public VitalMainController vitalMainController;
    public Label titleText;
    public GameObject normalBackground, completeBackground;
    public ScrollView scrollView;
    public RectTransform gridContent;
    /// <summary>
    /// Needed before the first refresh, as is gridContent: without either, ensureCells returns
    /// early and no cells are made.
    /// </summary>
    public Func<RectTransform, Grid> cellFactory;
    public List<Grid> grids = new List<Grid>();
    /// <summary>Takes taps while the heart payment is on its way.</summary>
    public GameObject inputBlock;

    /// <summary>
    /// Stars by cell index, parsed from Result on each refresh. It may be shorter than the set, so
    /// readers check the index and take 0 beyond its end.
    /// </summary>
    private List<int> starList = new List<int>();
    /// <summary>
    /// The cell whose question is open. While it is set, ClickGrid ignores further taps, so each
    /// path that ends the question has to clear it.
    /// </summary>
    private Grid clicked;
    private EscapeBlock escapeBlock;

    GameDataManager data => GameDataManager.Instance;

    /// <summary>The preference key of this set's scroll position.</summary>
    public string PrefKey => "VITAL_" + Difficulty + "_" + Detail;

    public int QuestionCount => data.GetVitalMaxDetailQuestionsCount(Difficulty, Detail);

    protected override void Awake()
    {
        if (GameDataManager.Exists) GameDataManager.Instance.vitalListController = this;
    }

    /// <summary>
    /// Registers the screen and takes over the HUD, but fills no cells; that is left to RefreshUI
    /// or OnReturnFromProblem.
    /// </summary>
    protected override void OnEnable()
    {
        if (GameDataManager.Exists) GameDataManager.Instance.vitalListController = this;
        if (titleController == null) titleController = TitleController.Current;
        if (titleController != null)
        {
            vitalTitleController ??= titleController.vital_titleController as VitalTitleController;
            vitalMainController ??= titleController.vital_mainController as VitalMainController;
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.vital_list, gameObject);
            if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
            FirstCanvasEventSetting();
        }
        inputBlock?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Saves under the current Difficulty and Detail, so hide the list before changing them, or
        // the position lands on another set's key.
        if (scrollView != null && Prefs.HasKey(PrefKey)) Prefs.SetFloat(PrefKey, scrollView.verticalNormalizedPosition);
        releaseBack();
    }

    /// <summary>The whole screen for <see cref="Difficulty"/>, <see cref="Detail"/> and <see cref="Result"/>.</summary>
    public void RefreshUI()
    {
        // cells first, so the scroll content has its height when the position is applied
        int q = QuestionCount;
        starList = VitalProgress.Stars(Result);
        int sum = starList.Sum();
        ensureCells(q);
        for (int i = 0; i < grids.Count; i++) fillCell(i, q);
        refreshHeader(sum, q);
        (gridContent?.gameObject.GetComponent<LayoutGroup>())?.Rebuild();

        if (!Prefs.HasKey(PrefKey))
        {
            // Creating the key on the first visit is what lets OnDisable save later, since it
            // writes only to a key that exists.
            Prefs.SetFloat(PrefKey, scrollView != null ? scrollView.verticalNormalizedPosition : 1f);
            if (scrollView != null) scrollView.verticalNormalizedPosition = 1f;
        }
        else if (scrollView != null)
        {
            scrollView.verticalNormalizedPosition = Prefs.GetFloat(PrefKey, 1f);
        }
    }

    /// <summary>The header and one cell only (the way back from a problem); the scroll position stays.</summary>
    public void RefreshTargetUI(int index)
    {
        int q = QuestionCount;
        // Has to come before fillCell, which reads its stars from this list.
        starList = VitalProgress.Stars(Result);
        refreshHeader(starList.Sum(), q);
        ensureCells(q);
        if (index >= 0 && index < grids.Count) fillCell(index, q);
    }

    private void refreshHeader(int sum, int q)
    {
        if (titleText != null)
            titleText.text = VitalTitleController.DifficultyName(Difficulty) + " " + Utils.GetRomanNumerals(Detail)
                + " <color=#FFC15B>(" + sum + "/" + 3 * q + ")</color>";
        // Without the q > 0 test an empty set would count as complete, as 0 >= 0. With 20 problems
        // the set is complete at 60 stars.
        bool complete = q > 0 && sum >= 3 * q;
        completeBackground?.SetActive(complete);
        normalBackground?.SetActive(!complete);
    }

    private void ensureCells(int q)
    {
        if (cellFactory == null || gridContent == null) return;
        while (grids.Count < q)
        {
            var g = cellFactory(gridContent);
            g.gameObject.name = "problem" + grids.Count;
            grids.Add(g);
        }
        // The pool grows but does not shrink: after a set of 30, a set of 20 leaves cells 20 to 29
        // inactive. The first cell stays active even when q is 0.
        for (int i = 0; i < grids.Count; i++) grids[i].gameObject.SetActive(i < Math.Max(q, 1));
    }

    private void fillCell(int i, int q)
    {
        var g = grids[i];
        g.Index = i;
        g.Name = data.GetVitalIconName(Difficulty, Detail, i);
        // Zero-based number that runs on across sets, counting q problems for each earlier set:
        // cell 4 of set 3 with q 20 gives 4 + 20 * 2 = 44.
        g.Number = i + q * (Detail - 1);
        g.StarCount = i < starList.Count ? starList[i] : 0;
        g.ClickAction = ClickGrid;
        g.Refresh();
    }

    public override void OnBack()
    {
        gameObject.SetActive(false);
        if (vitalTitleController != null)
        {
            vitalTitleController.gameObject.SetActive(true);
            // Tabs count from 0, difficulties from 1.
            vitalTitleController.SelectTab(Difficulty - 1);
        }
    }

    // ---- entering a problem ----

    public (string key, int count) Price
    {
        get
        {
            var t = data.COMMON_TEMPLATE_DATA;
            // Key and count are taken together: a template without a key has its count ignored
            // too, and the price is one heart.
            return t != null && !string.IsNullOrEmpty(t.VITAL_COST_KEY) ? (t.VITAL_COST_KEY, t.VITAL_COST_COUNT) : (DefaultCostKey, DefaultCostCount);
        }
    }

    public void ClickGrid(Grid cell)
    {
        SoundManager.Instance?.PlaySE("common_button");
        // A cell without a problem name does not react.
        if (clicked != null || cell == null || string.IsNullOrEmpty(cell.Name)) return;
        clicked = cell;
        int stars = cell.Index < starList.Count ? starList[cell.Index] : 0;
        var (key, price) = Price;
        int have = data.GetItemCount(key);
        var g = GuideManager.Instance;
        if (have < price)
        {
            // Released before the shop question, whose callback does not clear it; otherwise the
            // list would stay deaf to taps.
            clicked = null;
            askShop(key);
            return;
        }
        // This only asks. The balance is checked above, but the payment waits until the problem
        // stands on the board.
        PopupManager.Instance.Show(PopupType.vitalAsk, new[]
        {
            cell.Name, stars > 0 ? stars.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
            string.Format(g.GetScript("TC158"), price), Utils.ConvertNumber(have), "TC21", "TC22",
        }, yes =>
        {
            // The screen may have been destroyed while the question was open.
            if (this == null) return;
            if (!yes)
            {
                releaseBack();
                inputBlock?.SetActive(false);
                clicked = null;
                return;
            }
            enter(cell);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>Too few hearts: the shop's heart tab, when the player wants.</summary>
    private void askShop(string key)
    {
        string name = Utils.GetItemString(key);
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { string.Format(g.GetScript("TC59"), name), "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || titleController == null) return;
            gameObject.SetActive(false);
            titleController.OnShop((int)ShopTabType.HEART);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>
    /// Opens the solving screen, which pays the entry once the problem stands on its board (a problem that cannot be
    /// read costs nothing) and then fills the lives up to three.
    /// </summary>
    private void enter(Grid cell)
    {
        releaseBack();
        inputBlock?.SetActive(false);
        clicked = null;
        var main = vitalMainController;
        // Without a solving screen the list stays visible and can be tapped again.
        if (main == null) return;
        var model = data.CurrentDataModel?.GetVitalData(Difficulty);
        // Hiding the list runs OnDisable, which stores the scroll position for the return.
        gameObject.SetActive(false);
        if (titleController != null)
        {
            // The search includes inactive children because the solving screen is still hidden at
            // this point.
            var safe = main.GetComponentInChildren<SafeArea>(true) ?? main.GetComponent<CanvasEvent>()?.safeArea;
            titleController.HUDStartLoadingBG(safe, HUDLoadingUIFlags.vital_main);
        }
        // Must be active before SetStage, whose answer is dropped when the screen is not active in
        // the hierarchy.
        main.gameObject.SetActive(true);
        // Stages count from 1, so cell 0 opens stage 1. This also sets the stage number that
        // SetStage requests.
        main.SetVitalModel(Difficulty, Detail, cell.Index + 1, model);
        // Set before SetStage, because payEntry charges nothing when it finds no price.
        main.entryPrice = Price;
        main.SetStage();
    }

    /// <summary>Runs once when the solving screen comes back here (the data store's activation step).</summary>
    public void OnReturnFromProblem(int difficulty, int detail, int stage, GameDataVitalModel model)
    {
        Difficulty = difficulty;
        Detail = detail;
        // Sets count from 1 and the record from 0, so set 3 reads star_counts[2]. If the record
        // has no such entry, the former Result stays; a null entry becomes empty.
        if (model?.star_counts != null && detail >= 1 && detail <= model.star_counts.Count) Result = model.star_counts[detail - 1] ?? "";
        // Stage 5 redraws cell 4; an index outside the pool refreshes only the header.
        RefreshTargetUI(stage - 1);
    }

    private void blockBack()
    {
        escapeBlock?.Release();
        escapeBlock = Utils.BlockEscape("problem list: heart payment");
    }

    private void releaseBack()
    {
        escapeBlock?.Release();
        escapeBlock = null;
    }
}
