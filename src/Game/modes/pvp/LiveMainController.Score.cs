using Platform;

namespace Game;

// The judgment, the final count, the two resignations, saving the finished game and leaving.
public partial class LiveMainController
{
    // ---- the judgment ----

    protected override bool canAskJudgment => isPlay;

    /// <summary>Asks the engine about the position on this game's board with this game's komi: the final count
    /// when <paramref name="isResult"/>, else the judgment.</summary>
    public override void GetScore(bool isResult)
    {
        if (isResult) countPanel?.ShowWaiting();
        else PlaySound("judgment");
        NetManager.Instance.RequestScore(data.GetMoveList(), Komi, board.Size, body =>
        {
            if (this == null) return;
            var answer = ReadScoreAnswer(body);
            if (answer == null) scoreFailed(isResult);
            else if (isResult) onFinalCount(answer);
            else onJudgment(answer);
        }, () =>
        {
            if (this != null) scoreFailed(isResult);
        }).Within(matchScope);
    }

    /// <summary>The engine gave no usable answer: nothing is paid, the match goes on as before the request, and
    /// the player is told (a failed final count may be asked for again).</summary>
    private void scoreFailed(bool isResult)
    {
        if (isResult)
        {
            counting = false;
            countPanel?.Hide();
            isPlay = true;
            setButton(confirmBtn, confirmCover, true);
            refreshPlayButtons();
            PopupManager.Instance.ShowWhenFree(PopupType.yesnoAsk, new[] { "TC2605", "TC21", "TC2604" }, retry =>
            {
                if (retry && this != null && isPlay) startFinalCount();
            });
            return;
        }
        judgmentFailed();
    }

    private void onJudgment(ScoreModel answer) => takeJudgmentPrice(_ => showJudgment(answer));

    private void showJudgment(ScoreModel answer)
    {
        if (!isPlay) return;
        lastSheet = new CountSheet(board, answer.probs, Bprisoner, Wprisoner, Komi);
        // the bar's lead is the sheet's, so the two never disagree
        answer.diagnostics.score = lastSheet.Result.score;
        data.ShowedProgress = true;
        if (scoreProgress != null) scoreProgress.count = lastSheet.Result;
        scoreProgress?.UpdateProgress(answer, board);
        // a judgment closed while its answer was on its way shows nothing more
        if (stateGetScore != 2 || (judgmentMode != null && judgmentMode.CurrentMode() == 1)) return;
        showOwnership(answer.probs);
        countPanel?.ShowJudgment(lastSheet);
    }

    // ---- the final count ----

