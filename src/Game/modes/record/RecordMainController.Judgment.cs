using Platform;

namespace Game;

// The paid judgment of the shown position, and leaving back to the saved-game list.
public partial class RecordMainController
{
    private ReplayJudgment judgmentImpl;
    /// <summary>The paid judgment (the replays' shared one), made on first use from the screen's parts.</summary>
    public ReplayJudgment Judgment => judgmentImpl ??= new ReplayJudgment(this, scoreProgress, countPanel, scorePriceText,
        "replay judgment", () => replay, () => JudgmentKomi, endAuto);

    public (string key, int count) ScorePrice => ReplayJudgment.Price;

    /// <summary>Judgments received since the replay began.</summary>
    public int currentJudgementCount
    {
        get => Judgment.Count;
        set => Judgment.Count = value;
    }

    public CountSheet lastSheet => Judgment.LastSheet;
    /// <summary>The count of the last judgment (kept for the screen and its checks).</summary>
    public CountResult lastCount => Judgment.LastCount;

    private void refreshPriceLabel() => Judgment.RefreshPrice();

    /// <summary>The judgment button: asks the engine about the shown position and takes the price when its
    /// answer is in (a judgment that cannot be made costs nothing).</summary>
    public void OnTryGetScore() => Judgment.Try();

    /// <summary>The komi a judgment sends: only an even game has one.</summary>
    public float JudgmentKomi => model != null && model.type == 0 ? model.bonus + 0.5f : 0f;

    /// <summary>Counts and draws a judgment answer for the shown position.</summary>
    public void ShowJudgment(ScoreModel answer) => Judgment.Show(answer);

    public void CancelGetScore() => CancelJudgment(true);

    private void CancelJudgment(bool sound) => Judgment.Cancel(sound);

    // ---- leaving ----

    public override void OnBack() => leave.Ask();

    // the advertisement of the way out was watched
    private void afterAd()
    {
        InterstitialSession.CountView(4, currentJudgementCount);
        logJudgments();
        goBack(false);
    }

    private void logJudgments()
    {
        if (currentJudgementCount <= 0) return;
        AnalyticsManager.Instance.SendRecordResult("0000", currentJudgementCount);
        currentJudgementCount = 0;
    }

    private void goBack(bool count)
    {
        leave.Release();
        stopAuto();
        Judgment.End();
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
