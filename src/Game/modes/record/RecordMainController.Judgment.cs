using Platform;

namespace Game;

// The paid judgment of the shown position, and leaving back to the saved-game list.
public partial class RecordMainController
{
    public (string key, int count) ScorePrice
    {
        get
        {
            var t = data.commonTemplateData;
            if (t == null || t.AIPLAY_SCORE_COST_COUNT <= 0 || string.IsNullOrEmpty(t.AIPLAY_SCORE_COST_KEY) || !GameDataManager.TryItemKey(t.AIPLAY_SCORE_COST_KEY, out _))
                return ("coin", 500);
            return (t.AIPLAY_SCORE_COST_KEY, t.AIPLAY_SCORE_COST_COUNT);
        }
    }

    private void refreshPriceLabel()
    {
        if (scorePriceText == null) return;
        var (key, count) = ScorePrice;
        scorePriceText.text = Utils.ConvertNumber(count);
        scorePriceText.color = data.GetItemCount(key) < count ? Utils.ToColor("FF4B4BFF") : Utils.ToColor("E1C692FF");
    }

    /// <summary>The judgment button: asks the engine about the shown position and takes the price when its
    /// answer is in (a judgment that cannot be made costs nothing).</summary>
    public void OnTryGetScore()
    {
        PlaySound("option_button");
        scoreProgress?.gameObject.SetActive(false);
        if (replay == null) return;
        var (key, price) = ScorePrice;
        endAuto();
        if (data.GetItemCount(key) < price)
        {
            PopupManager.Instance.Show(PopupType.popupShop, Array.Empty<string>(), _ => refreshPriceLabel(), PopupManager.DefaultOpenSeconds);
            return;
        }
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.GoldUseAsk, new[]
        {
            "TC52", string.Format(g.GetScript("TC73"), Utils.ConvertNumber(price)), Utils.ConvertNumber(data.GetItemCount(key)), "TC21", "TC22",
        }, yes =>
        {
            if (yes && this != null && replay != null) requestJudgment(key, price);
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>The komi a judgment sends: only an even game has one.</summary>
    public float JudgmentKomi => model != null && model.type == 0 ? model.bonus + 0.5f : 0f;

    private void requestJudgment(string key, int price)
    {
        countPanel?.Hide();
        scoreProgress?.gameObject.SetActive(true);
        scoreProgress?.ResetProgress();
        PlaySound("judgment");
        RequestScope.Renew(ref judgmentScope, "replay judgment");
        int index = replay.Index;
        NetManager.Instance.RequestScore(data.GetMoveList(replay.MovesToCurrent()), JudgmentKomi, lines, body =>
        {
            if (this == null) return;
            ScoreModel answer = null;
            if (body != "error" && JsonRecords.TryFromJson<ScoreModel>(body, out var read)) answer = read;
            if (answer == null)
            {
                judgmentFailed("TC2609");
                return;
            }
            answer.diagnostics ??= new DiagnosticsModel();
            answer.probs ??= new List<float>();
            data.SetItemModel(key, -price, "", ok =>
            {
                if (this == null) return;
                refreshPriceLabel();
                if (!ok)
                {
                    judgmentFailed("TC2611");
                    return;
                }
                currentJudgementCount++;
                // The answer is for the position it was asked about; a step meanwhile hid the bar.
                if (replay != null && replay.Index == index && stateJudgmentShown) ShowJudgment(answer);
            }, () =>
            {
                if (this != null) judgmentFailed(null);
            });
        }, () =>
        {
            if (this != null) judgmentFailed("TC2609");
        }).Within(judgmentScope);
    }

    private RequestScope judgmentScope;

    private void judgmentFailed(string key)
    {
        scoreProgress?.gameObject.SetActive(false);
        countPanel?.Hide();
        if (key != null) PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { key }, null);
    }

    /// <summary>Counts and draws a judgment answer for the shown position.</summary>
    public void ShowJudgment(ScoreModel answer)
    {
        var page = replay.Current;
        lastSheet = new CountSheet(board, answer.probs, page?.Bprisoner ?? 0, page?.Wprisoner ?? 0, JudgmentKomi);
        var r = lastSheet.Result;
        lastCount = r;
        answer.diagnostics.score = r.score;
        int n = board.Size;
        for (int row = 0; row < n && row < gridList.Length; row++)
            for (int c = 0; c < n; c++)
            {
                int i = row * n + c;
                if (i < answer.probs.Count) gridList[row].ShowBox(c, answer.probs[i]);
            }
        data.ShowedProgress = true;
        if (scoreProgress != null) scoreProgress.count = r;
        scoreProgress?.UpdateProgress(answer, board);
        countPanel?.ShowJudgment(lastSheet);
    }

    public void CancelGetScore() => CancelJudgment(true);

    private void CancelJudgment(bool sound)
    {
        if (sound) PlaySound("option_button");
        judgmentScope?.End();
        countPanel?.Hide();
        scoreProgress?.gameObject.SetActive(false);
        hideBoardProgress();
        data.ShowedProgress = false;
    }

    // ---- leaving ----

    public override void OnBack()
    {
        if (isPlayADs) return;
        PopupManager.Instance.Show(PopupType.resultAsk, new[] { "TC71", "TC21", "TC22" }, yes =>
        {
            if (this == null) return;
            if (!yes)
            {
                // the top bar walked on to the list when it passed the back key here: the replay stays, so it does too
                if (gameObject.activeInHierarchy) menu?.SetHUDSetting(HUDUIType.my_record_play, gameObject);
                return;
            }
            PlaySound("common_button");
            if (StoreReviewManager.IsAlreadyReview && leaveAd.Show())
            {
                isPlayADs = true;
                return;
            }
            goBack(true);
        }, PopupManager.DefaultOpenSeconds);
    }

    public void rewardAction()
    {
        Debug.Log("Ad viewing completed");
        isPlayADs = false;
        InterstitialSession.CountView(4, currentJudgementCount);
        logJudgments();
        goBack(false);
    }

    public void failedAction(string error)
    {
        isPlayADs = false;
        leaveAd.Release();
        Debug.Log("Interstitial ad failed to open full screen content with error : " + error);
        PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, _ => { }, PopupManager.DefaultOpenSeconds);
    }

    private void logJudgments()
    {
        if (currentJudgementCount <= 0) return;
        AnalyticsManager.Instance.SendRecordResult("0000", currentJudgementCount);
        currentJudgementCount = 0;
    }

    private void goBack(bool count)
    {
        leaveAd.Release();
        stopAuto();
        judgmentScope?.End();
        countPanel?.Hide();
        if (count)
        {
            // No advertisement was shown on this way out: only the judgments are counted.
            var log = data.CurrentDataModel?.GetItemAndLogInfoModel();
            if (log != null && currentJudgementCount > 0)
            {
                log.acc_judgement_count += currentJudgementCount;
                data.StoreAndSave(GameDataType.item_data, log);
            }
            logJudgments();
        }
        if (titleController == null && onLeave != null)
        {
            gameObject.SetActive(false);
            onLeave();
            return;
        }
        data.SetOnActivate(() =>
        {
            if (this == null) return;
            stopAuto();
            gameObject.SetActive(false);
        }, NeedToActivateFlag.needToRecordPlayActivate);
    }
}
