using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.BoardView;

/// <summary>
/// The engine match in "GameScene" played with the mouse and the keyboard: hover ghost, click then click, the
/// one-click choice, typed points, arrows, and the keys that press the screen's own buttons.
/// </summary>
public sealed class BoardKeysAndClicksTests : IDisposable
{
    readonly MenuRun run = new MenuRun();
    PlayWithAIMainController ctl;
    public void Dispose() => run.Dispose();

    const string Board = PlayWithAILayout.CanvasName + "/boardStone19";

    void start()
    {
        run.Start();
        ctl = (PlayWithAIMainController)run.Menu.ScreenOf(HUDUIType.ai_play_main);
        var store = GameDataManager.Instance;
        store.WithAiOption = new WithAiOption { level = 2, stone = -1, type = 0, bonus = 6 };
        store.userTurn = -1;
        store.ClearMovesData();
        run.Menu.gameObject.SetActive(false);
        ctl.gameObject.SetActive(true);
        ctl.AIPlayMode();
        run.host.Frames(2);
        Assert.True(ctl.IsUserTurn);
    }

    static string point(int r, int c) => $"{Board}/stones/row{r}/col{c}";
    (int, int) guide => ctl.boardGuideController.GetCurrentPosition();
    int stone(int r, int c) => ctl.GetBoardData(r, c).Stone;
    BoardGuideController g => ctl.boardGuideController;

    [Fact]
    public void HoverShowsAGhostWithoutMarksAndGoesWhereThePointerCannotPlay()
    {
        start();
        run.host.driver.Hover(point(3, 15));
        Assert.Equal((3, 15), (g.HoverRow, g.HoverCol));
        Assert.True(g.hover.activeInHierarchy && g.hoverB.activeSelf && !g.hoverW.activeSelf);
        Assert.Equal(g.hover.transform.position, run.host.Find(point(3, 15)).transform.position);
        Assert.False(g.gpointer.activeSelf);            // no mark on the ghost
        Assert.Equal((-1, -1), guide);                  // hovering chooses nothing

        run.host.driver.Hover(point(4, 15));
        Assert.Equal((4, 15), (g.HoverRow, g.HoverCol));

        // over an occupied point: no ghost
        ctl.ForceSetStone(5, 15, -1);
        ctl.refreshStones();
        run.host.driver.Hover(point(5, 15));
        Assert.False(g.hover.activeSelf);

        // the engine's turn: no ghost either
        run.host.driver.Hover(point(6, 15));
        Assert.True(g.hover.activeSelf);
        ctl.turnIdx = 1;
        run.host.Frames(1);
        Assert.False(g.hover.activeSelf);
    }

    [Fact]
    public void AClickChoosesTheSecondClickOnThePointPlaysAndAnotherPointOnlyMovesTheChoice()
    {
        start();
        run.host.Tap(point(3, 15));
        Assert.Equal((3, 15), guide);
        Assert.Equal(0, stone(3, 15));
        run.host.Tap(point(3, 14));                     // elsewhere: the choice moves, nothing placed
        Assert.Equal((3, 14), guide);
        Assert.Equal(0, stone(3, 14));
        Assert.Equal(0, stone(3, 15));
        run.host.Tap(point(3, 14));
        Assert.Equal(-1, stone(3, 14));
        Assert.Equal(new[] { "P16" }, GameDataManager.Instance.MoveModel.moves);
    }

    [Fact]
    public void WithOneClickTheFirstClickPlays()
    {
        BoardPrefs.OneClick = true;
        start();
        run.host.Tap(point(15, 3));
        Assert.Equal(-1, stone(15, 3));
        Assert.Equal(new[] { "D4" }, GameDataManager.Instance.MoveModel.moves);
    }

    [Fact]
    public void ATypedPointMovesTheGuideAndEnterPressesTheConfirmButton()
    {
        start();
        run.host.Type("q1");
        Assert.Equal((18, 15), guide);                  // Q1 on the way to Q16
        run.host.Type("6");
        Assert.Equal((3, 15), guide);
        Assert.Equal(0, stone(3, 15));
        run.host.Type("\n");
        Assert.Equal(-1, stone(3, 15));
        Assert.Equal(new[] { "Q16" }, GameDataManager.Instance.MoveModel.moves);
    }

