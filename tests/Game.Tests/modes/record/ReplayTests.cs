/*
 * Checks the replay of saved games at two levels. ReplayPages is driven directly for stepping,
 * button states and handicap openings, while RecordMainController runs as a spawned screen in the
 * headless host. Screen tests call spawn, then SetData with a built record, and then step, press
 * keys or advance game time. An index of -1 is the position before the first page, so step texts
 * show the index plus one. The game data store is a singleton shared by the tests and the screen.
 */
using Game;
using Platform;

namespace Game.Tests.Modes.Record;

/// <summary>The replay's stepping on its own, and the replay screen in a headless host (no server).</summary>
public sealed class ReplayTests : IDisposable
{
    readonly HeadlessHost host = new HeadlessHost();
    GameDataManager store => GameDataManager.Instance;

    public ReplayTests()
    {
        GameSetup.RegisterAll();
        GuideManager.Instance.Initialize();
        store.Language = GameLanguageType.eng;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pages are built by the store's own move replay, passed in as a function, so stepping can be
    /// checked without a screen.
    /// </summary>
    ReplayPages pages(IReadOnlyList<string> moves, int lines = 9, int handicap = 0) =>
        new ReplayPages(moves, lines, handicap, (m, n) => store.GetPageDataFromMoves(m, n));

    static readonly string[] seven = { "C3", "G7", "G3", "C7", "E5", "E3", "D6" };

    /// <summary>
    /// Progress is (index + 1) * 100 / 7 rounded down: index 1 gives 28 and index 5 gives 85. A
    /// jump of five is offered only when it lands inside the game, so next five works from 1 (to 6)
    /// but not from 2 (to 7), and previous five is off at 2.
    /// </summary>
    [Theory]
    // index, previous, previous five, first, next, next five, last, play, progress
    [InlineData(-1, false, false, false, true, true, true, true, 0)]
    [InlineData(1, true, false, true, true, true, true, true, 28)]
    [InlineData(2, true, false, true, true, false, true, true, 42)]
    [InlineData(5, true, true, true, true, false, true, true, 85)]
    [InlineData(6, true, true, true, false, false, false, false, 100)]
    public void ButtonsAndProgressOfSevenPages(int index, bool prev, bool prev5, bool first, bool next, bool next5, bool last, bool play, int progress)
    {
        var r = pages(seven);
        Assert.Equal(7, r.PageCount);
        Assert.True(r.GoTo(index));
        var b = r.Buttons(autoPlay: false);
        Assert.Equal((prev, prev5, first, next, next5, last, play), (b.Previous, b.PreviousFive, b.First, b.Next, b.NextFive, b.Last, b.Play));
        Assert.True(b.PlayShown);
        Assert.Equal(progress, r.Progress);
        Assert.Equal(index + 1 + "/7", r.StepText);
        // while playing on by itself every step is off and only pause can be used
        var auto = r.Buttons(autoPlay: true);
        Assert.Equal((false, false, false, false, false, false, false, true, false),
            (auto.Previous, auto.PreviousFive, auto.First, auto.Next, auto.NextFive, auto.Last, auto.Play, auto.Pause, auto.PlayShown));
    }

    [Fact]
    public void AHandicapGameStartsFromItsStones_WhiteMovesFirst_AndAJudgmentSendsTheWholeOpening()
    {
        // Three handicap stones take 2 * 3 - 1 = 5 entries, with White's empty moves between them.
        // The four entries left are the pages, so page 0 is White's E5.
        var moves = new[] { "C3", "", "G7", "", "G3", "E5", "C7", "", "D6" };
        var r = pages(moves, 9, handicap: 3);
        Assert.Equal(4, r.PageCount);
        Assert.Equal("0/4", r.StepText);
        Assert.Equal(3, r.FirstPage.stoneList.Count);
        Assert.Equal(new[] { "E5", "C7", "", "D6" }, r.Moves);
        Assert.Equal((int)StoneData.White, r.MoverAt(0));
        Assert.Equal((int)StoneData.Black, r.MoverAt(1));
        Assert.True(r.GoTo(1));
        // Two pages have been played, yet seven moves are returned: the engine needs the opening's
        // five entries to set up the same position.
        Assert.Equal(new[] { "C3", "", "G7", "", "G3", "E5", "C7" }, r.MovesToCurrent());
        // From index 1, three back would be -2, below the start at -1; two back lands exactly on
        // it.
        Assert.False(r.CanStep(-3));
        Assert.True(r.Step(-2));
        Assert.Equal(-1, r.Index);
        // An empty game must give no pages and no next step instead of failing.
        Assert.Empty(pages(Array.Empty<string>()).Pages);
        Assert.False(pages(Array.Empty<string>()).Buttons(false).Next);
    }

    /// <summary>
    /// The screen is activated and runs one frame before its controller is handed out, so tests do
    /// not touch it earlier.
    /// </summary>
    RecordMainController spawn()
    {
        var root = host.Spawn(RecordLayouts.ReplayPath);
        root.SetActive(true);
        host.Frames(1);
        return root.GetComponent<RecordMainController>();
    }

    /// <summary>
    /// The player is Black against the engine; tests vary the size index, type, bonus and moves.
    /// </summary>
    static GameDataRecordInfoModel record(int size, int type, int bonus, params string[] moves) => new GameDataRecordInfoModel
    {
        key = "MR1", date = "2026-12-24", color = -1, result = 1, score = 3.5f, gameMode = 1, size = size, type = type, bonus = bonus,
        moves = moves.ToList(),
    };

    /// <summary>
    /// Counts from the board's data and not from the drawn stones, so captured stones must really
    /// have been removed.
    /// </summary>
    int stones(RecordMainController ctl)
    {
        int n = 0;
        for (int r = 0; r < ctl.BoardSize; r++)
            for (int c = 0; c < ctl.BoardSize; c++)
                if (ctl.GetBoardData(r, c).Stone != 0) n++;
        return n;
    }

    [Fact]
    public void ANineLineRecordReplaysOnTheNineLineBoard_WhateverTheOptionsHold()
    {
        // Both options name other boards (19 and 13 lines), so a screen that read its size from
        // them would fail.
        store.WithAiOption = new WithAiOption { size = 0 };
        store.LiveOption = new WithAiOption { size = 1 };
        var ctl = spawn();
        ctl.SetData(record(2, 0, 6, seven));
        Assert.Equal(9, ctl.BoardSize);
        Assert.True(ctl.boardStone9.activeSelf);
        Assert.False(ctl.boardStone19.activeSelf);
        Assert.False(ctl.boardStone13.activeSelf);
        // The record was played in mode 1, but the store must hold 4 while it is replayed.
        Assert.Equal(4, store.gameMode);
        Assert.Equal("0/7", ctl.stepText.text);
        // In RecordJumpStep, -2 means the last page and -1 the start; neither is a relative step.
        ctl.RecordJumpStep(-2);
        Assert.Equal(7, stones(ctl));
        Assert.Equal("100%", ctl.progressText.text);
        Assert.True(Board.TryParsePointText("D6", 9, out int r, out int c));
        // D6 is the seventh move, an odd one, so it is Black's, stored as -1.
        Assert.Equal(-1, ctl.GetBoardData(r, c).Stone);
        // the board takes no taps
        Assert.Equal(-2, ctl.SetStone(0, 0, true).CaptureCount);
    }

    [Fact]
    public void NumbersSkipTheHandicapStones_PassesAreMarked_AndSteppingBackShowsTheStonesAgain()
    {
        var ctl = spawn();
        // The first five entries are the handicap. White's E5, Black's pass and White's C7 remain,
        // hence three steps.
        ctl.SetData(record(2, 3, -1, "C3", "", "G7", "", "G3", "E5", "", "C7"));
        Assert.Equal(3, stones(ctl));
        Assert.Equal("0/3", ctl.stepText.text);
        ctl.OnClickSequence();
        Assert.True(ctl.sequenceOn.activeSelf);
        ctl.RecordNextStep(1);
        var e5 = vstone(ctl, "E5");
        Assert.True(e5.bNumText.gameObject.activeSelf || e5.wNumText.gameObject.activeSelf);
        // E5 is sixth in the list but must show 1, since numbering starts after the handicap
        // stones. Either label may carry the number, so the active one is read.
        Assert.Equal("1", (e5.wNumText.gameObject.activeSelf ? e5.wNumText : e5.bNumText).text);
        var c3 = vstone(ctl, "C3");
        Assert.False(c3.bNumText.gameObject.activeSelf);
        Assert.True(ctl.otherMoveMark.activeSelf); // White (the engine's side, the player being Black) moved
        ctl.RecordNextStep(1);
        Assert.True(ctl.userPassMark.activeSelf);   // Black passed
        Assert.False(ctl.otherPassMark.activeSelf);
        ctl.RecordJumpStep(-1);
        Assert.Equal(3, stones(ctl));
        Assert.Equal("0/3", ctl.stepText.text);
        Assert.False(ctl.userPassMark.activeSelf);
        // One step forward and one back must give the same start as the jump did, with the
        // handicap stones still standing.
        ctl.RecordNextStep(1);
        ctl.RecordPrevStep(1);
        Assert.Equal(3, stones(ctl));
        Assert.Equal(-1, ctl.currentIdx);

        // the coordinates follow their toggle, as the player's choice for every board
        Assert.Equal(BoardPrefs.Coordinates, ctl.positionMode);
        bool before = ctl.positionMode;
        // The click changes the saved preference as well as this screen. The second click below
        // returns both to the earlier choice.
        ctl.OnClickPosition();
        Assert.Equal(!before, ctl.position9.activeSelf);
        Assert.Equal(!before, BoardPrefs.Coordinates);
        Assert.Equal(!before, ctl.positionOn.activeSelf);
        ctl.OnClickPosition();
        Assert.Equal(before, ctl.position9.activeSelf);
    }

    [Fact]
    public void TheArrowsStepThroughTheMovesAndJPressesTheJudgmentButton()
    {
        var ctl = spawn();
        ctl.SetData(record(2, 1, -1, "C3", "G7", "G3"));
        host.Frames(1);
        host.driver.Arrow(ArrowKeys.Right);
        Assert.Equal(0, ctl.currentIdx);
        host.driver.Arrow(ArrowKeys.Right);
        Assert.Equal(1, ctl.currentIdx);
        host.driver.Arrow(ArrowKeys.Left);
        Assert.Equal(0, ctl.currentIdx);
        host.driver.Arrow(ArrowKeys.Up);                 // no guide on a replay: nothing moves
        Assert.Equal(0, ctl.currentIdx);
        // (-1, -1) is the guide's position when it is on no point.
        Assert.Equal((-1, -1), ctl.boardGuideController.GetCurrentPosition());

        // J is no point here (nothing is placed on a replay): it asks for the judgment at once, with its price
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);
        host.Type("j");
        Assert.NotEqual(PopupType.none, PopupManager.Instance.CurrentPopup);
    }

