using Game;
using Game.Tests.Shell.Startup;
using Platform;

namespace Game.Tests.Shell.Menu;

/// <summary>
/// A list screen of a mode as the later modes build them: its own canvas, it reports itself to the top bar when
/// shown, and its back step hides it and shows its parent screen.
/// </summary>
public sealed class StandInListScreen : Behaviour, IHudScreen, ITabScreen, IFirstEnableScreen
{
    public bool IsFirstEnable { get; set; }
    public HUDUIType type;
    public int backs;
    public int selectedTab = -1;
    /// <summary>When false, back stays on this screen (a board that asks first).</summary>
    public bool leavesOnBack = true;

    protected override void OnEnable() => TitleController.Current?.SetHUDSetting(type, gameObject);

    public void OnBack()
    {
        backs++;
        if (!leavesOnBack) return;
        var menu = TitleController.Current;
        var parent = HUDSetting.ParentOf(type) ?? HUDUIType.main;
        gameObject.SetActive(false);
        if (parent == HUDUIType.main) menu.gameObject.SetActive(true);
        else menu.ScreenOf(parent).gameObject.SetActive(true);
    }

    public void SelectTab(int tab) => selectedTab = tab;

    public static void Register(HUDUIType type, bool leavesOnBack = true) =>
        MainMenuLayout.RegisterScreen(type, () =>
        {
            var root = UI.Canvas("Screen_" + type);
            var s = root.AddComponent<StandInListScreen>();
            s.type = type;
            s.leavesOnBack = leavesOnBack;
            new GameObject("safeArea", root).AddComponent<SafeArea>();
            UI.Label(root, "titleText", "TC1300", 60);
            root.AddComponent<ParseText>().Add(root.Find("titleText").GetComponent<Label>(), "TC1300");
            return root;
        });
}

/// <summary>"GameScene" in a headless host, after a finished sign-in (no server: the store holds no player data).</summary>
public sealed class MenuRun : IDisposable
{
    public HeadlessHost host { get; } = new();
    public RecordingAnalytics analytics = new();

    public MenuRun()
    {
        AnalyticsManager.Service = analytics;
        AnalyticsManager.Instance.Initialize();
        GameSetup.RegisterAll();
        GuideManager.Instance.Initialize();
        GameDataManager.Instance.Language = GameLanguageType.eng;
        GameDataManager.Instance.IsLogoOrTitle = false;
    }

    /// <summary>Loads the scene and lets the menu start.</summary>
    public MenuRun Start()
    {
        host.LoadScene(MainMenuLayout.SceneName);
        host.Frames(2);
        return this;
    }

    public TitleController Menu => TitleController.Current;
    public HUDSetting Hud => Menu.hudController;
    public StandInListScreen Screen(HUDUIType type) => (StandInListScreen)Menu.ScreenOf(type);
    public PopupType Popup => PopupManager.Instance.CurrentPopup;

    public void Dispose() => host.Dispose();
}
