/*
 * Drives a headless run from the start scene through the ads consent to the title and on to the
 * game scene, then back to the title and in again. registerGame points the app at the fixture's
 * server, pump runs the host until a condition holds, and the test acts by tapping object paths
 * and reads its results from the managers' shared instances. The title's load must finish before a
 * start button is tapped, on both passes. The analytics service, system language and registered
 * server address are shared by the whole process.
 */
using Game;
using Game.Tests.E2E;
using Platform;
using Game.Tests.Net;

namespace Game.Tests.Shell.Startup;

/// <summary>From the start scene to the game scene with the real sign-in against the real server.</summary>
public sealed class TitleSceneE2ETests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;

    public TitleSceneE2ETests(ServerFixture server) => this.server = server;

    static void pump(HeadlessHost host, Func<bool> condition, string what) => host.Pump(condition, what, 60, TimeSpan.Zero);

    /// <summary>
    /// RegisterAll runs first, so the bare scene is added only if the game scene's name is still
    /// free.
    /// </summary>
    static void registerGame(string baseUrl)
    {
        GameSetup.RegisterAll(baseUrl);
        // The main menu's scene comes with its own screens; until then a bare scene stands for it.
        if (!SceneManager.IsRegistered(LoadingSceneManager.GameSceneName))
            SceneManager.Register(LoadingSceneManager.GameSceneName, _ => UI.Canvas("GameCanvas"));
    }

    [Fact]
    public void TheStartButtonAppearsOnlyAfterSignInAndSwitchesToTheGameScene()
    {
        using var host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
        App.SystemLanguage = SystemLanguage.English;
        var analytics = new RecordingAnalytics();
        AnalyticsManager.Service = analytics;
        try
        {
            registerGame(server.BaseUrl);
            host.LoadScene(GameSetup.StartSceneName);
            pump(host, () => World.Find("AdsConsentPrompt") != null, "the ads consent");
            // Refusing consent is enough to go on: the title is expected after a No as well.
            host.Tap("AdsConsentPrompt/card/denyBtn");
            pump(host, () => SceneManager.activeScene.name == TitleScene.SceneName, "the title");
            host.Frames(1);

            var title = host.Find("TitleCanvas").GetComponent<TitleScene>();
            Assert.Equal("v." + App.Version, host.TextOf("TitleCanvas/currentVersionText"));
            Assert.False(host.IsShown("TitleCanvas/appleButtonObject"));
            Assert.False(host.IsShown("TitleCanvas/debugInfoObject"));
            Assert.True(Platform.Screen.KeepAwake);
            Assert.Equal(19, title.mainController.BoardSize);

            // Until the bar is full and faded the start is hidden, whatever sign-in has reached.
            var loading = LoadingSceneManager.Instance;
            var seen = new SortedSet<float>();
            // The condition doubles as a probe: until Loaded it checks the hidden buttons at each
            // evaluation and collects the progress values met.
            pump(host, () =>
            {
                if (!title.Loaded)
                {
                    Assert.False(host.IsShown("TitleCanvas/googleButtonObject"));
                    Assert.False(host.IsShown("TitleCanvas/touchButtonObject"));
                    seen.Add(loading.ProgressValue);
                }
                return title.Loaded;
            }, "the title's load");
            // The match is exact, so progress must have stood at 0.3 during at least one
            // evaluation.
            Assert.Contains(0.3f, seen);
            Assert.Equal(1f, loading.ProgressValue);
            Assert.Equal(1f, loading.BarValue);
            Assert.True(NetManager.Instance.SignInComplete);
            Assert.False(GameDataManager.Instance.IsLogoOrTitle);
            Assert.True(GameDataManager.Instance.GetItemCount(ItemType.heart) > 0);
            Assert.True(host.IsShown("TitleCanvas/googleButtonObject"));
            Assert.Contains("Title_Start", analytics.Names);

            host.Tap("TitleCanvas/googleButtonObject");
            host.Frames(2);
            Assert.Equal(LoadingSceneManager.GameSceneName, SceneManager.activeScene.name);

            // Back to the title from the game: a fresh sign-in, the start hidden again until it is done.
            MainThread.Post(() => LoadingSceneManager.Instance.ReloadTitleScene());
            // The reload was only posted to the main thread, so it needs frames to run before the
            // scene is checked.
            host.Frames(2);
            Assert.Equal(TitleScene.SceneName, SceneManager.activeScene.name);
            // The component is looked up afresh because the first title's Loaded was already true,
            // and waiting on that would end at once.
            var again = host.Find("TitleCanvas").GetComponent<TitleScene>();
            Assert.False(host.IsShown("TitleCanvas/googleButtonObject"));
            pump(host, () => again.Loaded, "the title's second load");
            // A notice that arrived meanwhile (the day's attendance reward) is read first.
            host.Frames(30);
            if (PopupManager.Instance.CurrentPopup != PopupType.none) PopupManager.Instance.ClosePopup(true);
            host.Frames(30);
            // The second pass starts the game with the other button, so both are covered.
            host.Tap("TitleCanvas/touchButtonObject");
            host.Frames(2);
            Assert.Equal(LoadingSceneManager.GameSceneName, SceneManager.activeScene.name);
        }
        finally
        {
            // Runs when an assertion fails too, and before the host is disposed, since its using
            // stands outside the try.
            AnalyticsManager.Service = new JsonLinesAnalyticsService();
            GameSetup.RegisterAll(null);
        }
    }
}
