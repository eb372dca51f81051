/*
 * Drives the board controller's screen-level actions on a headless 9-line board: saving, going
 * back, resetting and reading column letters. Tests that need a board build their own BoardScreen,
 * call the controller or send a back key through the host, and read the outcome from controller
 * state, label text or active flags. Popups go through the shared PopupManager.Instance, so tests
 * that open one register the layouts first.
 */
using Game;
using Platform;

namespace Game.Tests.BoardView;

public class MainControllerActionsTests
{
    [Theory]
    [InlineData(true, "저장을 완료하였습니다.")]
    [InlineData(false, "저장할 수 있는 데이터가 없습니다.")]
    public void SaveDataKeepsTheMovesAndSaysSo(bool withMoves, string message)
    {
        using var s = new BoardScreen(9);
        PopupLayouts.RegisterAll();
        s.Data.ResetMove();
        // saveAndAddBoard runs in both cases, so the recorded move alone decides whether
        // OnSaveData finds anything to save.
        if (withMoves) s.Data.AddMove("D4");
        s.controller.saveAndAddBoard();

        s.controller.OnSaveData();
        s.host.Frames(1);

        Assert.Equal(PopupType.text, PopupManager.Instance.CurrentPopup);
        Assert.Equal(message, s.host.TextOf("PopupCanvas/layer/popups/StringPopup/messageText"));
        // Saving hands over the temporary list itself, so the two getters return one object rather
        // than equal copies.
        if (withMoves) Assert.Same(s.Data.GetTmpSaveData(), s.Data.GetSaveData());
        else Assert.Null(s.Data.GetSaveData());
    }

    [Fact]
    public void BackShowsTheTitleScreenAndHidesTheBoardScreen()
    {
        using var s = new BoardScreen(9);
        var title = new GameObject("TitleScreen", s.host.Find("BoardScreen").parent);
        var menu = title.AddComponent<Marker>();
        // Starts inactive, so the flag asserted below can only have been set by OnBack.
        title.SetActive(false);
        s.controller.titleController = menu;

        s.controller.OnBack();

        Assert.True(title.activeSelf);
        Assert.False(s.controller.gameObject.activeSelf);
    }

    [Fact]
    public void ResetGoClearsStonesMarksAndCountsButKeepsMoveNumbering()
    {
        using var s = new BoardScreen(9);
        s.Play(4, 4);
        s.controller.Bprisoner = 3;
        s.controller.ResetGo();
        Assert.Equal(-1, s.controller.turnIdx);
        Assert.Equal(0, s.controller.Bprisoner);
        Assert.False(s.StoneShown(4, 4, -1));
        Assert.False(s.host.IsShown(s.GuidePath("pointer")));
        s.Play(2, 2);
        // The stone before the reset was move 1, so this one is move 2 even though the board was
        // emptied.
        Assert.Equal(2, s.controller.GetBoardData(2, 2).num);
    }

    [Fact]
    public void BackKeyRunsTheScreensBackUnlessAPopupTakesIt()
    {
        using var s = new BoardScreen(9);
        PopupLayouts.RegisterAll();
        var title = new GameObject("TitleScreen", s.host.Find("BoardScreen").parent);
        title.SetActive(false);
        s.controller.titleController = title.AddComponent<Marker>();
        s.controller.gameObject.AddComponent<CanvasEvent>();
        s.controller.FirstCanvasEventSetting();

        PopupManager.Instance.Show(PopupType.text, new[] { "open" }, _ => { }, 0f);
        s.host.Back();
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);
        Assert.True(s.controller.gameObject.activeSelf);

        // With the popup gone, the second key press reaches the controller and switches screens.
        s.host.Back();
        Assert.True(title.activeSelf);
        Assert.False(s.controller.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("J", true, ShortCol.J)]
    [InlineData("T", true, ShortCol.T)]
    [InlineData("I", false, ShortCol.A)]  // there is no column I
    [InlineData("d", false, ShortCol.A)]  // exact names only
    [InlineData("", false, ShortCol.A)]
    public void ColumnLettersReadExactly(string text, bool known, ShortCol expected)
    {
        Assert.Equal(known, MainController.StringToEnum(text, out ShortCol col));
        // A failed read yields ShortCol.A, the same value as a real "A", so callers need the
        // returned bool to tell them apart.
        Assert.Equal(expected, col);
        Assert.Equal(expected, MainController.StringToEnum<ShortCol>(text));
    }

    private sealed class Marker : Behaviour { }
}
