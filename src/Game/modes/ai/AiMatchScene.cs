using Platform;

namespace Game;

/// <summary>
/// A scene that signs in and goes straight into the engine match (desktop `--scene AiMatchScene`): for playing,
/// measuring and looking at the match without the menus. A started match is resumed; the stored options are used
/// otherwise. Leaving starts a new match.
/// </summary>
public class AiMatchScene : Behaviour
{
    public const string SceneName = "AiMatchScene";

    public PlayWithAIMainController controller;
    private bool started;

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var root = UI.Canvas("AiMatchSceneCanvas");
        root.AddComponent<AiMatchScene>();
    }

    protected override void Start()
    {
        Screen.KeepAwake = true;
        GuideManager.Instance.Initialize();
        var data = GameDataManager.Instance;
        data.IsLogoOrTitle = true;
        data.Initialize();
        LoginSystem.Instance.Initialize();
        NetManager.Instance.Initialize();
    }

    protected override void Update()
    {
        if (started || !NetManager.Exists || !NetManager.Instance.SignInComplete) return;
        started = true;
        var data = GameDataManager.Instance;
        data.IsLogoOrTitle = false;
        var screen = Layouts.Instantiate(PlayWithAILayout.LayoutPath, (GameObject)null);
        controller = screen.GetComponent<PlayWithAIMainController>();
        controller.onLeave = startMatch;
        startMatch();
    }

    private void startMatch()
    {
        var data = GameDataManager.Instance;
        data.LoadContinueSaveData();
        data.LocalLoadWithAiOption();
        data.ClearMovesData();
        var record = data.GetContinueSaveData();
        if (record != null && record.IsStart)
        {
            data.WithAiOption = record.AiOption.Copy();
            data.SetMovesData(record.SaveData);
        }
        else
        {
            data.WithAiOption.size = 0;
        }
        data.userTurn = data.WithAiOption.stone;
        controller.gameObject.SetActive(true);
        controller.AIPlayMode();
    }
}