    [Fact]
    public void ArrowsWalkTheGuideOverEmptyPointsAndSpaceConfirms()
    {
        start();
        ctl.ForceSetStone(9, 10, -1);
        ctl.refreshStones();
        run.host.driver.Arrow(ArrowKeys.Right);         // no guide yet: the centre
        Assert.Equal((9, 9), guide);
        run.host.driver.Arrow(ArrowKeys.Right);         // over the stone on K10's right
        Assert.Equal((9, 11), guide);
        run.host.driver.Arrow(ArrowKeys.Up);
        Assert.Equal((8, 11), guide);
        Assert.True(g.PreviewShown);
        run.host.Type(" ");
        Assert.Equal(-1, stone(8, 11));
    }

    [Fact]
    public void AGuideMovedByKeysTakesAwayTheGhostOfAPointerRestingOnTheBoard()
    {
        start();
        run.host.driver.Hover(point(3, 15));
        Assert.True(g.hover.activeSelf);
        run.host.Type("D4");                            // the guide elsewhere, the pointer still on Q16
        Assert.Equal((15, 3), guide);
        run.host.Frames(1);
        Assert.False(g.hover.activeSelf);
        run.host.driver.Hover(point(10, 10));           // the mouse moves on: its ghost is back
        Assert.True(g.hover.activeSelf);
        run.host.driver.Arrow(ArrowKeys.Up);
        Assert.Equal((14, 3), guide);
        run.host.Frames(1);
        Assert.False(g.hover.activeSelf);
    }

    [Fact]
    public void PAsksToPassThroughThePassButtonUnlessARowNumberFollowsAndEnterAnswers()
    {
        start();
        run.host.Type("p16");                           // a point on the P column: no pass
        Assert.Equal((3, 14), guide);
        run.host.Advance(BoardKeyboard.PassWait + 0.5);
        Assert.Equal(PopupType.none, run.Popup);

        // with Enter right after it, P asks at once, and that Enter does not also answer
        run.host.Type("p\n");
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        run.host.Frames(2);
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        PopupManager.Instance.ClosePopup(false);
        run.host.Frames(2);

        run.host.Type("p");
        run.host.RunUntil(() => run.Popup == PopupType.yesnoAsk, 3, "the pass question");
        var texts = string.Join("|", PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text));
        Assert.Contains(PopupText.Resolve("TC49"), texts);
        run.host.Advance(0.5);                          // the question fully open

        // Enter answers the question with its confirm button; the board under it is left alone
        run.host.Type("\n");
        run.host.Frames(2);
        Assert.Equal(PopupType.none, run.Popup);
        Assert.Equal(0, stone(3, 14));
        Assert.Equal(new[] { "" }, GameDataManager.Instance.MoveModel.moves);

