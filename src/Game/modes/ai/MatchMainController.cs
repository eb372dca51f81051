using Platform;

namespace Game;

/// <summary>
/// Base of the two match screens (against the engine, two players): the row of play buttons, each with the cover
/// that shows it off, and the paid judgment on one of them. The judgment toggle closes a shown judgment for free,
/// else asks for one: the shop when the coins are too few, the coin question, then the waiting bar with the other
/// play buttons off while the engine is asked. The price is taken when the engine's answer is in, so a judgment
/// that cannot be made costs nothing and no refund is ever needed.
/// </summary>
public abstract class MatchMainController : MainController
{
    public Button[] bottomButtons = Array.Empty<Button>();
    public GameObject[] bototmButtonCovers = Array.Empty<GameObject>();
    public ScoreProgress scoreProgress;
    /// <summary>The judgment toggle and its cover.</summary>
    public Button scoreBtn;
    public GameObject scoreBtnCover;
    /// <summary>The count's sheet, marks, review and play-out beside the board.</summary>
    public CountPanel countPanel;
    /// <summary>1 no judgment, 2 a judgment shown or on its way.</summary>
    public int stateGetScore = 1;
    /// <summary>The working of the last judgment or final count.</summary>
    public CountSheet lastSheet;
    /// <summary>The final count's answer, kept for saving the game.</summary>
    public ScoreModel saveScoreModel;
    /// <summary>The opening entries (handicap stones) the count thresholds leave out.</summary>
    public int revisionStoneCount;
    /// <summary>True while the full-screen advertisement on the way out is showing.</summary>
    public bool isPlayADs;
    /// <summary>The play clock runs while shown; its next tick is due at <see cref="nextTime"/>.</summary>
    public bool startUpdate;
    public float nextTime;
    /// <summary>The engine requests of the running match: ended when it is left, so late answers are dropped.</summary>
    protected RequestScope matchScope;

    // The play button of the judgment, and those a judgment turns off.
    private readonly int judgmentButton;
    private readonly int[] judgmentLocks;
    // The price of the judgment being asked for, taken when its answer arrives.
    private int judgmentCost;

    protected MatchMainController(int judgmentButton, params int[] judgmentLocks)
    {
        this.judgmentButton = judgmentButton;
        this.judgmentLocks = judgmentLocks;
    }

    /// <summary>The main menu of "GameScene" with its top bar, when the screen lives there.</summary>
    protected static TitleController menu => TitleController.Current != null && TitleController.Current.hudController != null ? TitleController.Current : null;

    /// <summary>Shown: the top bar says this is <paramref name="screen"/> (inside the main menu) and the play clock starts.</summary>
    protected void showMatchScreen(HUDUIType screen)
    {
        var m = menu;
        if (m != null)
        {
            titleController = m;
            m.OpenHUD();
            m.SetHUDSetting(screen, gameObject);
        }
        startUpdate = true;
        nextTime = Time.realtimeSinceStartup + 1f;
    }

    protected override void OnDisable() => startUpdate = false;

    /// <summary>True once a second of real time while the play clock runs.</summary>
    protected bool clockTicked()
    {
        if (!startUpdate) return false;
        float now = Time.realtimeSinceStartup;
        if (now <= nextTime) return false;
        nextTime = now + 1f;
        return true;
    }

    protected override void OnApplicationPause(bool paused) => showPauseNotice(paused, isPlayADs);

    /// <summary>True when the judgment button may be used now.</summary>
    protected abstract bool canAskJudgment { get; }

    /// <summary>Asks the engine about the position: the final count when <paramref name="isResult"/>, else the
    /// judgment (whose answer goes to <see cref="takeJudgmentPrice"/>, its failure to <see cref="judgmentFailed"/>).</summary>
    public abstract void GetScore(bool isResult);

    public int ScorePrice
    {
        get
        {
            var t = GameDataManager.Instance.commonTemplateData;
            return t != null && t.AIPLAY_SCORE_COST_COUNT > 0 ? t.AIPLAY_SCORE_COST_COUNT : 500;
        }
    }

    /// <summary>The judgment toggle.</summary>
    public void OnTryGetScore()
    {
        if (!canAskJudgment) return;
        PlaySound("option_button");
        if (stateGetScore == 2)
        {
            closeJudgment();
            hideBoardProgress();
            return;
        }
        int cost = ScorePrice;
        if (GameDataManager.Instance.GetItemCount(ItemType.coin) < cost)
        {
            openShop();
            return;
        }
        askGoldUse("TC52", cost, yes =>
        {
            if (!yes || this == null || !isPlay) return;
            judgmentCost = cost;
            scoreProgress?.gameObject.SetActive(true);
            scoreProgress?.ResetProgress();
            foreach (var i in judgmentLocks) setButton(button(i), cover(i), false);
            judgmentMode?.ChangeMode(2);
            stateGetScore = 2;
            GetScore(false);
        });
    }

    /// <summary>Closes a shown judgment at no cost.</summary>
    protected void closeJudgment()
    {
        countPanel?.Hide();
        scoreProgress?.gameObject.SetActive(false);
        foreach (var i in judgmentLocks) setButton(button(i), cover(i), true);
        judgmentMode?.ChangeMode(1);
        for (int i = 0; i < bototmButtonCovers.Length; i++)
            if (i != judgmentButton) bototmButtonCovers[i]?.SetActive(false);
        stateGetScore = 1;
    }

