/*
 * Runs the full-screen, rewarded and banner advertisements, the sessions that listen to them and
 * the consent form, mostly by advancing the host's time and tapping the views. AdServiceTests
 * writes the service's events to one log, so a test can compare what was raised and in what order.
 * Loading begins with InitAds and takes LoadSeconds; a shown full-screen or rewarded advertisement
 * is used up and another has to load. AdViewCountTests follows a close through to the server for a
 * signed-in player, and AdsConsentFormTests checks which answers are kept. The analytics service
 * and the review flag are static, so tests set them before relying on them.
 */
using Game;
using Game.Tests.E2E;
using Game.Tests.Shell.Startup;
using Platform;
using Game.Tests.Net;

namespace Game.Tests.Shop.Ads;

public class AdServiceTests : IDisposable
{
    /// <summary>
    /// Plays a screen lying under an advertisement: it counts the back presses that reach it while
    /// ESCAPE_BLOCK is off.
    /// </summary>
    sealed class BackWatcher : Behaviour
    {
        public int backs;
        protected override void Update()
        {
            if (Input.GetBackDown() && !Utils.ESCAPE_BLOCK) backs++;
        }
    }

    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    AdService ads;
    string voucher;

    public AdServiceTests()
    {
        GameSetup.RegisterAll();
        ads = AdService.Instance;
        // The handlers are attached before a test calls InitAds, so the log misses nothing from
        // the first load or showing.
        ads.InterstitialClosed += () => log.Add("closed");
        ads.InterstitialFailed += e => log.Add("failed");
        ads.InterstitialPaid += v => log.Add("paid:" + v.Value);
        ads.RewardEarned += r => { log.Add("earned"); voucher = r.Voucher; };
        ads.RewardAdFailed += e => log.Add("reward-failed");
        ads.RewardAdClosed += () => log.Add("reward-closed");
        ads.RewardAdPaid += v => log.Add("reward-paid:" + v.Value);
        ads.BannerPaid += v => log.Add("banner-paid:" + v.Value);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Decodes base64url, which uses - and _ and leaves out the padding. The padding is worked out
    /// from the length: 6 characters need two = signs, 7 need one, and 8 need none because of the
    /// outer % 4.
    /// </summary>
    static byte[] b64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    [Fact]
    public void NothingLoadsBeforeTheAdsAreInitialisedAndShowingThenFails()
    {
        // Waits past the load time to show that time alone loads nothing without InitAds.
        host.Advance(AdService.LoadSeconds + 1);
        Assert.False(ads.HasInterstitial);
        Assert.False(ads.CanShowRewardAd);
        ads.ShowInterstitial();
        ads.ShowRewardAd();
        ads.ShowBanner(true);
        host.Frames(2);
        // The banner request leaves no entry, neither a failure nor a payment.
        Assert.Equal(new[] { "failed", "reward-failed" }, log);
        Assert.False(ads.IsShowingFullScreen);
        Assert.False(ads.IsBannerShown);
    }

    [Fact]
    public void TheFullScreenAdvertisementShowsOnceLoadedClosesOnceAndLoadsAgain()
    {
        ads.InitAds();
        // The two steps bracket the load: 0.2 seconds short of it nothing is there, and 0.1
        // seconds past it the advertisement is.
        host.Advance(AdService.LoadSeconds - 0.2);
        Assert.False(ads.HasInterstitial);
        host.Advance(0.3);
        Assert.True(ads.HasInterstitial);

        ads.ShowInterstitial();
        host.Frames(1);
        Assert.True(host.IsShown("interstitialView"));
        // The advertisement is used up when it is shown, not when it closes.
        Assert.False(ads.HasInterstitial);
        Assert.True(Utils.ESCAPE_BLOCK);
        Assert.Equal(new[] { "paid:0" }, log);
        // A second request while it shows fails rather than stacking a second one.
        ads.ShowInterstitial();
        Assert.Equal(new[] { "paid:0", "failed" }, log);

        host.Tap("interstitialView/closeBtn");
        Assert.False(host.IsShown("interstitialView"));
        // ESCAPE_BLOCK is checked a frame after the tap, so the block may outlast the view by that
        // frame.
        host.Frames(1);
        Assert.False(Utils.ESCAPE_BLOCK);
        // Nothing is showing now, so this extra close must not add a second "closed".
        ads.OnInterstitialClose();
        Assert.Equal(new[] { "paid:0", "failed", "closed" }, log);
        Assert.False(ads.HasInterstitial);
        host.Advance(AdService.LoadSeconds + 0.1);
        Assert.True(ads.HasInterstitial);
        // A different ResponseId shows that this is a new advertisement, not the first one offered
        // again.
        Assert.NotEqual("house-interstitial-1", ads.InterstitialInfo.ResponseId);

        // The back key closes it like its button, and the screens under it do not see that key.
        var screen = UI.Canvas("Screen").AddComponent<BackWatcher>();
        ads.ShowInterstitial();
        host.Frames(1);
        host.Back();
        // These frames let the close finish and the block lift before the next back press.
        host.Frames(2);
        Assert.False(host.IsShown("interstitialView"));
        Assert.Equal(0, screen.backs);
        host.Back();
        // This second press proves that the watcher does count; without it the zero above could
        // come from a watcher that never works.
        Assert.Equal(1, screen.backs);
        Assert.Equal(new[] { "paid:0", "failed", "closed", "paid:0", "closed" }, log);
    }

    [Fact]
    public void TheRewardedAdvertisementCountsDownThenPaysAndOnlyThenCloses()
    {
        _ = ServerFixture.ProviderUrl; // the ad network's stand-in signs the reward's voucher
        // The voucher is made out to the signed-in account, so one is set here by hand; its number
        // comes back as the sub claim.
        NetManager.Instance.LoginModel = new UserInfoModel { result_code = 1, user_data = new UserInfoUserDataModel { account_number = "4455667788" } };
        ads.InitAds();
        host.Advance(AdService.LoadSeconds + 0.1);
        Assert.True(ads.CanShowRewardAd);
        ads.ShowRewardAd();
        host.Frames(1);
        Assert.Equal("5", host.TextOf("rewardView/countdownText"));
        Assert.False(host.IsShown("rewardView/closeBtn"));
        // Neither the close call nor the back key may end the advertisement during the countdown:
        // the view stays and nothing is logged.
        ads.OnRewardClose();
        host.Back();
        host.Advance(2);
        Assert.Equal("3", host.TextOf("rewardView/countdownText"));
        Assert.True(host.IsShown("rewardView"));
        Assert.Equal(new[] { "reward-paid:0" }, log);
        // With the 2 seconds already passed this makes 5.1, just beyond the countdown of 5.
        host.Advance(3.1);
        // The reward is reported once the network has signed its voucher for this account.
        host.Pump(() => log.Contains("earned"), "the reward with its voucher", 10);
        Assert.Equal(new[] { "reward-paid:0", "earned" }, log);
        // The voucher is laid out like a JWT, parts joined by dots; the part at index 1 is the
        // payload, JSON in base64url.
        var claims = System.Text.Json.JsonDocument.Parse(b64(voucher.Split('.')[1])).RootElement;
        Assert.Equal(("4455667788", "go-ads-standin", NetManager.game_code),
            (claims.GetProperty("sub").GetString(), claims.GetProperty("iss").GetString(), claims.GetProperty("aud").GetString()));
        host.Tap("rewardView/closeBtn");
        Assert.False(host.IsShown("rewardView"));
        Assert.Equal(new[] { "reward-paid:0", "earned", "reward-closed" }, log);
        Assert.False(ads.CanShowRewardAd);
        host.Advance(AdService.LoadSeconds + 0.1);
        Assert.True(ads.CanShowRewardAd);
    }

    [Fact]
    public void ABannerAskedForEarlyShowsWhenLoadedAndEachShowingIsPaid()
    {
        ads.InitAds();
        // Asked for before the load is done, the banner is remembered: it appears after the load
        // without another call.
        ads.ShowBanner(true);
        host.Frames(1);
        Assert.False(ads.IsBannerShown);
        host.Advance(AdService.LoadSeconds + 0.1);
        Assert.True(host.IsShown("bannerView"));
        // The banner is already up, so this is no new showing and adds no payment. Hiding it and
        // showing it again does.
        ads.ShowBanner(true);
        Assert.Equal(new[] { "banner-paid:0" }, log);
        ads.ShowBanner(false);
        host.Frames(1);
        Assert.False(host.IsShown("bannerView"));
        ads.ShowBanner(true);
        Assert.Equal(new[] { "banner-paid:0", "banner-paid:0" }, log);
        // The view survives a change of scene.
        host.LoadScene(LogoScene.SceneName);
        host.Frames(1);
        Assert.True(host.IsShown("bannerView"));
    }

    [Fact]
    public void BannerRevenueIsReportedOncePerImpressionWhileRegistered()
    {
        var analytics = new RecordingAnalytics();
        AnalyticsManager.Service = analytics;
        try
        {
            AnalyticsManager.Instance.Initialize();
            ads.InitAds();
            host.Advance(AdService.LoadSeconds + 0.1);
            // Added twice on purpose: the single report expected below means the second call must
            // not attach a second handler.
            ads.AddBannerPaidEvent();
            ads.AddBannerPaidEvent();
            ads.ShowBanner(true);
            // Released between two showings, so the second one goes unreported.
            ads.ReleaseBannerPaidEvent();
            ads.ShowBanner(false);
            ads.ShowBanner(true);
            var paid = analytics.events.Where(e => e.name == "paid_ad_impression").ToList();
            Assert.Single(paid);
            var p = paid[0].parameters.ToDictionary(x => x.name, x => x.value);
            Assert.Equal(0L, p["valuemicros"]);
            Assert.Equal(AdService.AdapterName, p["network"]);
            // The adunitid parameter carries the ResponseId of the loaded banner.
            Assert.Equal(ads.BannerInfo.ResponseId, p["adunitid"]);
        }
        finally
        {
            AnalyticsManager.Service = new JsonLinesAnalyticsService();
        }
    }

    [Fact]
    public void AModesAdvertisementShowsOnlyWhenTheReviewWasAskedAndOneIsLoaded()
    {
        int closed = 0;
        // The callbacks are, in order, for a failure, a close and a payment.
        var session = new InterstitialSession(_ => { }, () => closed++, _ => { });
        ads.InitAds();
        host.Advance(AdService.LoadSeconds + 0.1);
        StoreReviewManager.IsAlreadyReview = false;
        // An advertisement is loaded at this point, so only the review flag holds it back.
        Assert.False(InterstitialSession.CanShow);

        StoreReviewManager.IsAlreadyReview = true;
        Assert.True(InterstitialSession.CanShow);
        Assert.True(session.Show());
        // Show registers the session by itself; Register was not called before it.
        Assert.True(session.Registered);
        Assert.True(ads.IsShowingFullScreen);
        // Nothing loaded while it shows: another mode leaving meanwhile cannot show one.
        var other = new InterstitialSession(_ => { }, () => { }, _ => { });
        Assert.False(InterstitialSession.CanShow);
        Assert.False(other.Show());
        // A refused Show leaves the session unregistered, so it will not be called for the close
        // of the other mode's advertisement.
        Assert.False(other.Registered);

        ads.OnInterstitialClose();
        Assert.Equal(1, closed);
        // Registering a registered session again keeps one set of handlers: the next close counts once.
        host.Advance(AdService.LoadSeconds + 0.1);
        // The session is still registered from its first Show. A doubled handler would bring the
        // count to 3 instead of 2.
        session.Register();
        Assert.True(session.Show());
        ads.OnInterstitialClose();
        Assert.Equal(2, closed);
    }

    [Fact]
    public void AReleasedSessionIsNoLongerCalled()
    {
        int failed = 0;
        var session = new InterstitialSession(_ => failed++, () => { }, _ => { });
        session.Register();
        ads.ShowInterstitial(); // nothing loaded: fails at once
        Assert.Equal(1, failed);
        session.Release();
        Assert.False(session.Registered);
        // The service fails again, but the released session is not told, so the count stays at 1.
        ads.ShowInterstitial();
        Assert.Equal(1, failed);
    }
}

/// <summary>The full-screen advertisement's close counted and reported for a signed-in player (real server).</summary>
public sealed class AdViewCountTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;
    public AdViewCountTests(ServerFixture server) => this.server = server;

