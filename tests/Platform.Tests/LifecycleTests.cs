/*
 * Checks when behaviours get their hooks and how objects are activated, destroyed, paused,
 * searched and moved between parents. Probe components write entries such as "a.Awake" to the
 * shared static Probe.Log and count their updates, and tests compare that log after running frames
 * by hand. Some hooks run inside the call that causes them, such as AddComponent or SetActive,
 * while Start, the updates and delayed destruction wait for a frame. Other tests feed the loop
 * chosen frame times to check fixed ticks.
 */
using Platform;

namespace Platform.Tests;

public class LifecycleTests : HostTest
{
    [Fact]
    public void HooksRunInOrderAndStartPrecedesFirstUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent, before the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Log);
        // Two frames run but a.Update is logged once; later updates show only in the probe's
        // counter.
        host.Frames(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, Probe.Log);
    }

    [Fact]
    public void InactiveObjectAwakesOnlyWhenActivatedAndChildrenFollowParent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        // Adding a component below an inactive parent runs no hook, though the child's own
        // activeSelf stays true.
        var probe = child.AddComponent<Probe>();
        host.Frames(3);
        Assert.Empty(Probe.Log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Probe.Log);
        host.Frames(1);
        Assert.Contains("c.Start", Probe.Log);

        Probe.Log.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Probe.Log); // Awake and Start run once only
        host.Frames(1);
        Assert.DoesNotContain("c.Start", Probe.Log);
        // One update comes from the frame after the first activation and one from the frame after
        // the second.
        Assert.Equal(2, probe.updates);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdatesAndStartWaitsForEnable()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.enabled = false;
        host.Frames(3);
        // Disabling runs OnDisable at once, and the three frames add neither Start nor Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, Probe.Log);
        Assert.Equal(0, p.updates);
        p.enabled = true;
        host.Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update" }, Probe.Log);
    }

    /// <summary>
    /// Elapsed time accumulates across frames and each full 0.02 s gives one tick: 5 * 0.016 = 0.08
    /// gives 4. The sums fall on whole multiples of 0.02, so a tick lost to rounding would show up
    /// here.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.005, 0.005, 0.005, 0.005 }, 1)]
    [InlineData(new[] { 0.016, 0.016, 0.016, 0.016, 0.016 }, 4)]
    [InlineData(new[] { 0.1 }, 5)]
    [InlineData(new[] { 0.03, 0.001, 0.05, 0.019 }, 5)]
    [InlineData(new[] { 0.0199, 0.0001 }, 1)]
    public void FixedTicksFollowElapsedTimeAt50Hz(double[] frames, int expected)
    {
        var p = new GameObject("a").AddComponent<Probe>();
        host.Frames(1); // Start
        // The frame that ran Start may have ticked already, so ticks are counted from here.
        int before = p.fixedUpdates;
        foreach (var dt in frames) host.loop.Tick(dt);
        Assert.Equal(expected, p.fixedUpdates - before);
        Assert.Equal(0.02f, p.lastFixedDelta, 5);
    }

    [Fact]
    public void AdvanceRunsSixtyFramesAndFiftyFixedTicksPerSecond()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        host.Frames(1);
        int frames = p.updates, ticks = p.fixedUpdates;
        host.Advance(2);
        Assert.Equal(120, p.updates - frames);
        // Two seconds make 100 ticks, give or take one for time carried over from the earlier
        // frame.
        Assert.InRange(p.fixedUpdates - ticks, 99, 101);
        Assert.Equal(p.updates, p.lateUpdates);
    }

    [Fact]
    public void FixedTicksStopWithTimeScaleZeroAndStallIsCapped()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        host.Frames(1);
        Time.timeScale = 0;
        int before = p.fixedUpdates;
        host.Advance(1);
        Assert.Equal(before, p.fixedUpdates);
        Time.timeScale = 1;
        host.loop.Tick(10); // a ten-second stall counts as at most maximumDeltaTime
        // The stall is capped at a third of a second, and 0.3333 / 0.02 is 16.7: 16 whole ticks,
        // or 17 with time left from before. The unscaled delta still reports the full ten seconds.
        Assert.InRange(p.fixedUpdates - before, 1, 17);
        Assert.Equal(1f / 3f, Time.deltaTime, 4);
        Assert.Equal(10f, Time.unscaledDeltaTime, 4);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var go = new GameObject("a");
        var child = new GameObject("b", go);
        child.AddComponent<Probe>();
        // The check on activeInHierarchy keeps Destroy from being requested again once the object
        // is on its way out.
        go.AddComponent<Probe>().onUpdate = () => { if (go.activeInHierarchy) Object.Destroy(go); };
        bool stillThereInFrame = false;
        new GameObject("watch").AddComponent<Probe>().onUpdate = () => stillThereInFrame |= go.activeInHierarchy && go != null;
        host.Frames(2);
        Assert.True(stillThereInFrame);
        // The variable still holds a reference, but a destroyed object compares equal to null. The
        // child goes with its parent.
        Assert.True(go == null);
        Assert.True(child == null);
        Assert.Contains("a.OnDestroy", Probe.Log);
        Assert.Contains("b.OnDestroy", Probe.Log);
        Assert.True(Probe.Log.IndexOf("b.OnDisable") < Probe.Log.IndexOf("b.OnDestroy"));
        Assert.DoesNotContain(World.Roots(), r => r.name == "a");
        Assert.Null(World.Find("a/b"));
    }

    [Fact]
    public void DestroyWithDelayUsesScaledTime()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        // After 0.45 s the delay of 0.5 s is still running, and the next 0.1 s passes it.
        host.Advance(0.45);
        Assert.True(go != null);
        host.Advance(0.1);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyingOneComponentKeepsTheObject()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Object.Destroy(p);
        host.Frames(1);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Probe>());
        // A component marked for destruction still gets Start and Update in that frame; OnDisable
        // and OnDestroy follow at its end.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy" }, Probe.Log);
    }

    [Fact]
    public void PauseReachesActiveBehaviours()
    {
        new GameObject("a").AddComponent<Probe>();
        var off = new GameObject("off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Clears the setup entries, so that only the pause hooks remain. The inactive object must
        // add none.
        Probe.Log.Clear();
        host.Pause(true);
        host.Pause(false);
        Assert.Equal(new[] { "a.Pause", "a.Resume" }, Probe.Log);
    }

    [Fact]
    public void FindPathsAndComponentQueries()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root);
        var b = new GameObject("b", a);
        var p = b.AddComponent<Probe>();
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/x"));
        Assert.Equal("root/a/b", b.path);
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        a.SetActive(false);
        // Searches skip inactive objects unless asked to include them, and b counts as inactive
        // because its parent is.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(World.FindObjectsOfType<Probe>());
        Assert.Single(World.FindObjectsOfType<Probe>(includeInactive: true));
        // b lies below root, so this move would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectHidesAndBackShows()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("moving");
        go.AddComponent<Probe>();
        // Moving below an inactive parent disables the behaviour at once, with no frame needed.
        // Moving to null makes the object a root again and enables it, without a second Awake.
        go.SetParent(hidden);
        Assert.False(go.activeInHierarchy);
        go.SetParent(null);
        Assert.True(go.activeInHierarchy);
        Assert.Equal(new[] { "moving.Awake", "moving.OnEnable", "moving.OnDisable", "moving.OnEnable" }, Probe.Log);
        Assert.Contains(go, World.Roots());
    }

    [Fact]
    public void TheRectTransformCannotBeDestroyedAlone()
    {
        var go = new GameObject("a");
        var keep = Debug.Sink;
        var errors = new List<string>();
        // The sink is static, so the previous one is put back in the finally block even when the
        // call throws; otherwise later tests would log into this list.
        Debug.Sink = (_, l) => errors.Add(l);
        try { Object.DestroyImmediate(go.transform); }
        finally { Debug.Sink = keep; }
        // The request is turned down with one logged message and no exception, and the object
        // lives on with its transform.
        Assert.True(go != null);
        Assert.Single(errors);
    }
}
