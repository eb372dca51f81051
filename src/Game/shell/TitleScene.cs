using Platform;

namespace Game;

/// <summary>The title screen's demonstration board: a 19-line board that plays a stored game by itself.</summary>
public class TitleMainController : MainController
{
    public BoardViewLayout.DrawnBoard drawnBoard;

    /// <summary>Sets up the 19-line board and starts the demonstration.</summary>
    public void StartController()
    {
        if (drawnBoard != null) UseBoard(drawnBoard.root, drawnBoard.guide);
        Init(19);
        IntroPlayMode();
    }
}

/// <summary>
/// The title scene: the demonstration board plays while "GameScene" loads behind the loading bar and the player
/// is signed in; the start button and the screen-wide touch area then switch to the game.
/// </summary>
public class TitleScene : Behaviour
{
    public const string SceneName = LoadingSceneManager.TitleSceneName;

    public Label currentVersionText;
    public GameObject googleButtonObject;
    public GameObject touchButtonObject;
    public GameObject appleButtonObject;
    public GameObject debugInfoObject;
    public TitleMainController mainController;

    /// <summary>True once the game scene is loaded and the player signed in.</summary>
    public bool Loaded { get; private set; }

    private bool leaving;

    protected override void Awake()
    {
        Screen.KeepAwake = true;
        if (currentVersionText != null) currentVersionText.text = string.Format("v.{0}", App.Version);
    }

    protected override void OnEnable()
    {
        if (!LogoScene.Prepared) LogoScene.Prepare();
        var store = GameDataManager.Instance;
        store.IsLogoOrTitle = true;
        store.IsTitle = true;
        LoadingSceneManager.Instance.LoadScene(LoadingSceneManager.GameSceneName, onLoaded, onLoading);
        appleButtonObject?.SetActive(false);
        debugInfoObject?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (GameDataManager.Exists) GameDataManager.Instance.IsTitle = false;
    }

    protected override void Start()
    {
        GuideManager.Instance.Initialize();
        ParseText.ApplyFonts(gameObject);
        AnalyticsManager.Instance.SendFirstLog("Title_Start");
        LoginSystem.Instance.Initialize();
        if (!Loaded)
        {
            googleButtonObject?.SetActive(false);
            touchButtonObject?.SetActive(false);
        }
        mainController?.StartController();
    }

    private void onLoading() => NetManager.Instance.Initialize();

    private void onLoaded()
    {
        if (this == null) return;
        Loaded = true;
        googleButtonObject?.SetActive(true);
        touchButtonObject?.SetActive(true);
        GameDataManager.Instance.StartRefillItemCorutine();
    }

    /// <summary>The start button and the touch area.</summary>
    public void OnStart()
    {
        if (!Loaded || leaving) return;
        leaving = true;
        SoundManager.Instance?.PlaySE("common_button");
        Tween.KillAll();
        LoadingSceneManager.Instance.ActiveScene();
    }

    protected override void Update()
    {
        if (!Input.GetBackDown() || Utils.ESCAPE_BLOCK) return;
        var popups = PopupManager.Instance;
        if (popups.BackKeyTaken) return;
        popups.ShowWithData(PopupType.endgameAsk, new[] { "TC120", "TC21", "TC22" }, quit => { if (quit) App.Quit(); }, Array.Empty<object>());
    }

    public void OnTip()
    {
        SoundManager.Instance?.PlaySE("common_button");
        PopupManager.Instance.Show(PopupType.tip, new[] { "" }, null, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(Scene scene)
    {
        var root = UI.Canvas("TitleCanvas");
        var bg = UI.Image(root, "background", new Color(0.12f, 0.15f, 0.17f));
        bg.transform.Stretch();
        bg.raycastTarget = false;

        var title = UI.Label(root, "titleText", PopupText.Resolve("TC1120"), 150, 0, 0, 900, 200);
        // title and subtitle clear of the board's top edge (about 440 from the top), with a margin
        title.transform.Place(0.5f, 1f, 0, -180, 900, 200);
        title.color = new Color(0.96f, 0.9f, 0.76f);
        var sub = UI.Label(root, "subText", PopupText.Resolve("TC1121"), 46, 0, 0, 900, 80);
        sub.transform.Place(0.5f, 1f, 0, -378, 900, 80);
        sub.color = new Color(0.78f, 0.74f, 0.66f);

        var controller = root.AddComponent<TitleMainController>();
        controller.drawnBoard = BoardViewLayout.Build(root, 19, 1040, 0, -40, "boardStone");

        var screen = root.AddComponent<TitleScene>();
        screen.mainController = controller;

        // The screen-wide touch area lies over the board (which only plays by itself here), under the buttons.
        var touch = UI.Image(root, "touchButtonObject", new Color(0, 0, 0, 0.001f));
        touch.transform.Stretch();
        var touchBtn = touch.gameObject.AddComponent<Button>();
        touchBtn.transition = SelectionTransition.None;
        touchBtn.onClick.AddListener(screen.OnStart);
        screen.touchButtonObject = touch.gameObject;

        var start = UI.Button(root, "googleButtonObject", PopupText.Resolve("TC1220"), 0, 0, 560, 150, screen.OnStart);
        start.transform.Place(0.5f, 0f, 0, 250, 560, 130);
        start.GetComponent<Image>().color = new Color(0.96f, 0.78f, 0.36f);
        var startLabel = start.GetComponentInChildren<Label>(true);
        startLabel.fontSize = 60;
        screen.googleButtonObject = start.gameObject;
        var hint = UI.Label(touch.gameObject, "touchText", PopupText.Resolve("TC1221"), 40, 0, 0, 900, 70);
        hint.transform.Place(0.5f, 0f, 0, 140, 900, 70);
        hint.color = new Color(0.9f, 0.88f, 0.82f);

        var apple = UI.Button(root, "appleButtonObject", null, 0, 0, 560, 150);
        apple.transform.Place(0.5f, 0f, 0, 500, 560, 150);
        screen.appleButtonObject = apple.gameObject;
        var debugInfo = UI.Label(root, "debugInfoObject", "", 28, 0, 0, 900, 60);
        debugInfo.transform.Place(0.5f, 1f, 0, -40, 900, 60);
        screen.debugInfoObject = debugInfo.gameObject;

        var tip = UI.Button(root, "tipBtn", "?", 0, 0, 120, 120);
        tip.transform.Place(1f, 1f, -100, -100, 120, 120);
        tip.GetComponent<Image>().shape = ImageShape.Circle;
        tip.GetComponent<Image>().color = new Color(0.96f, 0.9f, 0.76f);
        tip.gameObject.Find("Text").GetComponent<Label>().fontSize = 70;
        tip.onClick.AddListener(screen.OnTip);

        var version = UI.Label(root, "currentVersionText", "", 36, 0, 0, 600, 60);
        version.transform.Place(0.5f, 0f, 0, 60, 600, 60);
        version.color = new Color(0.6f, 0.6f, 0.6f);
        screen.currentVersionText = version;
        version.text = string.Format("v.{0}", App.Version);

        // keyed labels follow a change of language while the title is shown
        root.AddComponent<ParseText>().Add(title, "TC1120").Add(sub, "TC1121").Add(startLabel, "TC1220").Add(hint, "TC1221");
    }
}
