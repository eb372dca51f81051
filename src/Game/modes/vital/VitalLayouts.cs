/*
 * Builds the problem mode's object trees in code and fills the fields of their controllers with
 * the parts. Register hands the builders over as delegates, so a tree comes into being when a
 * builder is invoked, and each call makes a new one. A builder gets its canvas from
 * MainMenuLayout.Screen, adds the controller, creates the parts, then runs ParseText.ApplyFonts
 * over the finished tree. Catalogue rows and list cards are not made there: the controllers
 * receive SetCell and ProblemCell as factories. Creation order matters, because later siblings
 * draw over earlier ones.
 */
using Platform;

namespace Game;

/// <summary>
/// The problem mode's three screens, built in code on the 1080x1920 reference: the catalogue (tabs and set
/// cells), the list (a grid of problem pictures), and the solving screen (hearts, question, the board zoomed into
/// its corner, the alert line, hint, life and confirm buttons, the end panel). Everything stays above the
/// bottom strip the banner advertisement takes.
/// </summary>
public static class VitalLayouts
{
    public const string TitleCanvas = "VitalTitleCanvas";
    public const string ListCanvas = "VitalListCanvas";
    public const string MainCanvas = "VitalMainCanvas";
    /// <summary>
    /// A second key for BuildMain: the solving screen is registered under this path in Layouts as
    /// well as under HUDUIType.vital_main, and both lead to the same builder.
    /// </summary>
    public const string MainLayoutPath = "Screen/VitalMain";

    public const string StarPicture = "Images/Vital/Tsumego_Star";
    /// <summary>The top bar's heart, so every heart in the game reads the same.</summary>
    public const string HeartPicture = MainMenuLayout.HeartPicture;
    /// <summary>The most lives the solving screen shows.</summary>
    public const int LifeIcons = 5;

    /// <summary>
    /// Cell and CellDone colour two plates of equal place and size in each row or card, so the
    /// looks can be swapped without moving anything.
    /// </summary>
    static readonly Color Cell = new Color(0.18f, 0.2f, 0.23f);
    static readonly Color CellDone = new Color(0.36f, 0.29f, 0.14f);
    /// <summary>
    /// A property, so MainMenuLayout.TabOff is read at each use instead of being copied when this
    /// class initialises.
    /// </summary>
    static Color TabOff => MainMenuLayout.TabOff;
    static readonly Color TextLight = new Color(0.96f, 0.92f, 0.84f);
    static readonly Color TextDark = new Color(0.18f, 0.13f, 0.08f);
    static readonly Color ButtonColor = new Color(0.93f, 0.89f, 0.8f);
    static readonly Color ConfirmColor = new Color(0.86f, 0.52f, 0.18f);
    static readonly Color Heart = new Color(0.9f, 0.24f, 0.28f);

    public static void Register()
    {
        MainMenuLayout.RegisterScreen(HUDUIType.vital, BuildTitle);
        MainMenuLayout.RegisterScreen(HUDUIType.vital_list, BuildList);
        MainMenuLayout.RegisterScreen(HUDUIType.vital_main, BuildMain);
        Layouts.Register(MainLayoutPath, BuildMain);
        VitalAskPopup.Register();
    }

    // ---- the catalogue ----