    /// <summary>
    /// Rows come first, then columns. Parsing is asserted so that a mistyped point fails here and
    /// not as a wrong index.
    /// </summary>
    static VStone vstone(RecordMainController ctl, string point)
    {
        Assert.True(Board.TryParsePointText(point, ctl.BoardSize, out int r, out int c));
        return ctl.gridList[r].stoneList[c];
    }

    [Fact]
    public void AutomaticPlayTakesAMoveEachElevenTenthsOfASecond_AndStopsAtTheEnd()
    {
        var ctl = spawn();
        ctl.SetData(record(2, 0, 6, "C3", "G7", "G3"));
        double start = Time.time;
        // The first step is taken at once; the interval of 1.1 seconds applies from the second
        // step on.
        ctl.RecordAutoNextStep();
        Assert.Equal(0, ctl.currentIdx);
        Assert.True(ctl.pauseButton.gameObject.activeSelf);
        Assert.False(ctl.nextButton.interactable);
        waitFor(() => ctl.currentIdx == 1);
        // The upper bound leaves room for waitFor, which moves time in steps of 0.02 and so
        // notices the change slightly late.
        Assert.InRange(Time.time - start, 1.1, 1.3);
        waitFor(() => !ctl.autoPlay);
        Assert.Equal(2, ctl.currentIdx);
        Assert.True(ctl.playButton.gameObject.activeSelf);
        // At the end the play button replaces pause again but stays off, as there is no page left
        // to play.
        Assert.False(ctl.playButton.interactable);
        Assert.True(ctl.prevButton.interactable);

        // pausing cancels the pending step
        ctl.RecordJumpStep(-1);
        ctl.RecordAutoNextStep();
        ctl.RecordStopAutoNextStep();
        // 2.5 seconds would cover two more automatic steps, so an index still at 0 shows that the
        // pending one was cancelled.
        host.Advance(2.5);
        Assert.Equal(0, ctl.currentIdx);
    }

