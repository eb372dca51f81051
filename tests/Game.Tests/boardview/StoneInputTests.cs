/*
 * Follows a stone from touch to board: a press shows guide lines, a release leaves a preview
 * stone, and only Confirm places it. Tests queue pointer frames or use BoardScreen's TapPoint,
 * Confirm and Play, then compare three separate things: the guide's chosen point, the controller's
 * board data and the drawn stones. The guide reports (-1, -1) when no point is chosen. Positions
 * are given as row and column from the top left, with -1 for Black and 1 for White.
 */
using Game;
using Platform;

namespace Game.Tests.BoardView;

public class StoneInputTests
{
    [Fact]
    public void TouchShowsPreviewAndOnlyConfirmPlacesTheStone()
    {
        using var s = new BoardScreen();
        s.TapPoint(3, 15);

        // released: the preview stone of the player's colour stays; the board itself is unchanged
        Assert.True(s.host.IsShown(s.GuidePath("stones/bStone")));
        Assert.False(s.host.IsShown(s.GuidePath("stones/wStone")));
        Assert.False(s.host.IsShown(s.GuidePath("hLine")));
        // The chosen point lives in the guide alone at this stage; the board data checked next
        // still reads empty.
        Assert.Equal((3, 15), s.drawn.guide.GetCurrentPosition());
        Assert.Equal((int)StoneData.Empty, s.controller.GetBoardData(3, 15).Stone);
        Assert.False(s.StoneShown(3, 15, -1));
        var preview = s.host.Find(s.GuidePath("stones")).transform.position;
        var point = s.host.Find(s.PointPath(3, 15)).transform.position;
        Assert.Equal(point, preview);
        // Checked on both sides of Confirm, which ties the sound to placing the stone and not to
        // touching the board.
        Assert.False(BoardScreen.Sounding("stone_move"));

        s.Confirm();
        Assert.True(BoardScreen.Sounding("stone_move"));

        Assert.Equal((int)StoneData.Black, s.controller.GetBoardData(3, 15).Stone);
        Assert.True(s.StoneShown(3, 15, -1));
        Assert.False(s.host.IsShown(s.GuidePath("stones/bStone")));
        // Confirming clears the choice, so a second Confirm has no point left to place.
        Assert.Equal((-1, -1), s.drawn.guide.GetCurrentPosition());
        Assert.Equal((int)StoneData.White, s.controller.turnIdx);
        Assert.True(s.host.IsShown(s.GuidePath("pointer")));
        Assert.Equal(point, s.host.Find(s.GuidePath("pointer")).transform.position);
    }

    [Fact]
    public void DragMovesTheGuideLinesAndReleaseLeavesThePreviewOnTheLastPoint()
    {
        using var s = new BoardScreen(9);
        var input = s.host.input;
        var from = s.host.Find(s.PointPath(4, 2)).transform.screenRect.center;
        var to = s.host.Find(s.PointPath(4, 6)).transform.screenRect.center;

        // One queued frame is followed by one host frame, so the asserts can look at the guide
        // between two pointer positions.
        input.Enqueue(new InputFrame { pointer = from, pointerHeld = true });
        s.host.Frames(1);
        Assert.True(s.host.IsShown(s.GuidePath("hLine")));
        Assert.True(s.host.IsShown(s.GuidePath("vLine")));
        Assert.Equal((4, 2), s.drawn.guide.GetCurrentPosition());

        // Moves in eighths from column 2 to column 6, half a column per frame; the last step has a
        // factor of 1 and lands exactly on the target.
        for (int i = 1; i <= 8; i++)
        {
            input.Enqueue(new InputFrame { pointer = Vector2.Lerp(from, to, i / 8f), pointerHeld = true });
            s.host.Frames(1);
        }
        Assert.Equal((4, 6), s.drawn.guide.GetCurrentPosition());
        Assert.True(s.host.IsShown(s.GuidePath("vLine")));
        // The vertical line marks a column, so only its x has to match the point.
        Assert.Equal(s.host.Find(s.PointPath(4, 6)).transform.position.x, s.host.Find(s.GuidePath("vLine")).transform.position.x, 3);
        Assert.False(s.host.IsShown(s.GuidePath("stones/bStone")));

        // Release swaps the two displays: lines off, preview stone on, at the point last dragged
        // over.
        input.Enqueue(new InputFrame { pointer = to, pointerHeld = false });
        s.host.Frames(1);
        Assert.True(s.host.IsShown(s.GuidePath("stones/bStone")));
        Assert.False(s.host.IsShown(s.GuidePath("vLine")));
        Assert.Equal((4, 6), s.drawn.guide.GetCurrentPosition());
    }

