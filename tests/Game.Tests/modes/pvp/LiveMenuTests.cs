using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.Modes.Pvp;

/// <summary>The two-player screens inside "GameScene": the menu's button, the options, the match and leaving it.</summary>
public sealed class LiveMenuTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    const string Options = LiveLayouts.OptionsCanvas + "/safeArea/";

    /// <summary>Until the top bar's short loading cover (shown the first time a screen opens) is gone.</summary>
    void pastLoadingCover()
    {
        for (int i = 0; i < 100 && run.Hud.loadingBG.activeSelf; i++) run.host.Advance(0.05);
        Assert.False(run.Hud.loadingBG.activeSelf);
    }

    [Fact]
    public void FromTheMenuThroughTheOptionsIntoAMatch_AndBackAfterTheQuestion()
    {
        run.Start();
        Assert.True(run.Menu.liveButton.activeSelf);
        Assert.True(run.Menu.recordButton.activeSelf);
        run.Menu.OnLivePlay();
        pastLoadingCover();
        Assert.Equal(HUDUIType.live_play, run.Hud.currentType);

        // the size stays as chosen, and the even game keeps its komi when the kind of game comes round again
        run.host.Tap(Options + "sizeRow/sizeSelector/leftBtn");
        run.host.Tap(Options + "bonusRow/slot4_enable/leftBtn");
        Assert.Equal("9x9", run.host.TextOf(Options + "sizeRow/sizeSelector/valueText"));
        Assert.Equal("Komi 5.5", run.host.TextOf(Options + "bonusRow/slot4_enable/valueText"));
        run.host.Tap(Options + "typeRow/typeSelector/rightBtn");
        Assert.False(run.host.Find(Options + "bonusRow/slot4_enable").activeSelf);
        run.host.Tap(Options + "typeRow/typeSelector/leftBtn");
        Assert.Equal("Komi 5.5", run.host.TextOf(Options + "bonusRow/slot4_enable/valueText"));
        var stored = LocalDataFile.TryRead<WithAiOption>(GameDataManager.LiveOptionFile, out var o) ? o : null;
        Assert.Equal((0, 5, 2), (stored.type, stored.bonus, stored.size));

        run.analytics.events.Clear();
        run.host.Tap(Options + "startBtn");
        pastLoadingCover();
        var match = (LiveMainController)run.Menu.ScreenOf(HUDUIType.live_play_main);
        Assert.True(match.gameObject.activeSelf);
        Assert.Equal(9, match.BoardSize);
        Assert.Equal(HUDUIType.live_play_main, run.Hud.currentType);
        Assert.Equal(new[] { "Match_pvp_enter", "PvPEnter", "Match_pvp_19_0" }, run.analytics.Names.Take(3));
        var options = run.analytics.events.Single(e => e.name == "Match_pvp_19_0").parameters.Single();
        Assert.Equal(("comp", "5"), (options.name, options.value.ToString()));

        // the keys press this screen's buttons: R resigns (no column on 9 lines: at once) with its question;
        // J is a column here and the judgment is still off, and this screen has no pass: neither does anything
        run.host.Type("p");
        run.host.Type("j");
        run.host.Advance(BoardKeyboard.PassWait + 0.5);
        Assert.Equal(PopupType.none, run.Popup);
        run.host.Type("r");
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        Assert.Contains(PopupText.Resolve("TC48"), string.Join("|",
            PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text)));
        PopupManager.Instance.ClosePopup(false);
        run.host.Frames(2);

        // during play the back key asks; no stays, yes leaves to the menu
        run.host.Back();
        run.host.Frames(1);
        Assert.Equal(PopupType.resultAsk, run.Popup);
        PopupManager.Instance.ClosePopup(false);
        run.host.Frames(1);
        Assert.True(match.gameObject.activeSelf);
        run.host.Back();
        run.host.Frames(1);
        PopupManager.Instance.ClosePopup(true);
        run.host.Frames(2);
        Assert.False(match.gameObject.activeSelf);
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.Equal(HUDUIType.main, run.Hud.currentType);
    }
}
