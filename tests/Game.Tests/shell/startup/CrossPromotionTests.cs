/*
 * Exercises the cross-promotion view on a menu canvas: when it becomes ready, how closing it
 * reports back, and how the quit popup hands over to it. The constructor registers the game's
 * parts, builds the view and runs a frame before a test uses it. Time passes through the headless
 * host, so waits such as ReadySeconds take no real time.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Startup;

public class CrossPromotionTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly MoreGameController view;
    int closed;

    public CrossPromotionTests()
    {
        GameSetup.RegisterAll();
        view = MoreGameController.Build(UI.Canvas("MenuCanvas"));
        host.Frames(1);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(9, true)]
    public void TheViewIsReadyAMomentAfterInitialisationFromTheSecondStartOn(int enterCount, bool ready)
    {
        // The stored start count decides the outcome: with 0 or 1 the view stays not ready after
        // the full wait, with 2 or more it turns ready.
        Prefs.SetInt(LogoScene.EnterGameCountKey, enterCount);
        Assert.False(view.IsReady);
        CrossPromotion.Initialize(LogoScene.GameCode);
        Assert.False(view.IsReady);
        host.Advance(CrossPromotion.ReadySeconds + 0.1);
        Assert.Equal(ready, view.IsReady);
        Assert.Equal("com.quorvan.kestro", CrossPromotion.GameCode);
    }

    [Fact]
    public void ClosingCallsBackOnceAndBringsTheBannerBack()
    {
        var ads = AdService.Instance;
        ads.InitAds();
        ads.ShowBanner(true);
        host.Advance(AdService.LoadSeconds + 0.1);
        Assert.True(ads.IsBannerShown);

        view.Open(() => closed++);
        host.Frames(1);
        Assert.True(host.IsShown("moregamePanel"));
        Assert.False(ads.IsBannerShown);
        Assert.True(Utils.ESCAPE_BLOCK);

        host.Tap("moregamePanel/closeBtn");
        // A second close after the button's own; the callback must not run again, so closed stays
        // at 1.
        view.OnClose();
        host.Frames(2);
        Assert.Equal(1, closed);
        Assert.False(host.IsShown("moregamePanel"));
        Assert.True(ads.IsBannerShown);
        Assert.False(Utils.ESCAPE_BLOCK);
    }

    [Fact]
    public void BackClosesTheViewAndAViewTakenAwayStillCallsBack()
    {
        view.Open(() => closed++);
        host.Frames(1);
        host.Back();
        host.Frames(2);
        Assert.Equal(1, closed);
        Assert.False(view.IsOpen);

        view.Open(() => closed++);
        host.Frames(1);
        // Loading another scene takes the open view away without a close. The callback must still
        // run and the back-key block must be lifted, or whoever waits for the view would hang.
        host.LoadScene(LogoScene.SceneName);
        host.Frames(1);
        Assert.Equal(2, closed);
        Assert.False(Utils.ESCAPE_BLOCK);
    }

    [Fact]
    public void TheQuitQuestionOpensTheViewAndAnswersNoWhenItCloses()
    {
        Prefs.SetInt(LogoScene.EnterGameCountKey, 3);
        CrossPromotion.Initialize(LogoScene.GameCode);
        host.Advance(CrossPromotion.ReadySeconds + 0.1);
        var answers = new List<bool>();
        // The view travels in the popup's data, and moregameBtn opens it. The popup gives no
        // answer while the view is open, then answers false.
        PopupManager.Instance.ShowWithData(PopupType.endgameAsk, new[] { "TC120", "TC21", "TC22" }, answers.Add, new object[] { view });
        host.Advance(0.3);
        host.Tap("moregameBtn");
        host.Frames(1);
        Assert.True(view.IsOpen);
        Assert.Empty(answers);
        host.Back();
        host.Advance(0.5);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);
        Assert.False(App.quitRequested);
    }
}
