using Platform;

namespace Game;

/// <summary>Registers the game's scenes and layouts with the platform. The desktop calls it once at start.</summary>
public static class GameSetup
{
    /// <summary>The scene the executable starts with: the logo and the start-up steps, then the title.</summary>
    public const string StartSceneName = LogoScene.SceneName;

    /// <summary>The game server's base address given at launch, or null for the settings' default.</summary>
    public static string ServerUrl { get; private set; }

    public static void RegisterAll(string serverUrl = null)
    {
        ServerUrl = string.IsNullOrWhiteSpace(serverUrl) ? null : serverUrl;
        PopupLayouts.RegisterAll();
        SoundManager.RegisterLayout();
        OptionPopupLayout.Register();
        MainMenuLayout.Register();
        PlayWithAILayout.Register();
        AiOptionScreenLayout.Register();
        LiveLayouts.Register();
        RecordLayouts.Register();
        VitalLayouts.Register();
        LegendPlayTitleLayout.Register();
        ShopLayout.Register();
        SceneManager.Register(LogoScene.SceneName, LogoScene.Build);
        SceneManager.Register(TitleScene.SceneName, TitleScene.Build);
    }
}
