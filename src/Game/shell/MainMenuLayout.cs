using Platform;

namespace Game;

/// <summary>
/// "GameScene": the main menu, the screens of every mode in this build, the top bar and the cross-promotion view,
/// built in code. A mode's screen joins the scene by registering its layout under <see cref="ScreenLayoutPath"/>;
/// the menu shows the mode's button exactly when its first screen is there.
/// </summary>
public static class MainMenuLayout
{
    public const string SceneName = LoadingSceneManager.GameSceneName;
    public const string MenuLayoutPath = "GameScene/MainMenu";
    public const string HudLayoutPath = "GameScene/HUD";
    public const int MenuSortingOrder = 0;
    public const int ScreenSortingOrder = 5;
    public const int HudSortingOrder = 20;
    public const int MoreGameSortingOrder = 40;

    public static readonly Color Background = new Color(0.11f, 0.13f, 0.15f);
    public static readonly Color Gold = new Color(0.96f, 0.78f, 0.36f);
    /// <summary>An unselected tab: light enough for the dark tab text to read on it.</summary>
    public static readonly Color TabOff = new Color(0.6f, 0.56f, 0.48f);
    public static readonly Color Cream = new Color(0.96f, 0.9f, 0.76f);
    public static readonly Color Ink = new Color(0.2f, 0.14f, 0.08f);
    public static readonly Color SubButton = new Color(0.93f, 0.88f, 0.78f);

    private static readonly Dictionary<HUDUIType, Func<GameObject>> screenBuilders = new Dictionary<HUDUIType, Func<GameObject>>();

    static MainMenuLayout()
    {
        World.Resetting += () => screenBuilders.Clear();
    }

