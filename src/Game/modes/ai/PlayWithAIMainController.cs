using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The match against the engine: set-up from the options, handicap stones, the turns of the player and the
/// engine, passes, the paid judgment, the final count and resignation with their rewards, undo, the recommended
/// move, saving the finished game, resuming an interrupted match and leaving through the full-screen advertisement.
/// </summary>
/// <remarks>
/// Play buttons by position: 0 pass, 1 undo, 2 the judgment toggle, 3 resign, 4 the recommended move.
/// </remarks>
public partial class PlayWithAIMainController : MatchMainController
{
    public const int PassButton = 0, UndoButton = 1, JudgmentButton = 2, ResignButton = 3, RecommendButton = 4;

    public PlayWithAIMainController() : base(JudgmentButton, PassButton, UndoButton, ResignButton) { }

    /// <summary>Seconds of waiting for the engine after which the back button comes on.</summary>
    public const int AiTimerSeconds = 10;

    public Label titleText;
    public GameObject boardStone9, boardStone13, boardStone19;
    public BoardGuideController boardGuideController9, boardGuideController13, boardGuideController19;
    public ViewToggle lamp_user, lamp_ai;
    public Button confirmBtn;
    public GameObject confirmCover;
    public Button resultBtn;
    public GameObject resultBtnCover;
    public Button backButton;
    public GameObject recommendMoveObject;
    public GameObject blockCoverObject;
    public GameObject playObject, endObject;
    public Label endResultText, endRewardText;
    public Button saveButton;
    public GameObject saveButtonCover;
    public Label saveButtonText;

    public int saveResult;
    public bool canReview;
    public int scorePosibleCount = AiMatchRules.ScorePossibleCount;
    public string logIndexString = "";
    public bool turnFlag = true;
    public bool notHaveRecommendMove;

    private Routine aiTimer;
    private int aiTimerCount;
    /// <summary>The scope of the running match's requests.</summary>
    public RequestScope MatchScope => matchScope;
    /// <summary>The full-screen advertisement on the way out, with this screen's handlers.</summary>
    private InterstitialSession leaveAd;

    /// <summary>Raised when an engine answer has been played out on the board (the benchmark times it).</summary>
    public static Action EngineMovePlaced;

    GameDataManager data => GameDataManager.Instance;
    WithAiOption option => data.WithAiOption ??= defaultOption();
    int size => BoardSize > 0 ? BoardSize : NetManager.BoardSizeOf(option.size);
    public bool TurnFlag => turnFlag;
    public int AiTimerCount => aiTimerCount;

    static WithAiOption defaultOption()
    {
        var o = new WithAiOption();
        o.ResetForEngine();
        return o;
    }

    // ---- screen lifecycle ----

    protected override void OnEnable()
    {
        blockCoverObject?.SetActive(false);
        // The top bar brings its own back button; leaving returns to the main menu.
        if (menu != null) backButton?.gameObject.SetActive(false);
        showMatchScreen(HUDUIType.ai_play_main);
    }

    protected override void OnDestroy()
    {
        matchScope?.End();
        base.OnDestroy();
    }

    protected override void FixedUpdate()
    {
        if (!clockTicked()) return;
        var record = data.GetContinueSaveData();
        if (record == null) return;
        record.PlayTime += 1f;
        data.SaveContinueSaveData();
    }

    protected override void Update()
    {
        // The device's back key does what the screen's back button does; inside "GameScene" the screen's
        // back-key handler and the top bar do it.
        if (GetComponent<CanvasEvent>() != null || menu != null) return;
        if (!Input.GetBackDown() || Utils.ESCAPE_BLOCK) return;
        if (PopupManager.Instance.BackKeyTaken) return;
        OnBack();
    }

    // ---- set-up ----

