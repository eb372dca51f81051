using Game;
using Platform;

namespace Game.Tests.Shell.Startup;

public class LoadingSceneTests : IDisposable
{
    readonly HeadlessHost host = new();
    int loadingCalls, loadedCalls;

    public LoadingSceneTests()
    {
        GameSetup.RegisterAll();
        // A game scene whose build takes a few frames, so the load reports less than 0.9 for a while.
        SceneManager.Register(LoadingSceneManager.GameSceneName, BuildSlowly);
    }

    public void Dispose() => host.Dispose();

    static IEnumerable<float> BuildSlowly(Scene scene)
    {
        for (int i = 1; i <= 5; i++)
        {
            new GameObject("part" + i);
            yield return i / 6f;
        }
        UI.Canvas("GameCanvas");
    }

    LoadingSceneManager startLoad(Action onLoading)
    {
        var loading = LoadingSceneManager.Instance;
        loading.LoadScene(LoadingSceneManager.GameSceneName, () => loadedCalls++, () => { loadingCalls++; onLoading?.Invoke(); });
        return loading;
    }

    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.05f, 0.05f)]
    public void AProgressThatStopsShortKeepsTheBarThereAndNeverCompletes(float progress, float bar)
    {
        var loading = startLoad(() => LoadingSceneManager.Instance.ProgressValue = progress);
        host.Advance(5);
        Assert.Equal(bar, loading.BarValue, 3);
        Assert.Equal(1, loadingCalls);
        Assert.Equal(0, loadedCalls);
        Assert.False(loading.LoadComplete);
        Assert.True(loading.IsOn);
        Assert.NotEqual(LoadingSceneManager.GameSceneName, SceneManager.activeScene.name);
    }

    [Fact]
    public void TheBarClimbsForASecondThenFadesAndSwitchesOnlyWhenAsked()
    {
        var loading = startLoad(null);
        // Nothing reported yet: the bar waits at 0 while the scene builds and the work has not started.
        host.Frames(3);
        Assert.Equal(0f, loading.BarValue);
        Assert.Equal(0, loadingCalls);
        host.Frames(5);
        // The load is ready; the work did not raise the value, so it is asked again each frame.
        Assert.True(loadingCalls >= 2);
        Assert.Equal(0f, loading.BarValue);
        int calls = loadingCalls;
        loading.ProgressValue = 0.5f;
        host.Frames(1);
        Assert.Equal(calls, loadingCalls);
        float early = loading.BarValue;
        Assert.InRange(early, 0.1f, 0.5f);

        loading.ProgressValue = 1f;
        host.Advance(0.3);
        Assert.InRange(loading.BarValue, early, 0.999f);
        host.Advance(0.8);
        Assert.Equal(1f, loading.BarValue);
        Assert.Equal(0, loadedCalls);
        // The fade out takes a second.
        host.Advance(0.5);
        Assert.Equal(0, loadedCalls);
        Assert.InRange(loading.canvasGroup.alpha, 0.01f, 0.99f);
        host.Advance(0.6);
        Assert.Equal(1, loadedCalls);
        Assert.True(loading.LoadComplete);
        Assert.False(host.IsShown("LoadingUI/progress"));

        host.Advance(2);
        Assert.Equal(1, loadedCalls);
        Assert.NotEqual(LoadingSceneManager.GameSceneName, SceneManager.activeScene.name);
        loading.ActiveScene();
        host.Frames(1);
        Assert.Equal(LoadingSceneManager.GameSceneName, SceneManager.activeScene.name);
        Assert.NotNull(World.Find("GameCanvas"));
    }

    [Fact]
    public void ReloadingTheTitleWhileAGameSceneLoadIsHeldStillReachesTheTitle()
    {
        var store = GameDataManager.Instance;
        store.Initialize();
        store.continueSaveData.UserCount = 42;
        var loading = startLoad(() => LoadingSceneManager.Instance.ProgressValue = 0.5f);
        host.Advance(2);
        Assert.True(SceneManager.isLoading);
        Assert.Equal(0.5f, loading.BarValue, 3);
        // From here on the game scene's build outlasts the test, so the title's own sign-in never starts.
        SceneManager.Register(LoadingSceneManager.GameSceneName, s => Enumerable.Range(0, 100000).Select(i => i / 100000f));
        int reloads = loading.TitleReloads;

        // Called from a frame, as the request queue does after an error.
        MainThread.Post(() => LoadingSceneManager.Instance.ReloadTitleScene());
        host.Frames(3);
        Assert.Equal(LoadingSceneManager.TitleSceneName, SceneManager.activeScene.name);
        var title = host.Find("TitleCanvas").GetComponent<TitleScene>();
        Assert.Equal(reloads + 1, loading.TitleReloads);
        // The store was initialised again for the fresh sign-in; the held load's callback never ran.
        Assert.Equal(0, store.continueSaveData.UserCount);
        Assert.Equal(0, loadedCalls);
        Assert.False(title.Loaded);
        Assert.False(host.IsShown("TitleCanvas/googleButtonObject"));
        Assert.False(host.IsShown("TitleCanvas/touchButtonObject"));
    }
}
