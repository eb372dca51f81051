using Platform;

namespace Game;

/// <summary>
/// The saved-game list (the menu's "My games"): one cell per saved game, newest first, with its result, date,
/// mode, colour, moves, score, kind of game and komi; from a cell the game is replayed, exported as an SGF file or removed.
/// </summary>
public class RecordTitleController : MenuScreen
{
    public RecordMainController recordMainController;
    public GameObject listPage, emptyPage;
    public ScrollView scrollView;
    /// <summary>Builds one cell under the list's content (the layout's look).</summary>
    public Func<RecordTitleController, GameObject, Grid> makeCell;
    public readonly List<Grid> cells = new List<Grid>();

    GameDataManager data => GameDataManager.Instance;

    /// <summary>One cell: its list and its game.</summary>
    public class Grid : Behaviour
    {
        public RecordTitleController controller;
        public GameDataRecordInfoModel model;
        public GameObject winMark, loseMark;
        public Label dateText, modeText, colorText, movesText, scoreText, typeText, bonusText;

        public void UpdateContent()
        {
            var g = GuideManager.Instance;
            bool won = RecordTexts.PlayerWon(model) && model.score >= 0;
            winMark?.SetActive(won);
            loseMark?.SetActive(!won);
            set(movesText, GetMoveString());
            set(dateText, RecordTexts.Date(model.date));
            set(modeText, RecordTexts.Mode(model));
            set(colorText, string.Format(g.GetScript("TC121"), g.GetScript(model.color == (int)StoneData.White ? "TC29" : "TC28")));
            set(scoreText, RecordTexts.Score(model.score));
            set(typeText, RecordTexts.Type(model.type));
            set(bonusText, RecordTexts.Komi(model.bonus));
        }

        public string GetMoveString() => string.Format(GuideManager.Instance.GetScript("TC90"), RecordTexts.MoveCount(model));

        public void OnClickReplay()
        {
            SoundManager.Instance?.PlaySE("common_button");
            controller.StartReplay(model);
        }

        public void OnClickDelete()
        {
            SoundManager.Instance?.PlaySE("common_button");
            controller.RemoveRecord(model);
        }

        public void OnClickExport()
        {
            SoundManager.Instance?.PlaySE("common_button");
            RecordFiles.ExportWithNotice(model);
        }

        static void set(Label l, string text)
        {
            if (l != null) l.text = text;
        }
    }

    protected override void Awake()
    {
        if (GameDataManager.Exists) GameDataManager.Instance.recordTitleController = this;
    }

    protected override void OnEnable()
    {
        resolve();
        if (titleController != null)
        {
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.my_record, gameObject);
        }
        FirstCanvasEventSetting();
        refreshUI();
    }

    protected override void OnDisable() => clearCells();

    private void resolve()
    {
        if (titleController == null) titleController = TitleController.Current;
        if (recordMainController == null && titleController != null)
            recordMainController = titleController.record_mainController as RecordMainController;
        if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
        if (GameDataManager.Exists) GameDataManager.Instance.recordTitleController = this;
    }

    /// <summary>The saved games as stored, oldest first.</summary>
    public List<GameDataRecordInfoModel> Records() =>
        data.CurrentDataModel?.GetRecordModel()?.info_models ?? new List<GameDataRecordInfoModel>();

    public void refreshUI()
    {
        var list = Records();
        clearCells();
        bool any = list.Count > 0;
        listPage?.SetActive(any);
        emptyPage?.SetActive(!any);
        if (!any || makeCell == null || scrollView == null) return;
        var content = scrollView.content.gameObject;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var cell = makeCell(this, content);
            cell.controller = this;
            cell.model = list[i];
            cell.UpdateContent();
            cells.Add(cell);
        }
        var group = content.GetComponent<LayoutGroup>();
        group?.Rebuild();
    }

    private void clearCells()
    {
        foreach (var c in cells)
            if (c != null)
            {
                // hidden at once: the layout must not place a cell that goes at the end of the frame
                c.gameObject.SetActive(false);
                Destroy(c.gameObject);
            }
        cells.Clear();
    }

    /// <summary>Hides the list and replays <paramref name="game"/>.</summary>
    public void StartReplay(GameDataRecordInfoModel game)
    {
        resolve();
        var replay = recordMainController;
        if (replay == null)
        {
            Debug.LogError("replay screen missing");
            return;
        }
        gameObject.SetActive(false);
        if (titleController != null)
        {
            var safe = replay.GetComponentInChildren<SafeArea>(true) ?? replay.GetComponent<CanvasEvent>()?.safeArea;
            titleController.HUDStartLoadingBG(safe, HUDLoadingUIFlags.my_record_play);
        }
        replay.gameObject.SetActive(true);
        replay.SetData(game);
    }

    /// <summary>Asks, removes the game and mirrors the list; a game already gone says so.</summary>
    public void RemoveRecord(GameDataRecordInfoModel game)
    {
        if (data.CurrentDataModel == null) return;
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC197", "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || data.CurrentDataModel == null) return;
            var records = data.CurrentDataModel.GetRecordModel();
            if (!records.Remove(game))
            {
                PopupManager.Instance.Show(PopupType.text, new[] { "TC117" }, null, PopupManager.DefaultOpenSeconds);
                return;
            }
            var json = JsonRecords.ToJson(records);
            data.SyncData(GameDataType.record_data, json);
            data.SaveGameDataModel(GameDataType.record_data, json, "", ok =>
            {
                if (this == null) return;
                // A refused save keeps the removal in memory; it goes with the next save of the list.
                if (gameObject.activeInHierarchy) refreshUI();
                if (!ok) PopupManager.Instance.Show(PopupType.text, new[] { "TC117" }, null, PopupManager.DefaultOpenSeconds);
            }, () =>
            {
                // no usable answer: the list shows what the device holds, and the player is told
                if (this == null) return;
                if (gameObject.activeInHierarchy) refreshUI();
                PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC117" }, null);
            });
        }, PopupManager.DefaultOpenSeconds);
    }
}