    [Fact]
    public void ClosingTheAdvertisementCountsTheViewSavesItAndReportsThePlacement()
    {
        var analytics = new RecordingAnalytics();
        AnalyticsManager.Service = analytics;
        try
        {
            using var game = new GameClient(server.BaseUrl);
            game.SignIn();
            var m = AnalyticsManager.Instance;
            m.Initialize();
            game.Frame();
            var ads = AdService.Instance;
            ads.InitAds();
            game.Pump(() => ads.HasInterstitial, "a loaded advertisement");
            StoreReviewManager.IsAlreadyReview = true;
            // An account may have no such record yet, which counts as 0 views. After the close it
            // is read without that fallback, because counting the view must have created it.
            int before = game.Store.CurrentDataModel.GetItemAndLogInfoModel()?.acc_all_ad_view_count ?? 0;
            game.ClearRequests();

            int left = 0;
            var session = new InterstitialSession(_ => { }, () =>
            {
                // The placement is passed as a number and reaches analytics as the text "4",
                // together with the new total as view.
                InterstitialSession.CountView(4);
                left++;
            }, InterstitialSession.LogPaid);
            Assert.True(session.Show());
            game.Frame();
            game.Host.Tap("interstitialView/closeBtn");
            // No frame runs between the tap and this check, so the close callback has to run
            // within the tap.
            Assert.Equal(1, left);
            Assert.Equal(before + 1, game.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count);
            var ad = analytics.events.Single(e => e.name == "AD");
            var p = ad.parameters.ToDictionary(x => x.name, x => x.value);
            Assert.Equal("4", p["place"]);
            Assert.Equal((before + 1).ToString(), p["view"]);
            Assert.Single(analytics.events, e => e.name == "paid_ad_impression");
            // The new count went to the server with the item data.
            game.Pump(() => game.Requests.Any(r => r.Form.Values.Any(v => v.Contains("acc_all_ad_view_count\":" + (before + 1)))), "the item data saved");
        }
        finally
        {
            AnalyticsManager.Service = new JsonLinesAnalyticsService();
        }
    }
}

