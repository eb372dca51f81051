/*
 * Builds the two saved-game screens entirely in code and wires each widget to its controller,
 * which later fills and switches them. Register hands the two builders over under a path and a HUD
 * type; BuildList and BuildReplay then create a canvas, add the controller, and store each widget
 * in the controller field that its refresh methods read. List cells are not made with the list:
 * the controller receives a makeCell callback that ends in BuildCell. Static texts go to the
 * screen's ParseText by key, while marks and small cell buttons read theirs from GuideManager as
 * they are built. In each builder, fonts are applied last, once the labels exist.
 */
using Platform;

namespace Game;

/// <summary>
/// The saved-game screens built in code on the 1080x1920 reference: the list (a scroll list of cells under the
/// top bar, an empty page when there is no game) and the replay (its own back button and the game's panel on
/// top, the two sides with their captures, the board with its coordinate strips, the judgment bar, the step and
/// progress texts, the step buttons, then the toggles, the judgment and the export).
/// </summary>
public static class RecordLayouts
{
    public const string ListPath = "Screen/RecordTitle";
    public const string ListCanvas = "RecordTitleCanvas";
    public const string ReplayPath = "Screen/RecordMain";
    public const string ReplayCanvas = "RecordMainCanvas";

    /// <summary>
    /// Cell offsets in BuildCell are measured from the cell's centre, so a height of 250 leaves 125
    /// above and below. Its rows and buttons are placed by fixed numbers and do not follow a change
    /// made here.
    /// </summary>
    public const float CellHeight = 250, CellSpacing = 20;
    static readonly Color CellColor = new Color(0.17f, 0.19f, 0.22f);
    static readonly Color WinColor = new Color(0.95f, 0.72f, 0.25f);
    static readonly Color LossColor = new Color(0.45f, 0.5f, 0.58f);
    static readonly Color Caption = new Color(0.74f, 0.7f, 0.62f);

    public static void Register()
    {
        // Each builder is registered twice, by layout path and by HUD type, and both routes must
        // lead to the same method so that a screen looks the same however it is asked for.
        Layouts.Register(ListPath, BuildList);
        Layouts.Register(ReplayPath, BuildReplay);
        MainMenuLayout.RegisterScreen(HUDUIType.my_record, BuildList);
        MainMenuLayout.RegisterScreen(HUDUIType.my_record_play, BuildReplay);
    }

    // ---- the list ----

