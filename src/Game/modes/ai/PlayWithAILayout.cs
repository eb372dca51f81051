/*
 * Assembles the engine match's canvas by hand and wires it to the controller. Register hands Build
 * to the layout lookups; Build creates the root, attaches PlayWithAIMainController, then creates
 * the widgets from back to front, storing references in the controller's public fields and binding
 * clicks to its methods. Creation order matters twice: later siblings draw over earlier ones, and
 * the shortcut, landscape and font steps at the end need widgets that already exist. Small
 * factories make the recurring pieces: buttons with covers, lamps, the judgment bar and the
 * toggle's two looks. No match state is kept here; the controller shows, hides and fills what was
 * built.
 */
using Platform;

namespace Game;

/// <summary>
/// The engine match's screen, built in code on the 1080x1920 reference: title and back button on top, the two
/// player lamps, the judgment bar, the board as wide as the screen, then the play buttons with the pass and the
/// large confirm button at the bottom where the thumb rests. The end panel takes the play buttons' place.
/// </summary>
public static class PlayWithAILayout
{
    public const string LayoutPath = "Screen/PlayWithAIMain";
    public const string CanvasName = "PlayWithAIMainCanvas";

    internal static readonly Color Background = new Color(0.13f, 0.15f, 0.17f);
    internal static readonly Color Panel = new Color(0.2f, 0.22f, 0.25f);
    internal static readonly Color LampOn = new Color(0.96f, 0.78f, 0.3f);
    internal static readonly Color LampOff = new Color(0.3f, 0.32f, 0.35f);
    internal static readonly Color ButtonColor = new Color(0.93f, 0.89f, 0.8f);
    internal static readonly Color ConfirmColor = new Color(0.86f, 0.52f, 0.18f);
    internal static readonly Color TextDark = new Color(0.18f, 0.13f, 0.08f);
    internal static readonly Color TextLight = new Color(0.96f, 0.92f, 0.84f);
    internal static readonly Color CoverColor = new Color(0.08f, 0.08f, 0.09f, 0.62f);

    /// <summary>
    /// Puts the one Build method under two keys, the layout path and the menu's ai_play_main
    /// screen, so both routes give the same object tree.
    /// </summary>
    public static void Register()
    {
        Layouts.Register(LayoutPath, Build);
        // the screen of "GameScene" for the match (the options screen opens it)
        MainMenuLayout.RegisterScreen(HUDUIType.ai_play_main, Build);
        AiMatchScene.Register();
    }

    /// <summary>
    /// Coordinates are offsets from the canvas centre with y upwards, so x runs from -540 to 540
    /// and y from -960 to 960. The controller is added before the widgets because their click
    /// handlers are bound to its methods.
    /// </summary>
    public static GameObject Build()
    {
        var root = UI.Canvas(CanvasName);
        var bg = UI.Image(root, "background", Background);
        bg.transform.Stretch();
        var texts = root.AddComponent<ParseText>();
        var ctl = root.AddComponent<PlayWithAIMainController>();

        // top bar: the height of the menu's top bar, which takes its place inside "GameScene"
        var bar = UI.Image(root, "topBar", new Color(0.06f, 0.07f, 0.08f, 0.82f), 0, 875, 1080, 170);
        // Decoration only: it must not swallow taps. The back button is created after it and so
        // lies on top.
        bar.raycastTarget = false;
        var back = button(root, "backButton", "<", -450, 875, 116, 116, ButtonColor, texts, null);
        back.onClick.AddListener(ctl.OnBack);
        MainMenuLayout.BarLook(back, true);
        ctl.backButton = back;
        ctl.titleText = UI.Label(root, "titleText", "", 42, -226, 738, 552, 90);
        ctl.titleText.color = TextLight;
        ctl.titleText.alignment = TextAnchor.MiddleLeft;
        ctl.titleText.bestFit = true;
        // One line only: a long title shrinks from 42 down to 28 instead of wrapping. Its box
        // spans x -502 to 50, which ends left of the toggles centred at 175.
        ctl.titleText.wrap = false;
        ctl.titleText.minFontSize = 28;
        var toggles = BoardControls.Toggles(root, 175, 738);
        var result = button(root, "resultBtn", null, 430, 738, 200, 96, ButtonColor, texts, "TC56");
        result.onClick.AddListener(ctl.ShowGameResult);
        ctl.resultBtn = result;
        ctl.resultBtnCover = coverOf(result);

        // lamps
        ctl.lamp_user = lamp(root, "lamp_user", -270, 620, texts, "TC1450");
        ctl.lamp_ai = lamp(root, "lamp_ai", 270, 620, texts, "TC1451");

        // judgment bar
        ctl.scoreProgress = scoreBar(root, 0, 522);
        // Over the player cards, which say nothing new while a count is shown; a judgment leaves the bar below in sight.
        ctl.countPanel = CountPanel.Build(root, texts, 0, 690, 1040);

        // boards
        var boards = BoardViewLayout.BuildSet(root, 980, 0, 0);
        // The three boards are keyed by line count. Build does not know which size will be played,
        // so the controller receives a root and a guide for each.
        BoardMarks.FollowMoveNumbers(boards.Values);
        ctl.boardStone9 = boards[9].root; ctl.boardGuideController9 = boards[9].guide;
        ctl.boardStone13 = boards[13].root; ctl.boardGuideController13 = boards[13].guide;
        ctl.boardStone19 = boards[19].root; ctl.boardGuideController19 = boards[19].guide;

        var mark = UI.Image(root, "recommendMoveObject", new Color(0.2f, 0.85f, 0.35f, 0.95f), 0, 0, 46, 46);
        mark.shape = ImageShape.Ring;
        mark.ringWidth = 7;
        // The ring sits over a playable point, so taps must pass through it to the board. It stays
        // hidden until showRecommendMark moves it onto a stone's position.
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);
        ctl.recommendMoveObject = mark.gameObject;