    /// <summary>Starts the match with the data store's options (a new match, or the stored one when resuming).</summary>
    public void AIPlayMode()
    {
        var o = option;
        var analytics = AnalyticsManager.Instance;
        analytics.SendFirstOrNormalLog("First_Match_Ingame", "MatchEnter");
        string levelLetter = o.level == 0 ? "e" : o.level == 1 ? "n" : "h";
        string eventName = "Match_ai_" + levelLetter + "_19_" + (o.stone == (int)StoneData.Black ? "b" : "w") + "_" + (o.type == 0 ? "0" : "1");
        if (o.type == 0) analytics.LogEvent(eventName, "comp", o.bonus);
        else analytics.LogEvent(eventName, "points", o.type);
        logIndexString = AnalyticsManager.GetIndexString(o);

        // 2. a clean screen
        RequestScope.Renew(ref matchScope, "engine match");
        waitingForEngine = false;
        saveScoreModel = null;
        saveResult = 0;
        isPlayADs = false;
        setButton(resultBtn, resultBtnCover, false);
        playObject?.SetActive(true);
        endObject?.SetActive(false);
        setButton(saveButton, saveButtonCover, true);
        recommendMoveObject?.SetActive(false);
        notHaveRecommendMove = false;
        setButton(confirmBtn, confirmCover, true);
        canReview = false;
        scoreProgress?.gameObject.SetActive(false);
        countPanel?.Hide();
        judgmentMode?.ChangeMode(1);

        // 3. the board of the chosen size
        int lines = NetManager.BoardSizeOf(o.size);
        UseBoardOfSize(lines, boardStone9, boardStone13, boardStone19, boardGuideController9, boardGuideController13, boardGuideController19);
        isPlay = true;
        boardGuideController?.HideGuide();
        startAiTimer();

        // 4. the continue record
        var record = data.GetContinueSaveData();
        if (record == null)
        {
            record = new ContinueSaveData();
            record.ClearData();
            data.SetContinueSaveData(record);
        }
        if (!record.IsStart)
        {
            record.IsStart = true;
            record.AiOption = o.Copy();
            data.SaveContinueSaveData();
            data.userTurn = record.AiOption.stone;
        }
        if (string.IsNullOrEmpty(record.CountId))
        {
            // One id for every final count of this match, kept across restarts (a record from before it gets one now).
            record.CountId = NetManager.NewRequestId();
            data.SaveContinueSaveData();
        }
        data.LoadContinueSaveData();

        // 5.-7.
        stateGetScore = 1;
        Bprisoner = Wprisoner = ResultBprisoner = ResultWprisoner = 0;
        updatePrisonerCount();
        data.gameMode = 1;
        data.ResetMove();
        lamp_user?.OnToggle();
        lamp_ai?.OffToggle();
        lamp_ai?.SetStoneColor(-data.userTurn);
        lamp_user?.SetStoneColor(data.userTurn);
        hideBoardProgress();
        hideResults();
        ResetGo();

        // 8. every play button on
        for (int i = 0; i < bottomButtons.Length; i++) setButton(bottomButtons[i], cover(i), true);

        // 9. the title
        if (titleText != null) titleText.text = matchTitle(o);

        // 10.-12.
        revisionStoneCount = AiMatchRules.RevisionStoneCount(o.type, o.stone);
        if (o.type < 2 || data.GetMovesData().Count > 0)
        {
            RestoreLastPageData();
            if (o.stone == (int)StoneData.White && data.MoveModel.moves.Count == 0)
            {
                turnIdx = -data.userTurn;
                setAiTurn();
                sendMove("-1", false);
            }
            else if (turnIdx != data.userTurn && data.MoveModel.moves.Count > 0)
            {
                // A match cut off while the engine was thinking: ask it again rather than give the player two moves.
                setAiTurn();
                sendMove(data.GetMoveList(data.MoveModel.moves), data.GetLastPosition() == "");
            }
            else
            {
                turnIdx = data.userTurn;
                setUserTurn();
            }
            board.CheckAllPlaceStones(turnIdx);
        }
        else
        {
            addPointStones(o.type);
            refreshStones();
        }

        // 13.
        refreshJudgmentButton();
    }

    private string matchTitle(WithAiOption o)
    {
        var g = GuideManager.Instance;
        string level = g.GetScript(o.level == 0 ? "TC24" : o.level == 1 ? "TC25" : "TC26");
        string type;
        if (o.type == 0) type = g.GetScript("TC33") + " / " + string.Format(g.GetScript("TC37"), o.bonus);
        else if (o.type == 1) type = g.GetScript("TC34");
        else type = string.Format(g.GetScript("TC61"), o.type);
        return level + " / " + type;
    }

    private void addPointStones(int count)
    {
        // the star points of the board being played (the 19-line points do not exist on 9 or 13 lines)
        var points = HandicapPlacement.Points(count, board.Size);
        for (int i = 0; i < points.Count; i++)
        {
            Board.TryParsePointText(points[i], board.Size, out int r, out int c);
            ForceSetStone(r, c, (int)StoneData.Black);
            data.AddMove(points[i]);
            if (i < points.Count - 1) data.AddMove("");
        }
        data.SetTmpSaveData(StonePages(data.MoveModel.moves, data.GetPageDataFromMoves(data.MoveModel.moves, board.Size)));
        data.SaveMovesData();
        var record = data.GetContinueSaveData();
        if (record != null)
        {
            record.UserCount += count;
            data.SaveContinueSaveData();
        }
        turnIdx = (int)StoneData.White;
        if (data.userTurn == (int)StoneData.White)
        {
            setUserTurn();
        }
        else
        {
            setAiTurn();
            sendMove(data.GetMoveList(data.MoveModel.moves), false);
        }
    }

