using Platform;

namespace Game;

/// <summary>
/// Two players at one board: every move is placed on the device by the rules, in turn, Black first (White first
/// after handicap stones). The server's engine is asked only for the paid judgment and the final count. Each
/// match allows two free undos; the game ends by the final count (from 150 entries) or a resignation, and the
/// finished game is kept in the saved-game list.
/// </summary>
/// <remarks>Play buttons by position: 0 undo, 1 the judgment toggle, 2 resign.</remarks>
public partial class LiveMainController : MatchMainController
{
    public const int UndoButton = 0, JudgmentButton = 1, ResignButton = 2;

    public LiveMainController() : base(JudgmentButton, UndoButton, ResignButton) { }

    public Label titleText;
    public GameObject boardStone9, boardStone13, boardStone19;
    public BoardGuideController boardGuideController9, boardGuideController13, boardGuideController19;
    /// <summary>Player 1 (always Black) and player 2 (always White).</summary>
    public ViewToggle player1, player2;
    public int cancelLimit = LiveRules.CancelLimit;
    public int cancelCount;
    public Button confirmBtn;
    public GameObject confirmCover;
    public Button resultBtn;
    public GameObject resultBtnCover;
    public GameObject playObject, endObject;
    public Label endResultText;

    public int scorePosibleCount = LiveRules.ScorePossibleCount;
    /// <summary>Seconds of play of this match.</summary>
    public float saveTime;

    /// <summary>The count of the last final count (kept for the screen and its checks).</summary>
    public CountResult lastCount;
    /// <summary>True once the finished game has been handed to the saved-game list.</summary>
    public bool recordSaved;

    /// <summary>Where the screen goes when it is left without the main menu (a screen started on its own).</summary>
    public Action onLeave;

    private InterstitialSession leaveAd, saveAd;

    GameDataManager data => GameDataManager.Instance;
    public WithAiOption option => data.LiveOption ??= freshOption();
    public float Komi => LiveRules.Komi(option);
    int moveCount => data.MoveModel?.moves?.Count ?? 0;

    static WithAiOption freshOption()
    {
        var o = new WithAiOption();
        o.ResetForLive();
        return o;
    }

    // ---- screen lifecycle and the play clock ----

    protected override void Awake()
    {
        base.Awake();
        leaveAd = new InterstitialSession(failedAction, rewardAction, logRewardAction);
        saveAd = new InterstitialSession(failedSaveAction, rewardSaveAction, logRewardAction);
    }

    protected override void OnEnable() => showMatchScreen(HUDUIType.live_play_main);

    protected override void OnDestroy()
    {
        leaveAd?.Release();
        saveAd?.Release();
        matchScope?.End();
    }

    protected override void FixedUpdate()
    {
        if (!isPlay || !clockTicked()) return;
        saveTime += 1f;
    }

    // ---- set-up ----

    /// <summary>Starts a match with the data store's two-player options.</summary>
    public void LivePlayMode()
    {
        var o = option;
        var analytics = AnalyticsManager.Instance;
        analytics.LogEvent("Match_pvp_enter");
        analytics.LogEvent("PvPEnter");
        if (o.type == 0) analytics.LogEvent("Match_pvp_19_0", "comp", o.bonus);
        else analytics.LogEvent("Match_pvp_19_1", "points", o.type);

        RequestScope.Renew(ref matchScope, "two-player match");
        countPanel?.Hide();
        lastSheet = null;
        isPlayADs = false;
        recordSaved = false;
        counting = false;
        saveScoreModel = null;
        lastCount = null;
        saveTime = 0;
        stateGetScore = 1;
        scoreProgress?.gameObject.SetActive(false);
        playObject?.SetActive(true);
        endObject?.SetActive(false);
        setButton(resultBtn, resultBtnCover, false);
        setButton(confirmBtn, confirmCover, true);
        judgmentMode?.ChangeMode(1);
        Bprisoner = Wprisoner = ResultBprisoner = ResultWprisoner = 0;

        int lines = NetManager.BoardSizeOf(o.size);
        UseBoardOfSize(lines, boardStone9, boardStone13, boardStone19, boardGuideController9, boardGuideController13, boardGuideController19);
        for (int i = 0; i < bottomButtons.Length; i++) setButton(button(i), cover(i), true);
        boardGuideController?.HideGuide();
        isPlay = true;
        cancelCount = cancelLimit;
        data.gameMode = 3;
        data.ResetMove();
        data.ClearMovesData();

        player1?.OnToggle();
        player2?.OffToggle();
        hideBoardProgress();
        hideResults();
        ResetGo();
        player1?.SetStoneColor((int)StoneData.Black);
        player2?.SetStoneColor((int)StoneData.White);
        turnIdx = (int)StoneData.Black;
        foreach (var c in bototmButtonCovers) c?.SetActive(false);
        setButton(scoreBtn ?? button(JudgmentButton), scoreBtnCover ?? cover(JudgmentButton), false);

        revisionStoneCount = LiveRules.RevisionStoneCount(o.type);
        if (titleText != null) titleText.text = LiveRules.Title(o);

        if (o.type >= 2 && o.type <= 9)
        {
            var points = HandicapPlacement.Points(o.type, lines);
            for (int i = 0; i < points.Count; i++)
            {
                Board.TryParsePointText(points[i], lines, out int r, out int c);
                ForceSetStone(r, c, (int)StoneData.Black);
                saveAndAddBoard();
                data.AddMove(points[i]);
                if (i < points.Count - 1) data.AddMove("");
            }
            data.SaveMovesData();
            refreshStones();
            SetTurnIdx((int)StoneData.White);
        }
        board.CheckAllPlaceStones(turnIdx);
        updateLamps();
    }