        // play panel: every button above the bottom strip the banner advertisement takes
        var play = UI.Panel(root, "playObject");
        ctl.playObject = play;
        // Both arrays must exist before playButton runs, as it writes into them by index. The
        // length has to exceed the largest of the controller's button constants, and a button and
        // its cover share one index, which button(i) and cover(i) in the base class rely on.
        ctl.bottomButtons = new Button[5];
        ctl.bototmButtonCovers = new GameObject[5];
        // Creates one play button, binds its click and files it with its cover under the same
        // index.
        void playButton(int index, string name, string key, float x, float y, float w, float h, Action onClick)
        {
            var b = button(play, name, null, x, y, w, h, ButtonColor, texts, key);
            b.onClick.AddListener(onClick);
            ctl.bottomButtons[index] = b;
            ctl.bototmButtonCovers[index] = coverOf(b);
        }
        // The upper row holds four 250-wide buttons with gaps of 14 or 15: this one ends at -397 +
        // 125 = -272 and the next starts at -132 - 125 = -257.
        playButton(PlayWithAIMainController.ResignButton, "resignBtn", "TC1457", -397, -560, 250, 120, ctl.OnClickGiveUp);
        playButton(PlayWithAIMainController.UndoButton, "undoBtn", "TC1456", -132, -560, 250, 120, ctl.OnTryCancelStone);
        // Has no text key because JudgmentLooks adds two labels of its own, one for each state of
        // the toggle.
        playButton(PlayWithAIMainController.JudgmentButton, "judgmentBtn", null, 132, -560, 250, 120, ctl.OnTryGetScore);
        playButton(PlayWithAIMainController.RecommendButton, "recommendBtn", "TC1458", 397, -560, 250, 120, ctl.OnRecommendMove);
        playButton(PlayWithAIMainController.PassButton, "passBtn", "TC1455", -345, -710, 360, 160, ctl.OnStonePass);

        // the judgment toggle's two looks
        JudgmentLooks(ctl, PlayWithAIMainController.JudgmentButton, texts);

        // Kept in its own fields and not in bottomButtons, so the index-based locking and
        // unlocking of a judgment does not reach it; its state has to be set through confirmBtn
        // and confirmCover.
        var confirm = button(play, "confirmBtn", null, 190, -710, 660, 160, ConfirmColor, texts, "TC1459");
        confirm.onClick.AddListener(() => ctl.OnSetStone(1));
        confirm.transform.Find("Text")?.GetComponent<Label>()?.Let(l => { l.fontSize = 56; l.color = Color.white; });
        ctl.confirmBtn = confirm;
        ctl.confirmCover = coverOf(confirm);