    // ---- turns ----

    private void setUserTurn()
    {
        setTurnFlag(true);
        lamp_user?.OnToggle();
        lamp_ai?.OffToggle();
        setButton(confirmBtn, confirmCover, true);
        setButton(button(RecommendButton), cover(RecommendButton), true);
    }

    private void setAiTurn()
    {
        setTurnFlag(false);
        lamp_user?.OffToggle();
        lamp_ai?.OnToggle();
        setButton(confirmBtn, confirmCover, false);
        setButton(button(RecommendButton), cover(RecommendButton), true);
    }

    private void setTurnFlag(bool value)
    {
        turnFlag = value;
        if (backButton != null) backButton.interactable = value;
        menu?.HUDSetBackCover(!value);
    }

    private void updatePrisonerCount()
    {
        int black = Bprisoner + ResultBprisoner, white = Wprisoner + ResultWprisoner;
        bool userBlack = (lamp_user?.StoneColor ?? data.userTurn) == (int)StoneData.Black;
        lamp_user?.SetCount(userBlack ? black : white);
        lamp_ai?.SetCount(userBlack ? white : black);
    }

    /// <summary>True on the player's own turn of a running match.</summary>
    public bool IsUserTurn => isPlay && turnFlag && turnIdx == data.userTurn && !waitingForEngine;

    private bool waitingForEngine;

    // ---- placing stones ----

    public override ResultPlaseStone SetStone(int row, int col, bool showStone)
    {
        var result = new ResultPlaseStone();
        recommendMoveObject?.SetActive(false);
        if (stateGetScore == 2) closeJudgment();
        if (data.ShowedProgress) { hideBoardProgress(); data.ShowedProgress = false; }
        if (!isPlay) { result.CaptureCount = -2; return result; }
        bool userMove = turnIdx == data.userTurn;
        if (userMove && waitingForEngine) { result.CaptureCount = -2; return result; }

        int captured = placeTurnStone(row, col, showStone);
        if (captured < 0) { result.CaptureCount = -1; return result; }
        updatePrisonerCount();

        saveAndAddBoard();
        copyMovesToRecord();
        result.CaptureCount = captured;
        result.ContinueGame = board.CheckAllPlaceStones(-turnIdx);
        if (!userMove) return result;

        var record = data.GetContinueSaveData();
        if (record != null)
        {
            record.UserCount++;
            data.SaveContinueSaveData();
        }
        setAiTurn();
        string point = Board.GetPointText(row, col, board.Size);
        var sent = new List<string>(data.MoveModel.moves) { point };
        data.AddMove(point);
        sendMove(data.GetMoveList(sent), false);
        return result;
    }

    /// <summary>Asks the engine for its move on the given move list; <paramref name="afterPass"/> picks the pass rules.</summary>
    private void sendMove(string jsonStr, bool afterPass)
    {
        waitingForEngine = true;
        NetManager.Instance.RequestMove(jsonStr, body => onEngineAnswer(body, jsonStr, afterPass), () => onEngineFailed(jsonStr, afterPass))
            .Within(matchScope);
    }

    /// <summary>
    /// The engine gave no usable move (no answer, an unreadable one, an error code, or the player stopped waiting
    /// for a busy engine): the game stays as it was and the player chooses to ask again or to leave, keeping the
    /// match to resume later.
    /// </summary>
    private void onEngineFailed(string jsonStr, bool afterPass)
    {
        waitingForEngine = false;
        if (this == null || !isPlay) return;
        setTurnFlag(true);
        PopupManager.Instance.ShowWhenFree(PopupType.yesnoAsk, new[] { "TC2602", "TC2603", "TC2604" }, retry =>
        {
            if (this == null || !isPlay || waitingForEngine) return;
            if (retry)
            {
                setTurnFlag(false);
                sendMove(jsonStr, afterPass);
                return;
            }
            goBack();
        });
    }

