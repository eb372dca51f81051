/*
 * Runs a headless menu and game scene through MenuRun and checks how a dropped file and the
 * replay's back key move between screens. The file tests write a real file, hand its path to
 * RecordFiles.Open and advance frames, because the outcome is only checked after the host has run.
 * They then look at which screen is active and what the popup says. The replay tests open a game
 * from the list and answer the leave question both ways.
 */
using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.Modes.Record;

/// <summary>A file dropped on the window (or named at launch) inside "GameScene".</summary>
public sealed class OpenFileTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    readonly string dir = Directory.CreateTempSubdirectory("go-open-").FullName;

    public void Dispose()
    {
        run.Dispose();
        // Only IOException is swallowed, so a file still held open does not fail a test that has
        // already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string file(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Inactive labels are included and all texts are joined with "|", so callers check with
    /// Contains and assert the popup type first.
    /// </summary>
    string popupText() => string.Join("|", PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text));

    /// <summary>
    /// Looked up at each use, because the screens are reachable only after run.Start().
    /// </summary>
    RecordMainController replay => (RecordMainController)run.Menu.ScreenOf(HUDUIType.my_record_play);

    [Fact]
    public void AFileGivenBeforeTheMenuOpensOnceItIsUp_InTheReplay_WithTheRepairsListed()
    {
        // as --open does: the file is named while the start-up still runs
        RecordFiles.Open(file("pro.sgf", "(;FF[3]GM[1]SZ[19]PB[Honinbo <b>Shusaku</b>]PW[Gennan]KM[0];B[qd];W[dc];B[tt];W[pq])"));
        // The path is held as pending until the menu is up; the start and two frames below consume
        // it.
        Assert.True(RecordFiles.HasPending);
        run.Start();
        run.host.Frames(2);
        Assert.False(RecordFiles.HasPending);
        Assert.True(replay.gameObject.activeSelf);
        Assert.False(run.Menu.gameObject.activeSelf);
        Assert.Equal(19, replay.BoardSize);
        // SGF letters count from the top left and the board's letters skip I: "qd" is column 17,
        // row 4 from the top, so R16. "tt" lies outside 19 lines and becomes an empty entry, a
        // pass, which still counts as one of the 4 steps.
        Assert.Equal(new[] { "R16", "D17", "", "Q3" }, replay.model.moves);
        Assert.Equal("SGF file", replay.modeText.text);
        Assert.Equal("Honinbo <b>Shusaku</b>", replay.userNameText.plainText);
        Assert.False(replay.exportButton.activeSelf);
        Assert.Equal(PopupType.text, run.Popup);
        Assert.Contains("Opened pro.sgf.", popupText());
        Assert.Contains("tt", popupText());
        replay.RecordJumpStep(-2);
        Assert.Equal("4/4", replay.stepText.text);
    }

    [Fact]
    public void AFileThatIsNoGameIsRefused_AndNothingElseChanges()
    {
        run.Start();
        RecordFiles.Open(file("holiday.jpg", "\u00ff\u00d8\u00ff\u00e0 not a game"));
        run.host.Frames(2);
        Assert.Equal(PopupType.text, run.Popup);
        Assert.Contains("holiday.jpg cannot be opened as a game record: no SGF game record found in it.", popupText());
        Assert.False(replay.gameObject.activeSelf);
        Assert.True(run.Menu.gameObject.activeSelf);
    }

    [Fact]
    public void DuringAMatchTheFileWaitsNot_ItIsRefusedSoTheMatchGoesOn()
    {
        run.Start();
        var match = (LiveMainController)run.Menu.ScreenOf(HUDUIType.live_play_main);
        GameDataManager.Instance.LiveOption = new WithAiOption { type = 0, bonus = 6, size = 2 };
        run.Menu.gameObject.SetActive(false);
        match.gameObject.SetActive(true);
        match.LivePlayMode();
        run.host.Frames(1);
        // A valid 9-line game, so the refusal can come only from the running match and not from
        // the content.
        RecordFiles.Open(file("game.sgf", "(;GM[1]FF[4]SZ[9];B[ee])"));
        run.host.Frames(2);
        Assert.Equal(PopupType.text, run.Popup);
        Assert.Contains("Finish or leave the match first", popupText());
        Assert.True(match.gameObject.activeSelf);
        Assert.True(match.isPlay);
        Assert.False(replay.gameObject.activeSelf);
    }
}

/// <summary>The replay inside "GameScene": the back key asks before leaving, every time, and leaving shows the list.</summary>
public sealed class ReplayBackKeyTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    [Fact]
    public void BackAsksEachTime_AndYesReturnsToTheList()
    {
        run.Start();
        var list = (RecordTitleController)run.Menu.ScreenOf(HUDUIType.my_record);
        var replay = (RecordMainController)run.Menu.ScreenOf(HUDUIType.my_record_play);
        run.Menu.OnRecordPlay();
        run.host.Frames(1);
        // The moves initializer adds to the list the model already created; it does not assign a
        // new one.
        list.StartReplay(new GameDataRecordInfoModel { key = "MR1", date = "2026-12-24", color = -1, size = 2, type = 0, bonus = 6, gameMode = 3, moves = { "E5", "C3" } });
        run.host.Frames(1);
        Assert.False(run.Hud.IsOpen);
        // Three refusals in a row show that a "no" leaves the question ready to be asked again.
        for (int i = 0; i < 3; i++)
        {
            run.host.Back();
            run.host.Frames(1);
            Assert.Equal(PopupType.resultAsk, run.Popup);
            PopupManager.Instance.ClosePopup(false);
            run.host.Frames(1);
            Assert.True(replay.gameObject.activeSelf);
        }
        run.host.Back();
        run.host.Frames(1);
        PopupManager.Instance.ClosePopup(true);
        run.host.Frames(2);
        Assert.False(replay.gameObject.activeSelf);
        Assert.True(list.gameObject.activeSelf);
        Assert.Equal(HUDUIType.my_record, run.Hud.currentType);
        Assert.True(run.Hud.IsOpen);
    }
}
