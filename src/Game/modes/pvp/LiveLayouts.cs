using Platform;

namespace Game;

/// <summary>
/// The two-player screens, built in code on the 1080x1920 reference: the options screen (the engine match's
/// option rows: kind of game, komi, size; a free start button), and the match screen (top area with the title,
/// the two player lamps and the judgment bar; the board; bottom area with undo, the judgment toggle, resign,
/// resign-and-leave and the large confirm button). <see cref="LiveUiController"/> places the two areas.
/// </summary>
public static class LiveLayouts
{
    public const string OptionsPath = "Screen/LiveTitle";
    public const string OptionsCanvas = "LiveTitleCanvas";
    public const string MatchPath = "Screen/LiveMain";
    public const string MatchCanvas = "LiveMainCanvas";

    public static void Register()
    {
        Layouts.Register(OptionsPath, BuildOptions);
        Layouts.Register(MatchPath, BuildMatch);
        MainMenuLayout.RegisterScreen(HUDUIType.live_play, BuildOptions);
        MainMenuLayout.RegisterScreen(HUDUIType.live_play_main, BuildMatch);
    }

    public static GameObject BuildOptions()
    {
        var (root, safeObj, texts, ev) = MainMenuLayout.Screen(OptionsCanvas);
        var ctl = root.AddComponent<LiveTitleController>();
        ctl.canvasEvent = ev;

        AiOptionScreenLayout.Heading(safeObj, "TC17", "TC2203", texts);

        const float top = 330, step = 190;
        var type = AiOptionScreenLayout.Row(safeObj, "typeRow", "TC1582", top, texts);
        ctl.typeText = AiOptionScreenLayout.Selector(type, "typeSelector", ctl.OnSetType);

        AiOptionScreenLayout.KomiRow(safeObj, top - step, ctl, texts);

        var size = AiOptionScreenLayout.Row(safeObj, "sizeRow", "TC1583", top - 2 * step, texts);
        ctl.sizeText = AiOptionScreenLayout.Selector(size, "sizeSelector", ctl.OnSetSize);

        var start = AiOptionScreenLayout.StartButton(safeObj, ctl.OnStart);
        var startText = UI.Label(start.gameObject, "startText", "", 64, 0, 0, 800, 110);
        startText.color = MainMenuLayout.Ink;
        texts.Add(startText, "TC1584");

        ParseText.ApplyFonts(root);
        return root;
    }

