/*
 * Checks that the store review prompt is requested once per installation and that its two flags
 * are kept in Prefs behind a cache. Some tests replace the static review service with FakeReview,
 * which counts calls and answers at once; the others use the service already in place, which shows
 * a prompt on screen. Open leads to a request, then a launch, then a finished callback, and
 * IsRequestInProgress covers that span.
 */
using Game.Tests.Text;
using Platform;

namespace Game.Tests.Shell;

public class StoreReviewManagerTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly LogCapture log = new LogCapture();
    /// <summary>
    /// Service is static and outlives a test, so the one found at the start is kept and put back in
    /// Dispose; otherwise a fake would leak into later tests.
    /// </summary>
    private readonly IStoreReviewService service = StoreReviewManager.Service;

    public void Dispose()
    {
        StoreReviewManager.Service = service;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Succeeds unless a failure text is set. A successful launch only stores its finished
    /// callback, so the test decides when the flow ends and can look at the state in between.
    /// </summary>
    private sealed class FakeReview : IStoreReviewService
    {
        public int requests, launches;
        public string failRequest, failLaunch;
        public Action finish;

        public void RequestReviewFlow(Action<object> succeeded, Action<string> failed)
        {
            requests++;
            if (failRequest != null) failed(failRequest); else succeeded("info");
        }

        public void LaunchReviewFlow(object reviewInfo, Action finished, Action<string> failed)
        {
            launches++;
            if (failLaunch != null) failed(failLaunch); else finish = finished;
        }
    }

    [Fact]
    public void ThePromptIsRequestedOnceInTheLifeOfTheInstallation()
    {
        var fake = new FakeReview();
        StoreReviewManager.Service = fake;
        Assert.False(StoreReviewManager.IsAlreadyReview);
        Assert.False(StoreReviewManager.IsAlreadyReviewReservation);

        StoreReviewManager.IsAlreadyReviewReservation = true;
        StoreReviewManager.Instance.Open();
        // The fake answers the request immediately, so request and launch have both happened when
        // Open returns. The flow stays in progress until finish is called.
        Assert.Equal((1, 1), (fake.requests, fake.launches));
        Assert.True(StoreReviewManager.Instance.IsRequestInProgress);
        fake.finish();
        Assert.False(StoreReviewManager.Instance.IsRequestInProgress);
        Assert.True(StoreReviewManager.IsAlreadyReview);

        // A later game earns another reservation; the main menu opens again, in this run and in the next.
        StoreReviewManager.IsAlreadyReviewReservation = true;
        StoreReviewManager.Instance.Open();
        Prefs.Save();
        host.Reset();
        // Stands for the next run: both flags come from the file, and Unload makes Prefs read it
        // again.
        File.WriteAllText(Path.Combine(host.dataPath, Prefs.FileName), "{\"int\":{\"STORE_REVIEW\":1,\"STORE_REVIEW_RESERVATION\":1}}");
        Prefs.Unload();
        StoreReviewManager.Instance.Open();

        Assert.Equal(1, fake.requests);
        // One refusal comes from the second Open before the reset and one from the Open after it.
        Assert.Equal(2, log.Lines.Count(l => l.line == "이미 리뷰 평점 요청을 한 적이 있습니다."));
    }

    /// <summary>
    /// The first row fails at the request, the second at the launch. Both must log the text, end
    /// the progress state and still use up the single chance.
    /// </summary>
    [Theory]
    [InlineData("no store", null)]
    [InlineData(null, "flow refused")]
    public void AFailingServiceIsLoggedAndNeverAskedAgain(string failRequest, string failLaunch)
    {
        var fake = new FakeReview { failRequest = failRequest, failLaunch = failLaunch };
        StoreReviewManager.Service = fake;

        // No reservation is set here, and Open makes its request all the same: the reservation
        // flag does not gate it.
        StoreReviewManager.Instance.Open();
        Assert.True(log.Has(LogLevel.Error, failRequest ?? failLaunch));
        Assert.True(StoreReviewManager.IsAlreadyReview);
        Assert.False(StoreReviewManager.Instance.IsRequestInProgress);

        StoreReviewManager.Instance.Open();
        Assert.Equal(1, fake.requests);
    }

    [Fact]
    public void FlagsAreWrittenWithoutASaveAndReadOnceIntoTheCache()
    {
        StoreReviewManager.IsAlreadyReviewReservation = true;
        Assert.Equal(1, Prefs.GetInt("STORE_REVIEW_RESERVATION"));
        // The value is in Prefs but not yet on disk; a file that does not exist counts as well.
        Assert.False(File.Exists(Prefs.FilePath) && File.ReadAllText(Prefs.FilePath).Contains("STORE_REVIEW_RESERVATION"));

        Assert.False(StoreReviewManager.IsAlreadyReview);   // first read fills the cache
        // Changes the stored value behind the cache, so the next read shows which of the two is
        // used.
        Prefs.SetInt("STORE_REVIEW", 1);
        Assert.False(StoreReviewManager.IsAlreadyReview);   // later reads use it

        Prefs.Save();
        Assert.Contains("STORE_REVIEW_RESERVATION", File.ReadAllText(Prefs.FilePath));
    }

    [Fact]
    public void TheStandInPromptShowsInThePlayersLanguageAndRateOpensTheStorePage()
    {
        // Set before Open, so the prompt is built with Korean texts.
        Prefs.SetInt("Language", (int)GameLanguageType.kor);
        StoreReviewManager.Instance.Open();
        host.Frames(1);

        Assert.True(host.IsShown("StoreReviewPrompt/card/rateBtn"));
        Assert.Equal("게임이 즐거우신가요?", host.TextOf("StoreReviewPrompt/card/titleText"));
        Assert.Equal("평가하기", host.TextOf("StoreReviewPrompt/card/rateBtn/Text"));

        host.Tap("StoreReviewPrompt/card/rateBtn");
        host.Frames(1);
        // Comparing the whole list also proves that the page was opened just once.
        Assert.Equal(new[] { BuildSettings.Current.store_url }, host.urls.opened);
        Assert.Null(World.Find("StoreReviewPrompt"));
        Assert.False(StoreReviewManager.Instance.IsRequestInProgress);
    }

    [Fact]
    public void LaterOrTheBackKeyCloseTheStandInWithoutOpeningAnything()
    {
        StoreReviewManager.Instance.Open();
        host.Frames(1);
        Assert.NotNull(World.Find("StoreReviewPrompt"));
        host.Tap("StoreReviewPrompt/card/laterBtn");
        host.Frames(1);
        Assert.Null(World.Find("StoreReviewPrompt"));

        // Open shows the prompt once per installation, so the back key half needs a reset host to
        // get a second prompt.
        host.Reset();
        StoreReviewManager.Instance.Open();
        host.Frames(1);
        Assert.True(host.IsShown("StoreReviewPrompt/card/laterBtn"));
        Assert.True(Utils.ESCAPE_BLOCK);                  // the screen under the prompt ignores this back key
        host.Back();
        host.Frames(1);
        // The block must end together with the prompt, or the screens below would stay deaf to the
        // back key.
        Assert.False(Utils.ESCAPE_BLOCK);
        Assert.Null(World.Find("StoreReviewPrompt"));
        Assert.Empty(host.urls.opened);
        Assert.False(StoreReviewManager.Instance.IsRequestInProgress);
    }
}