    /// <summary>The judgment's answer is in: takes its price, then <paramref name="paid"/> shows it, given what was
    /// paid (0 for a judgment asked for at no price). A refused payment closes the judgment still shown and says it
    /// was not paid; a payment that got no answer closes it too.</summary>
    protected void takeJudgmentPrice(Action<int> paid)
    {
        int cost = judgmentCost;
        judgmentCost = 0;
        if (cost <= 0)
        {
            paid(0);
            return;
        }
        GameDataManager.Instance.SetItemModel(ItemType.coin, -cost, "", ok =>
        {
            if (this == null) return;
            if (!ok)
            {
                if (stateGetScore == 2) closeDrawnJudgment();
                PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC2611" }, null);
                return;
            }
            paid(cost);
        }, () =>
        {
            if (this == null || stateGetScore != 2) return;
            closeDrawnJudgment();
        });
    }

    /// <summary>No judgment came (no answer, an unreadable one or an error code): nothing is paid, a judgment still
    /// shown closes and the player is told; <paramref name="told"/> runs when the notice is closed.</summary>
    protected void judgmentFailed(Action told = null)
    {
        judgmentCost = 0;
        if (stateGetScore == 2) closeDrawnJudgment();
        PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC2609" },
            told == null ? null : _ => { if (this != null) told(); });
    }

    /// <summary>Shows the engine's ownership estimate as boxes on the points.</summary>
    protected void showOwnership(List<float> probs)
    {
        int n = board.Size;
        for (int r = 0; r < n && r < gridList.Length; r++)
            for (int c = 0; c < n; c++)
            {
                int i = r * n + c;
                if (i < probs.Count) gridList[r].ShowBox(c, probs[i]);
            }
    }

    /// <summary>Plays the stone of the side to move: -1 when the rules refuse the point, else the count of the stones
    /// it captured, which become that side's prisoners; the last-move mark goes on it.</summary>
    protected int placeTurnStone(int row, int col, bool showStone)
    {
        int captured = board.PlaceStone(row, col, turnIdx, -1);
        if (captured < 0) return captured;
        showPointer(row, col);
        if (captured > 0) refreshStones();
        if (showStone) Row(row)?.ShowStone(col, turnIdx);
        if (turnIdx == (int)StoneData.Black) Bprisoner += captured;
        else Wprisoner += captured;
        return captured;
    }

    /// <summary>After an undo to <paramref name="last"/>: the last-move mark on the move now last (none at the start or
    /// after a pass), and the points the side to move may not play.</summary>
    protected void markAfterUndo(BoardPageData last)
    {
        var lastMove = GameDataManager.Instance.GetLastPosition();
        if (last == null || lastMove.Length < 2 || !Board.TryParsePointText(lastMove, board.Size, out int pr, out int pc))
            hidePointer();
        else
            showPointer(pr, pc);
        board.CheckAllPlaceStones(turnIdx);
    }

    /// <summary>Draws the final count on the board (a cross on each point by its owner) and opens the sheet, the
    /// dead-stone review and "play it out" beside it; the play-out starts from the moves and prisoners of now and
    /// counts with <paramref name="countKomi"/>, asking the engine with <paramref name="requestKomi"/>.</summary>
    protected void showFinalCount(List<float> probs, float requestKomi, float countKomi)
    {
        hideBoardProgress();
        int n = board.Size;
        for (int row = 0; row < n && row < gridList.Length; row++)
            for (int c = 0; c < n; c++)
            {
                int i = row * n + c;
                float p = i < probs.Count ? probs[i] : 0f;
                int stone = board.GetBoardData(row, c).Stone;
                // The count takes a stone at exactly 0 as alive; the cross must agree with it.
                if (p == 0f && stone != (int)StoneData.Empty) p = -stone * 0.01f; // Black is -1, Black's side positive
                gridList[row].ShowResult(c, stone, p);
            }
        var moves = GameDataManager.Instance.MoveModel?.moves?.ToList() ?? new List<string>();
        int bp = Bprisoner, wp = Wprisoner, size = n;
        var scope = matchScope;
        countPanel?.ShowFinal(lastSheet, boardStone, gridList, () => new PlayOut(moves, size, bp, wp, requestKomi, countKomi, scope));
    }

    /// <summary>Takes the final count's crosses off the board.</summary>
    protected void hideResults()
    {
        foreach (var row in gridList)
            for (int c = 0; c < row.stoneList.Count; c++)
            {
                var v = row.stoneList[c];
                v.rbStone?.SetActive(false);
                v.rwStone?.SetActive(false);
                v.redX?.SetActive(false);
            }
    }

    protected Button button(int i) => bottomButtons != null && i < bottomButtons.Length ? bottomButtons[i] : null;
    protected GameObject cover(int i) => bototmButtonCovers != null && i < bototmButtonCovers.Length ? bototmButtonCovers[i] : null;
    protected ButtonMode judgmentMode => button(judgmentButton)?.GetComponent<ButtonMode>();

    protected static void setButton(Button b, GameObject c, bool on)
    {
        if (b != null) b.interactable = on;
        c?.SetActive(!on);
    }

    private void closeDrawnJudgment()
    {
        closeJudgment();
        hideBoardProgress();
    }
}
