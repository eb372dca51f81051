using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.Modes.Ai;

/// <summary>The match screen inside "GameScene": the top bar takes the back button's place, and leaving returns to the menu.</summary>
public sealed class GameSceneMatchTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    [Fact]
    public void TheMatchJoinsTheSceneUnderTheTopBarAndLeavesToTheMenu()
    {
        run.Start();
        var ctl = run.Menu.ScreenOf(HUDUIType.ai_play_main) as PlayWithAIMainController;
        Assert.NotNull(ctl);
        Assert.False(ctl.gameObject.activeSelf);

        var store = GameDataManager.Instance;
        store.WithAiOption = new WithAiOption { level = 2, stone = -1, type = 0, bonus = 6 };
        store.userTurn = -1;
        run.Menu.gameObject.SetActive(false);
        ctl.gameObject.SetActive(true);
        ctl.AIPlayMode();
        run.host.Frames(2);

        Assert.Equal(HUDUIType.ai_play_main, run.Hud.currentType);
        Assert.True(run.Hud.IsOpen);
        Assert.False(ctl.backButton.gameObject.activeSelf);
        Assert.False(run.Hud.backCoverObject.activeSelf);
        Assert.True(ctl.IsUserTurn);

        // the device's back key walks through the top bar to the match, which asks first
        run.host.Back();
        run.host.Frames(1);
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        Assert.Contains("Stop the match and leave?", string.Join("|",
            PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text)));
        PopupManager.Instance.ClosePopup(true);
        run.host.Frames(2);
        Assert.False(ctl.gameObject.activeSelf);
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.Equal(HUDUIType.main, run.Hud.currentType);
    }
}
