/*
 * Plays an engine match on a headless host and taps the two board toggles to see what they show
 * and whether the choice survives a restart. Both tests enter the match through startMatch, which
 * fills the shared GameDataManager before it calls AIPlayMode. The restart test calls it twice,
 * with World.Reset between, so nothing fetched in the first half may be used in the second.
 */
using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.BoardView;

/// <summary>The coordinates and move-number toggles of the engine match: they change the board at once and are kept across restarts.</summary>
public sealed class BoardTogglesTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    const string Canvas = PlayWithAILayout.CanvasName;
    const string Board = Canvas + "/boardStone19";

    PlayWithAIMainController startMatch()
    {
        run.Start();
        var ctl = (PlayWithAIMainController)run.Menu.ScreenOf(HUDUIType.ai_play_main);
        var store = GameDataManager.Instance;
        // The option's stone and userTurn are both -1, black, so the user moves first.
        store.WithAiOption = new WithAiOption { level = 2, stone = -1, type = 0, bonus = 6 };
        store.userTurn = -1;
        store.ClearMovesData();
        run.Menu.gameObject.SetActive(false);
        ctl.gameObject.SetActive(true);
        ctl.AIPlayMode();
        run.host.Frames(2);
        return ctl;
    }

    [Fact]
    public void CoordinatesShowLettersWithoutIAndRowsFromTheBottom()
    {
        startMatch();
        Assert.True(run.host.IsShown(Board + "/coords"));
        Assert.Equal("T", run.host.TextOf(Board + "/coords/topT"));
        Assert.Throws<DriverException>(() => run.host.Find(Board + "/coords/topI"));
        // row numbers count from the bottom: "1" sits beside the lowest row
        var one = run.host.Find(Board + "/coords/left1").transform.worldRect.center.y;
        var lowest = run.host.Find(Board + "/stones/row18/col0").transform.worldRect.center.y;
        Assert.Equal(lowest, one, 1);
    }

    [Fact]
    public void TheTogglesChangeTheBoardAndAreKeptAcrossARestart()
    {
        var ctl = startMatch();
        ctl.ForceSetStone(3, 15, -1);   // move 1
        ctl.ForceSetStone(15, 3, 1);    // move 2
        ctl.refreshStones();
        ctl.showPointer(15, 3);
        run.host.Frames(1);
        // Move 2 is White's, at row 15, column 3, so its number is on the white stone's label.
        var numText = ctl.GetGridList()[15].GetVStone(3).wNumText;
        Assert.False(numText.gameObject.activeInHierarchy);

        run.host.Tap(Canvas + "/boardToggles/numToggle");
        run.host.Frames(1);
        Assert.True(numText.gameObject.activeInHierarchy);
        Assert.Equal("2", numText.text);
        Assert.False(ctl.pointer.activeSelf);            // the numbers tell the last move

        run.host.Tap(Canvas + "/boardToggles/coordToggle");
        run.host.Frames(1);
        Assert.False(run.host.IsShown(Board + "/coords"));

        // the app ends and starts again on the same data folder
        Prefs.Save();
        // Preferences must be saved before this, as the reset drops the running objects and the
        // set-up below builds them anew.
        World.Reset();
        AnalyticsManager.Service = run.analytics;
        AnalyticsManager.Instance.Initialize();
        GameSetup.RegisterAll();
        GuideManager.Instance.Initialize();
        GameDataManager.Instance.Language = GameLanguageType.eng;
        GameDataManager.Instance.IsLogoOrTitle = false;
        var again = startMatch();
        Assert.False(run.host.IsShown(Board + "/coords"));
        // The number toggle is not tapped this time, so a visible number can only come from the
        // kept preference.
        again.ForceSetStone(3, 15, -1);
        again.refreshStones();
        run.host.Frames(1);
        Assert.True(again.GetGridList()[3].GetVStone(15).bNumText.gameObject.activeInHierarchy);
    }
}
