using Platform;

namespace Game;

/// <summary>
/// The collection game's replay, built in code on the 1080x1920 reference under the top bar: the title and the
/// game's line, the two players with their prisoners, the 19-line board, the commentary panel and the step
/// controls above the banner strip.
/// </summary>
public static class LegendPlayMainLayout
{
    public const string LayoutPath = "Screen/LegendPlayMain";
    public const string CanvasName = "LegendPlayMainCanvas";

    static readonly Color Panel = new Color(0.18f, 0.2f, 0.23f);
    static readonly Color ButtonColor = new Color(0.42f, 0.33f, 0.2f);
    static readonly Color Caption = new Color(0.74f, 0.7f, 0.62f);

    public static void Register()
    {
        Layouts.Register(LayoutPath, Build);
        MainMenuLayout.RegisterScreen(HUDUIType.pro_record_main, Build);
    }

    public static GameObject Build()
    {
        var root = UI.Canvas(CanvasName);
        root.AddComponent<CanvasScaler>();
        var bg = UI.Image(root, "background", MainMenuLayout.Background);
        bg.transform.Stretch();
        var texts = root.AddComponent<ParseText>();
        var ctl = root.AddComponent<LegendPlayMainController>();
        var ev = root.AddComponent<CanvasEvent>();
        ctl.canvasEvent = ev;
        var safe = UI.Panel(root, "safeArea");
        ev.safeArea = safe.AddComponent<SafeArea>();

        // the title and its line clear of the top bar (its foot at 790)
        ctl.titleText = UI.Label(safe, "titleText", "", 46, 0, 752, 1000, 60);
        ctl.titleText.color = MainMenuLayout.Cream;
        ctl.titleText.bestFit = true;
        ctl.titleText.minFontSize = 26;
        ctl.infoText = UI.Label(safe, "infoText", "", 34, 0, 700, 1000, 44);
        ctl.infoText.color = Caption;
        ctl.infoText.bestFit = true;
        ctl.infoText.minFontSize = 22;

        // the players: Black on the left, White on the right, each with the stones it took
        ctl.blackNameText = player(safe, "black", -270, BoardViewLayout.BlackStonePicture, out ctl.blackPrisonersText);
        ctl.whiteNameText = player(safe, "white", 270, BoardViewLayout.WhiteStonePicture, out ctl.whitePrisonersText);

        var board = BoardViewLayout.Build(safe, 19, 1000, 0, 90);
        ctl.boardStone19 = board.root;
        ctl.boardGuideController19 = board.guide;

        var explain = MainMenuLayout.RoundedPanel(safe, "explainPanel", Panel, 0, -495, 1000, 160, 26);
        ctl.explainText = UI.Label(explain.gameObject, "explainText", "", 34, 0, 0, 960, 140);
        ctl.explainText.transform.Stretch(20, 10, 20, 10);
        ctl.explainText.color = MainMenuLayout.Cream;
        ctl.explainText.alignment = TextAnchor.UpperLeft;
        ctl.explainText.wrap = true;
        ctl.explainText.bestFit = true;
        ctl.explainText.minFontSize = 22;

        // steps: first, -5, -1, play/pause, +1, +5, last; move numbers and the step count below
        const float y = -640, w = 132;
        float x(int i) => -3 * (w + 12) + i * (w + 12);
        ctl.firstBtn = step(safe, "firstBtn", "|<", x(0), y, () => ctl.RecordJumpStep(LegendPlayMainController.JumpStart), out _);
        ctl.prev5Btn = step(safe, "prev5Btn", "-5", x(1), y, () => ctl.RecordPrevStep(5), out ctl.prev5Text);
        ctl.prevBtn = step(safe, "prevBtn", "<", x(2), y, () => ctl.RecordPrevStep(1), out ctl.prevText);
        ctl.playBtn = step(safe, "playBtn", ">>", x(3), y, ctl.RecordAutoNextStep, out _);
        ctl.pauseBtn = step(safe, "pauseBtn", "||", x(3), y, ctl.RecordStopAutoNextStep, out _);
        ctl.pauseBtn.gameObject.SetActive(false);
        ctl.nextBtn = step(safe, "nextBtn", ">", x(4), y, () => ctl.RecordNextStep(1), out ctl.nextText);
        ctl.next5Btn = step(safe, "next5Btn", "+5", x(5), y, () => ctl.RecordNextStep(5), out ctl.next5Text);
        ctl.lastBtn = step(safe, "lastBtn", ">|", x(6), y, () => ctl.RecordJumpStep(LegendPlayMainController.JumpEnd), out _);

        // the bottom row: move numbers, coordinates, the judgment with its price, the step count
        var seq = UI.Button(safe, "sequenceBtn", null, -345, -750, 290, 80, ctl.OnClickSequence);
        seq.GetComponent<Image>().color = Panel;
        var on = UI.Label(seq.gameObject, "sequenceOn", "", 34, 0, 0, 270, 80);
        on.color = MainMenuLayout.Gold;
        on.bestFit = true;
        on.minFontSize = 22;
        var off = UI.Label(seq.gameObject, "sequenceOff", "", 34, 0, 0, 270, 80);
        off.color = Caption;
        off.bestFit = true;
        off.minFontSize = 22;
        texts.Add(on, "TC2300").Add(off, "TC2300");
        ctl.sequenceOn = on.gameObject;
        ctl.sequenceOff = off.gameObject;
        on.gameObject.SetActive(false);
        ctl.stepText = UI.Label(safe, "stepText", "0/0", 40, 385, -750, 190, 80);
        ctl.stepText.color = MainMenuLayout.Cream;
        ctl.stepText.bestFit = true;
        ctl.stepText.minFontSize = 24;
        // the coordinates' toggle (the move numbers have this replay's own button)
        var toggles = BoardControls.Toggles(safe, -135, -750, numbers: false);

        var judge = UI.Button(safe, "scoreBtn", null, 125, -750, 260, 96, ctl.OnTryGetScore);
        judge.GetComponent<Image>().color = ButtonColor;
        judge.GetComponent<Image>().cornerRadius = 28;
        var jl = UI.Label(judge.gameObject, "label", "", 32, 0, 20, 250, 46);
        jl.color = LegendPlayMainController.text_enable_color;
        jl.bestFit = true;
        jl.minFontSize = 20;
        texts.Add(jl, "TC1454");
        ctl.scorePriceText = UI.Label(judge.gameObject, "priceText", "", 30, 0, -22, 250, 40);
        ctl.scoreButton = judge;

        // the judgment: its bar over the comment's lower lines, its sheet over the players, who say nothing new meanwhile
        ctl.scoreProgress = PlayWithAILayout.scoreBar(safe, 0, -548);
        ctl.scoreProgress.gameObject.SetActive(false);
        ctl.countPanel = CountPanel.Build(safe, texts, 0, 690, 1040);

        // the keys press these very buttons: J the judgment, the left and right arrows a step
        var actions = root.AddComponent<BoardActions>();
        actions.judgment = judge;
        actions.previous = ctl.prevBtn;
        actions.next = ctl.nextBtn;
        root.AddComponent<BoardKeyboard>().screen = ctl;

        landscape(root, safe, board.root);

        ParseText.ApplyFonts(root);
        root.SetActive(false);
        return root;
    }

