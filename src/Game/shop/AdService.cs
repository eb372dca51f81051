using System.Collections;
using Platform;

namespace Game;

/// <summary>The reward of a rewarded advertisement.</summary>
public sealed class AdReward
{
    public string Type = "";
    public double Amount;
    /// <summary>
    /// The ad network's signed, single-use voucher for this reward, bound to the player's account number: the
    /// server pays an advertisement row only with it (coin/save `ad_voucher`). Empty when the network could not be
    /// reached; the server then refuses the grant (-44).
    /// </summary>
    public string Voucher = "";
}

/// <summary>
/// The single access point to the advertisements: one banner, one full-screen (interstitial) and one rewarded
/// advertisement. This build serves our own "house" advertisements: each is loaded a moment after start-up
/// and again after each showing; every showing reports a paid impression of value 0.
/// </summary>
public class AdService : Singleton<AdService>
{
    public const string AdapterName = "HouseAdAdapter";
    public const int SortingOrder = 950;

    /// <summary>Real seconds from a request to a loaded advertisement.</summary>
    public static float LoadSeconds = 1.5f;
    /// <summary>Real seconds the rewarded advertisement counts down before it pays.</summary>
    public static int RewardCountdownSeconds = 5;
    /// <summary>When set, a loaded full-screen advertisement fails to open with this error (as a network's can after
    /// it was shown): it is used up and loads again, and the failure is reported instead of the view.</summary>
    public static string FullScreenOpenError;

    public event Action InterstitialClosed;
    public event Action<string> InterstitialFailed;
    public event Action<AdValue> InterstitialPaid;
    public event Action<AdReward> RewardEarned;
    public event Action<string> RewardAdFailed;
    public event Action RewardAdClosed;
    public event Action<AdValue> RewardAdPaid;
    public event Action<AdValue> BannerPaid;

    public bool IsInitialized { get; private set; }
    public bool HasBanner => bannerLoaded;
    public bool HasInterstitial => interstitialLoaded && !showingFullScreen;
    public bool CanShowRewardAd => rewardLoaded && !showingFullScreen;
    public bool IsBannerShown => bannerView != null && bannerView.activeSelf;
    public bool IsShowingFullScreen => showingFullScreen;

    public IAdInfo BannerInfo => bannerInfo;
    public IAdInfo InterstitialInfo => interstitialInfo;
    public IAdInfo RewardInfo => rewardInfo;

    private bool bannerLoaded, interstitialLoaded, rewardLoaded, showingFullScreen, bannerWanted;
    private readonly HouseAdInfo bannerInfo = new HouseAdInfo("banner");
    private readonly HouseAdInfo interstitialInfo = new HouseAdInfo("interstitial");
    private readonly HouseAdInfo rewardInfo = new HouseAdInfo("rewarded");

    // views, built under the manager so they outlive scene changes
    public GameObject bannerView;
    public GameObject interstitialView;
    public GameObject rewardView;
    public Label rewardCountdownText;
    public Button rewardCloseBtn;
    public Button interstitialCloseBtn;
    private EscapeBlock fullScreenBlock;
    private Routine rewardRoutine;

    private sealed class HouseAdInfo : IAdInfo
    {
        private readonly string kind;
        private int loads;
        public HouseAdInfo(string kind) { this.kind = kind; }
        public void Loaded() => loads++;
        public string ResponseId => "house-" + kind + "-" + loads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public string MediationAdapterClassName => AdapterName;
    }

    protected override void Awake()
    {
        base.Awake();
        if (this == null) return;
        buildViews();
    }