    public static GameObject BuildTitle()
    {
        // Content goes under safe; root carries the controller. The texts object pairs a label
        // with its text key, which is why keyed labels are created with an empty string.
        var (root, safe, texts, ev) = MainMenuLayout.Screen(TitleCanvas);
        var ctl = root.AddComponent<VitalTitleController>();
        ctl.canvasEvent = ev;
        var title = UI.Label(safe, "titleText", "", 90, 0, 690, 960, 130);
        title.color = MainMenuLayout.Cream;
        texts.Add(title, "TC1301");

        string[] keys = { "TC24", "TC25", "TC26" };
        // TabCount belongs to the controller and must not exceed the three keys above, or keys[i]
        // throws. The controller's tab and page arrays must already have that length, since the
        // loop only assigns their elements.
        for (int i = 0; i < VitalTitleController.TabCount; i++)
        {
            // The click handler needs its own copy: a for loop has one variable shared by all its
            // lambdas, so using i directly would make every tab pass TabCount, the value left
            // after the loop.
            int tab = i;
            var b = UI.Button(safe, "tab" + i, null, -330 + 330 * i, 560, 310, 120, () => ctl.OnClickTab(tab));
            // The button's own image is made transparent because the on and off plates, its
            // children, supply the look. Neither plate is hidden here; the controller gets both
            // through tabOn and tabOff.
            b.GetComponent<Image>().color = Color.clear;
            var on = MainMenuLayout.RoundedPanel(b.gameObject, "on", MainMenuLayout.Gold, 0, 0, 310, 120, 40);
            var off = MainMenuLayout.RoundedPanel(b.gameObject, "off", TabOff, 0, 0, 310, 120, 40);
            // inset from the tab's rounded ends, so a long name keeps a margin
            // one size for the three names, so "Intermediate" does not stand out smaller than its neighbours
            var label = UI.Label(b.gameObject, "label", "", 40, 0, 0, 250, 100);
            label.color = TextDark;
            // a long level name ("Intermediate", "Fortgeschritten") shrinks on one line instead of breaking a word
            label.wrap = false;
            label.bestFit = true;
            label.minFontSize = 26;
            texts.Add(label, keys[i]);
            ctl.tabOn[i] = on.gameObject;
            ctl.tabOff[i] = off.gameObject;

            // The pages of all tabs lie on the same spot. With y counted from the canvas centre, a
            // page spans 480 down to -760: 20 below the tabs' foot at 500, and 200 above the
            // canvas foot at -960.
            var page = UI.ScrollList(safe, "page" + i, 0, -140, 1000, 1240, 1240);
            var content = page.content.gameObject;
            // The group places the rows, so the 0, 0 position that SetCell gives is only a start.
            // Ten rows need 10 * 190 + 9 * 24 + 20 = 2136 units, more than the page's 1240, hence
            // content that grows with its rows.
            var lg = content.AddComponent<LayoutGroup>();
            lg.axis = LayoutAxis.Vertical;
            lg.spacing = 24;
            lg.paddingTop = 10;
            lg.paddingBottom = 10;
            lg.fitContent = true;
            // Clips rows scrolled beyond the page, which would otherwise show over the tabs.
            page.gameObject.AddComponent<RectMask>();
            ctl.pages[i] = page.gameObject;
            ctl.pageContents[i] = page.content;
            ctl.pageScrolls[i] = page;
        }
        ctl.cellFactory = SetCell;
        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>
    /// Makes one catalogue row and returns its Grid with the texts still empty, for the caller to
    /// fill. The row's size is fixed here at 960 by 190.
    /// </summary>
    static VitalTitleController.Grid SetCell(RectTransform content, bool complete)
    {
        var b = UI.Button(content.gameObject, "set", null, 0, 0, 960, 190);
        b.GetComponent<Image>().color = Color.clear;
        var g = b.gameObject.AddComponent<VitalTitleController.Grid>();
        b.onClick.AddListener(g.OnClick);
        var normal = MainMenuLayout.RoundedPanel(b.gameObject, "normalBackground", Cell, 0, 0, 960, 190, 36);
        var done = MainMenuLayout.RoundedPanel(b.gameObject, "completeBackground", CellDone, 0, 0, 960, 190, 36);
        g.normalBackground = normal.gameObject;
        g.completeBackground = done.gameObject;
        // The row is laid out from its centre: the title takes -450 to 150, the star 165 to 235
        // and the star text 240 to 440. Widening one means shifting the next.
        g.titleText = UI.Label(b.gameObject, "titleText", "", 54, -150, 0, 600, 100);
        g.titleText.color = TextLight;
        g.titleText.alignment = TextAnchor.MiddleLeft;
        var star = UI.Image(b.gameObject, "starIcon", VitalListController.StarOn, 200, 0, 70, 70, StarPicture);
        star.raycastTarget = false;
        g.starText = UI.Label(b.gameObject, "starText", "", 48, 340, 0, 200, 90);
        g.starText.color = MainMenuLayout.Gold;
        g.starText.alignment = TextAnchor.MiddleLeft;
        var mark = UI.Image(b.gameObject, "completeMark", MainMenuLayout.Gold, 420, 60, 56, 56);
        mark.shape = ImageShape.Circle;
        mark.raycastTarget = false;
        g.completeMark = mark.gameObject;
        // Rows are made after the screen's own ApplyFonts pass, so each row needs its own;
        // ProblemCell does the same.
        ParseText.ApplyFonts(b.gameObject);
        return g;
    }

    // ---- the list ----

    public static GameObject BuildList()
    {
        var (root, safe, texts, ev) = MainMenuLayout.Screen(ListCanvas);
        var ctl = root.AddComponent<VitalListController>();
        ctl.canvasEvent = ev;
        // The normal look has no visible plate, yet the object exists so that the controller has a
        // pair to switch, normal against complete.
        var normal = UI.Image(safe, "normalBackground", new Color(0, 0, 0, 0), 0, 690, 1000, 130);
        normal.raycastTarget = false;
        var done = MainMenuLayout.RoundedPanel(safe, "completeBackground", CellDone, 0, 690, 1000, 130, 40);
        ctl.normalBackground = normal.gameObject;
        ctl.completeBackground = done.gameObject;
        ctl.titleText = UI.Label(safe, "titleText", "", 64, 0, 690, 980, 120);
        ctl.titleText.color = MainMenuLayout.Cream;
        ctl.titleText.richText = true;

        // The view spans 600 down to -760, leaving 25 under the title plate, whose foot is at 625,
        // and the same 200 at the canvas foot as the catalogue pages.
        var scroll = UI.ScrollList(safe, "scrollView", 0, -80, 1020, 1360, 1360);
        scroll.gameObject.AddComponent<RectMask>();
        var lg = scroll.content.gameObject.AddComponent<LayoutGroup>();
        lg.axis = LayoutAxis.Grid;
        lg.columns = 3;
        // Must match the 310 by 400 that ProblemCell builds its parts for. Three columns take 3 *
        // 310 + 2 * 24 = 978 of the 1020 width, so a wider cell or gap soon overflows.
        lg.cellSize = new Vector2(310, 400);
        lg.spacing = 24;
        lg.paddingTop = 10;
        lg.paddingBottom = 10;
        lg.fitContent = true;
        ctl.scrollView = scroll;
        ctl.gridContent = scroll.content;
        ctl.cellFactory = ProblemCell;

        // Hung on root rather than safe and created last, so when switched on it lies over the
        // whole screen, not just the content area.
        var block = UI.Image(root, "inputBlock", new Color(0, 0, 0, 0.25f));
        block.transform.Stretch();
        block.gameObject.SetActive(false);
        ctl.inputBlock = block.gameObject;
        ParseText.ApplyFonts(root);
        return root;
    }

    static VitalListController.Grid ProblemCell(RectTransform content)
    {
        var b = UI.Button(content.gameObject, "problem", null, 0, 0, 310, 400);
        b.GetComponent<Image>().color = Color.clear;
        var g = b.gameObject.AddComponent<VitalListController.Grid>();
        b.onClick.AddListener(g.OnClick);
        var unsolved = MainMenuLayout.RoundedPanel(b.gameObject, "unsolvedBackground", Cell, 0, 0, 310, 400, 28);
        var solved = MainMenuLayout.RoundedPanel(b.gameObject, "solvedBackground", CellDone, 0, 0, 310, 400, 28);
        g.unsolvedBackground = unsolved.gameObject;
        g.solvedBackground = solved.gameObject;
        // The picture takes y -90 to 180 of a card reaching from -200 to 200, which leaves the
        // foot for the stars at -177 to -113. Pictures that are not square keep their proportions
        // inside the box.
        g.thumbnail = UI.Image(b.gameObject, "thumbnail", Color.white, 0, 45, 270, 270);
        g.thumbnail.preserveAspect = true;
        g.thumbnail.raycastTarget = false;
        g.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = UI.Image(b.gameObject, "star" + i, VitalListController.StarOff, -80 + 80 * i, -145, 64, 64, StarPicture);
            s.raycastTarget = false;
            g.stars[i] = s;
        }
        // Built after the thumbnail because it overlaps the picture's upper right corner; created
        // earlier, it would be hidden behind it. The number sits over the opposite corner for the
        // same reason.
        var cost = MainMenuLayout.RoundedPanel(b.gameObject, "costMark", new Color(0.12f, 0.1f, 0.08f, 0.85f), 95, 150, 110, 64, 30);
        var heart = UI.Image(cost.gameObject, "heart", Color.white, -28, 0, 40, 40, HeartPicture);
        heart.raycastTarget = false;
        g.costText = UI.Label(cost.gameObject, "costText", "-1", 34, 22, 0, 60, 50);
        g.costText.color = Color.white;
        g.costMark = cost.gameObject;
        g.numberText = UI.Label(b.gameObject, "numberText", "", 30, -110, 150, 80, 50);
        ParseText.ApplyFonts(b.gameObject);
        return g;
    }