    private void onEngineAnswer(string body, string jsonStr, bool afterPass)
    {
        waitingForEngine = false;
        if (!isPlay || this == null) return;
        if (!JsonRecords.TryFromJson<MovesResultModel>(body, out var answer) || answer == null)
        {
            Debug.LogWarning("engine answer not readable");
            onEngineFailed(jsonStr, afterPass);
            return;
        }
        if (!afterPass) PlaySound("stone_move");
        // The device's own list is what was sent; the answer's echo of it must not rewrite the game.
        var moves = new List<string>(data.MoveModel?.moves ?? new List<string>());
        answer.moves = moves;
        answer.diagnostics ??= new DiagnosticsModel();
        data.MoveModel = answer;
        answer.diagnostics.SortBestTen();
        answer.diagnostics.RemoveMoveByBoard(board);
        var move = AiMatchRules.ChooseMove(answer.diagnostics.best_ten, option.level, moves.Count, afterPass);

        if (move == AiMatchRules.EnginePass)
        {
            data.AddMove("");
            data.SaveMovesData();
            var list = data.MoveModel.moves;
            if (list.Count > 1 && list[^2] == "")
            {
                GetScore(true);
            }
            else
            {
                board.UnlockAllStones();
            }
            PopupManager.Instance.ShowSimpleAlert(afterPass ? "TC2701" : "TC178", true);
            PlaySound("turn_pass");
            if (!isPlay)
            {
                setTurnFlag(true);
                return;
            }
        }
        else
        {
            data.AddMove(move);
            data.SaveMovesData();
            if (DiagnosticsModel.TryParsePoint(move, board.Size, out int r, out int c))
                SetStone(r, c, true);
            if (afterPass) PlaySound("stone_move");
        }

        board.CheckAllPlaceStones(-turnIdx);
        turnIdx = data.userTurn;
        setUserTurn();
        copyMovesToRecord();
        var count = data.MoveModel.moves.Count;
        if (count >= AiMatchRules.ResultEntries(board.Size)) setButton(resultBtn, resultBtnCover, true);
        refreshJudgmentButton();
        EngineMovePlaced?.Invoke();
    }

    /// <summary>The pass button.</summary>
    public void OnStonePass()
    {
        if (!IsUserTurn) return;
        PlaySound("option_button");
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC49", "TC21", "TC22" }, yes =>
        {
            if (!yes || !IsUserTurn) return;
            string jsonStr = data.GetMoveList(data.MoveModel.moves.Append(""));
            bool enginePassedBefore = data.MoveModel.moves.Count > 0 && data.MoveModel.moves[^1] == "";
            turnIdx = -data.userTurn;
            setAiTurn();
            PlaySound("turn_pass");
            PopupManager.Instance.ShowSimpleAlert("TC2700", false);
            boardGuideController?.HideGuide();
            data.AddMove("");
            data.SaveMovesData();
            // The locks were the player's suicide points; the engine's candidates are checked against its own.
            board.UnlockAllStones();
            board.CheckAllPlaceStones(-data.userTurn);
            recommendMoveObject?.SetActive(false);
            setButton(button(RecommendButton), cover(RecommendButton), true);
            if (enginePassedBefore)
            {
                GetScore(true);
                setTurnFlag(true);
                return;
            }
            sendMove(jsonStr, true);
        }, PopupManager.DefaultOpenSeconds);
    }

    // ---- the engine-turn timer ----

    private void startAiTimer()
    {
        if (aiTimer != null) StopRoutine(aiTimer);
        aiTimerCount = 0;
        aiTimer = StartRoutine(AiTimer());
    }

    private void stopAiTimer()
    {
        if (aiTimer != null) StopRoutine(aiTimer);
        aiTimer = null;
    }

    private IEnumerator AiTimer()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            if (turnFlag) continue;
            aiTimerCount++;
            if (aiTimerCount < AiTimerSeconds) continue;
            setTurnFlag(true);
            aiTimer = null;
            yield break;
        }
    }

    // ---- helpers ----

    private void copyMovesToRecord()
    {
        var record = data.GetContinueSaveData();
        if (record == null) return;
        record.SaveData = new List<string>(data.MoveModel?.moves ?? new List<string>());
        data.SaveContinueSaveData();
    }

    private void refreshJudgmentButton()
    {
        int entries = data.MoveModel?.moves?.Count ?? 0;
        bool on = entries - revisionStoneCount > scorePosibleCount;
        setButton(scoreBtn ?? button(JudgmentButton), scoreBtnCover ?? cover(JudgmentButton), on);
    }

    private int price(Func<CommonTemplateData, int> pick, int fallback)
    {
        var t = data.commonTemplateData;
        if (t == null) return fallback;
        int v = pick(t);
        return v > 0 ? v : fallback;
    }

    public int WinReward => price(t => t.AIPLAY_WIN_REWARD_COUNT, 200);
    public int LoseReward => price(t => t.AIPLAY_LOSE_REWARD_COUNT, 100);
    public int CancelPrice => price(t => t.AIPLAY_CANCEL_COST_COUNT, 500);
    public int RecommendPrice => price(t => t.RECOMMEND_MOVE_COST_COUNT, 1000);
    public int RecordPrice => price(t => t.AIPLAY_RECORD_COST_COUNT, 500);

    private int coins => data.GetItemCount(ItemType.coin);
}
