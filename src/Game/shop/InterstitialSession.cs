using Platform;

namespace Game;

/// <summary>
/// The full-screen advertisement a screen shows on its way out: registers the screen's three handlers (failed,
/// closed, paid) once, and takes them away again, so a screen shown many times never stacks them.
/// </summary>
public sealed class InterstitialSession
{
    readonly Action<string> failed;
    readonly Action closed;
    readonly Action<AdValue> paid;
    bool registered;

    public InterstitialSession(Action<string> failed, Action closed, Action<AdValue> paid)
    {
        this.failed = failed;
        this.closed = closed;
        this.paid = paid;
    }

    /// <summary>The service, when one exists in this run.</summary>
    public static AdService Ads => AdService.Exists ? AdService.Instance : null;

    /// <summary>True when the store review has been handled and an advertisement is ready to show.</summary>
    public static bool CanShow => StoreReviewManager.IsAlreadyReview && Ads is { HasInterstitial: true };

    public bool Registered => registered;

    public void Register()
    {
        var ads = Ads;
        if (ads == null) return;
        Release();
        ads.InterstitialFailed += failed;
        ads.InterstitialClosed += closed;
        ads.InterstitialPaid += paid;
        registered = true;
    }

    /// <summary>Registers the handlers and shows the advertisement; false when none is ready (nothing registered).</summary>
    public bool Show()
    {
        var ads = Ads;
        if (ads == null || !ads.HasInterstitial) return false;
        Register();
        ads.ShowInterstitial();
        return true;
    }

    public void Release()
    {
        if (!registered || !AdService.Exists) return;
        var ads = AdService.Instance;
        ads.InterstitialFailed -= failed;
        ads.InterstitialClosed -= closed;
        ads.InterstitialPaid -= paid;
        registered = false;
    }

    /// <summary>Counts one more advertisement view in the item-and-log record (and, with <paramref name="judgments"/>,
    /// the judgments of the screen), sends it and the analytics event of <paramref name="place"/>.</summary>
    public static void CountView(int place, int judgments = 0)
    {
        var data = GameDataManager.Instance;
        var log = data.CurrentDataModel?.GetItemAndLogInfoModel();
        if (log != null)
        {
            log.acc_all_ad_view_count++;
            log.acc_judgement_count += judgments;
            data.StoreAndSave(GameDataType.item_data, log);
        }
        AnalyticsManager.Instance.SendInterstitalAD(place, log?.acc_all_ad_view_count ?? 0, log?.acc_match_count ?? 0,
            log?.acc_quiz_count ?? 0, log?.acc_play_time ?? 0);
    }

    /// <summary>The paid handler's work: the revenue report of the interstitial.</summary>
    public static void LogPaid(AdValue value)
    {
        if (!AdService.Exists) return;
        AnalyticsManager.Instance.SendInterstitalLog(AdService.Instance.InterstitialInfo, value);
    }
}
