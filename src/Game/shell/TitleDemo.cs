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
/// A small title scene: the game's name, the demonstration board playing by itself and the version. The back key
/// asks whether to quit.
/// </summary>
public class TitleDemo : Behaviour
{
    public const string SceneName = "TitleScene";

    public TitleMainController mainController;
    public Label currentVersionText;

    protected override void Awake()
    {
        Screen.KeepAwake = true;
        if (currentVersionText != null) currentVersionText.text = string.Format("v.{0}", App.Version);
    }

    protected override void Start()
    {
        GuideManager.Instance.Initialize();
        ParseText.ApplyFonts(gameObject);
        mainController?.StartController();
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
        PopupManager.Instance.Show(PopupType.tip, new[] { "" }, _ => { }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(Scene scene)
    {
        var root = UI.Canvas("TitleCanvas");
        var bg = UI.Image(root, "background", new Color(0.12f, 0.15f, 0.17f));
        bg.transform.Stretch();
        bg.raycastTarget = false;

        var title = UI.Label(root, "titleText", PopupText.Resolve("TC1120"), 150, 0, 0, 900, 200);
        title.transform.Place(0.5f, 1f, 0, -230, 900, 200);
        title.color = new Color(0.96f, 0.9f, 0.76f);
        var sub = UI.Label(root, "subText", PopupText.Resolve("TC1121"), 46, 0, 0, 900, 80);
        sub.transform.Place(0.5f, 1f, 0, -360, 900, 80);
        sub.color = new Color(0.78f, 0.74f, 0.66f);

        var controller = root.AddComponent<TitleMainController>();
        controller.drawnBoard = BoardViewLayout.Build(root, 19, 1040, 0, -40, "boardStone");

        var tip = UI.Button(root, "tipBtn", "?", 0, 0, 120, 120);
        tip.transform.Place(1f, 1f, -100, -100, 120, 120);
        tip.GetComponent<Image>().shape = ImageShape.Circle;
        tip.GetComponent<Image>().color = new Color(0.96f, 0.9f, 0.76f);
        tip.gameObject.Find("Text").GetComponent<Label>().fontSize = 70;

        var version = UI.Label(root, "currentVersionText", "", 36, 0, 0, 600, 60);
        version.transform.Place(0.5f, 0f, 0, 60, 600, 60);
        version.color = new Color(0.6f, 0.6f, 0.6f);

        // keyed labels follow a change of language while the title is shown
        root.AddComponent<ParseText>().Add(title, "TC1120").Add(sub, "TC1121");

        var demo = root.AddComponent<TitleDemo>();
        demo.mainController = controller;
        demo.currentVersionText = version;
        version.text = string.Format("v.{0}", App.Version);
        tip.onClick.AddListener(demo.OnTip);
    }
}
