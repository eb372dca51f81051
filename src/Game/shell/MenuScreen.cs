using Platform;

namespace Game;

/// <summary>
/// The base of the screens of "GameScene" under the top bar (a mode's list or options screen, the shop): the main
/// menu it belongs to, the device's back key doing what the bar's back button does, and the bar's options button.
/// </summary>
public abstract class MenuScreen : Behaviour, IHudScreen
{
    public TitleController titleController;
    public CanvasEvent canvasEvent;

    /// <summary>The device's back key does what the top bar's back button does.</summary>
    public void FirstCanvasEventSetting()
    {
        if (canvasEvent == null || titleController == null) return;
        canvasEvent.QuitAction = titleController.HUDOnBack;
    }

    /// <summary>Back to the main menu (the top bar has played the button sound and moves itself).</summary>
    public virtual void OnBack()
    {
        if (titleController != null) titleController.gameObject.SetActive(true);
        gameObject.SetActive(false);
    }

    public void OnOption()
    {
        SoundManager.Instance?.PlaySE("common_button");
        PopupManager.Instance.Show(PopupType.option, new[] { "" }, null, PopupManager.DefaultOpenSeconds);
    }
}
