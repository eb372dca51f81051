using Platform;

namespace Game;

// The judgment, the final count and resignation.
public partial class PlayWithAIMainController
{
    /// <summary>The count of the last judgment or final count (kept for the screen and its checks).</summary>
    public CountResult lastCount;

    /// <summary>The working of the last count: its points and the sheet per side shown beside the board.</summary>

    protected override bool canAskJudgment => IsUserTurn;

    /// <summary>Asks the engine to judge the position: the final count when <paramref name="isResult"/>.</summary>
    public override void GetScore(bool isResult)
    {
        if (isResult)
        {
            isPlay = false;
            setButton(confirmBtn, confirmCover, false);
            boardGuideController?.HideGuide();
            countPanel?.ShowWaiting(); // a 19-line final reading takes a few seconds
        }
        else
        {
            recommendMoveObject?.SetActive(false);
            if (!notHaveRecommendMove) setButton(button(RecommendButton), cover(RecommendButton), true);
            PlaySound("judgment");
        }
        Action<string> onAnswer = body =>
        {
            if (this == null) return;
            if (isResult) onFinalCount(body);
            else onJudgment(body);
        };
        Action failed = () => onScoreFailed(isResult);
        // The server pays the match reward by the sign of its own lead, so the final count sends the komi the device
        // counts with (none outside an even game): with the options' komi a no-komi or handicap game the device counts
        // as won could be paid as lost.
        if (isResult)
            NetManager.Instance.RequestFinalScore(data.GetMoveList(), AiMatchRules.CountKomi(option.type, option.bonus), data.userTurn,
                data.GetContinueSaveData()?.CountId, onAnswer, failed).Within(matchScope);
        else
            NetManager.Instance.RequestScore(data.GetMoveList(), AiMatchRules.RequestKomi(option.bonus), onAnswer, failed).Within(matchScope);
    }

    /// <summary>
    /// No count came (no answer, an unreadable one or an error code): nothing is paid, deleted or ended. A failed
    /// final count gives the game back to the player with the offer to count again; a failed judgment closes.
    /// </summary>
    private void onScoreFailed(bool isResult)
    {
        if (this == null) return;
        if (!isResult)
        {
            judgmentFailed(refreshJudgmentButton);
            return;
        }
        countPanel?.Hide();
        isPlay = true;
        turnIdx = data.userTurn;
        setUserTurn();
        board.CheckAllPlaceStones(turnIdx);
        PopupManager.Instance.ShowWhenFree(PopupType.yesnoAsk, new[] { "TC2605", "TC21", "TC2604" }, retry =>
        {
            if (retry && this != null && IsUserTurn) GetScore(true);
        });
    }

    /// <summary>Counts the position from an answer into the dead-stone counts and the answer's score.</summary>
    private CountResult countPosition(ScoreModel answer)
    {
        var o = option;
        lastSheet = new CountSheet(board, answer.probs, Bprisoner, Wprisoner, AiMatchRules.CountKomi(o.type, o.bonus));
        var r = lastSheet.Result;
        ResultBprisoner = r.resultBprisoner;
        ResultWprisoner = r.resultWprisoner;
        answer.diagnostics.score = r.score;
        lastCount = r;
        return r;
    }

    private void onJudgment(string body)
    {
        var answer = ReadScoreAnswer(body);
        if (answer == null)
        {
            onScoreFailed(false);
            return;
        }
        takeJudgmentPrice(paid =>
        {
            var record = data.GetContinueSaveData();
            if (paid > 0 && record != null)
            {
                record.GoldSpend += paid;
                data.SaveContinueSaveData();
            }
            showJudgment(answer);
        });
    }

    private void showJudgment(ScoreModel answer)
    {
        if (!isPlay) return;
        var count = countPosition(answer);
        data.ShowedProgress = true;
        if (scoreProgress != null) scoreProgress.count = count;
        scoreProgress?.UpdateProgress(answer, board);
        if (judgmentMode == null || judgmentMode.CurrentMode() != 1)
        {
            showOwnership(answer.probs);
            countPanel?.ShowJudgment(lastSheet);
        }
        var record = data.GetContinueSaveData();
        if (record != null)
        {
            record.JudgementCount++;
            data.SaveContinueSaveData();
        }
        AnalyticsManager.Instance.LogEvent("Match_ai_hint");
    }