    public static GameObject BuildList()
    {
        var (root, safeObj, texts, ev) = MainMenuLayout.Screen(ListCanvas);
        var ctl = root.AddComponent<RecordTitleController>();
        ctl.canvasEvent = ev;

        var title = UI.Label(safeObj, "titleText", "", 80, 0, 710, 960, 110);
        title.color = MainMenuLayout.Cream;
        texts.Add(title, "TC2230");

        var list = UI.Panel(safeObj, "listPage");
        ctl.listPage = list;
        var view = UI.ScrollList(list, "scrollView", 0, -60, 1000, 1380, 0);
        view.vertical = true;
        // Stacks the cells and lets the content grow with them. Five cells need 10 + 5 x 250 + 4 x
        // 20 = 1340, which fits the 1380 high view; a sixth brings it to 1610 and the list has to
        // scroll.
        var group = view.content.gameObject.AddComponent<LayoutGroup>();
        group.axis = LayoutAxis.Vertical;
        group.spacing = CellSpacing;
        group.paddingTop = 10;
        group.fitContent = true;
        group.controlChildWidth = true;
        view.content.gameObject.AddComponent<RectMask>();
        view.gameObject.AddComponent<RectMask>();
        ctl.scrollView = view;
        // Keeps this screen's texts object for cells made later, so the controller only has to
        // supply the parent.
        ctl.makeCell = (c, parent) => BuildCell(parent, texts);

        var empty = UI.Panel(safeObj, "emptyPage");
        var emptyText = UI.Label(empty, "emptyText", "", 48, 0, 100, 900, 200);
        emptyText.color = Caption;
        emptyText.wrap = true;
        texts.Add(emptyText, "TC2212");
        // Hidden at first because it shares the safe area with the list page; the controller holds
        // both pages and can switch between them.
        empty.SetActive(false);
        ctl.emptyPage = empty;

        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>A cell: the result mark on the left, the game's lines in the middle, its buttons on the right.</summary>
    public static RecordTitleController.Grid BuildCell(GameObject parent, ParseText texts)
    {
        var cellImg = UI.Image(parent, "cell", CellColor, 0, 0, 1000, CellHeight);
        cellImg.shape = ImageShape.RoundedRect;
        cellImg.cornerRadius = 30;
        var go = cellImg.gameObject;
        var cell = go.AddComponent<RecordTitleController.Grid>();
        // Both marks sit on the same spot, from -475 to -325, so only one of them should be
        // visible at a time.
        cell.winMark = mark(go, "winMark", "TC82", WinColor);
        cell.loseMark = mark(go, "loseMark", "TC83", LossColor);
        // Makes one left-aligned line of the cell. The box is 56 high, equal to the distance
        // between rows, so neighbouring rows touch without overlapping; long text shrinks, down to
        // size 24, to stay in its column.
        Label line(string name, float x, float y, float w, float size, Color color)
        {
            var l = UI.Label(go, name, "", size, x, y, w, 56);
            l.alignment = TextAnchor.MiddleLeft;
            l.color = color;
            l.bestFit = true;
            l.minFontSize = 24;
            return l;
        }
        // two columns between the mark and the buttons, four rows
        const float left = -150, right = 165, leftW = 290, rightW = 260;
        cell.dateText = line("dateText", left, 84, leftW, 38, MainMenuLayout.Cream);
        cell.modeText = line("modeText", right, 84, rightW, 38, MainMenuLayout.Cream);
        cell.colorText = line("colorText", left, 28, leftW, 34, Caption);
        cell.movesText = line("movesText", right, 28, rightW, 34, Caption);
        cell.scoreText = line("scoreText", left, -28, leftW, 34, Caption);
        cell.typeText = line("typeText", right, -28, rightW, 34, Caption);
        cell.bonusText = line("bonusText", right, -84, rightW, 34, Caption);
        // The three buttons are 70 high and 80 apart, leaving gaps of 10. The lowest one reaches
        // -123, just inside the cell's edge at -125, so there is no room for a fourth at this
        // size.
        var replay = smallButton(go, "replayBtn", "TC2213", 390, 72, MainMenuLayout.Gold);
        replay.onClick.AddListener(cell.OnClickReplay);
        var export = smallButton(go, "exportBtn", "TC2215", 390, -8, MainMenuLayout.SubButton);
        export.onClick.AddListener(cell.OnClickExport);
        var delete = smallButton(go, "deleteBtn", "TC2214", 390, -88, MainMenuLayout.SubButton);
        delete.onClick.AddListener(cell.OnClickDelete);
        // Cells are made after BuildList has applied fonts to the screen, so each new cell needs
        // its own pass.
        ParseText.ApplyFonts(go);
        return cell;
    }

    /// <summary>
    /// Makes a round result mark with its caption, for list cells and the replay panel alike. The
    /// position suits a 1000 wide cell; a narrower parent has to place the mark again. GuideManager
    /// must be ready by now, since the caption is read immediately.
    /// </summary>
    static GameObject mark(GameObject cell, string name, string key, Color color)
    {
        var img = UI.Image(cell, name, color, -400, 0, 150, 150);
        img.shape = ImageShape.Circle;
        img.raycastTarget = false;
        var l = UI.Label(img.gameObject, "text", GuideManager.Instance.GetScript(key), 40);
        l.transform.Stretch(6, 0, 6, 0);
        l.color = MainMenuLayout.Ink;
        l.bestFit = true;
        l.minFontSize = 22;
        return img.gameObject;
    }

    /// <summary>
    /// Makes a cell button whose caption is read from GuideManager at once, so no ParseText is
    /// needed. The caption stays on one line and shrinks from 36 to no less than 22 to fit.
    /// </summary>
    static Button smallButton(GameObject parent, string name, string key, float x, float y, Color color)
    {
        var b = UI.Button(parent, name, GuideManager.Instance.GetScript(key), x, y, 180, 70);
        var img = b.GetComponent<Image>();
        img.color = color;
        img.cornerRadius = 30;
        var label = b.transform.Find("Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.color = MainMenuLayout.Ink;
            label.fontSize = 36;
            label.bestFit = true;
            label.wrap = false;
            label.minFontSize = 22;
            // inset from the rounded ends, so "Export SGF" keeps a margin
            label.transform.Stretch(18, 0, 18, 0);
        }
        return b;
    }

    // ---- the replay ----

    public static GameObject BuildReplay()
    {
        var root = UI.Canvas(ReplayCanvas);
        // Switched off before the controller is added, because RecordMainController.OnEnable
        // closes the menu's HUD and registers this object as the current screen, which belongs to
        // showing it and not to building it. The root is still off when returned, so the caller
        // has to activate it.
        root.SetActive(false);
        var bg = UI.Image(root, "background", PlayWithAILayout.Background);
        bg.transform.Stretch();
        var texts = root.AddComponent<ParseText>();
        var ctl = root.AddComponent<RecordMainController>();
        var ev = root.AddComponent<CanvasEvent>();
        ctl.canvasEvent = ev;

        var back = PlayWithAILayout.button(root, "backButton", "<", -450, 860, 116, 116, PlayWithAILayout.ButtonColor, texts, null);
        back.onClick.AddListener(ctl.OnBack);
        MainMenuLayout.BarLook(back, true);

        // the game's panel
        var panel = UI.Image(root, "recordPanel", PlayWithAILayout.Panel, 70, 830, 900, 190);
        panel.shape = ImageShape.RoundedRect;
        panel.cornerRadius = 30;
        ctl.recordPanel = panel.gameObject;
        ctl.winMark = mark(panel.gameObject, "winMark", "TC82", WinColor);
        ctl.loseMark = mark(panel.gameObject, "loseMark", "TC83", LossColor);
        // Moves the marks inward for the narrower panel. Its left edge is at -450, and the default
        // place would reach -475; here a mark covers -430 to -290, clear of the texts that start
        // at -240.
        ctl.winMark.transform.Place(0.5f, 0.5f, -360, 0, 140, 140);
        ctl.loseMark.transform.Place(0.5f, 0.5f, -360, 0, 140, 140);
        Label info(string name, float x, float y, float w, Color color)
        {
            var l = UI.Label(panel.gameObject, name, "", 34, x, y, w, 50);
            l.alignment = TextAnchor.MiddleLeft;
            l.color = color;
            l.bestFit = true;
            l.minFontSize = 22;
            return l;
        }
        ctl.dateText = info("dateText", -90, 55, 300, MainMenuLayout.Cream);
        ctl.modeText = info("modeText", 200, 55, 260, MainMenuLayout.Cream);
        ctl.colorText = info("colorText", -90, 0, 300, Caption);
        ctl.scoreText = info("scoreText", 200, 0, 260, Caption);
        // Has the bottom row to itself and spans both columns, -240 to 350, as it holds the game
        // type and the komi together.
        ctl.typeText = info("typeText", 55, -55, 590, Caption);

        // the two sides: marker, name, captures, the shown move's side and a pass mark
        side(root, texts, -270, 655, out ctl.userTurnObject, out ctl.userNameText, out ctl.userPrisonerText, out ctl.userMoveMark, out ctl.userPassMark);
        side(root, texts, 270, 655, out ctl.otherTurnObject, out ctl.otherNameText, out ctl.otherPrisonerText, out ctl.otherMoveMark, out ctl.otherPassMark);

        // the boards with their coordinate strips
        const float boardSize = 900, boardY = 120;
        // Builds all three boards in the same place, keyed by their number of lines. The
        // controller picks the one matching the game when a replay starts, and hides all three
        // when a record cannot be replayed.
        var boards = BoardViewLayout.BuildSet(root, boardSize, 0, boardY);
        ctl.boardStone9 = boards[9].root; ctl.boardGuideController9 = boards[9].guide;
        ctl.boardStone13 = boards[13].root; ctl.boardGuideController13 = boards[13].guide;
        ctl.boardStone19 = boards[19].root; ctl.boardGuideController19 = boards[19].guide;
        // coordinates: the boards' own, which the coordinates toggle turns on and off for every board
        ctl.position9 = boards[9].marks.coords;
        ctl.position13 = boards[13].marks.coords;
        ctl.position19 = boards[19].marks.coords;

        // The score bar, the count panel and the price label below must be assigned before the
        // controller's Judgment property is first read: it creates its helper once, from the
        // values these fields hold at that moment.
        ctl.scoreProgress = PlayWithAILayout.scoreBar(root, 0, -385);
        // a judgment's sheet over the two sides, which say nothing new while it is shown
        ctl.countPanel = CountPanel.Build(root, texts, 0, 720, 1040);

        ctl.stepText = UI.Label(root, "stepText", "0/0", 44, -300, -450, 400, 64);
        ctl.stepText.color = PlayWithAILayout.TextLight;
        ctl.progressText = UI.Label(root, "progressText", "0%", 44, 300, -450, 400, 64);
        ctl.progressText.color = PlayWithAILayout.TextLight;

        // step buttons
        Button step(string name, string text, float x, Action onClick, out Label label)
        {
            var b = UI.Button(root, name, text, x, -560, 140, 120, onClick);
            var img = b.GetComponent<Image>();
            img.color = new Color(0.36f, 0.3f, 0.2f);
            img.cornerRadius = 26;
            label = b.transform.Find("Text")?.GetComponent<Label>();
            if (label != null)
            {
                label.fontSize = 44;
                label.color = RecordMainController.text_enable_color;
            }
            return b;
        }
        ctl.firstButton = step("firstBtn", "|<", -456, () => ctl.RecordJumpStep(ReplayScreen.JumpStart), out _);
        ctl.prev5Button = step("prev5Btn", "<<", -304, () => ctl.RecordPrevStep(5), out ctl.prev5Label);
        ctl.prevButton = step("prevBtn", "<", -152, () => ctl.RecordPrevStep(1), out ctl.prevLabel);
        ctl.playButton = step("playBtn", "", 0, ctl.RecordAutoNextStep, out var playLabel);
        texts.Add(playLabel, "TC2223");
        // Replaces the size 44 set by step, which suits the arrow signs, with a smaller one for a
        // word.
        playLabel.fontSize = 34;
        ctl.pauseButton = step("pauseBtn", "", 0, ctl.RecordStopAutoNextStep, out var pauseLabel);
        texts.Add(pauseLabel, "TC2224");
        pauseLabel.fontSize = 34;
        // Play and pause share the middle place. A replay starts stopped, so pause is hidden, and
        // refreshButtons then shows exactly one of the two.
        ctl.pauseButton.gameObject.SetActive(false);
        ctl.nextButton = step("nextBtn", ">", 152, () => ctl.RecordNextStep(1), out ctl.nextLabel);
        ctl.next5Button = step("next5Btn", ">>", 304, () => ctl.RecordNextStep(5), out ctl.next5Label);
        ctl.lastButton = step("lastBtn", ">|", 456, () => ctl.RecordJumpStep(ReplayScreen.JumpEnd), out _);

        // toggles, the judgment and the export
        toggle(root, texts, "sequenceBtn", "TC2221", -390, ctl.OnClickSequence, out ctl.sequenceOff, out ctl.sequenceOn);
        toggle(root, texts, "positionBtn", "TC2222", -130, ctl.OnClickPosition, out ctl.positionOff, out ctl.positionOn);
        var judge = PlayWithAILayout.button(root, "scoreBtn", null, 130, -700, 240, 120, new Color(0.36f, 0.3f, 0.2f), texts, null);
        judge.onClick.AddListener(ctl.OnTryGetScore);
        var jl = UI.Label(judge.gameObject, "label", "", 36, 0, 20, 230, 50);
        jl.color = RecordMainController.text_enable_color;
        texts.Add(jl, "TC1454");
        // Left empty here; the judgment helper receives this label and writes the current price
        // through RefreshPrice.
        ctl.scorePriceText = UI.Label(judge.gameObject, "priceText", "", 32, 0, -28, 230, 44);
        ctl.scoreButton = judge;
        var export = PlayWithAILayout.button(root, "exportBtn", null, 390, -700, 240, 120, PlayWithAILayout.ButtonColor, texts, "TC2215");
        export.onClick.AddListener(ctl.OnExport);
        if (export.transform.Find("Text")?.GetComponent<Label>() is Label el)
        {
            // inset from the rounded ends, shrinking rather than touching them
            el.transform.Stretch(20, 0, 20, 0);
            el.bestFit = true;
            el.wrap = false;
            el.minFontSize = 24;
        }
        // Kept as an object because fillRecordPanel hides the whole button for a game opened from
        // a file.
        ctl.exportButton = export.gameObject;

        // the keys press these very buttons: J the judgment, the left and right arrows a step
        var actions = root.AddComponent<BoardActions>();
        actions.judgment = judge;
        actions.previous = ctl.prevButton;
        actions.next = ctl.nextButton;
        root.AddComponent<BoardKeyboard>().screen = ctl;

        // the wide window: the board on the left, everything else keeps its height in the column on the right
        var shape = ShapeLayout.Of(root);
        // Every size is registered, since which board will be shown is not known until a game is
        // set.
        foreach (var b in boards.Values) shape.Board(b.root);
        shape.Add(back.transform, (rt, f) =>
        {
            // Anchor and pivot are both at the left middle, so 30 is the gap between the window's
            // edge and the button's own left edge, while 860 keeps its usual height.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 0.5f);
            rt.anchoredPosition = new Vector2(30, 860);
        });
        // Side boxes and toggles are looked up by name because their helpers do not return them,
        // so the names here must match those given at creation. Parts that start hidden, such as
        // pause, are listed too, or they would appear out of place later. Each height is read from
        // the part's present position, so this loop must come after all placing.
        foreach (var part in new GameObject[]
        {
            panel.gameObject, root.Find("userSide"), root.Find("otherSide"), ctl.scoreProgress.gameObject, ctl.stepText.gameObject,
            ctl.progressText.gameObject, ctl.firstButton.gameObject, ctl.prev5Button.gameObject, ctl.prevButton.gameObject,
            ctl.playButton.gameObject, ctl.pauseButton.gameObject, ctl.nextButton.gameObject, ctl.next5Button.gameObject,
            ctl.lastButton.gameObject, root.Find("sequenceBtn"), root.Find("positionBtn"), judge.gameObject, export.gameObject, ctl.countPanel.gameObject,
        })
            shape.Side(part, part.transform.anchoredPosition.y);

        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>
    /// Builds one player's box and hands its changing parts to the controller. The sign of x
    /// chooses the name, userSide for the left and otherSide for the right, which the wide-window
    /// set-up searches for. Move and pass marks start hidden, and refreshStep shows them for the
    /// side that made the shown move.
    /// </summary>
    static void side(GameObject root, ParseText texts, float x, float y, out RecordTurnObject turn, out Label name, out Label prisoners, out GameObject moveMark, out GameObject passMark)
    {
        var box = MainMenuLayout.RoundedPanel(root, x < 0 ? "userSide" : "otherSide", new Color(0.2f, 0.22f, 0.25f), x, y, 500, 110, 30);
        var go = box.gameObject;
        // the side that made the shown move: a gold bar along the box's foot
        var mover = MainMenuLayout.RoundedPanel(go, "moveMark", new Color(0.96f, 0.78f, 0.3f), 0, -50, 440, 10, 5);
        moveMark = mover.gameObject;
        moveMark.SetActive(false);
        var t = new GameObject("turnObject", go);
        t.transform.Place(0.5f, 0.5f, -195, 0, 80, 80);
        turn = t.AddComponent<RecordTurnObject>();
        // Both stones lie on top of each other, and RecordTurnObject.SetColor leaves one visible.
        // A player may hold either colour, so neither is fixed here.
        var b = UI.Image(t, "black", Color.white, 0, 0, 80, 80, BoardViewLayout.BlackStonePicture);
        var w = UI.Image(t, "white", Color.white, 0, 0, 80, 80, BoardViewLayout.WhiteStonePicture);
        b.raycastTarget = w.raycastTarget = false;
        turn.blackLook = b.gameObject;
        turn.whiteLook = w.gameObject;
        name = UI.Label(go, "nameText", "", 36, -20, 22, 230, 50);
        name.alignment = TextAnchor.MiddleLeft;
        name.color = MainMenuLayout.Cream;
        var cap = UI.Label(go, "captureCaption", "", 30, -20, -26, 230, 44);
        cap.alignment = TextAnchor.MiddleLeft;
        cap.color = Caption;
        texts.Add(cap, "TC2226");
        prisoners = UI.Label(go, "prisonerText", "0", 40, 160, -26, 120, 50);
        prisoners.color = MainMenuLayout.Cream;
        // Occupies 1 to 47 in height, just above the capture count, which ends at -1, so both can
        // be seen when the shown move is a pass.
        var pass = MainMenuLayout.RoundedPanel(go, "passMark", new Color(0.86f, 0.52f, 0.18f), 180, 24, 130, 46, 20);
        var pl = UI.Label(pass.gameObject, "text", "", 30);
        pl.transform.Stretch();
        pl.color = Color.white;
        texts.Add(pl, "TC2225");
        passMark = pass.gameObject;
        passMark.SetActive(false);
    }

    /// <summary>
    /// Builds a button with two stacked looks, off and on, carrying the same caption. Clicking only
    /// runs the given action; the look changes when the controller's setToggleLooks activates one
    /// panel and hides the other.
    /// </summary>
    static void toggle(GameObject root, ParseText texts, string name, string key, float x, Action onClick, out GameObject offLook, out GameObject onLook)
    {
        var b = UI.Button(root, name, null, x, -700, 240, 120, onClick);
        var img = b.GetComponent<Image>();
        // The button's own image is fully transparent, so what is seen comes from the off and on
        // panels above it.
        img.color = new Color(0, 0, 0, 0);
        var off = MainMenuLayout.RoundedPanel(b.gameObject, "off", new Color(0.3f, 0.32f, 0.35f), 0, 0, 240, 120, 26);
        var on = MainMenuLayout.RoundedPanel(b.gameObject, "on", PlayWithAILayout.LampOn, 0, 0, 240, 120, 26);
        var offText = UI.Label(off.gameObject, "text", "", 36);
        offText.transform.Stretch(8, 0, 8, 0);
        offText.color = PlayWithAILayout.TextLight;
        offText.bestFit = true;
        offText.minFontSize = 22;
        var onText = UI.Label(on.gameObject, "text", "", 36);
        onText.transform.Stretch(8, 0, 8, 0);
        onText.color = PlayWithAILayout.TextDark;
        onText.bestFit = true;
        onText.minFontSize = 22;
        texts.Add(offText, key).Add(onText, key);
        offLook = off.gameObject;
        onLook = on.gameObject;
        // Starts in the off look; playMode sets the real state, with numbers off and coordinates
        // taken from the player's saved preference.
        onLook.SetActive(false);
    }
}