    /// <summary>Starts loading the three advertisements (once, after the ads consent was given).</summary>
    public void InitAds()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        StartRoutine(load(() => { bannerLoaded = true; bannerInfo.Loaded(); if (bannerWanted) showBannerNow(); }));
        StartRoutine(load(() => { interstitialLoaded = true; interstitialInfo.Loaded(); }));
        StartRoutine(load(() => { rewardLoaded = true; rewardInfo.Loaded(); }));
    }

    private static IEnumerator load(Action loaded)
    {
        yield return Wait.RealSeconds(LoadSeconds);
        loaded();
    }

    // ---- banner ----

    /// <summary>Shows or hides the banner strip; a banner asked for before it has loaded shows once it has.</summary>
    public void ShowBanner(bool visible)
    {
        bannerWanted = visible;
        if (!visible)
        {
            bannerView?.SetActive(false);
            return;
        }
        if (bannerLoaded) showBannerNow();
    }

    private void showBannerNow()
    {
        if (bannerView == null || bannerView.activeSelf) return;
        bannerView.SetActive(true);
        paid(BannerPaid);
    }

    // ---- full-screen ----

    public void ShowInterstitial()
    {
        if (!HasInterstitial)
        {
            InterstitialFailed?.Invoke(showingFullScreen ? "another advertisement is showing" : "no advertisement loaded");
            return;
        }
        interstitialLoaded = false;
        if (FullScreenOpenError != null)
        {
            StartRoutine(load(() => { interstitialLoaded = true; interstitialInfo.Loaded(); }));
            InterstitialFailed?.Invoke(FullScreenOpenError);
            return;
        }
        openFullScreen(interstitialView);
        paid(InterstitialPaid);
    }

    public void OnInterstitialClose()
    {
        if (interstitialView == null || !interstitialView.activeSelf) return;
        SoundManager.Instance?.PlaySE("common_button");
        closeFullScreen(interstitialView);
        StartRoutine(load(() => { interstitialLoaded = true; interstitialInfo.Loaded(); }));
        InterstitialClosed?.Invoke();
    }

    // ---- rewarded ----

    public void ShowRewardAd()
    {
        if (!CanShowRewardAd)
        {
            RewardAdFailed?.Invoke(showingFullScreen ? "another advertisement is showing" : "no advertisement loaded");
            return;
        }
        rewardLoaded = false;
        openFullScreen(rewardView);
        rewardCloseBtn.gameObject.SetActive(false);
        paid(RewardAdPaid);
        rewardRoutine = StartRoutine(countdown());
    }

    private IEnumerator countdown()
    {
        for (int s = RewardCountdownSeconds; s > 0; s--)
        {
            if (rewardCountdownText != null) rewardCountdownText.text = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(1);
        }
        if (rewardCountdownText != null) rewardCountdownText.text = GuideManager.Instance.GetScript("TC1207");
        // The network's server side signs the reward for this account (a real network calls the game's server
        // itself); the stand-in of it lives in the identity-provider service.
        var voucher = Http.PostForm(StandInGoogleSignIn.ProviderUrl + "/ads/voucher", new List<KeyValuePair<string, string>>
        {
            new("account", OptionPopup.AccountNumber()),
            new("unit", BuildSettings.Current.ad_unit_rewarded ?? ""),
            new("aud", NetManager.game_code),
        });
        yield return voucher.Wait();
        rewardCloseBtn.gameObject.SetActive(true);
        rewardRoutine = null;
        RewardEarned?.Invoke(new AdReward { Type = "reward", Amount = 1, Voucher = readVoucher(voucher) });
    }

    private static string readVoucher(HttpOperation op)
    {
        if (!op.success) return "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(op.text);
            return doc.RootElement.TryGetProperty("voucher", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : "";
        }
        catch (System.Text.Json.JsonException) { return ""; }
    }

    public void OnRewardClose()
    {
        // a countdown that ended within its first frame leaves a finished routine behind
        if (rewardView == null || !rewardView.activeSelf || (rewardRoutine != null && rewardRoutine.isRunning)) return;
        SoundManager.Instance?.PlaySE("common_button");
        closeFullScreen(rewardView);
        StartRoutine(load(() => { rewardLoaded = true; rewardInfo.Loaded(); }));
        RewardAdClosed?.Invoke();
    }

    private void openFullScreen(GameObject view)
    {
        showingFullScreen = true;
        // The screens under a full-screen advertisement must not act on the back key.
        fullScreenBlock?.Release();
        fullScreenBlock = Utils.BlockEscape("full-screen advertisement");
        view.SetActive(true);
    }

    private void closeFullScreen(GameObject view)
    {
        view.SetActive(false);
        showingFullScreen = false;
        // Lifted on the next frame: the back press that closed the advertisement must not reach the screen under it.
        fullScreenBlock?.ReleaseAfterThisFrame();
        fullScreenBlock = null;
    }

    private static void paid(Action<AdValue> handler)
    {
        handler?.Invoke(new AdValue { Value = 0, CurrencyCode = "USD", Precision = AdValue.PrecisionType.Precise });
    }

    protected override void Update()
    {
        // The back key closes the full-screen advertisement like its button; the rewarded one only once it has paid.
        if (!Input.GetBackDown()) return;
        if (interstitialView != null && interstitialView.activeSelf) OnInterstitialClose();
        else if (rewardView != null && rewardView.activeSelf && (rewardRoutine == null || !rewardRoutine.isRunning)) OnRewardClose();
    }

    // ---- views ----

    private void buildViews()
    {
        if (bannerView != null) return;
        GuideManager.Instance?.Initialize();
        var canvas = gameObject.GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        gameObject.transform.Stretch();
        var texts = gameObject.AddComponent<ParseText>();

        // banner: a strip along the bottom edge
        var banner = UI.Image(gameObject, "bannerView", new Color(0.14f, 0.2f, 0.16f, 0.96f));
        banner.transform.Place(0.5f, 0f, 0, 0, 1080, 160);
        string bannerKey = HouseAds.BannerKey();
        var bannerText = UI.Label(banner.gameObject, "bannerText", bannerKey, 40, 0, 0, 1000, 140);
        bannerText.color = new Color(0.95f, 0.92f, 0.8f);
        texts.Add(bannerText, bannerKey);
        bannerView = banner.gameObject;
        ShapeLayout.DockUnderPanel(bannerView);
        bannerView.SetActive(false);

        // full-screen house advertisement
        var inter = UI.Image(gameObject, "interstitialView", new Color(0.07f, 0.09f, 0.1f, 0.98f));
        inter.transform.Stretch();
        var interTitle = UI.Label(inter.gameObject, "titleText", "TC1201", 80, 0, 300, 960, 160);
        interTitle.color = new Color(0.96f, 0.86f, 0.62f);
        var interBody = UI.Label(inter.gameObject, "messageText", "TC1202", 46, 0, 60, 900, 300);
        interBody.color = new Color(0.9f, 0.9f, 0.86f);
        interBody.wrap = true;
        var interTag = UI.Label(inter.gameObject, "adTag", "TC1203", 34, 0, 0, 300, 60);
        interTag.transform.Place(0f, 1f, 180, -70, 300, 60);
        interTag.color = new Color(0.7f, 0.7f, 0.66f);
        interstitialCloseBtn = UI.Button(inter.gameObject, "closeBtn", "X", 0, 0, 130, 130, OnInterstitialClose);
        interstitialCloseBtn.transform.Place(1f, 1f, -100, -100, 130, 130);
        interstitialCloseBtn.GetComponent<Image>().shape = ImageShape.Circle;
        var (interTitleKey, interBodyKey) = HouseAds.FullScreenKeys();
        texts.Add(interTitle, interTitleKey).Add(interBody, interBodyKey).Add(interTag, "TC1203");
        interstitialView = inter.gameObject;
        interstitialView.SetActive(false);

        // rewarded: a countdown, then the reward and the close button
        var reward = UI.Image(gameObject, "rewardView", new Color(0.08f, 0.07f, 0.12f, 0.98f));
        reward.transform.Stretch();
        var rewardTitle = UI.Label(reward.gameObject, "titleText", "TC1204", 76, 0, 320, 960, 160);
        rewardTitle.color = new Color(0.96f, 0.86f, 0.62f);
        var rewardBody = UI.Label(reward.gameObject, "messageText", "TC1205", 44, 0, 120, 900, 220);
        rewardBody.color = new Color(0.9f, 0.9f, 0.86f);
        rewardBody.wrap = true;
        rewardCountdownText = UI.Label(reward.gameObject, "countdownText", "", 120, 0, -180, 900, 200);
        rewardCountdownText.color = Color.white;
        var rewardTag = UI.Label(reward.gameObject, "adTag", "TC1203", 34, 0, 0, 300, 60);
        rewardTag.transform.Place(0f, 1f, 180, -70, 300, 60);
        rewardTag.color = new Color(0.7f, 0.7f, 0.66f);
        rewardCloseBtn = UI.Button(reward.gameObject, "closeBtn", "TC1206", 0, -520, 480, 140, OnRewardClose);
        texts.Add(rewardTitle, "TC1204").Add(rewardBody, "TC1205").Add(rewardTag, "TC1203")
            .Add(rewardCloseBtn.GetComponentInChildren<Label>(true), "TC1206");
        rewardView = reward.gameObject;
        rewardView.SetActive(false);
    }
}

