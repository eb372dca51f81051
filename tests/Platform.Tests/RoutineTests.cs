/*
 * Exercises routines that a Probe on the "owner" object starts and the host advances frame by
 * frame. Most tests write entries to a per-instance log from inside small iterators, then run a
 * known number of frames and compare. They cover when a yield resumes, what waiting on nested or
 * other routines does, and what stops a routine, including its owner being disabled or destroyed.
 */
using System.Collections;
using Platform;

namespace Platform.Tests;

public class RoutineTests : HostTest
{
    readonly Probe owner;
    readonly List<string> log = new();
    /// <summary>
    /// The base class has already created the host by the time this runs, so the object is made in
    /// that host's world.
    /// </summary>
    public RoutineTests() { owner = new GameObject("owner").AddComponent<Probe>(); }

    IEnumerator Steps()
    {
        log.Add($"start f{Time.frameCount}");
        yield return null;
        log.Add($"after null f{Time.frameCount}");
        yield return Wait.Frames(2);
        log.Add($"after 2 frames f{Time.frameCount}");
    }

    [Fact]
    public void RunsToFirstYieldAtOnceThenOneStepPerFrame()
    {
        host.Frames(1); // frame 1
        owner.StartRoutine(Steps());
        Assert.Equal(new[] { "start f1" }, log);
        host.Frames(3);
        // A null yield resumes in the next frame, 2, and a wait of two frames counts on from there
        // to frame 4.
        Assert.Equal(new[] { "start f1", "after null f2", "after 2 frames f4" }, log);
    }

    [Theory]
    [InlineData(1f, false, 1.1)]
    [InlineData(0.5f, false, 2.2)]
    [InlineData(0.5f, true, 1.1)]
    public void SecondsFollowTheTimeScaleAndRealSecondsDoNot(float scale, bool real, double expectedSeconds)
    {
        Time.timeScale = scale;
        // The host clock ignores the time scale, so at scale 0.5 a wait of 1.1 scaled seconds
        // takes 2.2 here. If the routine never finishes, end stays -1 and the range check fails.
        double start = host.clock.Seconds, end = -1;
        IEnumerator W() { yield return real ? Wait.RealSeconds(1.1f) : Wait.Seconds(1.1f); end = host.clock.Seconds; }
        owner.StartRoutine(W());
        host.Advance(3);
        // A routine resumes only on a frame, so it may be late by up to one frame of 1/60 second;
        // 1e-6 absorbs rounding.
        Assert.InRange(end - start, expectedSeconds - 1e-6, expectedSeconds + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void UntilAndWhileCheckEachFrameAndNeverSpinWithinOne()
    {
        bool flag = false; int loops = 0, whileDone = 0;
        IEnumerator U() { yield return Wait.Until(() => flag); log.Add("until"); }
        IEnumerator Spin() { while (true) { loops++; yield return Wait.Until(() => true); } }
        IEnumerator Wh() { yield return Wait.While(() => !flag); whileDone++; }
        owner.StartRoutine(U());
        owner.StartRoutine(Wh());
        owner.StartRoutine(Spin());
        host.Frames(3);
        Assert.Empty(log);
        // One pass at the start plus one in each of three frames. A condition that is already true
        // still waits for the next frame, otherwise Spin would loop forever inside StartRoutine.
        Assert.Equal(4, loops);
        flag = true;
        host.Frames(1);
        Assert.Equal(new[] { "until" }, log);
        Assert.Equal(1, whileDone);
    }

    [Fact]
    public void NestedRoutinesAndWaitingForAnother()
    {
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        IEnumerator Second(Routine first) { yield return first; log.Add("second"); }
        var r = owner.StartRoutine(Outer());
        owner.StartRoutine(Second(r));
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        host.Frames(1);
        // Inner ends in this frame and Outer continues in the same one. Take(4) leaves open
        // whether "second" follows now or a frame later.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, log.Take(4));
        Assert.False(r.isRunning);
        host.Frames(1);
        Assert.Equal(new[] { "second" }, log.Skip(4));
    }

    IEnumerator Forever(string tag) { while (true) { log.Add(tag); yield return null; } }

    [Fact]
    public void StopOneStopAllAndOwnerDisableOrDestroyStopRoutines()
    {
        var a = owner.StartRoutine(Forever("a"));
        owner.StartRoutine(Forever("b"));
        owner.StopRoutine(a);
        host.Frames(1);
        Assert.False(a.isRunning);
        // StartRoutine ran the first step at once, so the first entry is a valid "a"; another one
        // would mean a step after the stop.
        Assert.DoesNotContain("a", log.Skip(1));
        owner.StopAllRoutines();
        log.Clear();
        host.Frames(2);
        Assert.Empty(log);

        var r1 = owner.StartRoutine(Forever("x"));
        owner.enabled = false;
        // Disabling the owner stops the routine immediately, with no frame in between.
        Assert.False(r1.isRunning);
        owner.enabled = true;
        var r2 = owner.StartRoutine(Forever("y"));
        owner.gameObject.SetActive(false);
        Assert.False(r2.isRunning);
        owner.gameObject.SetActive(true);
        var r3 = owner.StartRoutine(Forever("z"));
        Object.Destroy(owner.gameObject);
        host.Frames(1);
        Assert.False(r3.isRunning);
        log.Clear();
        host.Frames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void InactiveBehaviourCannotStartAndThrowingRoutineStopsAlone()
    {
        var off = new GameObject("off");
        var p = off.AddComponent<Probe>();
        off.SetActive(false);
        var lines = new List<string>();
        var keep = Debug.Sink;
        Debug.Sink = (_, l) => lines.Add(l);
        try
        {
            // A refused start still returns a Routine, one that is not running, so callers can
            // query it without a null check.
            Assert.False(p.StartRoutine(Forever("never")).isRunning);
            Assert.Contains(lines, l => l.Contains("not active"));
        }
        finally { Debug.Sink = keep; }

        // Makes the host collect exceptions in errors, so that Frames does not throw and the other
        // routine can be seen to carry on.
        host.throwOnError = false;
        // Yields first so that the exception is raised in a host frame and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var bad = owner.StartRoutine(Bad());
        var good = owner.StartRoutine(Forever("g"));
        host.Frames(2);
        Assert.False(bad.isRunning);
        Assert.True(good.isRunning);
        Assert.Contains(host.errors, e => e.Message == "boom");
    }
}
