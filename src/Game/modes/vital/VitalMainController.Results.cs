using Platform;

namespace Game;

// The end of a problem: the verdict, stars into the progress record, the end panel with its reward, the clear
// count for the store review, and leaving (sometimes through the full-screen advertisement).
public partial class VitalMainController
{
    public const string ClearCountKey = "CLEAR_COUNT";

    /// <summary>The full-screen advertisement on the way out, with this screen's handlers.</summary>
    private InterstitialSession leaveAd;

    /// <summary>Runs after every accepted move and its reply.</summary>
    private void lineEndCheck()
    {
        stopSeq();
        if (problems.GetCurrentChildLength() > 0)
        {
            SetTurnIdx(data.userTurn);
            coverObject?.SetActive(false);
            return;
        }
        if (vitaConfirmBtn != null) vitaConfirmBtn.interactable = false;
        isPlay = false;
        switch (problems.CorrectTree)
        {
            case 2:
                PlaySound("false_question");
                setText(endResultText, GuideManager.Instance.GetScript("TC104"));
                coverObject?.SetActive(true);
                // The verdict rests on the first move: a known wrong line costs a life.
                PopupManager.Instance.Show(PopupType.text, new[] { "TC104" }, _ =>
                {
                    if (this == null) return;
                    refreshModel();
                    UIRefresh();
                    save(() =>
                    {
                        unblockBack();
                        checkLastStage();
                        coverObject?.SetActive(false);
                    });
                }, PopupManager.DefaultOpenSeconds);
                data.SetItemModel(ItemType.life, -1, "Vital - Wrong way", _ => { if (this != null) UIRefresh(); }, () => { if (this != null) UIRefresh(); });
                break;
            case 1:
                PlaySound("true_question");
                setText(alertText, GuideManager.Instance.GetScript("TC105"));
                refreshModel();
                UIRefresh();
                solvedLine = true;
                save(() =>
                {
                    unblockBack();
                    checkLastStage();
                    coverObject?.SetActive(false);
                });
                break;
        }
    }

    /// <summary>True once the current attempt ended on the tree's correct line.</summary>
    private bool solvedLine;

    /// <summary>Applies the attempt to the difficulty's progress record.</summary>
    private void refreshModel()
    {
        int q = data.GetVitalMaxDetailQuestionsCount(currentDifficulty, currentDetail);
        int sets = data.GetVitalMaxDetailCount(currentDifficulty);
        model = VitalProgress.Apply(model, currentDifficulty, currentDetail, currentStage, q, sets, Lives, problems.CorrectTree == 1);
    }

    private void save(Action onSaved)
    {
        blockBack();
        var json = JsonRecords.ToJson(model);
        var type = (GameDataType)currentDifficulty;
        data.SyncData(type, json);
        bool done = false;
        data.SaveGameDataModel(type, json, "", ok =>
        {
            if (done || this == null) return;
            done = true;
            // A refused save keeps the progress in memory, where the next save of this difficulty takes it along.
            if (!ok) PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC2612" }, null);
            onSaved();
        }, () =>
        {
            // Lost in transport: the network notice is up and the title takes over; the screen lets go of the key.
            if (this != null) unblockBack();
        });
    }

    /// <summary>Fills the end panel: stars, clears, the reward of a clear with all three lives.</summary>
    private void checkLastStage()
    {
        int s = VitalProgress.StarsOf(model, currentDetail, currentStage);
        // The end panel is up: whatever the result, the back key leaves (it was held for the save).
        unblockBack();
        endObject?.SetActive(true);
        vitaConfirmBtn?.gameObject.SetActive(false);
        if (Lives <= 0)
        {
            endRewardText?.gameObject.SetActive(false);
            return;
        }
        if (s == 0) return;
        Prefs.SetInt(ClearCountKey, Prefs.GetInt(ClearCountKey, 0) + 1);
        var analytics = AnalyticsManager.Instance;
        analytics.LogEvent(s >= 3 ? "Quiz_threestar" : s == 2 ? "Quiz_twostar" : "Quiz_onestar", "gameno", currentStageNumber);
        analytics.SendVitalLog(currentStageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (data.CurrentDataModel?.GetAllVitalClearCount() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), addHintCount, addLifeCount);
        var log = data.CurrentDataModel != null && !string.IsNullOrWhiteSpace(data.CurrentDataModel.item_data) ? data.CurrentDataModel.GetItemAndLogInfoModel() : null;
        if (log != null)
        {
            log.acc_quiz_count++;
            data.SyncData(GameDataType.item_data, JsonRecords.ToJson(log));
        }
        unblockBack();
        // A problem solved before still counts as a clear when this attempt failed, but the panel says how this one went.
        if (problems.CorrectTree == 1) setText(endResultText, GuideManager.Instance.GetScript("TC107"));
        // Three lives at the end earn the reward; a life bought on top of full lives must not cost it.
        if (Lives >= VitalListController.FullLives && solvedLine) grantReward();
        else endRewardText?.gameObject.SetActive(false);
        if (Prefs.GetInt(ClearCountKey, 0) > 2) canReview = true;
    }