        // the pass is told on the screen
        Assert.True(PopupManager.Instance.SimpleAlertShown);
        Assert.Equal(PopupText.Resolve("TC2700"), PopupManager.Instance.simpleAlertText.text);
    }

    /// <summary>R and H are columns on 19 lines: each acts once no row number follows, or at once with Enter,
    /// through its button's own answer (the resignation's question; the hint's price, here the shop for want of coins).</summary>
    [Theory]
    [InlineData("r", PopupType.yesnoAsk)]
    [InlineData("h", PopupType.popupShop)]
    public void ResignAndHintKeysPressTheirButtons(string letter, PopupType answer)
    {
        start();
        run.host.Type(letter + "16");                   // a point on that column: nothing else
        Assert.Equal((3, Go.PointText.Column(char.ToUpperInvariant(letter[0]))), guide);
        run.host.Advance(BoardKeyboard.PassWait + 0.5);
        Assert.Equal(PopupType.none, run.Popup);

        run.host.Type(letter);
        run.host.RunUntil(() => run.Popup == answer, 3, "the button's answer");
        PopupManager.Instance.ClosePopup(false);
        run.host.Frames(2);

        run.host.Type(letter + "\n");
        Assert.Equal(answer, run.Popup);
    }

    [Fact]
    public void JDoesNothingWhileTheJudgmentButtonIsOff()
    {
        start();
        Assert.True(ctl.scoreBtnCover.activeSelf || !ctl.scoreBtn.IsInteractable(), "too few moves for a judgment");
        run.host.Type("j\n");
        run.host.Advance(BoardKeyboard.PassWait + 0.5);
        Assert.Equal(PopupType.none, run.Popup);
    }

    [Fact]
    public void ThePointBeingTypedIsShownUntilPlacedOrAbandoned()
    {
        start();
        var keys = ctl.GetComponent<BoardKeyboard>();
        var chip = keys.typedChip;
        Assert.False(chip.activeInHierarchy);
        run.host.Type("d");
        Assert.True(chip.activeInHierarchy);
        Assert.Equal("D_", keys.typedLabel.text);
        run.host.Type("\b");                           // abandoned
        Assert.False(chip.activeInHierarchy);
        run.host.Type("c");
        Assert.True(chip.activeInHierarchy);
        run.host.Type("x");                             // no column on 19 lines: the point is abandoned too
        Assert.False(chip.activeInHierarchy);

        run.host.Type("q1");
        Assert.True(chip.activeInHierarchy);
        Assert.Equal("Q1_", keys.typedLabel.text);
        run.host.Type("6");
        Assert.Equal("Q16_", keys.typedLabel.text);
        run.host.Type("\n");                           // placed
        Assert.False(chip.activeInHierarchy);
        Assert.Equal(-1, stone(3, 15));
    }

    [Fact]
    public void AWideWindowTellsWhoseMoveItIsTheLastMoveAndTheKeys()
    {
        start();
        var status = ctl.GetComponent<MatchStatus>();
        run.host.Resize(1280, 800);
        run.host.Frames(2);
        Assert.True(status.panel.activeInHierarchy);
        Assert.Equal(PopupText.Resolve("TC2750"), status.turnText.text);
        Assert.Equal("", status.lastMoveText.text);
        run.host.Type("q16\n");
        run.host.Frames(1);
        Assert.Equal(PopupText.Resolve("TC2751"), status.turnText.text);        // the engine's turn
        Assert.Equal(string.Format(PopupText.Resolve("TC2754"), "Q16"), status.lastMoveText.text);

        // in the column's middle: clear of the board and of every button shown
        var board = ctl.boardStone.transform.screenRect;
        foreach (var part in new[] { status.turnText.gameObject, status.lastMoveText.gameObject, status.panel.transform.Find("keysCard").gameObject })
        {
            var r = part.transform.screenRect;
            Assert.False(r.Overlaps(board), $"{part.name} {r} over the board {board}");
            foreach (var button in ctl.GetComponentsInChildren<Button>().Where(b => Driver.IsShown(b.gameObject)))
                Assert.False(r.Overlaps(button.transform.screenRect), $"{part.name} {r} over {button.gameObject.path}");
        }

        // the tall layout has no room for it
        run.host.Resize(540, 960);
        run.host.Frames(2);
        Assert.False(status.panel.activeInHierarchy);
    }

    [Fact]
    public void UPressesTheUndoButtonWithItsOwnAnswer()
    {
        start();
        run.host.Type("u");
        // too few moves to undo: the button's own notice
        Assert.Equal(PopupType.text, run.Popup);
        var texts = string.Join("|", PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text));
        Assert.Contains(PopupText.Resolve("TC60"), texts);
    }

    [Fact]
    public void KeysDoNothingWhileTheConfirmButtonIsOff()
    {
        start();
        run.host.Type("d4");
        Assert.Equal((15, 3), guide);
        ctl.confirmBtn.interactable = false;
        run.host.Type("\n");
        Assert.Equal(0, stone(15, 3));
        Assert.Empty(GameDataManager.Instance.MoveModel.moves);
    }
}