    /// <summary>Adds a mode's screen to "GameScene" (its root: a canvas with the screen's controller). A mode
    /// turns its menu button on with one line in <see cref="GameSetup"/>:
    /// <c>MainMenuLayout.RegisterScreen(HUDUIType.ai_play, BuildOptionsScreen);</c></summary>
    public static void RegisterScreen(HUDUIType type, Func<GameObject> build)
    {
        if (type == HUDUIType.main || !Enum.IsDefined(type)) throw new ArgumentException("not a mode screen: " + type, nameof(type));
        screenBuilders[type] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsScreenRegistered(HUDUIType type) => screenBuilders.ContainsKey(type) || Layouts.IsRegistered(ScreenLayoutPath(type));

    /// <summary>The layout path that also adds a screen: <c>Layouts.Register(MainMenuLayout.ScreenLayoutPath(type), build)</c>.</summary>
    public static string ScreenLayoutPath(HUDUIType type) => "GameScene/Screen/" + type;

    public static void Register()
    {
        Layouts.Register(MenuLayoutPath, BuildMenu);
        Layouts.Register(HudLayoutPath, BuildHud);
        SceneManager.Register(SceneName, BuildScene);
    }

    /// <summary>Builds the scene: menu, registered mode screens (hidden), top bar, cross-promotion view.</summary>
    public static void BuildScene(Scene scene)
    {
        GuideManager.Instance.Initialize();
        var menuRoot = Layouts.Instantiate(MenuLayoutPath);
        var menu = menuRoot.GetComponent<TitleController>();

        foreach (HUDUIType type in Enum.GetValues<HUDUIType>())
        {
            if (type == HUDUIType.main) continue;
            var path = ScreenLayoutPath(type);
            GameObject root;
            if (screenBuilders.TryGetValue(type, out var build)) root = build();
            else if (Layouts.IsRegistered(path)) root = Layouts.Instantiate(path);
            else continue;
            var screen = ScreenComponent(root);
            if (screen == null)
            {
                Debug.LogError("screen layout \"" + path + "\" has no screen controller");
                GameObject.Destroy(root);
                continue;
            }
            if (root.GetComponent<Canvas>() != null)
            {
                root.GetComponent<Canvas>().sortingOrder = ScreenSortingOrder;
                if (root.GetComponent<CanvasEvent>() == null) root.AddComponent<CanvasEvent>();
            }
            if (screen is MainController board && board.titleController == null)
                board.titleController = menu.ScreenOf(ParentForBoard(type)) ?? menu;
            menu.SetScreen(type, screen);
            root.SetActive(false);
        }

        var hudRoot = Layouts.Instantiate(HudLayoutPath);
        var hud = hudRoot.GetComponent<HUDSetting>();
        hud.titleController = menu;
        menu.hudController = hud;
        foreach (var counter in hudRoot.GetComponentsInChildren<TopItemInfo>(true))
        {
            counter.titleController = menu;
            var b = counter.GetComponent<Button>();
            if (b != null) b.interactable = menu.shopController != null;
        }

        var moreRoot = UI.Canvas("MoreGameCanvas", MoreGameSortingOrder);
        menu.moregameController = MoreGameController.Build(moreRoot);
        menu.RefreshModeButtons();
    }

    /// <summary>The controller of a screen layout: its list-screen or board component.</summary>
    public static Behaviour ScreenComponent(GameObject root)
    {
        if (root == null) return null;
        if (root.GetComponent<IHudScreen>() is Behaviour s) return s;
        return root.GetComponent<MainController>() ?? (root.GetComponentInChildren<IHudScreen>(true) as Behaviour)
            ?? root.GetComponentInChildren<MainController>(true);
    }

    /// <summary>The list screen a board returns to by default.</summary>
    public static HUDUIType ParentForBoard(HUDUIType type) => type switch
    {
        HUDUIType.ai_play_main => HUDUIType.ai_play,
        HUDUIType.live_play_main => HUDUIType.live_play,
        _ => HUDSetting.ParentOf(type) ?? HUDUIType.main,
    };

    // ---- the menu ----

    private static GameObject BuildMenu()
    {
        var root = UI.Canvas("MainMenu", MenuSortingOrder);
        root.AddComponent<CanvasScaler>();
        var bg = UI.Image(root, "background", Background);
        bg.transform.Stretch();
        bg.raycastTarget = false;
        // a soft light from the top: side-by-side bands growing brighter upwards (as if i + 1 faint layers lay
        // on each), so the screen is filled about once rather than two and a half times a frame
        for (int i = 0; i < 8; i++)
        {
            var band = UI.Image(root, "light" + i, new Color(1f, 0.95f, 0.85f, 1f - MathF.Pow(1f - 0.012f, i + 1)));
            band.transform.Stretch();
            band.transform.anchorMin = new Vector2(0, 0.45f + i * 0.07f);
            band.transform.anchorMax = new Vector2(1, i == 7 ? 1f : 0.45f + (i + 1) * 0.07f);
            band.raycastTarget = false;
        }

        var safeObj = UI.Panel(root, "safeArea");
        var safe = safeObj.AddComponent<SafeArea>();
        var texts = root.AddComponent<ParseText>();

        var title = UI.Label(safeObj, "titleText", PopupText.Resolve("TC1120"), 140, 0, 0, 900, 170);
        title.transform.Place(0.5f, 1f, 0, -250, 900, 170);
        title.color = Cream;
        var caption = UI.Label(safeObj, "captionText", PopupText.Resolve("TC1306"), 44, 0, 0, 960, 70);
        caption.transform.Place(0.5f, 1f, 0, -430, 960, 70);
        caption.color = new Color(0.74f, 0.7f, 0.62f);
        texts.Add(title, "TC1120").Add(caption, "TC1306");

        var board = BuildDecorBoard(safeObj);

        var column = UI.Panel(safeObj, "buttons", false);
        column.transform.Place(0.5f, 0.5f, 0, -370, 860, 860);
        var layout = column.AddComponent<LayoutGroup>();
        layout.spacing = 24;

        var menu = root.AddComponent<TitleController>();
        var ev = root.AddComponent<CanvasEvent>();
        ev.safeArea = safe;
        menu.canvasEvent = ev;
        menu.decorBoard = board;
        menu.buttonColumn = layout;

        menu.battleGroupButton = MenuButton(column, "battleBtn", "TC1300", 860, 150, Gold, menu.OnClickBattle, texts, menu.btnAniList).gameObject;
        var battleRow = SubRow(column, "battleRow");
        menu.aiButton = MenuButton(battleRow, "aiBtn", "TC16", 418, 130, SubButton, menu.OnAI, texts, null).gameObject;
        menu.liveButton = MenuButton(battleRow, "liveBtn", "TC17", 418, 130, SubButton, menu.OnLivePlay, texts, null).gameObject;
        menu.animator_ai = Fold(battleRow);

        menu.vitalButton = MenuButton(column, "vitalBtn", "TC1301", 860, 150, Gold, menu.OnVital, texts, menu.btnAniList).gameObject;

        menu.recordGroupButton = MenuButton(column, "recordBtn", "TC1302", 860, 150, Gold, menu.OnClickRecord, texts, menu.btnAniList).gameObject;
        var recordRow = SubRow(column, "recordRow");
        menu.recordButton = MenuButton(recordRow, "myRecordBtn", "TC1303", 418, 130, SubButton, menu.OnRecordPlay, texts, null).gameObject;
        var legend = MenuButton(recordRow, "legendBtn", "TC1304", 418, 130, SubButton, menu.OnLegendPlay, texts, null);
        menu.legendButton = legend.gameObject;
        var block = UI.Image(legend.gameObject, "LegendBlock", new Color(0.1f, 0.1f, 0.1f, 0.55f));
        block.transform.Stretch();
        block.shape = ImageShape.RoundedRect;
        block.cornerRadius = 40;
        var dots = UI.Label(block.gameObject, "Text", "…", 60);
        dots.transform.Stretch();
        dots.color = Color.white;
        menu.LegendBlock = block.gameObject;
        block.gameObject.SetActive(false);
        menu.animator_record = Fold(recordRow);

        menu.shopButton = MenuButton(column, "shopBtn", "TC1305", 860, 150, Gold, menu.OnShop, texts, menu.btnAniList).gameObject;

        // While the build has few modes the help pages fill the column.
        var howTo = MenuButton(column, "howToBtn", "TC1111", 860, 150, SubButton, menu.OnHowTo, texts, menu.btnAniList);
        menu.howToButton = howTo.gameObject;

        // Over everything of the menu, under the popups: catches taps while the daily resets run.
        var blocker = UI.Image(root, "blockImage", new Color(0, 0, 0, 0.001f));
        blocker.transform.Stretch();
        menu.blockImage = blocker.gameObject;
        blocker.gameObject.SetActive(false);
        return root;
    }

    /// <summary>A small board with a few stones: the menu's picture.</summary>
    private static RectTransform BuildDecorBoard(GameObject parent)
    {
        const int lines = 9;
        var holder = new GameObject("decorBoard", parent);
        holder.transform.Place(0.5f, 0.5f, 0, 360, 600, 600);
        var shadow = UI.Image(holder, "shadow", new Color(0, 0, 0, 0.4f), 0, 0, 600, 600);
        shadow.transform.Stretch(6, -10, -6, 10);
        shadow.shape = ImageShape.RoundedRect;
        shadow.cornerRadius = 12;
        shadow.raycastTarget = false;
        var wood = UI.Image(holder, "wood", Color.white, 0, 0, 600, 600, BoardViewLayout.WoodPicture);
        wood.raycastTarget = false;
        wood.transform.Stretch();
        float cellShare = 1f / (lines - 1 + 1.5f);
        var gridObj = new GameObject("lines", holder);
        gridObj.transform.anchorMin = new Vector2(cellShare * 0.75f, cellShare * 0.75f);
        gridObj.transform.anchorMax = new Vector2(1 - cellShare * 0.75f, 1 - cellShare * 0.75f);
        gridObj.transform.offsetMin = Vector2.zero;
        gridObj.transform.offsetMax = Vector2.zero;
        var grid = gridObj.AddComponent<BoardGrid>();
        grid.lines = lines;
        grid.color = new Color(0.16f, 0.11f, 0.05f);
        grid.raycastTarget = false;
        // A corner fight: (column, row from the top, black?)
        (int c, int r, bool black)[] stones =
        {
            (2, 2, true), (6, 6, true), (6, 2, false), (2, 6, false), (3, 6, true), (2, 5, true), (1, 6, false),
            (5, 3, true), (6, 3, false), (5, 2, true), (4, 4, false), (3, 3, true),
        };
        foreach (var (c, r, black) in stones)
        {
            var s = new GameObject("stone" + c + "_" + r, holder);
            float ax = cellShare * (0.75f + c), ay = 1 - cellShare * (0.75f + r);
            float half = cellShare * 0.47f;
            s.transform.anchorMin = new Vector2(ax - half, ay - half);
            s.transform.anchorMax = new Vector2(ax + half, ay + half);
            s.transform.offsetMin = Vector2.zero;
            s.transform.offsetMax = Vector2.zero;
            var img = s.AddComponent<Image>();
            img.spritePath = black ? BoardViewLayout.BlackStonePicture : BoardViewLayout.WhiteStonePicture;
            img.raycastTarget = false;
        }
        return holder.transform;
    }

    private static GameObject SubRow(GameObject column, string name)
    {
        var row = new GameObject(name, column);
        row.transform.Place(0.5f, 0.5f, 0, 0, 860, 130);
        var l = row.AddComponent<LayoutGroup>();
        l.axis = LayoutAxis.Horizontal;
        l.spacing = 24;
        return row;
    }

    private static Animator Fold(GameObject row)
    {
        var animator = row.AddComponent<Animator>();
        var fold = row.AddComponent<MenuGroupFold>();
        fold.animator = animator;
        fold.row = row;
        row.SetActive(false);
        // The animator lives on the row it folds, so the fold listens from a holder that stays active.
        fold.Attach();
        return animator;
    }

    /// <summary>A menu button with its keyed label and, for the big ones, a shine.</summary>
    public static Button MenuButton(GameObject parent, string name, string key, float width, float height, Color color, Action onClick, ParseText texts, List<Animator> shines)
    {
        var b = UI.Button(parent, name, PopupText.Resolve(key), 0, 0, width, height, onClick);
        var img = b.GetComponent<Image>();
        img.color = color;
        img.cornerRadius = height / 2.6f;
        var label = b.gameObject.Find("Text").GetComponent<Label>();
        label.fontSize = height >= 150 ? 60 : 50;
        label.color = Ink;
        label.bestFit = true;
        label.minFontSize = 28;
        label.transform.Stretch(30, 0, 30, 0);
        texts?.Add(label, key);
        if (shines != null)
        {
            b.gameObject.AddComponent<RectMask>();
            var light = UI.Image(b.gameObject, "light", new Color(1f, 1f, 1f, 0.45f), -width, 0, 110, height * 1.1f, ShinePicture);
            light.transform.rotation = 12f;
            light.raycastTarget = false;
            light.gameObject.SetActive(false);
            var animator = b.gameObject.AddComponent<Animator>();
            var shine = b.gameObject.AddComponent<MenuButtonShine>();
            shine.animator = animator;
            shine.light = light.transform;
            // the sweep stays on the straight part between the rounded ends
            shine.width = width - height;
            shines.Add(animator);
        }
        return b;
    }

    // ---- the top bar ----

    public const float BarHeight = 170f;

    private static GameObject BuildHud()
    {
        var root = UI.Canvas("HUDCanvas", HudSortingOrder);
        root.AddComponent<CanvasScaler>();
        var hud = root.AddComponent<HUDSetting>();
        var ev = root.AddComponent<CanvasEvent>();
        hud.canvasEvent = ev;
        var safeObj = UI.Panel(root, "safeArea");
        ev.safeArea = safeObj.AddComponent<SafeArea>();
        var texts = root.AddComponent<ParseText>();

        var bundle = UI.Panel(safeObj, "bundle");
        hud.bundleObject = bundle;
        var bar = UI.Image(bundle, "bar", new Color(0.06f, 0.07f, 0.08f, 0.82f));
        var brt = bar.transform;
        brt.anchorMin = new Vector2(0, 1);
        brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(0.5f, 1);
        brt.sizeDelta = new Vector2(0, BarHeight);
        brt.anchoredPosition = Vector2.zero;
        var edge = UI.Image(bar.gameObject, "edge", new Color(0.96f, 0.78f, 0.36f, 0.5f));
        edge.transform.anchorMin = new Vector2(0, 0);
        edge.transform.anchorMax = new Vector2(1, 0);
        edge.transform.pivot = new Vector2(0.5f, 0);
        edge.transform.sizeDelta = new Vector2(0, 4);
        edge.transform.anchoredPosition = Vector2.zero;
        edge.raycastTarget = false;

        // back, with its cover
        var back = BarButton(bar.gameObject, "backBtn", 0f, 30, hud.OnBack);
        BarLook(back, true);
        hud.backObject = back.gameObject;
        // A sibling over the button, not a child: a child's tap would still reach the button.
        var cover = UI.Image(bar.gameObject, "backCover", new Color(0.06f, 0.07f, 0.08f, 0.7f));
        cover.transform.Place(0f, 0.5f, 30, 0, 116, 116);
        cover.shape = ImageShape.Circle;
        hud.backCoverObject = cover.gameObject;
        cover.gameObject.SetActive(false);

        // help
        var tip = BarButton(bar.gameObject, "tipBtn", 0f, 30, hud.OnTip);
        var q = UI.Label(tip.gameObject, "Text", "?", 64);
        q.transform.Stretch();
        q.color = Cream;
        hud.tipObject = tip.gameObject;

        // more games: four tiles
        var more = BarButton(bar.gameObject, "moregameBtn", 0f, 166, hud.OnClickMoregame);
        for (int i = 0; i < 4; i++)
        {
            var tile = RoundedPanel(more.gameObject, "tile" + i, Cream, (i % 2 == 0 ? -15 : 15), (i < 2 ? 15 : -15), 24, 24, 6);
        }
        hud.moregameObject = more.gameObject;

        // counters
        var items = new GameObject("items", bar.gameObject);
        items.transform.Stretch();
        hud.itemObject = items;
        Counter(items, "heartInfo", ItemType.heart, -470, true, texts);
        Counter(items, "coinInfo", ItemType.coin, -170, false, texts);

        // options: a gear
        var option = BarButton(bar.gameObject, "optionBtn", 1f, -30, hud.OnOption);
        var gear = UI.Image(option.gameObject, "gear", Color.white, 0, 0, 76, 76, GearPicture);
        gear.raycastTarget = false;

        // the short loading cover, over the screens and the bar
        var loading = UI.Image(root, "loadingBG", Background);
        loading.transform.Stretch();
        var loadingText = UI.Label(loading.gameObject, "Text", PopupText.Resolve("TC1222"), 50, 0, 0, 900, 90);
        loadingText.color = Cream;
        hud.loadingBG = loading.gameObject;
        loading.gameObject.SetActive(false);
        var shopLoading = UI.Image(root, "loadingObject", new Color(0, 0, 0, 0.55f));
        shopLoading.transform.Stretch();
        var shopLoadingText = UI.Label(shopLoading.gameObject, "Text", PopupText.Resolve("TC1222"), 50, 0, 0, 900, 90);
        shopLoadingText.color = Cream;
        hud.loadingObject = shopLoading.gameObject;
        shopLoading.gameObject.SetActive(false);
        texts.Add(loadingText, "TC1222").Add(shopLoadingText, "TC1222");

        hud.MoveContents(HUDUIType.main);
        return root;
    }

    private static Button BarButton(GameObject bar, string name, float anchorX, float x, Action onClick)
    {
        var b = UI.Button(bar, name, null, 0, 0, 116, 116, onClick);
        b.transform.Place(anchorX, 0.5f, x, 0, 116, 116);
        var img = b.GetComponent<Image>();
        img.shape = ImageShape.Circle;
        img.color = new Color(0.22f, 0.24f, 0.27f);
        return b;
    }

    /// <summary>Gives a screen's own round top button (back, or a menu) the top bar's look: a dark disc with a cream
    /// chevron for back, or its text in cream, so every screen's header reads alike.</summary>
    public static void BarLook(Button b, bool back)
    {
        var img = b.GetComponent<Image>();
        img.shape = ImageShape.Circle;
        img.color = new Color(0.22f, 0.24f, 0.27f);
        var cover = b.transform.Find("cover")?.GetComponent<Image>();
        if (cover != null) cover.shape = ImageShape.Circle;
        var label = b.transform.Find("Text")?.GetComponent<Label>();
        if (label != null) label.color = Cream;
        if (!back) return;
        if (label != null) label.text = "";
        var chevron = new GameObject("arrow", b.gameObject);
        chevron.transform.Place(0.5f, 0.5f, 0, 0, 60, 60);
        var line = chevron.AddComponent<Line>();
        line.SetPoints(new Vector2(10, -24), new Vector2(-14, 0), new Vector2(10, 24));
        line.thickness = 9;
        line.color = Cream;
        // the cover (a button's off state) stays on top
        b.transform.Find("cover")?.SetAsLastSibling();
    }

    /// <summary>A rounded panel that takes no taps: the backdrop of a row, a cell or a plate.</summary>
    public static Image RoundedPanel(GameObject parent, string name, Color color, float x, float y, float width, float height, float radius)
    {
        var img = UI.Image(parent, name, color, x, y, width, height);
        img.shape = ImageShape.RoundedRect;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The root of a screen behind the menu, hidden until it is shown: its background, texts, canvas handler (given
    /// the scaler here, since a hidden root's own Awake has not found it when the menu applies the scaling) and safe area.
    /// </summary>
    public static (GameObject root, GameObject safe, ParseText texts, CanvasEvent ev) Screen(string name)
    {
        var root = UI.Canvas(name);
        root.SetActive(false);
        var scaler = root.AddComponent<CanvasScaler>();
        var bg = UI.Image(root, "background", MainMenuLayout.Background);
        bg.transform.Stretch();
        var texts = root.AddComponent<ParseText>();
        var ev = root.AddComponent<CanvasEvent>();
        ev.canvasScaler = scaler;
        var safe = UI.Panel(root, "safeArea");
        ev.safeArea = safe.AddComponent<SafeArea>();
        return (root, safe, texts, ev);
    }

    /// <summary>
    /// The row of two tabs under the top bar of a screen behind the menu: "tab0" on the left and "tab1" on the right,
    /// each 480 wide and <paramref name="height"/> high at <paramref name="y"/>, with a gold face ("on") for the chosen
    /// tab and a dull one ("off") for the other, the label of <paramref name="keys"/>; a tap calls
    /// <paramref name="onTab"/> with the tab's index. Returns the faces by index, for the screen to switch.
    /// </summary>
    public static (GameObject[] on, GameObject[] off) TwoTabs(GameObject safe, float y, float height, ParseText texts,
        string[] keys, Action<int> onTab)
    {
        var on = new GameObject[2];
        var off = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            var tab = UI.Button(safe, "tab" + i, null, i == 0 ? -250 : 250, y, 480, height, () => onTab(k));
            tab.GetComponent<Image>().color = Color.clear;
            on[i] = tabFace(tab, "on", Gold);
            off[i] = tabFace(tab, "off", TabOff);
            var label = UI.Label(tab.gameObject, "Text", "", 46, 0, 0, 460, 100);
            label.color = Ink;
            texts.Add(label, keys[i]);
        }
        return (on, off);
    }

    private static GameObject tabFace(Button tab, string name, Color color)
    {
        var face = UI.Image(tab.gameObject, name, color);
        face.transform.Stretch();
        face.shape = ImageShape.RoundedRect;
        face.cornerRadius = 30;
        face.raycastTarget = false;
        return face.gameObject;
    }

    public const string HeartPicture = "Picture/icon_heart";
    public const string CoinPicture = "Picture/icon_coin";
    public const string GearPicture = "Picture/icon_gear";
    public const string ShinePicture = "Picture/shine";

    private static TopItemInfo Counter(GameObject parent, string name, ItemType type, float x, bool heart, ParseText texts = null)
    {
        var pill = UI.Image(parent, name, new Color(0, 0, 0, 0.5f), 0, 0, 280, 104);
        pill.transform.Place(1f, 0.5f, x, 0, 280, 104);
        pill.shape = ImageShape.RoundedRect;
        pill.cornerRadius = 52;
        var info = pill.gameObject.AddComponent<TopItemInfo>();
        info.itemType = type;
        info.removeCount = 1;
        var button = pill.gameObject.AddComponent<Button>();
        button.transition = SelectionTransition.None;
        button.onClick.AddListener(info.OnShop);

        var icon = new GameObject("icon", pill.gameObject);
        icon.transform.Place(0f, 0.5f, 16, 0, 76, 76);
        // pictures from tools/pictures, drawn smooth at every size
        var pic = UI.Image(icon, heart ? "heart" : "coin", Color.white, 0, 0, 68, 68, heart ? HeartPicture : CoinPicture);
        pic.raycastTarget = false;

        var count = UI.Label(pill.gameObject, "currentItemCount", "0", 46, 0, 0, 176, 64);
        count.transform.Place(0f, 1f, 92, -8, 176, 62);
        count.color = Utils.Item_Normal_Color;
        count.alignment = TextAnchor.MiddleCenter;
        count.bestFit = true;
        count.minFontSize = 26;
        info.currentItemCount = count;

        var time = new GameObject("timeInfo", pill.gameObject);
        time.transform.Place(0f, 0f, 92, 6, 176, 36);
        var timeText = time.AddComponent<Label>();
        timeText.fontSize = 30;
        timeText.alignment = TextAnchor.MiddleRight;
        timeText.color = new Color(0.8f, 0.8f, 0.78f);
        timeText.text = "00:00";
        info.timeInfo = time;
        info.timeInfoText = timeText;
        time.SetActive(false);

        // what the number counts, where the refill clock is not shown; the number sits in the middle above it
        var caption = UI.Label(pill.gameObject, "captionText", "", 26, 0, 0, 176, 34);
        caption.transform.Place(0f, 0f, 92, 10, 176, 34);
        caption.color = new Color(0.78f, 0.76f, 0.7f);
        texts?.Add(caption, heart ? "TC2707" : "TC2706");
        var place = count.gameObject.AddComponent<CounterPlacement>();
        place.timeInfo = time;
        place.caption = caption.gameObject;
        return info;
    }
}

/// <summary>The fold of a menu button group: "State" 1 opens the row of its modes, 0 shuts it.</summary>
public class MenuGroupFold : Behaviour
{
    public Animator animator;
    public GameObject row;
    private bool attached;

    /// <summary>Starts following the animator (the row itself may be hidden, so this does not wait for OnEnable).</summary>
    public void Attach()
    {
        if (attached || animator == null) return;
        attached = true;
        animator.parameterChanged += onChanged;
    }

    private void onChanged(string name)
    {
        if (name != "State" || row == null) return;
        bool open = animator.GetInteger("State") == (int)TitleButtonState.On;
        // An open group with none of its modes shown stays shut.
        bool any = false;
        for (int i = 0; i < row.childCount; i++) any |= row.GetChild(i).activeSelf;
        row.SetActive(open && any);
    }

    protected override void OnDestroy()
    {
        if (attached && animator != null) animator.parameterChanged -= onChanged;
    }
}

/// <summary>The shine of a menu button: "PlayLight" true sweeps a light across it once.</summary>
public class MenuButtonShine : Behaviour
{
    public const float SweepSeconds = 0.7f;
    public Animator animator;
    public RectTransform light;
    public float width;

    protected override void Awake()
    {
        if (animator != null) animator.parameterChanged += onChanged;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.parameterChanged -= onChanged;
    }

    private void onChanged(string name)
    {
        if (name != "PlayLight" || light == null) return;
        if (!animator.GetBool("PlayLight"))
        {
            Tween.Kill(light);
            light.gameObject.SetActive(false);
            return;
        }
        light.gameObject.SetActive(true);
        light.anchoredPosition = new Vector2(-width * 0.5f, 0);
        Tween.Move(light, new Vector2(width * 0.5f, 0), SweepSeconds, Ease.InOutQuad).OnComplete(() =>
        {
            if (light != null) light.gameObject.SetActive(false);
        });
    }
}

/// <summary>A counter's number: in the middle of its pill with its caption below, or above the refill clock while that shows.</summary>
public class CounterPlacement : Behaviour
{
    public GameObject timeInfo, caption;
    bool? clockShown;

    protected override void LateUpdate()
    {
        bool clock = timeInfo != null && timeInfo.activeSelf;
        if (clockShown == clock) return;
        clockShown = clock;
        caption?.SetActive(!clock);
        // with a clock: the upper part; without: a little above the middle, over the caption
        transform.anchoredPosition = new Vector2(transform.anchoredPosition.x, clock ? -8 : -4);
    }
}