    /// <summary>
    /// The reward of a solve without a miss: the server checks the played line against its tree and answers a proof,
    /// which the reward's grant carries; no proof, no reward (the text stays empty).
    /// </summary>
    private void grantReward()
    {
        var t = data.COMMON_TEMPLATE_DATA;
        string key = t != null && !string.IsNullOrEmpty(t.VITAL_REWARD_KEY) ? t.VITAL_REWARD_KEY : "heart";
        int amount = t != null && !string.IsNullOrEmpty(t.VITAL_REWARD_KEY) ? t.VITAL_REWARD_COUNT : 1;
        setText(endRewardText, "");
        endRewardText?.gameObject.SetActive(true);
        int stage = currentStageNumber, difficulty = currentDifficulty;
        NetManager.Instance.RequestVitalSolved(LevelName(difficulty), stage, playedLine, body =>
        {
            if (this == null || stage != currentStageNumber) return;
            if (!JsonRecords.TryFromJson<VitalSolvedModel>(body, out var answer) || answer.result_code != 1 || !answer.solved
                || string.IsNullOrEmpty(answer.reward_proof)) return;
            var type = Utils.GetItemType(key);
            int before = data.GetItemCount(type);
            data.SetItemModel(type, amount, "Add - Vital Reward", ItemGrant.Problem(answer.reward_proof), ok =>
            {
                if (this == null || !ok) return;
                int got = data.GetItemCount(type) - before;
                if (type == ItemType.heart) data.SetHeartData(before, got);
                setText(endRewardText, string.Format(GuideManager.Instance.GetScript("TC179"), got));
            }, rewardLost);
        }, rewardLost);
    }

    // The reward's request got no usable answer: the panel says so instead of staying blank.
    private void rewardLost()
    {
        if (this != null) setText(endRewardText, GuideManager.Instance.GetScript("TC2613"));
    }

    // ---- leaving ----

    public override void OnBack()
    {
        PlaySound("common_button");
        if (owlAsking) return;
        if (!isPlay)
        {
            resultAction();
            return;
        }
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC100", "TC21", "TC22" }, yes =>
        {
            if (this == null) return;
            if (yes) resultAction();
            else menu?.SetHUDSetting(HUDUIType.vital_main, gameObject);
        }, PopupManager.DefaultOpenSeconds);
    }

    public void OnExit()
    {
        PlaySound("common_button");
        resultAction();
    }

    /// <summary>The end panel's retry (true) and leave (false).</summary>
    public void lifeSetCallback(bool retry)
    {
        if (!retry)
        {
            resultAction();
            return;
        }
        UIRefresh();
        solvedLine = false;
        SgfPlayMode();
    }

    private void resultAction()
    {
        blockBack();
        bool reviewed = StoreReviewManager.IsAlreadyReview || StoreReviewManager.IsAlreadyReviewReservation;
        if (reviewed && Utils.GetRandomNumber(0, 100) < 50)
        {
            // Set before the show: a failure reported while it opens clears it again.
            isPlayADs = true;
            if ((leaveAd ??= new InterstitialSession(adFailed, adClosed, InterstitialSession.LogPaid)).Show()) return;
            isPlayADs = false;
            bool playing = isPlay;
            goBack();
            AnalyticsManager.Instance.LogEvent(playing ? "Quiz_back_ad" : "Quiz_quit");
            return;
        }
        hintObject?.SetActive(false);
        goBack();
    }

    private void releaseAdHandlers() => leaveAd?.Release();

    private void adClosed()
    {
        isPlayADs = false;
        hintObject?.SetActive(false);
        var log = data.CurrentDataModel?.GetItemAndLogInfoModel();
        if (log != null)
        {
            log.acc_all_ad_view_count++;
            data.StoreAndSave(GameDataType.item_data, log);
        }
        AnalyticsManager.Instance.SendInterstitalAD(3, log?.acc_all_ad_view_count ?? 0, log?.acc_match_count ?? 0,
            log?.acc_quiz_count ?? 0, log?.acc_play_time ?? 0);
        goBack();
    }

    private void adFailed(string error)
    {
        isPlayADs = false;
        releaseAdHandlers();
        Debug.Log("Interstitial ad failed to open full screen content with error : " + error);
        PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, null, PopupManager.DefaultOpenSeconds);
        unblockBack();
    }

    /// <summary>Where the screen goes when it is left without the menu (a screen started on its own).</summary>
    public Action onLeave;

    private void goBack()
    {
        endObject?.SetActive(false);
        releaseAdHandlers();
        stopSeq();
        cancelOwl();
        isPlay = false;
        int difficulty = currentDifficulty, detail = currentDetail, stage = currentStage;
        var record = model;
        bool review = canReview;
        var m = menu;
        var list = m?.vital_listController as VitalListController;
        if (list == null)
        {
            unblockBack();
            gameObject.SetActive(false);
            onLeave?.Invoke();
            return;
        }
        data.SetOnActivate(() =>
        {
            list.OnReturnFromProblem(difficulty, detail, stage, record);
            if (review) StoreReviewManager.IsAlreadyReviewReservation = true;
        }, NeedToActivateFlag.needToVitalListActivate);
        m.OpenHUD();
        gameObject.SetActive(false);
    }
}
