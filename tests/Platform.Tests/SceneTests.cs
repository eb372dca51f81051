/*
 * Tests scene switching: builders are registered by name, a load is requested, and the host's
 * frames carry it out. A builder may run in one go or yield its progress in steps, as FourSteps
 * does. The tests follow a load through building, activation and removal of the old objects, and
 * check that the old scene stays in place when a load fails.
 */
using Platform;

namespace Platform.Tests;

public class SceneTests : HostTest
{
    static IEnumerable<float> FourSteps(Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            new GameObject($"part{i}").AddComponent<Probe>();
            // Reports the finished fraction, 0.25 up to 1, after each object is made.
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void AsyncLoadReportsRealProgressAndHoldsAtNinetyPercent()
    {
        SceneManager.Register("Big", FourSteps);
        var op = SceneManager.LoadSceneAsync("Big");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { host.Frames(1); seen.Add(op.progress); }
        // One step runs per frame and its fraction is scaled by 0.9, so 0.25 shows as 0.225. The
        // value then stays at 0.9 until activation is allowed.
        Assert.Equal(new[] { 0.225, 0.45, 0.675, 0.9, 0.9, 0.9, 0.9, 0.9 }, seen.Select(v => Math.Round(v, 4)));
        Assert.False(op.isDone);
        Assert.Empty(Probe.Log); // nothing in the loading scene wakes before the switch
        Assert.Equal("Untitled", SceneManager.activeScene.name);

        op.allowSceneActivation = true;
        host.Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Big", SceneManager.activeScene.name);
        Assert.Equal(4, Probe.Log.Count(l => l.EndsWith(".Awake")));
    }

    [Fact]
    public void SwitchDestroysOldObjectsButKeepsDontDestroyOnLoad()
    {
        SceneManager.Register("A", s => new GameObject("inA").AddComponent<Probe>());
        SceneManager.Register("B", s => new GameObject("inB"));
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        host.LoadScene("A");
        var keeper = new GameObject("keeper");
        var child = new GameObject("kid", keeper);
        Object.DontDestroyOnLoad(child); // marks the whole tree through its root
        var inA = World.Find("inA");
        host.LoadScene("B");
        // The variable still holds a reference, so this relies on the type's own == reporting a
        // destroyed object as null.
        Assert.True(inA == null);
        Assert.Contains("inA.OnDestroy", Probe.Log);
        Assert.True(keeper != null && keeper.activeInHierarchy);
        Assert.Same(child, World.Find("keeper/kid"));
        Assert.NotNull(World.Find("inB"));
        Assert.Equal(new[] { "A", "B" }, loaded);
    }

    [Fact]
    public void LoadSceneDuringFrameSwitchesAtEndOfFrame()
    {
        SceneManager.Register("Next", s => new GameObject("next"));
        var old = new GameObject("old");
        bool oldAliveAfterCall = false;
        old.AddComponent<Probe>().onUpdate = () =>
        {
            // Update runs every frame, so this condition makes sure the load is requested only
            // once.
            if (SceneManager.activeScene.name == "Untitled" && !SceneManager.isLoading)
            {
                SceneManager.LoadScene("Next");
                // Taken right after the request, to show that the call itself neither destroys the
                // old object nor builds the new one.
                oldAliveAfterCall = old != null && World.Find("next") is null;
            }
        };
        host.Frames(2);
        Assert.True(oldAliveAfterCall);
        Assert.True(old == null);
        Assert.Equal("Next", SceneManager.activeScene.name);
    }

    [Fact]
    public void UnknownSceneAndFailingBuildAreClearErrorsThatKeepTheOldScene()
    {
        // An unknown name throws at the call, while a failing builder is only noticed in a later
        // frame and reported through the operation.
        var ex = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nope"));
        Assert.Contains("\"Nope\"", ex.Message);

        SceneManager.Register("Broken", s => { new GameObject("half"); throw new InvalidDataException("bad table"); });
        var keep = new GameObject("keep");
        // Without this the builder's exception would come out of Frames before the operation could
        // be inspected.
        host.throwOnError = false;
        var op = SceneManager.LoadSceneAsync("Broken");
        host.Frames(2);
        Assert.True(op.isDone);
        Assert.Contains("bad table", op.error);
        Assert.True(keep != null);
        Assert.Equal("Untitled", SceneManager.activeScene.name);
        // "half" was created before the builder threw, so an aborted load has to remove what it
        // had already built.
        Assert.Null(World.Find("half"));
    }

    [Fact]
    public void RoutineCanWaitForAsyncLoad()
    {
        SceneManager.Register("S", FourSteps);
        var holder = new GameObject("loader");
        // The switch would otherwise destroy the routine's owner and stop the routine before it
        // could set done.
        Object.DontDestroyOnLoad(holder);
        var p = holder.AddComponent<Probe>();
        bool done = false;
        IEnumerator<object> Load() { yield return SceneManager.LoadSceneAsync("S"); done = true; }
        p.StartRoutine(Load());
        host.RunUntil(() => done, 1, "load finished");
        Assert.Equal("S", SceneManager.activeScene.name);
    }
}