/// <summary>
/// The revenue reports of the banner and the rewarded advertisement. The full-screen advertisement a mode shows on
/// its way out is <see cref="InterstitialSession"/>.
/// </summary>
public static class AdServiceExtension
{
    // ---- banner revenue: one registration at a time ----

    /// <summary>Forwards the banner's revenue to analytics; the main menu calls it when it starts and whoever
    /// shows the banner again after hiding it. Calling it twice still reports each impression once.</summary>
    public static void AddBannerPaidEvent(this AdService service)
    {
        if (service == null) return;
        service.BannerPaid -= onBannerPaid;
        service.BannerPaid += onBannerPaid;
    }

    /// <summary>Stops forwarding the banner's revenue (whoever hides the banner, and the main menu when it leaves).</summary>
    public static void ReleaseBannerPaidEvent(this AdService service)
    {
        if (service != null) service.BannerPaid -= onBannerPaid;
    }

    private static void onBannerPaid(AdValue value)
    {
        if (AdService.Exists) AnalyticsManager.Instance.SendBannerLog(AdService.Instance.BannerInfo, value);
    }

    // ---- rewarded revenue ----

    /// <summary>Forwards the rewarded advertisement's revenue while a screen that offers it is shown.</summary>
    public static void AddRewardPaidEvent(this AdService service)
    {
        if (service == null) return;
        service.RewardAdPaid -= onRewardPaid;
        service.RewardAdPaid += onRewardPaid;
    }

