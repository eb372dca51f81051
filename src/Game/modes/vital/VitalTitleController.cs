using Platform;

namespace Game;

/// <summary>
/// The problem catalogue: one tab per difficulty (easy, normal, hard), on each a cell per problem set with the
/// stars the player has won in it. A cell opens the set's problem list.
/// </summary>
public class VitalTitleController : MenuScreen, ITabScreen
{
    public const int TabCount = 3;

    /// <summary>One set's cell.</summary>
    public class Grid : Behaviour
    {
        public int Difficulty, Detail, StarCount;
        public string Result = "";
        public Action<Grid> ClickAction;
        public Label titleText, starText;
        public GameObject completeMark, normalBackground, completeBackground;

        /// <summary>The star maximum of the set: 3 per problem, 270 without the data store.</summary>
        public int Max => GameDataManager.Exists ? 3 * GameDataManager.Instance.GetVitalMaxDetailQuestionsCount(Difficulty, Detail) : 270;

        public void Refresh()
        {
            int max = Max;
            if (titleText != null) titleText.text = VitalTitleController.DifficultyName(Difficulty) + " " + Utils.GetRomanNumerals(Detail);
            if (starText != null) starText.text = StarCount + "/" + max;
            bool complete = max > 0 && StarCount >= max;
            completeMark?.SetActive(complete);
            completeBackground?.SetActive(complete);
            normalBackground?.SetActive(!complete);
        }

        /// <summary>The cell's button (a press that moves on scrolls the page instead: the platform's drag rule).</summary>
        public void OnClick() => ClickAction?.Invoke(this);
    }

    public VitalListController vitalListController;
    /// <summary>The tabs' lit and dim looks, and each tab's page (the content its cells go into).</summary>
    public GameObject[] tabOn = new GameObject[TabCount];
    public GameObject[] tabOff = new GameObject[TabCount];
    public GameObject[] pages = new GameObject[TabCount];
    public RectTransform[] pageContents = new RectTransform[TabCount];
    public ScrollView[] pageScrolls = new ScrollView[TabCount];
    /// <summary>Builds one cell into a page: (content, normal or complete look) -> the cell.</summary>
    public Func<RectTransform, bool, Grid> cellFactory;
    public int currentTab;

    public static string DifficultyName(int difficulty) =>
        GuideManager.Instance.GetScript(difficulty switch { 1 => "TC24", 2 => "TC25", _ => "TC26" });

    protected override void OnEnable()
    {
        if (titleController == null) titleController = TitleController.Current;
        if (vitalListController == null && titleController != null) vitalListController = titleController.vital_listController as VitalListController;
        if (titleController != null)
        {
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.vital, gameObject);
            if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
            FirstCanvasEventSetting();
        }
        vitalListController?.gameObject.SetActive(false);
        showTab(currentTab);
    }

    public void SelectTab(int tab) => showTab(Math.Clamp(tab, 0, TabCount - 1));

    public void OnClickTab(int tabIndex)
    {
        SoundManager.Instance?.PlaySE("common_button");
        showTab(Math.Clamp(tabIndex, 0, TabCount - 1));
    }

    private void showTab(int tab)
    {
        currentTab = tab;
        for (int i = 0; i < TabCount; i++)
        {
            bool on = i == tab;
            tabOn[i]?.SetActive(on);
            tabOff[i]?.SetActive(!on);
            pages[i]?.SetActive(on);
            if (!on) clearPage(i);
        }
        RefreshPage(tab);
    }

    private void clearPage(int tab)
    {
        var content = pageContents[tab];
        if (content == null) return;
        foreach (var child in content.gameObject.children.ToList()) GameObject.Destroy(child);
    }

    /// <summary>Rebuilds the cells of a tab's page from the template data and the player's progress.</summary>
    public void RefreshPage(int tab)
    {
        clearPage(tab);
        var content = pageContents[tab];
        if (content == null || cellFactory == null || !GameDataManager.Exists) return;
        var data = GameDataManager.Instance;
        int difficulty = tab + 1;
        var sets = data.DIC_VITAL_TEMPLATE_DATA;
        if (sets == null || !sets.TryGetValue(difficulty, out var map)) return;
        var model = data.CurrentDataModel?.GetVitalData(difficulty);
        int detail = 0;
        foreach (var kv in map)
        {
            detail++;
            string result = model?.star_counts != null && detail <= model.star_counts.Count ? model.star_counts[detail - 1] ?? "" : "";
            int stars = VitalProgress.Sum(result);
            int max = 3 * kv.Value.files.Count;
            var cell = cellFactory(content, max > 0 && stars >= max);
            cell.Difficulty = difficulty;
            cell.Detail = detail;
            cell.Result = result;
            cell.StarCount = stars;
            cell.ClickAction = ClickAction;
            cell.gameObject.name = "set" + detail;
            cell.Refresh();
        }
        content.gameObject.GetComponent<LayoutGroup>()?.Rebuild();
    }

    public void ClickAction(Grid grid)
    {
        SoundManager.Instance?.PlaySE("common_button");
        var list = vitalListController;
        if (list == null) return;
        gameObject.SetActive(false);
        if (titleController != null)
        {
            var safe = list.GetComponentInChildren<SafeArea>(true) ?? list.GetComponent<CanvasEvent>()?.safeArea;
            titleController.HUDStartLoadingBG(safe, HUDLoadingUIFlags.vital_list);
        }
        list.Difficulty = grid.Difficulty;
        list.Detail = grid.Detail;
        list.Result = grid.Result;
        list.gameObject.SetActive(true);
        list.RefreshUI();
    }
}