    // ---- the solving screen ----

    public static GameObject BuildMain()
    {
        var (root, safe, texts, ev) = MainMenuLayout.Screen(MainCanvas);
        var ctl = root.AddComponent<VitalMainController>();
        ctl.canvasEvent = ev;

        var bar = UI.Image(safe, "topBar", new Color(0.06f, 0.07f, 0.08f, 0.82f), 0, 875, 1080, 170);
        bar.raycastTarget = false;
        // The sign is given as literal text with a null key, while the worded buttons pass null
        // text and a key.
        ctl.backBtn = button(safe, "backBtn", "<", -450, 875, 116, 116, ButtonColor, texts, null);
        ctl.backBtn.onClick.AddListener(ctl.OnBack);
        MainMenuLayout.BarLook(ctl.backBtn, true);
        ctl.optionBtn = button(safe, "optionBtn", "...", 450, 875, 116, 116, ButtonColor, texts, null);
        ctl.optionBtn.onClick.AddListener(ctl.OnOption);
        MainMenuLayout.BarLook(ctl.optionBtn, false);

        // Groups what belongs to playing, so switching this one object off hides the hearts, board
        // and buttons together. The top bar, end panel and notice hang on safe and are not
        // affected.
        var objects = UI.Panel(safe, "vitalObjects");
        ctl.vitalObjects = objects;

        // the lives: a heart for each, an empty frame under it
        ctl.lifeOnInfos = new GameObject[LifeIcons];
        ctl.lifeOffInfos = new GameObject[LifeIcons];
        for (int i = 0; i < LifeIcons; i++)
        {
            // Hearts stand at -400, -300, -200, -100 and 0. The last ends at x 40 and the add-life
            // button starts at 165, so a sixth at 100 would still fit but a seventh would run into
            // it.
            float x = -400 + 100 * i;
            var off = UI.Image(objects, "lifeOff" + i, new Color(1, 1, 1, 0.18f), x, 740, 80, 80, HeartPicture);
            off.raycastTarget = false;
            var on = UI.Image(objects, "lifeOn" + i, Color.white, x, 740, 80, 80, HeartPicture);
            on.raycastTarget = false;
            ctl.lifeOffInfos[i] = off.gameObject;
            ctl.lifeOnInfos[i] = on.gameObject;
            // The filled hearts start hidden, so the row shows only empty frames until the
            // controller turns some on.
            on.gameObject.SetActive(false);
        }
        // clear of the top bar (its foot at 790)
        ctl.addLifeBtn = button(objects, "addLifeBtn", null, 330, 736, 330, 96, TabOff, texts, "TC2103");
        lightLabel(ctl.addLifeBtn);
        moveLabel(ctl.addLifeBtn, 30);
        ctl.lifeCoinText = priceLabel(ctl.addLifeBtn);

        ctl.descriptionText = UI.Label(objects, "descriptionText", "", 50, 0, 620, 1000, 90);
        ctl.descriptionText.color = TextLight;

        // the board area: the board scales into its corner inside this clipping box
        var area = new GameObject("boardArea", objects);
        // The box spans y 570 down to -430, between the description's foot at 575 and the alert's
        // top at -438; making it taller would run into both.
        area.transform.Place(0.5f, 0.5f, 0, 70, 1080, 1000);
        area.AddComponent<RectMask>();
        var board = BoardViewLayout.Build(area, 19, 1000, 0, 0, "boardStone19");
        ctl.boardStone19 = board.root;
        ctl.boardGuideController19 = board.guide;
        ctl.boardAnchor = board.root.transform;

        // A child of the board, so it moves and scales with it. The ring's size comes from
        // board.cell, so the board must be built first.
        var hint = UI.Image(board.root, "hintObject", new Color(0.2f, 0.85f, 0.35f, 0.95f), 0, 0, board.cell * 0.9f, board.cell * 0.9f);
        hint.shape = ImageShape.Ring;
        hint.ringWidth = 6;
        hint.raycastTarget = false;
        hint.gameObject.SetActive(false);
        ctl.hintObject = hint.gameObject;

        ctl.alertText = UI.Label(objects, "alertText", "", 46, 0, -470, 1000, 64);
        ctl.alertText.color = MainMenuLayout.Gold;

        ctl.hintBtn = button(objects, "hintBtn", null, -330, -700, 330, 150, TabOff, texts, "TC2104");
        lightLabel(ctl.hintBtn);
        moveLabel(ctl.hintBtn, 26);
        ctl.hintCoinText = priceLabel(ctl.hintBtn);
        ctl.hintBtn.onClick.AddListener(ctl.OnClickHint);
        ctl.hintBtnCover = coverOf(ctl.hintBtn);
        ctl.addLifeBtn.onClick.AddListener(ctl.OnClickLife);

        ctl.vitaConfirmBtn = button(objects, "confirmBtn", null, 170, -700, 620, 150, ConfirmColor, texts, "TC1459");
        ctl.vitaConfirmBtn.onClick.AddListener(() => ctl.OnSetStone(1));
        var cl = ctl.vitaConfirmBtn.transform.Find("Text")?.GetComponent<Label>();
        // The larger size is only the starting point: the button helper turned on bestFit, so a
        // long word can still shrink to 24.
        if (cl != null) { cl.fontSize = 56; cl.color = Color.white; }

        // end panel over the buttons
        var end = UI.Image(safe, "endObject", new Color(0.2f, 0.22f, 0.25f), 0, -660, 1040, 290);
        // The panel covers y -805 to -515 and so hides the hint and confirm buttons, at -775 to
        // -625, while it is active. It must stay later in safe than the playing objects.
        end.shape = ImageShape.RoundedRect;
        end.cornerRadius = 30;
        ctl.endObject = end.gameObject;
        ctl.endResultText = UI.Label(end.gameObject, "endResultText", "", 52, 0, 95, 980, 76);
        ctl.endResultText.color = TextLight;
        ctl.endRewardText = UI.Label(end.gameObject, "endRewardText", "", 42, 0, 30, 980, 56);
        ctl.endRewardText.color = MainMenuLayout.Gold;
        var retry = button(end.gameObject, "retryBtn", null, -245, -75, 470, 120, ButtonColor, texts, "TC2105");
        // The lambda looks up lifeSetCallback at the click, not while the screen is being built.
        retry.onClick.AddListener(() => ctl.lifeSetCallback(true));
        var leave = button(end.gameObject, "exitBtn", null, 245, -75, 470, 120, ConfirmColor, texts, "TC1452");
        leave.onClick.AddListener(ctl.OnExit);
        end.gameObject.SetActive(false);

        ctl.problemNotice = UI.Label(safe, "problemNotice", "", 50, 0, 100, 960, 400);
        ctl.problemNotice.color = TextLight;
        ctl.problemNotice.gameObject.SetActive(false);

        var block = UI.Image(root, "coverObject", new Color(0, 0, 0, 0.12f));
        block.transform.Stretch();
        block.gameObject.SetActive(false);
        ctl.coverObject = block.gameObject;

        // the board's second click and the keys press the confirm button
        var actions = root.AddComponent<BoardActions>();
        // These take references to finished buttons, so the block must stay below their creation;
        // earlier, the fields would still be null.
        actions.confirm = ctl.vitaConfirmBtn;
        actions.hint = ctl.hintBtn;
        var keys = root.AddComponent<BoardKeyboard>();
        keys.screen = ctl;
        // the point being typed, on the alert's line under the board (the alert comes after a move)
        (keys.typedChip, keys.typedLabel) = BoardKeyboard.TypedChip(objects, 0, -470);

        // Must come after the last part is added to objects: it walks the children present now,
        // and a part added later would get no place in the wide layout.
        landscape(root, safe, bar.gameObject, objects, area, end.gameObject, ctl);

        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>A wide window: the board area as tall as the window on the left, the lives, the problem's text and the
    /// buttons at their heights in the column on the right, the top bar across.</summary>
    static void landscape(GameObject root, GameObject safe, GameObject bar, GameObject objects, GameObject area, GameObject end,
        VitalMainController ctl)
    {
        var shape = ShapeLayout.Of(root).Board(area).FullWidth(bar);
        shape.Add(ctl.backBtn.transform, (rt, f) =>
        {
            // Anchor and pivot go to the left edge, so x 30 is the gap between the window's side
            // and the button however wide the window is. The option button mirrors this with -30.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 0.5f);
            rt.anchoredPosition = new Vector2(30, 875);
        });
        shape.Add(ctl.optionBtn.transform, (rt, f) =>
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1f, 0.5f);
            rt.anchoredPosition = new Vector2(-30, 875);
        });
        // ToList walks a copy, so the loop holds even if Side changes the children. Each part
        // keeps its upright height; the board area is left out because Board already places it.
        foreach (var part in objects.children.ToList())
            if (part != area) shape.Side(part, part.transform.anchoredPosition.y);
        // The end panel is a child of safe, so the loop above does not reach it.
        shape.Side(end, end.transform.anchoredPosition.y);
        // the notice stands over the board
        shape.Add(ctl.problemNotice.transform, (rt, f) => rt.anchoredPosition = f.board.center - f.canvas / 2);
    }

    /// <summary>The match screens' button (with its cover for the off look), its label shrinking to fit.</summary>
    static Button button(GameObject parent, string name, string text, float x, float y, float w, float h, Color color, ParseText texts, string key)
    {
        var b = PlayWithAILayout.button(parent, name, text, x, y, w, h, color, texts, key);
        var label = b.transform.Find("Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.bestFit = true;
            label.minFontSize = 24;
        }
        return b;
    }

    /// <summary>
    /// Gives light lettering to buttons on the dark TabOff plate; a button without a "Text" child
    /// is left as it is.
    /// </summary>
    static void lightLabel(Button b)
    {
        var l = b.transform.Find("Text")?.GetComponent<Label>();
        if (l != null) l.color = TextLight;
    }

    /// <summary>
    /// Raises the label's centre by the given amount to make room for a price below it.
    /// </summary>
    static void moveLabel(Button b, float up)
    {
        var l = b.transform.Find("Text")?.GetComponent<Label>();
        // The inset is doubled because cutting 2 * up from the foot lifts the centre by half of
        // that. On the 150 high hint button, 26 leaves the label y -23 to 75.
        if (l != null) l.transform.Stretch(10, 2 * up, 10, 0);
    }

    /// <summary>
    /// Adds an empty price line near the button's foot, placed from sizeDelta, so the button must
    /// already have its size. At height 150 it is centred at -75 + 30 = -45 and ends at -23, just
    /// where the raised label begins.
    /// </summary>
    static Label priceLabel(Button b)
    {
        var l = UI.Label(b.gameObject, "priceText", "", 34, 0, -b.transform.sizeDelta.y / 2 + 30, b.transform.sizeDelta.x - 20, 44);
        l.color = Utils.Item_Normal_Color;
        return l;
    }

    /// <summary>
    /// Returns null when the button has no "cover" child, so callers must allow for that.
    /// </summary>
    static GameObject coverOf(Button b) => b.transform.Find("cover")?.gameObject;
}