    public static void ReleaseRewardPaidEvent(this AdService service)
    {
        if (service != null) service.RewardAdPaid -= onRewardPaid;
    }

    private static void onRewardPaid(AdValue value)
    {
        if (AdService.Exists) AnalyticsManager.Instance.SendRewardAdLog(AdService.Instance.RewardInfo, value);
    }
}

/// <summary>The house advertisements tell of this game's own modes, and only of those this build has.</summary>
public static class HouseAds
{
    /// <summary>Banner texts in order of preference, each with the screen its mode needs.</summary>
    static readonly (HUDUIType mode, string key)[] Banners =
    {
        (HUDUIType.vital, "TC1200"),
        (HUDUIType.pro_record, "TC2720"),
        (HUDUIType.live_play, "TC2718"),
        (HUDUIType.ai_play, "TC2717"),
    };

    public static string BannerKey()
    {
        foreach (var (mode, key) in Banners)
            if (MainMenuLayout.IsScreenRegistered(mode)) return key;
        return "TC2717";
    }

    /// <summary>Title and text of the full-screen advertisement: the collection when the build has it, else the engine match.</summary>
    public static (string title, string body) FullScreenKeys() =>
        MainMenuLayout.IsScreenRegistered(HUDUIType.pro_record) ? ("TC1201", "TC1202") : ("TC2719", "TC2717");
}
