/*
 * Starts the whole menu through MenuRun, collects its board controllers and shows them one at a
 * time. Each screen is paused twice: once with nothing open, where the notice must appear, and
 * once over a yes/no question, which must survive. Popups are closed and frames run between the
 * rounds, because a popup left open would change what the next pause does.
 */
using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.BoardView;

/// <summary>Every board screen of "GameScene" says the game waits when the app is paused, and leaves an open
/// question alone.</summary>
public sealed class PauseNoticeTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    /// <summary>
    /// Inactive labels are included, so the absence check further down also covers hidden text.
    /// </summary>
    string popupTexts() => string.Join("|", PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text));

    /// <summary>
    /// The app has already resumed when the frame runs, so the assertions see what a returning
    /// player sees.
    /// </summary>
    void pause()
    {
        run.host.Pause(true);
        run.host.Pause(false);
        run.host.Frames(1);
    }

    [Fact]
    public void EveryBoardScreenTellsOfThePauseUnlessAPopupIsOpen()
    {
        run.Start();
        var store = GameDataManager.Instance;
        store.WithAiOption = new WithAiOption { level = 2, stone = -1, type = 0, bonus = 6 };
        store.userTurn = -1;
        // OfType drops screens that are not board controllers, and Distinct keeps a controller
        // shared by several HUD types from being tested twice. The kinds checked next stop the
        // loop from passing on a list that lacks one of them.
        var screens = Enum.GetValues<HUDUIType>().Select(t => run.Menu.ScreenOf(t)).OfType<MainController>().Distinct().ToList();
        foreach (var kind in new[] { typeof(PlayWithAIMainController), typeof(LiveMainController), typeof(VitalMainController), typeof(RecordMainController), typeof(LegendPlayMainController) })
            Assert.Contains(screens, s => s.GetType() == kind);
        run.Menu.gameObject.SetActive(false);
        foreach (var screen in screens)
        {
            // Passed to the assertions as their message, since one test covers many screens and a
            // bare failure would not say which.
            string what = screen.GetType().Name;
            screen.gameObject.SetActive(true);
            if (screen is PlayWithAIMainController ai) ai.AIPlayMode();
            run.host.Frames(2);
            pause();
            Assert.True(run.Popup == PopupType.text, what);
            Assert.Contains(PopupText.Resolve("TC194"), popupTexts());
            // the notice stands in place at once (no slide from below while the player comes back)
            var at = PopupManager.Instance.CurrentPopupObject.transform.anchoredPosition;
            run.host.Frames(30);
            Assert.True(at == PopupManager.Instance.CurrentPopupObject.transform.anchoredPosition, what + " slid in from " + at);
            PopupManager.Instance.ClosePopup(true);
            run.host.Frames(2);

            // Second round: the question must still be the current popup after the pause, with the
            // notice's text nowhere in it.
            PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC48", "TC21", "TC22" }, null, PopupManager.DefaultOpenSeconds);
            run.host.Frames(1);
            pause();
            Assert.True(run.Popup == PopupType.yesnoAsk, what);
            Assert.DoesNotContain(PopupText.Resolve("TC194"), popupTexts());
            PopupManager.Instance.ClosePopup(false);
            run.host.Frames(2);
            screen.gameObject.SetActive(false);
        }
    }
}