    private void onFinalCount(string body)
    {
        var answer = ReadScoreAnswer(body);
        if (answer == null)
        {
            onScoreFailed(true);
            return;
        }
        canReview = true;
        recommendMoveObject?.SetActive(false);
        setButton(button(RecommendButton), cover(RecommendButton), true);
        PlaySound("match_result");
        data.ShowedProgress = true;
        var kept = data.GetContinueSaveData();
        data.DeleteContinueSaveData();
        data.SetContinueSaveData(null);

        for (int i = 0; i <= ResignButton; i++) setButton(button(i), cover(i), false);
        judgmentMode?.ChangeMode(1);
        setButton(resultBtn, resultBtnCover, false);
        for (int i = 0; i < bototmButtonCovers.Length; i++) bototmButtonCovers[i]?.SetActive(true);
        scoreProgress?.gameObject.SetActive(false);
        stateGetScore = 1;

        saveScoreModel = answer;
        float serverLead = answer.diagnostics?.score ?? 0f; // the server's own lead, before the device's count replaces it
        var r = countPosition(answer);
        updatePrisonerCount();
        // What the server pays decides what is shown and saved.
        var result = AiMatchRules.Final(r, answer.reward_win, serverLead, data.userTurn);
        saveResult = result.SavedResult;
        answer.diagnostics.score = result.SignedMargin;

        playObject?.SetActive(false);
        endObject?.SetActive(true);
        refreshSaveTextColor();

        var g = GuideManager.Instance;
        string winner = g.GetScript(result.BlackWins ? "TC28" : "TC29");
        if (endResultText != null)
            endResultText.text = string.Format(g.GetScript("TC153"), winner, AiMatchRules.MarginText(result.Margin));
        // The sheet beside the board names the other winner: the player is told which count holds.
        if (result.Overruled) PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC3000" }, null);
        bool win = result.PlayerWins;
        payReward(win, answer.reward_proof, answer.reward_amount);

        // The sheet beside the board, the dead-stone review and "play it out" (previews only: the result stands).
        showFinalCount(answer.probs, AiMatchRules.RequestKomi(option.bonus), AiMatchRules.CountKomi(option.type, option.bonus));

        AnalyticsManager.Instance.SendMatchLog(logIndexString, win ? "1" : "2", kept);
        countMatch();
    }

    /// <summary>Asks for the match reward with its reason: the final count's <paramref name="proof"/>, or the
    /// resignation when it is null. The server pays its own amount (<paramref name="serverAmount"/> when its count
    /// answer named it), which the end text then shows. A reward the server cannot pay (an empty proof: no paid start
    /// it knows of; a refusal; no answer) is never announced as paid; a claim whose answer was lost is asked for again
    /// from the title (<see cref="GameDataManager.ClaimMatchReward"/>).</summary>
    private void payReward(bool win, string proof, int serverAmount = 0)
    {
        int reward = serverAmount > 0 ? serverAmount : win ? WinReward : LoseReward;
        string key = win ? "TC154" : "TC155";
        void notPaid()
        {
            if (this != null && endRewardText != null) endRewardText.text = GuideManager.Instance.GetScript("TC2613");
        }
        if (proof is { Length: 0 })
        {
            notPaid();
            return;
        }
        if (endRewardText != null)
            endRewardText.text = GuideManager.Instance.GetScript(key).Replace("{0}", Utils.ConvertNumber(reward));
        int before = data.GetItemCount(ItemType.coin);
        Action<bool> answered = ok =>
        {
            if (this == null) return;
            int paid = data.GetItemCount(ItemType.coin) - before;
            if (!ok) notPaid();
            else if (paid != reward && endRewardText != null)
                endRewardText.text = GuideManager.Instance.GetScript(key).Replace("{0}", Utils.ConvertNumber(paid));
            refreshSaveTextColor();
        };
        if (proof == null) data.SetItemModel(ItemType.coin, reward, "", ItemGrant.Resign, answered, notPaid);
        else data.ClaimMatchReward(proof, reward, answered, notPaid);
    }

    private void countMatch()
    {
        var log = data.CurrentDataModel?.GetItemAndLogInfoModel();
        if (log == null) return;
        log.acc_match_count++;
        data.StoreAndSave(GameDataType.item_data, log);
    }

    /// <summary>The result button: the final count, from 150 entries on.</summary>
    public void ShowGameResult()
    {
        if (!IsUserTurn) return;
        PlaySound("option_button");
        PopupManager.Instance.Show(PopupType.resultAsk, new[] { "TC54", "TC21", "TC56" }, yes =>
        {
            if (yes && IsUserTurn) GetScore(true);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>The resign button.</summary>
    public void OnClickGiveUp()
    {
        if (!IsUserTurn) return;
        PlaySound("option_button");
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC48", "TC21", "TC22" }, yes =>
        {
            if (!yes || !IsUserTurn) return;
            isPlay = false;
            recommendMoveObject?.SetActive(false);
            setButton(button(RecommendButton), cover(RecommendButton), true);
            setButton(confirmBtn, confirmCover, false);
            boardGuideController?.HideGuide();
            var kept = data.GetContinueSaveData();
            data.DeleteContinueSaveData();
            data.SetContinueSaveData(null);
            PlaySound("match_result");
            saveScoreModel = null;
            // the engine won: 1 when it is Black (the player White), -1 when it is White
            saveResult = data.userTurn;
            endObject?.SetActive(true);
            refreshSaveTextColor();
            if (endResultText != null)
                endResultText.text = GuideManager.Instance.GetScript(data.userTurn == (int)StoneData.White ? "TC164" : "TC165");
            payReward(false, null);
            AnalyticsManager.Instance.SendMatchLog(logIndexString, "2", kept);
            countMatch();
        }, PopupManager.DefaultOpenSeconds);
    }
}