    // ---- turns and moves ----

    public override void SetTurnIdx(int value)
    {
        turnIdx = value;
        if (value == (int)StoneData.White)
        {
            player2?.OnToggle();
            player1?.OffToggle();
        }
        else
        {
            player1?.OnToggle();
            player2?.OffToggle();
        }
    }

    /// <summary>The confirm button: the side to move plays on the guide's point.</summary>
    public void OnSetStone()
    {
        if (boardGuideController == null) return;
        var (row, col) = boardGuideController.GetCurrentPosition();
        if (row == -1 || col == -1) return;
        var result = SetStone(row, col, true);
        if (result == null || result.CaptureCount < 0) return;
        scoreProgress?.gameObject.SetActive(false);
        PlaySound("stone_move");
        boardGuideController.HideGuide();
        SetTurnIdx(-turnIdx);
    }

    public override ResultPlaseStone SetStone(int row, int col, bool showStone)
    {
        var result = new ResultPlaseStone();
        if (stateGetScore == 2) closeJudgment();
        if (data.ShowedProgress) { hideBoardProgress(); data.ShowedProgress = false; }
        if (!isPlay) { result.CaptureCount = -2; return result; }

        int captured = placeTurnStone(row, col, showStone);
        if (captured < 0) { result.CaptureCount = -1; return result; }
        updateLamps();

        saveAndAddBoard();
        result.CaptureCount = captured;
        result.ContinueGame = board.CheckAllPlaceStones(-turnIdx);
        data.AddMove(Board.GetPointText(row, col, board.Size));
        data.SaveMovesData();
        refreshPlayButtons();
        return result;
    }

    private void updateLamps()
    {
        player1?.SetCount(Bprisoner);
        player2?.SetCount(Wprisoner);
    }

    private void refreshPlayButtons()
    {
        setButton(resultBtn, resultBtnCover, LiveRules.ResultAllowed(moveCount, board.Size));
        setButton(scoreBtn ?? button(JudgmentButton), scoreBtnCover ?? cover(JudgmentButton),
            LiveRules.JudgmentAllowed(moveCount, revisionStoneCount));
    }

    // ---- undo ----

    /// <summary>The undo button: free, twice per match, never into the handicap stones.</summary>
    public void OnTryCancelStone()
    {
        if (!isPlay) return;
        PlaySound("option_button");
        if (!LiveRules.CanUndo(moveCount, option.type, cancelCount))
        {
            PopupManager.Instance.Show(PopupType.text, new[] { "TC60" }, null, PopupManager.DefaultOpenSeconds);
            return;
        }
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC53", "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || !isPlay || !LiveRules.CanUndo(moveCount, option.type, cancelCount)) return;
            cancelCount--;
            CancelStone();
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>Takes back the last two moves; the same player moves again.</summary>
    public void CancelStone()
    {
        PlaySound("turn_back");
        if (stateGetScore == 2) closeJudgment();
        if (data.ShowedProgress) { hideBoardProgress(); data.ShowedProgress = false; }
        data.CancelSaveData();
        data.SaveMovesCancelData();
        var pages = data.GetTmpSaveData();
        var last = pages != null && pages.Count > 0 ? pages[^1] : null;
        ShowPage(last);
        Bprisoner = last?.Bprisoner ?? 0;
        Wprisoner = last?.Wprisoner ?? 0;
        updateLamps();
        markAfterUndo(last);
        refreshPlayButtons();
    }
}
