using Platform;

namespace Game;

/// <summary>Registers the game's scenes and layouts with the platform. The desktop calls it once at start.</summary>
public static class GameSetup
{
    /// <summary>The game server's base address given at launch, or null for the settings' default.</summary>
    public static string ServerUrl { get; private set; }

    public static void RegisterAll(string serverUrl = null)
    {
        ServerUrl = string.IsNullOrWhiteSpace(serverUrl) ? null : serverUrl;
        PopupLayouts.RegisterAll();
        SoundManager.RegisterLayout();
        SceneManager.Register(TitleDemo.SceneName, TitleDemo.Build);
    }
}