    /// <summary>
    /// In the rows for modes 1 and 2, a touch counts only while turnIdx equals userTurn. Mode 3
    /// accepts it even when they differ, and mode 4 refuses it even when they match. With isPlay
    /// false the touch is refused although the turn is right.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> Guards => new()
    {
        // gameMode, turnIdx, userTurn, isPlay, guide shown
        { 1, -1, -1, true, true },
        { 1, 1, -1, true, false },   // the engine is thinking
        { 2, 1, -1, true, false },   // the problem's answer is on its way
        { 3, 1, -1, true, true },    // two players on one device: both colours touch
        { 4, -1, -1, true, false },  // replays take no touches
        { 0, -1, -1, true, true },
        { 1, -1, -1, false, false }, // the game is over
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void TouchesAreIgnoredWhenTheModeOrTurnForbidsThem(int gameMode, int turnIdx, int userTurn, bool isPlay, bool shown)
    {
        using var s = new BoardScreen(13, gameMode);
        s.controller.turnIdx = turnIdx;
        s.controller.isPlay = isPlay;
        s.Data.userTurn = userTurn;
        s.TapPoint(6, 6);
        Assert.Equal(shown, s.host.IsShown(s.GuidePath("stones/gpointer")));
        // A refused touch must leave no chosen point either; otherwise Confirm could still act on
        // it.
        Assert.Equal(shown ? (6, 6) : (-1, -1), s.drawn.guide.GetCurrentPosition());
    }

    [Fact]
    public void ATouchEndsEvenWhenPlayStopsBeforeTheRelease()
    {
        using var s = new BoardScreen(9);
        var input = s.host.input;
        var a = s.host.Find(s.PointPath(2, 2)).transform.screenRect.center;
        var b = s.host.Find(s.PointPath(6, 6)).transform.screenRect.center;
        input.Enqueue(new InputFrame { pointer = a, pointerHeld = true });
        s.host.Frames(1);
        s.controller.isPlay = false; // the game ends while the finger is down
        input.Enqueue(new InputFrame { pointer = a, pointerHeld = false });
        s.host.Frames(1);
        // Play is allowed again before the next frame, so the isPlay guard cannot be what keeps
        // the guide still. If the earlier release had been dropped, the controller would still
        // count as pressed and this pointer would drag the guide to (6, 6).
        s.controller.isPlay = true;

        // a mouse that merely passes over the board afterwards moves nothing
        input.Enqueue(new InputFrame { pointer = b, pointerHeld = false });
        s.host.Frames(1);
        Assert.False(s.drawn.stonesController.IsDown);
        // The point from the press remains, but no preview stone appears because the release came
        // while play was stopped.
        Assert.Equal((2, 2), s.drawn.guide.GetCurrentPosition());
        Assert.False(s.host.IsShown(s.GuidePath("stones/bStone")));
    }

    [Fact]
    public void ReleaseOverAStoneKeepsThePreviousPreview()
    {
        using var s = new BoardScreen(9);
        // Forced stones bypass turns and confirmation; refreshStones then brings the drawn stones
        // in line with the board data.
        s.controller.ForceSetStone(4, 4, 1);
        s.controller.refreshStones();
        s.TapPoint(2, 2);
        s.TapPoint(4, 4);
        Assert.Equal((2, 2), s.drawn.guide.GetCurrentPosition());
        Assert.True(s.host.IsShown(s.GuidePath("stones/bStone")));
    }

    [Fact]
    public void ConfirmWithoutAChosenPointOrOnTheEnginesTurnChangesNothing()
    {
        using var s = new BoardScreen(9);
        s.controller.ForceSetStone(4, 4, 1);
        s.controller.refreshStones();
        // Remembered to show at the end that neither refused Confirm advanced the board.
        int idx = s.controller.board.Index;

        s.TapPoint(4, 4); // occupied: no guide
        s.Confirm();
        Assert.Equal(0, s.controller.setStoneCalls);

        s.TapPoint(2, 2);
        // The point was chosen legally and the turn changed afterwards, so Confirm has to check
        // the turn itself instead of relying on the touch check.
        s.controller.turnIdx = 1; // the engine's turn now
        s.Confirm();
        Assert.Equal(0, s.controller.setStoneCalls);
        Assert.Equal(idx, s.controller.board.Index);
        Assert.Equal((int)StoneData.Empty, s.controller.GetBoardData(2, 2).Stone);
    }

    [Fact]
    public void TheKoPointIsRefusedAndThePreviewStays()
    {
        using var s = new BoardScreen(9);
        // Black: (0,1) (1,0) (1,2) ; White: (0,2) (1,3) (2,2)... a ko shape around (1,1)/(1,2)
        foreach (var (r, c, color) in new[] { (0, 1, -1), (2, 1, -1), (1, 0, -1), (0, 2, 1), (2, 2, 1), (1, 3, 1), (1, 1, 1) })
            s.controller.ForceSetStone(r, c, color);
        s.controller.refreshStones();

        // White's stone at (1,1) has black on three sides and its last liberty at (1,2). Black's
        // stone there takes it and is itself surrounded by white except at the emptied (1,1), so
        // an immediate recapture would repeat the position.
        s.Play(1, 2); // Black captures the white stone at (1,1)
        Assert.Equal(1, s.controller.Bprisoner);
        Assert.Equal((int)StoneData.Empty, s.controller.GetBoardData(1, 1).Stone);
        Assert.False(s.StoneShown(1, 1, 1));
        Assert.Equal((int)StoneData.White, s.controller.turnIdx);

        // Without this wait the sound of Black's move could still be playing and the silence check
        // below would fail.
        s.host.Advance(2); // let the stone sound end
        s.Play(1, 1); // White retakes at once: refused, silently
        Assert.False(BoardScreen.Sounding("stone_move"));
        Assert.Equal((int)StoneData.Empty, s.controller.GetBoardData(1, 1).Stone);
        // A refused move does not use up the turn, and the preview stays so that White can pick
        // another point.
        Assert.Equal((int)StoneData.White, s.controller.turnIdx);
        Assert.Equal((1, 1), s.drawn.guide.GetCurrentPosition());
        Assert.True(s.host.IsShown(s.GuidePath("stones/wStone")));
        Assert.False(s.StoneShown(1, 1, 1));

        s.Play(7, 7); // another point is fine
        Assert.Equal((int)StoneData.White, s.controller.GetBoardData(7, 7).Stone);
        Assert.Equal((int)StoneData.Black, s.controller.turnIdx);
    }

    [Fact]
    public void ASuicidePointIsRefused()
    {
        using var s = new BoardScreen(9);
        foreach (var (r, c) in new[] { (0, 1), (1, 0) })
            s.controller.ForceSetStone(r, c, 1);
        // -1 is Black, who plays next. The stones were forced in, so no ordinary move has come
        // before this check.
        s.controller.board.CheckAllPlaceStones(-1);
        s.controller.refreshStones();

        // Both neighbours of the corner are white and have liberties elsewhere, so a black stone
        // here would have no liberty and capture nothing.
        s.Play(0, 0);
        Assert.Equal((int)StoneData.Empty, s.controller.GetBoardData(0, 0).Stone);
        Assert.Equal((int)StoneData.Black, s.controller.turnIdx);
        Assert.True(s.host.IsShown(s.GuidePath("stones/bStone")));
    }

    [Fact]
    public void CapturesRemoveTheStoneViewsAndCountPrisoners()
    {
        using var s = new BoardScreen(9);
        // two white stones on the edge, black surrounds them; the last black move captures both
        foreach (var (r, c, color) in new[] { (0, 3, 1), (0, 4, 1), (0, 2, -1), (1, 3, -1), (1, 4, -1) })
            s.controller.ForceSetStone(r, c, color);
        s.controller.refreshStones();
        Assert.True(s.StoneShown(0, 3, 1));

        // (0,5) is the last liberty of the white pair: the edge and the black stones at (0,2),
        // (1,3) and (1,4) close off the rest. Both stones go at once, hence 2 prisoners.
        s.Play(0, 5);

        Assert.Equal(2, s.controller.Bprisoner);
        Assert.False(s.StoneShown(0, 3, 1));
        Assert.False(s.StoneShown(0, 4, 1));
        Assert.True(s.StoneShown(0, 5, -1));
        // a group of two leaves no lock behind
        Assert.False(s.controller.GetBoardData(0, 3).Lock);
    }
}