        // end panel, over the play buttons
        // wide and tall enough to hide every play button under it, edges included
        var end = UI.Image(root, "endObject", Panel, 0, -645, 1068, 332);
        // The panel covers y -811 to -479 and x -534 to 534, while the play buttons reach from
        // -790 to -500 and from -525 to 522. Moving or enlarging a play button means checking
        // these margins again.
        end.shape = ImageShape.RoundedRect;
        end.cornerRadius = 30;
        ctl.endObject = end.gameObject;
        ctl.endResultText = UI.Label(end.gameObject, "endResultText", "", 54, 0, 95, 980, 80);
        ctl.endResultText.color = TextLight;
        ctl.endRewardText = UI.Label(end.gameObject, "endRewardText", "", 42, 0, 28, 980, 60);
        ctl.endRewardText.color = LampOn;
        var save = button(end.gameObject, "saveButton", null, -235, -75, 460, 130, new Color(0.42f, 0.27f, 0.13f), texts, "TC1453");
        // The margin lifts the caption to make room for the price in the lower part of the button.
        save.transform.Find("Text")?.GetComponent<Label>()?.Let(l => { l.transform.Stretch(0, 50, 0, 0); l.color = TextLight; });
        // RecordPrice is read while the screen is being built, so it must give a value before a
        // match has started. The colour set next is only the starting one; refreshSaveTextColor
        // turns it red when the coins fall short.
        ctl.saveButtonText = UI.Label(save.gameObject, "saveButtonText", Utils.ConvertNumber(ctl.RecordPrice), 36, 0, -36, 400, 50);
        ctl.saveButtonText.color = Utils.Item_Normal_Color;
        save.onClick.AddListener(ctl.OnTrySaveMyRecord);
        ctl.saveButton = save;
        ctl.saveButtonCover = coverOf(save);
        var leave = button(end.gameObject, "leaveButton", null, 235, -75, 460, 130, ConfirmColor, texts, "TC1452");
        // Shares the handler of the top back button. Once the game is over and its continue record
        // is gone, OnBack leaves without asking.
        leave.onClick.AddListener(ctl.OnBack);
        end.gameObject.SetActive(false);

        // blocks every tap while a save runs
        var block = UI.Image(root, "blockCoverObject", new Color(0, 0, 0, 0.25f));
        block.transform.Stretch();
        // Switched on by saveThenPay and off by endCallback. Being created after the end panel, it
        // also lies over the save and leave buttons.
        block.gameObject.SetActive(false);
        ctl.blockCoverObject = block.gameObject;

        // the board's second click and the keys press these very buttons
        var actions = root.AddComponent<BoardActions>();
        actions.confirm = confirm;
        // Reads slots that the playButton calls filled, so this wiring has to stay below them.
        actions.pass = ctl.bottomButtons[PlayWithAIMainController.PassButton];
        actions.undo = ctl.bottomButtons[PlayWithAIMainController.UndoButton];
        actions.judgment = ctl.bottomButtons[PlayWithAIMainController.JudgmentButton];
        actions.resign = ctl.bottomButtons[PlayWithAIMainController.ResignButton];
        actions.hint = ctl.bottomButtons[PlayWithAIMainController.RecommendButton];
        actions.save = save;
        var keys = root.AddComponent<BoardKeyboard>();
        keys.screen = ctl;
        // the point being typed, just above the board
        (keys.typedChip, keys.typedLabel) = BoardKeyboard.TypedChip(root, 0, 522);

        // Comes after the widgets are built, since it takes their transforms and reads the board's
        // portrait width.
        landscape(root, bar.gameObject, back, ctl, boards, play, end.gameObject);
        ShapeLayout.Of(root).Side(toggles, 700).Side(keys.typedChip, 150);
        // The function is evaluated on demand, not once here. The end of play is tested first, so
        // a finished match never shows a turn text.
        MatchStatus.Build(root, ctl, texts, "TC2756", () => !ctl.IsPlay ? "TC2758" : ctl.IsUserTurn ? "TC2750" : "TC2751");

