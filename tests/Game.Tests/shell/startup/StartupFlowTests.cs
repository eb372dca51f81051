/*
 * Runs whole starts of the app from the logo to the title and answers the screens in the order
 * they appear. The logo scene notes its progress in steps, and comparing that list shows both
 * which screens came and in what order. A Korean system gets the terms first and on its second
 * start the ads consent before the cross-promotion view; the other systems tested have those two
 * the other way round. Restart keeps the stored preferences, so answers given on the first start
 * shape the second.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Startup;

public class StartupFlowTests
{
    const string Terms = "LogoCanvas/termsController";
    const string MoreGame = "LogoCanvas/moregameController/moregamePanel";

    /// <summary>
    /// The form has to appear within two seconds of host time. The frames after the tap let
    /// start-up take the answer and move on to the title.
    /// </summary>
    static void answerAds(StartupRun run, bool allow)
    {
        run.host.RunUntil(() => run.ConsentShown, 2, "the ads consent form");
        run.host.Tap(allow ? "AdsConsentPrompt/card/allowBtn" : "AdsConsentPrompt/card/denyBtn");
        run.host.Frames(3);
    }

    static void acceptTerms(StartupRun run)
    {
        run.host.Tap(Terms + "/termsLine");
        run.host.Tap(Terms + "/privacyLine");
        run.host.Tap(Terms + "/enterBtn");
        run.host.Advance(1.1);
    }

    [Fact]
    public void FirstStartOnANonKoreanSystemAsksTheAdsConsentThenShowsTheTitle()
    {
        using var run = new StartupRun(SystemLanguage.English);
        run.Start();
        // Held before the title replaces the logo scene, so the steps can be read at the end.
        var logo = run.Logo;
        Assert.Equal(1, Prefs.GetInt(LogoScene.EnterGameCountKey, 0));
        Assert.Equal(1, logo.enterCnt);
        Assert.False(run.host.IsShown(Terms));
        Assert.False(run.host.IsShown("LogoCanvas/bgObject"));

        answerAds(run, true);

        Assert.True(run.OnTitle);
        // No cross-promotion step appears, because the start count is still 1.
        Assert.Equal(new[] { "analytics", "ads-consent", "ads-consent:true", "title" }, logo.steps);
        Assert.Equal(0, logo.WaitOrder);
        Assert.True(AdService.Instance.IsInitialized);
        // Without the terms screen nothing is accepted, so the stored value stays at 0.
        Assert.Equal(0, Prefs.GetInt(TermsController.TermKey, 0));
        Assert.Equal(new[] { "First_Login", "Load_Ci", "Title_Start" }, run.analytics.Names);
        // The language came from the system on the first start.
        Assert.Equal(GameLanguageType.eng, GameDataManager.Instance.Language);
        Assert.True(GameDataManager.Instance.IsLogoOrTitle);
    }

    [Fact]
    public void KoreanSystemTakesTheTermsOnceAndTheNextStartShowsTheCrossPromotionInstead()
    {
        using var run = new StartupRun(SystemLanguage.Korean);
        run.Start();
        var logo = run.Logo;
        Assert.True(run.host.IsShown(Terms));
        Assert.False(run.ConsentShown);
        Assert.Contains("Check_Terms", run.analytics.Names);

        // One tick: enter stays covered and unusable, and pressing it anyway does nothing.
        var terms = run.host.Get<TermsController>(Terms);
        Assert.False(terms.button.interactable);
        run.host.Tap(Terms + "/termsLine");
        Assert.True(run.host.IsShown(Terms + "/termsLine/box/check"));
        Assert.False(terms.button.interactable);
        Assert.True(run.host.IsShown(Terms + "/cover"));
        // The driver refuses a tap on the covered button, so the handler is called directly below
        // to show that it checks the agreements itself.
        Assert.Throws<DriverException>(() => run.host.Tap(Terms + "/enterBtn"));
        terms.OnEnter();
        // Longer than the one-second fade, so an entry wrongly accepted would have removed the
        // screen by now.
        run.host.Advance(1.5);
        Assert.True(run.host.IsShown(Terms));
        Assert.Equal(0, Prefs.GetInt(TermsController.TermKey, 0));

        // Each tap flips its agreement.
        run.host.Tap(Terms + "/termsLine");
        Assert.False(run.host.IsShown(Terms + "/termsLine/box/check"));
        run.host.Tap(Terms + "/termsLine");
        run.host.Tap(Terms + "/privacyLine");
        Assert.True(terms.button.interactable);
        Assert.False(run.host.IsShown(Terms + "/cover"));
        run.host.Tap(Terms + "/enterBtn");
        // The acceptance is stored at the tap, before the fade ends, so quitting during the fade
        // does not lose it.
        Assert.Equal(1, Prefs.GetInt(TermsController.TermKey, 0));
        // The screen fades out over a second before start-up goes on.
        run.host.Advance(0.5);
        Assert.True(run.host.IsShown(Terms));
        Assert.False(run.ConsentShown);
        // Together with the 0.5 above this makes 1.1 seconds, just past the fade.
        run.host.Advance(0.6);
        Assert.False(run.host.IsShown(Terms));

        answerAds(run, true);
        Assert.True(run.OnTitle);
        Assert.Equal(new[] { "analytics", "terms", "terms-accepted", "ads-consent", "ads-consent:true", "title" }, logo.steps);

        // Second start: no terms; the stored ads answer comes at once; the cross-promotion view once ready.
        run.Restart();
        logo = run.Logo;
        Assert.Equal(2, logo.enterCnt);
        Assert.False(run.host.IsShown(Terms));
        Assert.False(run.ConsentShown);
        run.host.RunUntil(() => run.host.IsShown(MoreGame), 3, "the cross-promotion view");
        Assert.False(run.OnTitle);
        // The open view has no time limit of its own: start-up waits until the player closes it.
        run.host.Advance(3);
        Assert.False(run.OnTitle);
        run.host.Tap(MoreGame + "/closeBtn");
        run.host.Frames(3);
        Assert.True(run.OnTitle);
        // The consent step and its answer are noted even though no form was shown, since the
        // stored answer runs through the same step.
        Assert.Equal(new[] { "analytics", "ads-consent", "ads-consent:true", "moregame-check", "moregame", "moregame-closed", "title" }, logo.steps);
        Assert.DoesNotContain("Check_Terms", run.analytics.Names);
        // Load_Ci went out on the first start, and its stored marker keeps it from being sent
        // again.
        Assert.DoesNotContain("Load_Ci", run.analytics.Names);
    }

    [Fact]
    public void SecondStartOnANonKoreanSystemShowsTheCrossPromotionBeforeTheAdsConsent()
    {
        using var run = new StartupRun(SystemLanguage.Japanese);
        run.Start();
        answerAds(run, false);
        Assert.True(run.OnTitle);

        run.Restart();
        var logo = run.Logo;
        run.host.RunUntil(() => run.host.IsShown(MoreGame), 3, "the cross-promotion view");
        // The refusal was kept: it is not asked again, and ads stay off.
        run.host.Back();
        run.host.Frames(3);
        Assert.False(run.ConsentShown);
        Assert.True(run.OnTitle);
        // Here the view comes before the consent step, and the stored refusal is applied only
        // after the view has closed.
        Assert.Equal(new[] { "analytics", "moregame-check", "moregame", "moregame-closed", "ads-consent", "ads-consent:false", "title" }, logo.steps);
        // Exists is asked first, so the check also holds when no ad service has been created.
        Assert.False(AdService.Exists && AdService.Instance.IsInitialized);
        Assert.Equal(GameLanguageType.jpn, GameDataManager.Instance.Language);
    }

    [Fact]
    public void AnAdsConsentOfFalseLeavesTheAdsOffAndStartUpGoesOn()
    {
        using var run = new StartupRun(SystemLanguage.English);
        run.Start();
        answerAds(run, false);
        Assert.True(run.OnTitle);
        Assert.False(AdService.Exists && AdService.Instance.IsInitialized);
    }

    [Fact]
    public void AnalyticsThatNeverReportsReadyHoldsStartUpAFewSecondsOnly()
    {
        using var run = new StartupRun(SystemLanguage.English);
        // With null the service never answers. It has to be set before Start, which begins the
        // analytics check.
        run.analytics.answer = null;
        run.Start();
        var logo = run.Logo;
        // Stops half a second short of the limit, where the cover must still be up and no form
        // shown; answerAds then waits across the limit.
        run.host.Advance(LogoScene.AnalyticsWaitSeconds - 0.5);
        Assert.False(run.ConsentShown);
        Assert.True(run.host.IsShown("LogoCanvas/bgObject"));
        answerAds(run, true);
        Assert.True(run.OnTitle);
        Assert.Equal("analytics-timeout", logo.steps[0]);
        Assert.False(AnalyticsManager.Instance.Initialized);
        Assert.Empty(run.analytics.events);
        // An event that could not be sent is not marked as sent.
        Assert.False(Prefs.HasKey("Load_Ci"));
        // An unmarked event can still be sent as a first one on a later start.
        Assert.False(Prefs.HasKey("Title_Start"));
    }

    [Fact]
    public void AFailedAnalyticsCheckIsTreatedLikeNoAnswer()
    {
        using var run = new StartupRun(SystemLanguage.English);
        // False is an answer, unlike null, so the step is noted as failed instead of timed out;
        // start-up goes on without analytics in both cases.
        run.analytics.answer = false;
        run.Start();
        var logo = run.Logo;
        answerAds(run, true);
        Assert.True(run.OnTitle);
        Assert.Equal("analytics-failed", logo.steps[0]);
        Assert.False(AnalyticsManager.Instance.Initialized);
        Assert.Empty(run.analytics.events);
    }

    [Fact]
    public void BackOnTheTermsScreenAsksToQuitAndNeverSkipsIt()
    {
        using var run = new StartupRun(SystemLanguage.Korean);
        run.Start();
        run.host.Back();
        // Gives the popup time to open before its buttons are used. Cancelling must lead back to
        // the terms, and only confirming asks the app to quit.
        run.host.Advance(0.3);
        Assert.Equal(PopupType.endgameAsk, PopupManager.Instance.CurrentPopup);
        run.host.Tap("cancelBtn");
        run.host.Advance(0.5);
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);
        Assert.True(run.host.IsShown(Terms));
        Assert.False(App.quitRequested);

        run.host.Back();
        run.host.Advance(0.3);
        run.host.Tap("confirmBtn");
        run.host.Frames(2);
        Assert.True(App.quitRequested);
    }

    [Fact]
    public void TermsDetailButtonsOpenThePolicyPagesInKorean()
    {
        using var run = new StartupRun(SystemLanguage.Korean);
        run.Start();
        run.host.Tap(Terms + "/termsLineDetail");
        run.host.Tap(Terms + "/privacyLineDetail");
        var s = BuildSettings.Current;
        // The terms address gets just the language, while the policy address also carries the game
        // and the system. Reading either page leaves the terms screen up.
        Assert.Equal(new[] { s.terms_url + "?lang=ko", s.policy_url + "?lang=ko&game=com.quorvan.vendrake_goo&os=desktop" }, run.host.urls.opened);
        Assert.True(run.host.IsShown(Terms));
    }

    [Fact]
    public void CrossPromotionThatNeverGetsReadyDoesNotHoldStartUpForEver()
    {
        using var run = new StartupRun(SystemLanguage.English);
        run.Start();
        answerAds(run, true);
        // Far beyond the time start-up is willing to wait, so the view cannot become ready during
        // the test. The value is static and is therefore set back in the finally block.
        CrossPromotion.ReadySeconds = 1000;
        try
        {
            run.Restart();
            var logo = run.Logo;
            // One second before the limit start-up must still be waiting; the three seconds that
            // follow carry it past the limit to the title.
            run.host.Advance(LogoScene.MoreGameWaitSeconds - 1);
            Assert.False(run.OnTitle);
            run.host.Advance(3);
            Assert.True(run.OnTitle);
            Assert.Contains("moregame-timeout", logo.steps);
        }
        finally
        {
            CrossPromotion.ReadySeconds = 1;
        }
    }
}
