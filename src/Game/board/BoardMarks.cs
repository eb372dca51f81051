using Platform;

namespace Game;

/// <summary>
/// The player's display choices on one drawn board: the coordinates around it (every board) and, where the screen
/// asks for it (<see cref="numbers"/>), the move numbers on the stones in place of the last-move mark. Both follow
/// <see cref="BoardPrefs"/> at once, on every board shown.
/// </summary>
public sealed class BoardMarks : Behaviour
{
    /// <summary>The letters and numbers around the board.</summary>
    public GameObject coords;
    /// <summary>This screen shows move numbers by the player's choice (replays with their own numbers keep this off).</summary>
    public bool numbers;
    public StonesController stones;

    long shownSignature = -1;
    bool pointerHidden;

    protected override void OnEnable()
    {
        BoardPrefs.Changed += refresh;
        refresh();
    }

    // a board built while shown gets its parts after the component
    protected override void Start() => refresh();

    protected override void OnDisable() => BoardPrefs.Changed -= refresh;

    void refresh()
    {
        coords?.SetActive(BoardPrefs.Coordinates);
        shownSignature = -1;
    }

    protected override void LateUpdate()
    {
        if (!numbers || stones == null) return;
        var ctl = stones.mainController;
        if (ctl == null || ctl.board == null || !ReferenceEquals(ctl.boardStone, gameObject)) return;
        var board = ctl.board;
        bool on = BoardPrefs.MoveNumbers;
        // the position changes rarely: a cheap pass over the points tells whether to redo the numbers
        long sig = on ? 1 : 2;
        for (int r = 0; r < board.Size; r++)
            for (int c = 0; c < board.Size; c++)
            {
                var d = board.GetBoardData(r, c);
                sig = sig * 31 + (d.Stone == 0 ? 0 : d.Stone * (d.num + 1));
            }
        if (on && ctl.pointer != null && ctl.pointer.activeSelf) { ctl.hidePointer(); pointerHidden = true; }
        if (sig == shownSignature) return;
        shownSignature = sig;
        if (on)
        {
            for (int r = 0; r < board.Size; r++)
                for (int c = 0; c < board.Size; c++)
                {
                    var d = board.GetBoardData(r, c);
                    if (d.Stone != 0 && d.num > 0) { ctl.SetNum(r, c, d.num); ctl.ShowNum(r, c); }
                    else ctl.HideNum(r, c);
                }
            return;
        }
        ctl.HideAllNum();
        if (!pointerHidden) return;
        pointerHidden = false;
        // back to the last-move mark on the newest stone
        int best = 0, br = -1, bc = -1;
        for (int r = 0; r < board.Size; r++)
            for (int c = 0; c < board.Size; c++)
            {
                var d = board.GetBoardData(r, c);
                if (d.Stone != 0 && d.num > best) { best = d.num; br = r; bc = c; }
            }
        if (br >= 0) ctl.showPointer(br, bc);
    }

    /// <summary>Move numbers by the player's choice on these boards.</summary>
    public static void FollowMoveNumbers(IEnumerable<BoardViewLayout.DrawnBoard> boards)
    {
        foreach (var b in boards) b.marks.numbers = true;
    }
}