public class AdsConsentFormTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Answers are appended, so a callback that ran twice would show up as an extra entry.
    /// </summary>
    readonly List<bool> answers = new();

    public AdsConsentFormTests() => GameSetup.RegisterAll();
    public void Dispose() => host.Dispose();

    [Fact]
    public void TheChoiceIsKeptAndTheFormCanBeShownAgainOnRequest()
    {
        var form = new StandInAdsConsentForm();
        form.ShowPrivacyOptions(answers.Add);
        host.Frames(1);
        host.Tap("AdsConsentPrompt/card/allowBtn");
        host.Frames(1);
        Assert.Equal(new[] { true }, answers);
        Assert.Null(World.Find("AdsConsentPrompt"));

        // With a choice already kept, the answer comes back within the call: no frame is run and
        // no prompt appears.
        form.ShowPrivacyOptions(answers.Add);
        Assert.Equal(new[] { true, true }, answers);
        Assert.Null(World.Find("AdsConsentPrompt"));

        // The options' consent button asks again; the new answer replaces the old one.
        form.ShowForm(answers.Add);
        host.Frames(1);
        host.Tap("AdsConsentPrompt/card/denyBtn");
        host.Frames(1);
        // ShowForm asks even though a choice is kept; this call then returns the new one, giving
        // the second false.
        form.ShowPrivacyOptions(answers.Add);
        Assert.Equal(new[] { true, true, false, false }, answers);
    }

    [Fact]
    public void AFormTakenAwayUnansweredAnswersNoOnceAndAsksAgainNextTime()
    {
        var form = new StandInAdsConsentForm();
        form.ShowPrivacyOptions(answers.Add);
        host.Frames(1);
        Assert.NotNull(World.Find("AdsConsentPrompt"));
        // Changing the scene removes the prompt unanswered. The caller still gets its one answer,
        // false, and is not left waiting.
        host.LoadScene(LogoScene.SceneName);
        host.Frames(1);
        Assert.Equal(new[] { false }, answers);
        // That false is reported but not kept as a choice: the key still reads 0, the same as when
        // nothing is stored.
        Assert.Equal(0, Prefs.GetInt(StandInAdsConsentForm.ConsentKey, 0));
    }
}