    /// <summary>
    /// Advances game time by at most 1000 * 0.02 = 20 seconds. The condition is tested first, so
    /// one that already holds costs no time.
    /// </summary>
    void waitFor(Func<bool> condition)
    {
        for (int i = 0; i < 1000 && !condition(); i++) host.Advance(0.02);
        Assert.True(condition(), "not within 20 s of game time");
    }

    [Fact]
    public void AJudgmentCountsWithThePagesPrisoners_AndTheSureOwnershipOnly()
    {
        var ctl = spawn();
        // Black captures the white stone on A1 with its fifth move
        ctl.SetData(record(2, 1, -1, "B1", "A1", "E5", "E6", "A2"));
        ctl.RecordJumpStep(-2);
        // One value per point, row by row; positive leans to Black and negative to White. Points
        // left at 0 belong to nobody, so the living stones add nothing to the count.
        var probs = new List<float>(new float[81]);
        void at(string p, float v) { Board.TryParsePointText(p, 9, out int r, out int c); probs[r * 9 + c] = v; }
        at("J9", 0.69f);   // empty, too unsure: nobody's
        at("J8", -0.7f);   // empty: White's
        at("J7", 0.95f);   // empty: Black's
        at("E6", 0.8f);    // a dead white stone: Black's point and prisoner
        ctl.ShowJudgment(new ScoreModel { probs = probs, diagnostics = new DiagnosticsModel() });
        // Black: J7 + E6 + the captured stone + the dead one; White: J8; no komi (type 1)
        Assert.Equal(4, ctl.lastCount.blackTotal);
        Assert.Equal(1, ctl.lastCount.whiteTotal);
        // The score is Black's total minus White's and the komi: 4 - 1 - 0 = 3.
        Assert.Equal(3, ctl.scoreProgress.scoreModel.diagnostics.score);
        Assert.Equal(0f, ctl.JudgmentKomi);
    }

    [Fact]
    public void ARecordWithoutMovesIsNotShown()
    {
        var ctl = spawn();
        // A full game is shown to its end first, so anything left over from it would be caught by
        // the checks after the empty record.
        ctl.SetData(record(2, 0, 6, seven));
        ctl.RecordJumpStep(-2);
        ctl.SetData(record(2, 0, 6));
        Assert.Equal(PopupType.text, PopupManager.Instance.CurrentPopup);
        Assert.False(ctl.recordPanel.activeSelf);
        // no board, and nothing of the game replayed before
        Assert.False(ctl.boardStone9.activeSelf || ctl.boardStone13.activeSelf || ctl.boardStone19.activeSelf);
        Assert.Equal("0/0", ctl.stepText.text);
        Assert.False(ctl.prevButton.interactable || ctl.firstButton.interactable || ctl.playButton.interactable);
    }
}