    public static GameObject BuildMatch()
    {
        var root = UI.Canvas(MatchCanvas);
        root.SetActive(false);
        var bg = UI.Image(root, "background", PlayWithAILayout.Background);
        bg.transform.Stretch();
        var texts = root.AddComponent<ParseText>();
        var ctl = root.AddComponent<LiveMainController>();
        var ui = root.AddComponent<LiveUiController>();

        // top area: under the top bar, the title, the lamps and (below them) the judgment bar
        var topUi = UI.Panel(root, "topUi", false);
        topUi.transform.Place(0.5f, 0.5f, 0, 750, 1080, 420);
        ui.topUi = topUi.transform;
        ctl.titleText = UI.Label(topUi, "titleText", "", 42, -276, -12, 480, 90);
        ctl.titleText.color = PlayWithAILayout.TextLight;
        ctl.titleText.alignment = TextAnchor.MiddleLeft;
        ctl.titleText.bestFit = true;
        ctl.titleText.minFontSize = 26;
        ctl.titleText.wrap = false;
        // the board's coordinate and move-number toggles (the player's choice for every board)
        // the header row: title, toggles, the information button and the count, each with a margin to the next
        var toggles = BoardControls.Toggles(topUi, 96, -12);
        var result = PlayWithAILayout.button(topUi, "resultBtn", null, 430, -12, 200, 96, PlayWithAILayout.ButtonColor, texts, "TC56");
        result.onClick.AddListener(ctl.ShowGameResult);
        ctl.resultBtn = result;
        ctl.resultBtnCover = PlayWithAILayout.coverOf(result);
        var lamps = UI.Panel(topUi, "lamps", false);
        lamps.transform.Place(0.5f, 0.5f, 0, -130, 1080, 140);
        ctl.player1 = PlayWithAILayout.lamp(lamps, "player1", -270, 0, texts, "TC2210");
        ctl.player2 = PlayWithAILayout.lamp(lamps, "player2", 270, 0, texts, "TC2211");
        ctl.scoreProgress = PlayWithAILayout.scoreBar(topUi, 0, -228);
        // the count's working over the lamps, which say nothing new while a count is shown
        ctl.countPanel = CountPanel.Build(topUi, texts, 0, 690 - 750, 1040);

        var boards = BoardViewLayout.BuildSet(root, 980, 0, 0);
        BoardMarks.FollowMoveNumbers(boards.Values);
        ctl.boardStone9 = boards[9].root; ctl.boardGuideController9 = boards[9].guide;
        ctl.boardStone13 = boards[13].root; ctl.boardGuideController13 = boards[13].guide;
        ctl.boardStone19 = boards[19].root; ctl.boardGuideController19 = boards[19].guide;

        // bottom area: every button above the strip the banner advertisement takes
        var bottomUi = UI.Panel(root, "bottomUi", false);
        bottomUi.transform.Place(0.5f, 0.5f, 0, -750, 1080, 420);
        ui.bottomUi = bottomUi.transform;
        var play = UI.Panel(bottomUi, "playObject");
        ctl.playObject = play;
        ctl.bottomButtons = new Button[3];
        ctl.bototmButtonCovers = new GameObject[3];
        void playButton(int index, string name, string key, float x, Action onClick)
        {
            var btn = PlayWithAILayout.button(play, name, null, x, 190, 330, 120, PlayWithAILayout.ButtonColor, texts, key);
            btn.onClick.AddListener(onClick);
            ctl.bottomButtons[index] = btn;
            ctl.bototmButtonCovers[index] = PlayWithAILayout.coverOf(btn);
        }
        playButton(LiveMainController.UndoButton, "undoBtn", "TC1456", -350, ctl.OnTryCancelStone);
        playButton(LiveMainController.JudgmentButton, "judgmentBtn", null, 0, ctl.OnTryGetScore);
        playButton(LiveMainController.ResignButton, "resignBtn", "TC1457", 350, ctl.OnGiveup);
        PlayWithAILayout.JudgmentLooks(ctl, LiveMainController.JudgmentButton, texts);

        var leave = PlayWithAILayout.button(play, "resignLeaveBtn", null, -345, 40, 360, 160, PlayWithAILayout.ButtonColor, texts, "TC2205");
        leave.onClick.AddListener(ctl.OnClickGiveUp);
        var confirm = PlayWithAILayout.button(play, "confirmBtn", null, 190, 40, 660, 160, PlayWithAILayout.ConfirmColor, texts, "TC1459");
        confirm.onClick.AddListener(ctl.OnSetStone);
        var confirmText = confirm.transform.Find("Text")?.GetComponent<Label>();
        if (confirmText != null) { confirmText.fontSize = 56; confirmText.color = Color.white; }
        ctl.confirmBtn = confirm;
        ctl.confirmCover = PlayWithAILayout.coverOf(confirm);

        var end = UI.Image(bottomUi, "endObject", PlayWithAILayout.Panel, 0, 105, 1040, 300);
        end.shape = ImageShape.RoundedRect;
        end.cornerRadius = 30;
        ctl.endObject = end.gameObject;
        ctl.endResultText = UI.Label(end.gameObject, "endResultText", "", 54, 0, 70, 980, 80);
        ctl.endResultText.color = PlayWithAILayout.TextLight;
        var leaveEnd = PlayWithAILayout.button(end.gameObject, "leaveButton", null, 0, -60, 560, 130, PlayWithAILayout.ConfirmColor, texts, "TC1452");
        leaveEnd.onClick.AddListener(ctl.OnBack);
        end.gameObject.SetActive(false);

        // the information panel: a button in the top area, the panel over the board
        var infoObj = new GameObject("liveInfo", root);
        infoObj.transform.Stretch();
        var info = infoObj.AddComponent<LiveInfo>();
        var infoBtn = PlayWithAILayout.button(topUi, "infoBtn", "?", 264, -12, 90, 90, PlayWithAILayout.ButtonColor, texts, null);
        infoBtn.onClick.AddListener(info.OnInfo);
        var panel = UI.Image(infoObj, "infoPanel", new Color(0.08f, 0.09f, 0.1f, 0.94f), 0, 0, 960, 720);
        panel.shape = ImageShape.RoundedRect;
        panel.cornerRadius = 30;
        var infoText = UI.Label(panel.gameObject, "infoText", "", 42, 0, 60, 860, 520);
        infoText.color = PlayWithAILayout.TextLight;
        infoText.wrap = true;
        texts.Add(infoText, "TC2204");
        var close = PlayWithAILayout.button(panel.gameObject, "closeBtn", null, 0, -270, 360, 110, PlayWithAILayout.ButtonColor, texts, "TC2206");
        close.onClick.AddListener(info.OffInfo);
        info.objOn = panel.gameObject;
        info.objOff = infoBtn.gameObject;
        info.coverOff = lamps;
        info.OffInfo();

        // the board's second click and the keys press these very buttons
        var actions = root.AddComponent<BoardActions>();
        actions.confirm = confirm;
        actions.undo = ctl.bottomButtons[LiveMainController.UndoButton];
        actions.judgment = ctl.bottomButtons[LiveMainController.JudgmentButton];
        actions.resign = ctl.bottomButtons[LiveMainController.ResignButton];
        var keys = root.AddComponent<BoardKeyboard>();
        keys.screen = ctl;
        // the point being typed, just above the board
        (keys.typedChip, keys.typedLabel) = BoardKeyboard.TypedChip(root, 0, 522);

        landscape(root, ctl, boards, topUi, lamps, infoBtn.gameObject, play, end.gameObject);
        ShapeLayout.Of(root).Side(toggles, 700 - topUi.transform.anchoredPosition.y).Side(keys.typedChip, 150);
        MatchStatus.Build(root, ctl, texts, "TC2757", () => !ctl.IsPlay ? "TC2758" : ctl.turnIdx == (int)StoneData.Black ? "TC2752" : "TC2753");
        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>The wide window's look: the board as tall as the window allows on the left, the title, the lamps,
    /// the judgment bar and the play buttons in the column on the right (the top and bottom areas stay in place,
    /// so their parts move by canvas height less the area's centre).</summary>
    static void landscape(GameObject root, LiveMainController ctl, Dictionary<int, BoardViewLayout.DrawnBoard> boards,
        GameObject topUi, GameObject lamps, GameObject infoBtn, GameObject play, GameObject end)
    {
        var shape = ShapeLayout.Of(root);
        foreach (var b in boards.Values) shape.Board(b.root);
        float top = topUi.transform.anchoredPosition.y;
        shape.Side(ctl.titleText.gameObject, 700 - top)
            .Side(ctl.resultBtn.gameObject, 700 - top)
            .Side(lamps, 0, 570 - top)
            .Side(infoBtn, 700 - top)
            .Side(ctl.scoreProgress.gameObject, 460 - top)
            .Side(ctl.countPanel.gameObject, 635 - CountPanel.FullHeight / 2 - top)
            .Side(play, 0, 20)
            .Side(end, 135);
    }
}