        // Left until last so that the labels created above, the status included, are already under
        // the root.
        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>The wide window's look: the board as tall as the window allows on the left, the title, the player
    /// cards, the judgment bar and the play buttons in the column on the right, the buttons just above the banner.</summary>
    static void landscape(GameObject root, GameObject bar, Button back, PlayWithAIMainController ctl,
        Dictionary<int, BoardViewLayout.DrawnBoard> boards, GameObject play, GameObject end)
    {
        var shape = ShapeLayout.Of(root);
        shape.FullWidth(bar);
        // Ties the button to the window's left edge instead of the centre, so it stays in the
        // corner however wide the window is. The 30 margin nearly matches portrait, where it is
        // 540 - 450 - 58 = 32.
        shape.Add(back.transform, (rt, f) =>
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 0.5f);
            rt.anchoredPosition = new Vector2(30, 875);
        });
        foreach (var b in boards.Values) shape.Board(b.root);
        // Taken once, before any landscape pass can resize the board, as the base for scaling the
        // hint ring. A landscape board 1.1 times as wide gives a scale of 1.1, so the 46 ring
        // appears about 51 wide.
        float portraitBoard = boards[19].root.transform.sizeDelta.x;
        shape.Add(ctl.recommendMoveObject.transform, (rt, f) =>
        {
            float s = f.board.width / portraitBoard;
            rt.localScale = new Vector2(s, s);
        });
        // The count panel's height is worked out from its top edge: 635 is the top of the lamps,
        // 570 plus half of their 130, and half the panel's height is taken off to get its centre.
        shape.Side(ctl.titleText.gameObject, 700)
            .Side(ctl.resultBtn.gameObject, 700)
            .Side(ctl.lamp_user.gameObject, 570)
            .Side(ctl.lamp_ai.gameObject, 570)
            .Side(ctl.scoreProgress.gameObject, 460)
            .Side(ctl.countPanel.gameObject, 635 - CountPanel.FullHeight / 2)
            .Side(play, 0, 20)
            .Side(end, -615);
    }

    /// <summary>
    /// Lets several settings be applied within a null-conditional chain; when the label is not
    /// found, the action is skipped.
    /// </summary>
    static T Let<T>(this T value, Action<T> act) { act(value); return value; }

    /// <summary>The judgment toggle's two looks on play button <paramref name="index"/>: ask for a judgment, close it.</summary>
    internal static void JudgmentLooks(MatchMainController ctl, int index, ParseText texts)
    {
        var judgment = ctl.bottomButtons[index];
        // The controller drives this with ChangeMode(2) when a judgment is asked for and
        // ChangeMode(1) when it closes. Both labels fill the same area, so only one should be
        // visible at a time.
        var mode = judgment.gameObject.AddComponent<ButtonMode>();
        var look1 = UI.Label(judgment.gameObject, "look1", "", 40);
        look1.transform.Stretch();
        look1.color = TextDark;
        texts.Add(look1, "TC1454");
        var look2 = UI.Label(judgment.gameObject, "look2", "", 40);
        look2.transform.Stretch();
        look2.color = new Color(0.7f, 0.15f, 0.1f);
        texts.Add(look2, "TC1119");
        mode.obj1 = look1.gameObject;
        mode.obj2 = look2.gameObject;
        // The looks were added after the cover and would draw over it, so the cover is moved back
        // to the top.
        ctl.bototmButtonCovers[index].transform.SetAsLastSibling();
        // These are the same objects as the array slots, so switching either reference changes the
        // one button.
        ctl.scoreBtn = judgment;
        ctl.scoreBtnCover = ctl.bototmButtonCovers[index];
    }

    internal static Button button(GameObject parent, string name, string text, float x, float y, float w, float h, Color color, ParseText texts, string key)
    {
        // A button with a key but no text starts with an empty string, giving the key a label to
        // fill. With neither, null is passed on, and the label lookup below tolerates finding
        // none.
        var b = UI.Button(parent, name, text ?? (key != null ? "" : null), x, y, w, h);
        var img = b.GetComponent<Image>();
        img.color = color;
        img.cornerRadius = 26;
        var label = b.transform.Find("Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.color = TextDark;
            label.fontSize = 44;
            if (key != null) texts.Add(label, key);
        }
        // a cover on top, taking taps while the button is off
        var cover = UI.Image(b.gameObject, "cover", CoverColor);
        cover.shape = ImageShape.RoundedRect;
        cover.cornerRadius = 26;
        cover.transform.Stretch();
        // Starts hidden to match a usable button; setButton later shows the cover exactly when
        // interactable is false.
        cover.gameObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Finds the cover by the child name that button() gives it, so the two names must stay the
    /// same. Without a match the result is null, which setButton accepts silently.
    /// </summary>
    internal static GameObject coverOf(Button b) => b.transform.Find("cover")?.gameObject;

    /// <summary>
    /// Builds the card twice, lit and unlit, in the same place, and the toggle swaps them. Each
    /// copy has its own stone pictures and count, so both have to be kept up to date.
    /// </summary>
    internal static ViewToggle lamp(GameObject parent, string name, float x, float y, ParseText texts, string key)
    {
        var root = new GameObject(name, parent);
        root.transform.Place(0.5f, 0.5f, x, y, 500, 130);
        var toggle = root.AddComponent<ViewToggle>();
        StoneInfoController look(string lookName, Color color, Color textColor)
        {
            var img = MainMenuLayout.RoundedPanel(root, lookName, color, 0, 0, 500, 130, 30);
            var info = img.gameObject.AddComponent<StoneInfoController>();
            // Both stone colours are stacked on one spot, since the player's colour is not known
            // at build time.
            var b = UI.Image(img.gameObject, "bStone", Color.white, -185, 0, 90, 90, BoardViewLayout.BlackStonePicture);
            var w = UI.Image(img.gameObject, "wStone", Color.white, -185, 0, 90, 90, BoardViewLayout.WhiteStonePicture);
            b.raycastTarget = w.raycastTarget = false;
            info.bStone = b.gameObject;
            info.wStone = w.gameObject;
            var who = UI.Label(img.gameObject, "name", "", 42, 20, 28, 260, 60);
            who.color = textColor;
            who.alignment = TextAnchor.MiddleLeft;
            texts.Add(who, key);
            var caption = UI.Label(img.gameObject, "captureText", "", 34, 20, -30, 260, 56);
            caption.color = new Color(textColor.r, textColor.g, textColor.b, 0.8f);
            caption.alignment = TextAnchor.MiddleLeft;
            texts.Add(caption, "TC2702");
            // Shares the caption's box: the caption is aligned left and the number right, so they
            // read as one row.
            var count = UI.Label(img.gameObject, "stoneCount", "0", 40, 20, -30, 260, 56);
            count.color = textColor;
            count.alignment = TextAnchor.MiddleRight;
            info.stoneCount = count;
            return info;
        }
        var on = look("objOn", LampOn, TextDark);
        var off = look("objOff", LampOff, TextLight);
        toggle.objOn = on.gameObject;
        toggle.objOff = off.gameObject;
        toggle.stoneInfoControllerOn = on;
        toggle.stoneInfoControllerOff = off;
        // Starts unlit, and only after both looks are assigned, because the toggle works on them.
        toggle.OffToggle();
        return toggle;
    }

    /// <summary>
    /// Draws a white strip over a full-width black one. At y 522 the 64-high strips span 490 to
    /// 554, fitting exactly between the top of the 980 board and the lamps, which begin at 555.
    /// </summary>
    internal static ScoreProgress scoreBar(GameObject parent, float x, float y)
    {
        var root = new GameObject("scoreProgress", parent);
        root.transform.Place(0.5f, 0.5f, x, y, 1000, 56);
        var bar = root.AddComponent<ScoreProgress>();
        var black = UI.Image(root, "blackBar", new Color(0.04f, 0.04f, 0.05f), 0, 0, 1000, 64);
        black.shape = ImageShape.Rect;
        black.raycastTarget = false;
        var white = UI.Image(root, "whiteBar", new Color(0.96f, 0.96f, 0.94f), 0, 0, 500, 64);
        // Re-anchors the strip to the right edge, so its width alone sets the boundary: 500 of
        // 1000 puts it in the middle, an even position.
        white.transform.Place(1f, 0.5f, 0, 0, 500, 64);
        white.raycastTarget = false;
        var bt = UI.Label(root, "blackTxt", "", 34, -250, 0, 480, 60);
        bt.color = Color.white;
        var wt = UI.Label(root, "whiteTxt", "", 34, 250, 0, 480, 60);
        wt.color = Color.black;
        bar.blackBar = black;
        bar.whiteBar = white;
        bar.blackTxt = bt;
        bar.whiteTxt = wt;
        // Hidden until the player agrees to pay for a judgment; OnTryGetScore then shows and
        // resets it.
        root.SetActive(false);
        return bar;
    }
}