    /// <summary>A wide window: the board as tall as the window on the left; the title, the players, the comment and the
    /// step controls keep their heights in the column on the right.</summary>
    static void landscape(GameObject root, GameObject safe, GameObject board)
    {
        var shape = ShapeLayout.Of(root).Board(board);
        foreach (var part in safe.children.ToList())
            if (part != board) shape.Side(part, part.transform.anchoredPosition.y);
    }

    static Label player(GameObject parent, string side, float x, string stone, out Label prisoners)
    {
        var panel = MainMenuLayout.RoundedPanel(parent, side + "Player", Panel, x, 630, 500, 96, 30);
        var icon = UI.Image(panel.gameObject, "stone", Color.white, -205, 0, 64, 64, stone);
        icon.raycastTarget = false;
        var name = UI.Label(panel.gameObject, side + "NameText", "", 34, -10, 0, 320, 80);
        name.color = MainMenuLayout.Cream;
        name.alignment = TextAnchor.MiddleLeft;
        name.bestFit = true;
        name.minFontSize = 20;
        prisoners = UI.Label(panel.gameObject, side + "PrisonersText", "0", 40, 200, 0, 90, 80);
        prisoners.color = MainMenuLayout.Gold;
        return name;
    }

    static Button step(GameObject parent, string name, string text, float x, float y, Action onClick, out Label label)
    {
        var b = UI.Button(parent, name, text, x, y, 132, 110, onClick);
        b.GetComponent<Image>().color = ButtonColor;
        b.GetComponent<Image>().cornerRadius = 28;
        label = b.gameObject.Find("Text").GetComponent<Label>();
        label.color = LegendPlayMainController.text_enable_color;
        label.fontSize = 44;
        return b;
    }
}
