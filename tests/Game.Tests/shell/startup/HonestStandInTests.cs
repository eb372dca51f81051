/*
 * Drives the app through the headless host and checks what a player sees where an outside service
 * would otherwise be. StartupRun carries the app through a start and later restarts, and its
 * settable clock lets the once-a-day rule be tested without waiting. Links are followed through
 * App.UrlOpener, which is either the host's recording opener or one that refuses. The house banner
 * tests need no start-up: they register screens and ask for the resulting text keys.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Startup;

/// <summary>The stand-ins of outside services tell the truth: the cross-promotion view once a day with entries that
/// open their pages, a house banner about modes this build has, and an address shown where no browser opens.</summary>
public class HonestStandInTests : IDisposable
{
    const string MoreGame = "LogoCanvas/moregameController/moregamePanel";
    readonly StartupRun run = new StartupRun(SystemLanguage.English);
    /// <summary>
    /// The zone is static and one test changes it, so the value found here is put back in Dispose.
    /// </summary>
    readonly TimeZoneInfo zone = Clock.LocalZone;
    public void Dispose()
    {
        Clock.LocalZone = zone;
        run.Dispose();
    }

    /// <summary>
    /// The title is reached only after the view is closed, so this waits for the view, closes it
    /// and then waits for the title.
    /// </summary>
    void closeOnTitle()
    {
        run.host.RunUntil(() => run.host.IsShown(MoreGame), 5, "the cross-promotion view");
        run.host.Tap(MoreGame + "/closeBtn");
        run.host.RunUntil(() => run.OnTitle, 5, "the title");
    }

    /// <summary>
    /// Needed on the first start only; the answer is stored, and later starts do not show the form.
    /// </summary>
    void answerAds()
    {
        run.host.RunUntil(() => run.ConsentShown, 5, "the ads consent form");
        run.host.Tap("AdsConsentPrompt/card/allowBtn");
        run.host.RunUntil(() => run.OnTitle, 5, "the title");
    }

    [Fact]
    public void TheCrossPromotionViewShowsAtMostOnceADayByTheClock()
    {
        // Fixes where the day ends. In another local zone 23:59 and 00:01 UTC could fall on the
        // same day and the last step would fail.
        Clock.LocalZone = TimeZoneInfo.Utc;
        run.host.clock.UtcNow = new DateTime(2026, 3, 1, 9, 0, 0);
        run.Start();
        answerAds();                                                 // first start: never shown

        run.host.clock.UtcNow = new DateTime(2026, 3, 1, 10, 0, 0);
        run.Restart();
        // Taken while the logo scene is up, so its steps can still be read once the title has
        // replaced it.
        var logo = run.Logo;
        closeOnTitle();                                              // second start: shown
        Assert.Contains("moregame", logo.steps);

        run.host.clock.UtcNow = new DateTime(2026, 3, 1, 23, 59, 0);
        run.Restart();                                               // the same day: not again
        logo = run.Logo;
        run.host.RunUntil(() => run.OnTitle, 5, "the title");
        Assert.Contains("moregame-shown-today", logo.steps);
        Assert.DoesNotContain("moregame", logo.steps);

        // Two minutes after the last start but on a new date: the rule goes by the calendar day,
        // not by 24 hours passed.
        run.host.clock.UtcNow = new DateTime(2026, 3, 2, 0, 1, 0);
        run.Restart();                                               // the next day: once more
        closeOnTitle();
    }

    [Fact]
    public void EachGameEntryOpensItsServerPage()
    {
        var view = MoreGameController.Build(UI.Canvas("MenuCanvas"));
        view.Open(() => { });
        run.host.Frames(1);
        string help = BuildSettings.Current.help_url;
        for (int i = 0; i < CrossPromotion.Games.Length; i++)
        {
            // Buttons are numbered from 1 and the array from 0, so index 0 is tapped as game1.
            run.host.Tap("moregamePanel/game" + (i + 1));
            // The page is resolved against the configured help address, so the entries follow
            // whatever server the build settings name.
            Assert.Equal(new Uri(new Uri(help), CrossPromotion.Games[i].page).AbsoluteUri, run.host.urls.opened.Last());
        }
        Assert.EndsWith("/pages/game-chess", run.host.urls.opened[0]);
        Assert.Equal(CrossPromotion.Games.Length, run.host.urls.opened.Count);
    }

    [Fact]
    public void TheBackKeyClosesAnEntrysAddressCardBeforeTheViewUnderIt()
    {
        // An opener that refuses makes the link fall back to the address card, which is what puts
        // two closable layers on top of each other.
        App.UrlOpener = new NoBrowser();
        GuideManager.Instance.Initialize();
        var view = MoreGameController.Build(UI.Canvas("MenuCanvas"));
        bool closed = false;
        view.Open(() => closed = true);
        run.host.Frames(1);
        run.host.Tap("moregamePanel/game1");
        run.host.Frames(1);
        Assert.NotNull(World.Find(WebLink.CanvasName));
        // This press belongs to the card alone; the view goes with the second press.
        run.host.Back();
        run.host.Frames(1);
        Assert.Null(World.Find(WebLink.CanvasName));
        Assert.True(view.IsOpen && !closed, "the view stays under the closed card");
        run.host.Back();
        run.host.Frames(1);
        Assert.True(closed && !view.IsOpen);
    }

    /// <summary>
    /// Stands for a screen under the card that handles the back key itself. It counts the presses
    /// that reach it unblocked, so a press used twice shows up as a count above zero.
    /// </summary>
    sealed class BackWatcher : Behaviour
    {
        public int backs;
        protected override void Update()
        {
            if (Input.GetBackDown() && !Utils.ESCAPE_BLOCK) backs++;
        }
    }

    /// <summary>
    /// Refuses each address but keeps it, so a test can see that the browser was tried before the
    /// card was shown.
    /// </summary>
    sealed class NoBrowser : IUrlOpener
    {
        public readonly List<string> tried = new();
        public bool Open(string url) { tried.Add(url); return false; }
    }

    [Fact]
    public void WhereNoBrowserOpensTheAddressIsShownAndCopied()
    {
        var none = new NoBrowser();
        App.UrlOpener = none;
        GuideManager.Instance.Initialize();
        const string url = "http://127.0.0.1:5080/pages/help";
        // False tells the caller that no browser took the address; the card appears all the same.
        Assert.False(WebLink.Open(url));
        run.host.Frames(1);
        Assert.Equal(new[] { url }, none.tried);
        Assert.Equal(url, run.host.TextOf(WebLink.CanvasName + "/card/addressText"));
        run.host.Tap(WebLink.CanvasName + "/card/copyBtn");
        Assert.Equal(url, Clipboard.Text);
        Assert.True(run.host.IsShown(WebLink.CanvasName + "/card/copiedText"));
        run.host.Tap(WebLink.CanvasName + "/card/closeBtn");
        run.host.Frames(1);
        Assert.Null(World.Find(WebLink.CanvasName));

        // the back key closes it like Close, and the screen under it does not also take that press
        var screen = new GameObject("BackWatcher").AddComponent<BackWatcher>();
        Assert.False(WebLink.Open(url));
        run.host.Frames(1);
        run.host.Back();
        run.host.Frames(1);
        Assert.Null(World.Find(WebLink.CanvasName));
        // The press that closed the card must still be blocked for the other screen, whichever of
        // the two is updated first.
        Assert.Equal(0, screen.backs);
        run.host.Back();                                             // the card gone: the screen's own back again
        // No further frame is run here: Back itself carries the press through an update.
        Assert.Equal(1, screen.backs);

        // a browser that takes it: nothing shown
        App.UrlOpener = run.host.urls;
        Assert.True(WebLink.Open(url));
        run.host.Frames(1);
        Assert.Null(World.Find(WebLink.CanvasName));
    }
}

/// <summary>The house banner tells of a mode this build has.</summary>
public class HouseAdTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rows fix the order of choice: vital wins over pro_record, and ai_play alone gives the
    /// same key as no mode at all.
    /// </summary>
    [Theory]
    [InlineData("", "TC2717")]
    [InlineData("ai_play", "TC2717")]
    [InlineData("ai_play live_play", "TC2718")]
    [InlineData("ai_play pro_record", "TC2720")]
    [InlineData("ai_play vital pro_record", "TC1200")]
    public void TheBannerNamesOnlyAModeOfTheBuild(string modes, string key)
    {
        // The names are parsed as HUDUIType members, so a misspelt row throws. The empty row
        // registers nothing.
        foreach (var m in modes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            MainMenuLayout.RegisterScreen(Enum.Parse<HUDUIType>(m), () => new GameObject("screen"));
        Assert.Equal(key, HouseAds.BannerKey());
        // In these rows the full-screen title depends on pro_record alone, even where vital
        // decides the banner.
        Assert.Equal(modes.Contains("pro_record") ? "TC1201" : "TC2719", HouseAds.FullScreenKeys().title);
    }
}