    /// <summary>The result button: the final count, from 150 entries on.</summary>
    public void ShowGameResult()
    {
        if (!isPlay) return;
        PlaySound("option_button");
        PopupManager.Instance.Show(PopupType.resultAsk, new[] { "TC54", "TC21", "TC56" }, yes =>
        {
            if (yes && this != null && isPlay) startFinalCount();
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>True while the final count is on its way: the game has not ended yet.</summary>
    public bool counting;

    private void startFinalCount()
    {
        isPlay = false;
        counting = true;
        if (stateGetScore == 2) closeJudgment();
        setButton(confirmBtn, confirmCover, false);
        boardGuideController?.HideGuide();
        GetScore(true);
    }

    private void onFinalCount(ScoreModel answer)
    {
        counting = false;
        PlaySound("match_result");
        data.ShowedProgress = true;
        foreach (var i in new[] { UndoButton, ResignButton }) setButton(button(i), cover(i), false);
        setButton(button(JudgmentButton), cover(JudgmentButton), false);
        judgmentMode?.ChangeMode(1);
        setButton(resultBtn, resultBtnCover, false);
        foreach (var c in bototmButtonCovers) c?.SetActive(true);
        scoreProgress?.gameObject.SetActive(false);
        stateGetScore = 1;
        saveScoreModel = answer;

        lastSheet = new CountSheet(board, answer.probs, Bprisoner, Wprisoner, Komi);
        var r = lastSheet.Result;
        ResultBprisoner = r.resultBprisoner;
        ResultWprisoner = r.resultWprisoner;
        lastCount = r;
        updateLamps();
        answer.diagnostics.score = r.score;

        playObject?.SetActive(false);
        endObject?.SetActive(true);
        var g = GuideManager.Instance;
        // Winner and margin both come from the device's count, so the text never names one side with the
        // other's margin; equal totals (possible without komi) are a draw, not "wins by 0 points".
        if (endResultText != null)
            endResultText.text = r.Margin == 0
                ? g.GetScript("TC2901")
                : string.Format(g.GetScript("TC153"), g.GetScript(r.BlackWins ? "TC28" : "TC29"), AiMatchRules.MarginText(r.Margin));

        // The sheet beside the board, the dead-stone review and "play it out" (previews only: the result stands).
        showFinalCount(answer.probs, Komi, Komi);

        AnalyticsManager.Instance.SendPvPResultLog(saveTime);
        startUpdate = false;
        saveRecord(answer, r.Margin == 0 ? 0 : r.BlackWins ? 1 : -1);
    }

    // ---- resignation ----

    /// <summary>Resign and stay: the side to move gives up, the end panel shows the winner.</summary>
    public void OnGiveup()
    {
        if (!isPlay) return;
        PlaySound("option_button");
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC48", "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || !isPlay) return;
            PlaySound("match_result");
            endByResignation();
            playObject?.SetActive(false);
            endObject?.SetActive(true);
            if (endResultText != null)
                endResultText.text = GuideManager.Instance.GetScript(turnIdx == (int)StoneData.Black ? "TC165" : "TC164");
            AnalyticsManager.Instance.SendPvPResultLog(saveTime);
            saveRecord(null, winnerOfResignation);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>Resign and leave: the winner is shown, the game is kept, and the match is left (through the
    /// full-screen advertisement once the store review has been handled).</summary>
    public void OnClickGiveUp()
    {
        if (!isPlay) return;
        PlaySound("option_button");
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC48", "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null || !isPlay) return;
            PlaySound("match_result");
            endByResignation();
            int winner = winnerOfResignation;
            PopupManager.Instance.Show(PopupType.winner, new[] { winner == 1 ? "nb" : "nw", "" }, _ =>
            {
                if (this == null) return;
                AnalyticsManager.Instance.SendPvPResultLog(saveTime);
                // Set before the show: a failure reported while it opens clears it again.
                isPlayADs = true;
                // The game is kept when the advertisement closes or fails.
                if (StoreReviewManager.IsAlreadyReview && saveAd.Show()) return;
                isPlayADs = false;
                saveRecord(null, winner);
                goBack();
            }, PopupManager.DefaultOpenSeconds);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>1 when Black wins (White was to move), -1 when White wins.</summary>
    private int winnerOfResignation => turnIdx == (int)StoneData.White ? 1 : -1;

    private void endByResignation()
    {
        isPlay = false;
        startUpdate = false;
        if (stateGetScore == 2) closeJudgment();
        setButton(confirmBtn, confirmCover, false);
        boardGuideController?.HideGuide();
        for (int i = 0; i < bottomButtons.Length; i++) setButton(button(i), cover(i), false);
        setButton(resultBtn, resultBtnCover, false);
        judgmentMode?.ChangeMode(1);
    }

    public void rewardSaveAction()
    {
        isPlayADs = false;
        saveAd.Release();
        saveRecord(null, winnerOfResignation);
        InterstitialSession.CountView(2);
        goBack();
    }

    public void failedSaveAction(string error)
    {
        // The advertisement did not open: the game is still kept, and the player stays on the board.
        isPlayADs = false;
        saveAd.Release();
        Debug.Log("interstitial failed : " + error);
        saveRecord(null, winnerOfResignation);
    }

    public void logRewardAction(AdValue value) => InterstitialSession.LogPaid(value);

    // ---- saving the finished game ----

    /// <summary>Keeps the finished game in the saved-game list once (free in this mode). <paramref name="winner"/>
    /// is 1 when Black won, -1 when White won, 0 for equal totals.</summary>
    private void saveRecord(ScoreModel count, int winner)
    {
        if (recordSaved) return;
        recordSaved = true;
        var info = data.MakeRecordInfo(3, count, 0, option);
        info.color = (int)StoneData.Black;
        info.result = winner;
        info.score = count == null ? -1 : Math.Abs(count.diagnostics?.score ?? 0);
        data.SaveResult(info, false, null);
        AnalyticsManager.Instance.LogEvent("LogSave");
    }

    // ---- leaving ----

    public override void OnBack()
    {
        if (isPlayADs) return;
        PlaySound("common_button");
        // only a game that has ended is left without asking: during the final count it has not, and leaving loses it
        if (!isPlay && !counting)
        {
            runBack();
            return;
        }
        PopupManager.Instance.Show(PopupType.resultAsk, new[] { "TC170", "TC21", "TC22" }, yes =>
        {
            if (yes && this != null) runBack();
        }, PopupManager.DefaultOpenSeconds);
    }

    public void runBack()
    {
        // Set before the show: a failure reported while it opens clears it again.
        isPlayADs = true;
        if (StoreReviewManager.IsAlreadyReview && leaveAd.Show())
        {
            AnalyticsManager.Instance.LogEvent("Match_pvp_finishgame");
            return;
        }
        isPlayADs = false;
        goBack();
    }

    public void rewardAction()
    {
        isPlayADs = false;
        InterstitialSession.CountView(2);
        goBack();
    }

    public void failedAction(string error)
    {
        isPlayADs = false;
        leaveAd.Release();
        Debug.Log("interstitial failed : " + error);
        PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, null, PopupManager.DefaultOpenSeconds);
    }

    private void goBack()
    {
        leaveAd.Release();
        saveAd.Release();
        matchScope?.End();
        countPanel?.Hide();
        startUpdate = false;
        data.ClearMovesData();
        menu?.HUDMoveContents(HUDUIType.main);
        if (titleController == null && onLeave != null)
        {
            onLeave();
            return;
        }
        if (titleController == null) return;
        titleController.gameObject.SetActive(true);
        gameObject.SetActive(false);
    }
}
