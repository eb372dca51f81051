using Platform;

namespace Game;

/// <summary>
/// The loading screen between scenes. This first form holds what sign-in needs: the progress value the sign-in
/// steps raise, hiding the screen, and (re)loading the title scene.
/// </summary>
public class LoadingSceneManager : Singleton<LoadingSceneManager>
{
    public const string TitleSceneName = "TitleScene";

    /// <summary>How far the work done during the load has got, 0 to 1 (sign-in raises it step by step).</summary>
    public float ProgressValue;

    /// <summary>True while the loading screen is meant to be shown.</summary>
    public bool IsOn { get; private set; } = true;

    /// <summary>How many times the title scene was reloaded in this run (a restart after an error or an account change).</summary>
    public int TitleReloads { get; private set; }

    /// <summary>Run before each reload of the title, to reset the store for a fresh sign-in.</summary>
    public static event Action BeforeTitleReload;

    static LoadingSceneManager()
    {
        World.Resetting += () => BeforeTitleReload = null;
    }

    /// <summary>Hides the loading screen.</summary>
    public void Off() => IsOn = false;

    /// <summary>Loads the title scene directly, replacing the current scene.</summary>
    public void FirstLoadTitleScene()
    {
        IsOn = true;
        ProgressValue = 0;
        if (!SceneManager.IsRegistered(TitleSceneName))
        {
            Debug.LogError("scene " + TitleSceneName + " is not registered");
            return;
        }
        SceneManager.LoadScene(TitleSceneName);
    }

    /// <summary>Restarts the game at the title: the store is reset, then the title scene loads and signs in again.</summary>
    public void ReloadTitleScene()
    {
        TitleReloads++;
        try
        {
            BeforeTitleReload?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        FirstLoadTitleScene();
    }
}
