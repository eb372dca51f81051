using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

public sealed class BackTreeTests : IDisposable
{
    readonly MenuRun run = new();

    public void Dispose() => run.Dispose();

    MenuRun withProblemScreens()
    {
        StandInListScreen.Register(HUDUIType.vital);
        StandInListScreen.Register(HUDUIType.vital_list);
        return run.Start();
    }

    /// <summary>
    /// Needs withProblemScreens first. The catalogue opens by its real button, but the step to the
    /// list is made by hand: one screen is switched off and the other on.
    /// </summary>
    void openList()
    {
        run.host.Tap("MainMenu/safeArea/buttons/vitalBtn");
        run.Menu.ScreenOf(HUDUIType.vital).gameObject.SetActive(false);
        run.Menu.ScreenOf(HUDUIType.vital_list).gameObject.SetActive(true);
        // past the first-time loading cover
        run.host.Advance(0.4);
    }

    [Fact]
    public void BackFromTheProblemListGoesToTheCatalogueThenToTheMenuWhichAsksToQuit()
    {
        withProblemScreens();
        openList();
        Assert.Equal(HUDUIType.vital_list, run.Hud.currentType);
        Assert.False(run.Menu.gameObject.activeSelf);

        run.host.Back();
        Assert.True(run.Screen(HUDUIType.vital).gameObject.activeSelf);
        Assert.False(run.Screen(HUDUIType.vital_list).gameObject.activeSelf);
        Assert.Equal(HUDUIType.vital, run.Hud.currentType);
        Assert.Equal(PopupType.none, run.Popup);

        // The bar's back button takes the same step.
        run.host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.False(run.Screen(HUDUIType.vital).gameObject.activeSelf);
        Assert.Equal(HUDUIType.main, run.Hud.currentType);
        Assert.Equal(PopupType.none, run.Popup);

        run.host.Back();
        Assert.Equal(PopupType.endgameAsk, run.Popup);
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.Contains("Quit", run.host.TextOf("PopupCanvas/layer/popups/EndGameAskPopup/messageText"));
        // Answering yes quits the app (once the popup has slid in).
        run.host.Advance(0.3);
        run.host.Tap("PopupCanvas/layer/popups/EndGameAskPopup/confirmBtn");
        Assert.True(App.quitRequested);
    }

    [Fact]
    public void BackWhileTheEscapeBlockIsSetDoesNothingAnywhere()
    {
        withProblemScreens();
        openList();
        // The block holds until Release is called on the returned handle. Both ways in, the host's
        // back and the HUD's OnBack, are tried against it.
        var block = Utils.BlockEscape("test");
        run.host.Back();
        run.Hud.OnBack();
        Assert.True(run.Screen(HUDUIType.vital_list).gameObject.activeSelf);
        Assert.Equal(HUDUIType.vital_list, run.Hud.currentType);
        // Zero shows that the press was stopped before it reached the screen.
        Assert.Equal(0, run.Screen(HUDUIType.vital_list).backs);

        // The same block is now tried on the main menu, where a free press would raise the quit
        // question.
        run.Screen(HUDUIType.vital_list).gameObject.SetActive(false);
        run.Menu.gameObject.SetActive(true);
        run.Menu.SetHUDSetting(HUDUIType.main, run.Menu.gameObject);
        run.host.Frames(1);
        run.host.Back();
        Assert.Equal(PopupType.none, run.Popup);

        block.Release();
        run.host.Back();
        Assert.Equal(PopupType.endgameAsk, run.Popup);
    }

    [Fact]
    public void ABoardScreenDecidesItselfAndTheBarStaysUntilItLeaves()
    {
        StandInListScreen.Register(HUDUIType.ai_play);
        StandInListScreen.Register(HUDUIType.ai_play_main, leavesOnBack: false);
        run.Start();
        var board = run.Menu.ScreenOf(HUDUIType.ai_play_main);
        run.Menu.gameObject.SetActive(false);
        board.gameObject.SetActive(true);
        run.host.Frames(1);
        Assert.Equal(HUDUIType.ai_play_main, run.Hud.currentType);

        run.host.Back();
        Assert.Equal(1, run.Screen(HUDUIType.ai_play_main).backs);
        Assert.True(board.gameObject.activeSelf);
        Assert.Equal(HUDUIType.ai_play_main, run.Hud.currentType);
        Assert.False(run.Hud.itemObject.activeSelf);
    }

    [Fact]
    public void ABackPressThatClosesAPopupDoesNotAlsoLeaveTheScreen()
    {
        withProblemScreens();
        openList();
        PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, _ => { }, 0);
        run.host.Frames(1);
        // The popup uses up this press, so the list's count stays at zero.
        run.host.Back();
        Assert.Equal(PopupType.none, run.Popup);
        Assert.True(run.Screen(HUDUIType.vital_list).gameObject.activeSelf);
        Assert.Equal(0, run.Screen(HUDUIType.vital_list).backs);
    }

    [Fact]
    public void ABlockedBackActionSwallowsOnePressOnly()
    {
        withProblemScreens();
        openList();
        var ev = run.Screen(HUDUIType.vital_list).GetComponent<CanvasEvent>();
        // The flag lasts for one press: that press clears it, and the next one leaves the list.
        ev.IsBlockAction = true;
        run.host.Back();
        Assert.Equal(HUDUIType.vital_list, run.Hud.currentType);
        Assert.False(ev.IsBlockAction);
        run.host.Back();
        Assert.Equal(HUDUIType.vital, run.Hud.currentType);
    }
}
