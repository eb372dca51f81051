/*
 * Runs the main menu headless and checks what it does by itself as it starts and is shown again:
 * analytics events, a reserved store review, the wait for sign-in and the button shine. A test
 * first puts the static managers and preferences into the state it needs, then calls run.Start(),
 * which loads the scene and runs two frames, and then reads the effects from the recorder and the
 * managers.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

/// <summary>What the menu does when "GameScene" starts and each time it is shown.</summary>
public sealed class MenuShownTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host and
    /// the signed-in state that MenuRun's constructor sets.
    /// </summary>
    readonly MenuRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheFirstMenuIsLoggedOnceAndTheBannerRevenueIsLoggedOncePerShowing()
    {
        AdService.Instance.InitAds();
        Prefs.SetInt(LogoScene.EnterGameCountKey, 2);
        CrossPromotion.Initialize("test");
        run.Start();
        // The extra 0.2 s carries the clock just past the simulated load time, so the banner is up
        // when it is checked.
        run.host.Advance(AdService.LoadSeconds + 0.2);
        Assert.True(AdService.Instance.IsBannerShown);
        Assert.Single(run.analytics.Names, n => n == "First_Main");
        Assert.Single(run.analytics.Names, n => n == "paid_ad_impression");

        // More games hides the banner; closing the view shows it again with the logging registered once.
        run.Hud.OnClickMoregame();
        Assert.False(AdService.Instance.IsBannerShown);
        run.Menu.moregameController.OnClose();
        Assert.True(AdService.Instance.IsBannerShown);
        // One impression per showing makes 1 + 1 = 2; a logging callback registered again on
        // reopening would make it 3.
        Assert.Equal(2, run.analytics.Names.Count(n => n == "paid_ad_impression"));
        Assert.Single(run.analytics.Names, n => n == "First_Main");
    }

    [Fact]
    public void AReservedStoreReviewOpensWhenTheMenuIsShown()
    {
        StoreReviewManager.IsAlreadyReviewReservation = true;
        run.Start();
        Assert.True(StoreReviewManager.IsAlreadyReview);
    }

    [Fact]
    public void NothingRunsBeforeSignInHasFinished()
    {
        // Undoes what MenuRun's constructor set, and must come before Start. The gameMode of 1 is
        // a marker: finding it unchanged shows that the menu did not reset it.
        GameDataManager.Instance.IsLogoOrTitle = true;
        GameDataManager.Instance.gameMode = 1;
        StoreReviewManager.IsAlreadyReviewReservation = true;
        run.Start();
        Assert.Equal(1, GameDataManager.Instance.gameMode);
        Assert.False(GameDataManager.Instance.IsTitle);
        Assert.Equal(0, run.Menu.ResetChecksDone);
        Assert.False(StoreReviewManager.IsAlreadyReview);
    }

    [Fact]
    public void OneShownButtonShinesAtATimeAndTheShineStopsWithTheMenu()
    {
        StandInListScreen.Register(HUDUIType.vital);
        StandInListScreen.Register(HUDUIType.shop);
        run.Start();
        var shown = run.Menu.btnAniList.Where(a => a.gameObject.activeInHierarchy).ToList();
        // With fewer than two shown buttons, the check for one light at a time would prove
        // nothing.
        Assert.True(shown.Count >= 2);
        var seen = new HashSet<Animator>();
        // the picks are random: go on until every shown button has shone (about two seconds a pick; 200 s leaves
        // the chance of one never picked at 1e-11)
        for (int i = 0; i < 400 && seen.Count < shown.Count; i++)
        {
            // Half a second is well below the two seconds of a pick, so no pick falls between two
            // samples.
            run.host.Advance(0.5);
            var lit = run.Menu.btnAniList.Where(a => a.GetBool("PlayLight")).ToList();
            Assert.True(lit.Count <= 1);
            Assert.All(lit, a => Assert.Contains(a, shown));
            seen.UnionWith(lit);
        }
        Assert.Equal(shown.Count, seen.Count);

        run.Menu.OnShop();
        Assert.All(run.Menu.btnAniList, a => Assert.False(a.GetBool("PlayLight")));
        // Four seconds is about two picks, long enough for a sequence still running to light a
        // button again.
        run.host.Advance(4);
        Assert.All(run.Menu.btnAniList, a => Assert.False(a.GetBool("PlayLight")));
        Assert.Null(run.Menu.titleBtnSeq);
    }
}
