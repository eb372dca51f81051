/*
 * Checks tweens by stepping the host's clock: curves are evaluated directly through
 * Tween.Evaluate, while moves, fades and value tweens are started on a target and carried on with
 * host.Frames or host.Advance. The target, or the owner object of a value tween, is the key by
 * which a tween is later found, killed or replaced. Progress follows Time.timeScale unless the
 * tween is set unscaled.
 */
using Platform;

namespace Platform.Tests;

public class TweenTests : HostTest
{
    /// <summary>
    /// Lists the enum itself, so a newly added ease is tested too.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1.5f), 5); // past the end stays at the end
    }

    /// <summary>
    /// OutQuart is 1 - (1 - t)^4, so 0.25 gives 1 - 0.31640625 = 0.68359375; the first half of
    /// InOutQuad is 2t^2, so 0.25 gives 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.68359375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void CurvesHaveTheirShape(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 5);

    [Fact]
    public void PopupSlideEndsExactlyAtItsLayoutPositionAndCompletesOnce()
    {
        var rect = new GameObject("popup").transform;
        rect.anchoredPosition = new Vector2(0, -960);
        int done = 0;
        Tween.Move(rect, new Vector2(0, 0), 0.2f, Ease.OutQuart).OnComplete(() => done++);
        host.Frames(3); // 0.05 s: quartic ease-out is already most of the way
        // Three frames are 3/12 of the 0.2 s; evaluating at 2.5/12 leaves half a frame of slack.
        // The bound of -1 shows it has not arrived yet.
        Assert.InRange(rect.anchoredPosition.y, -960 * (1 - Tween.Evaluate(Ease.OutQuart, 2.5f / 12)) - 1, -1);
        host.Advance(0.3);
        Assert.Equal(new Vector2(0, 0), rect.anchoredPosition);
        Assert.Equal(1, done);
        Assert.False(Tween.IsTweening(rect));
    }

    [Fact]
    public void ColourAndFadeReachTheirTargets()
    {
        var canvas = NewCanvas();
        var img = Box(canvas, "img", 0, 0, 10, 10);
        var group = canvas.AddComponent<CanvasGroup>();
        Tween.Color(img, new Color(1, 0, 0, 1), 0.5f);
        Tween.Alpha(group, 0f, 0.25f);
        host.Advance(0.25);
        Assert.Equal(0f, group.alpha);
        Assert.True(img.color.g > 0.4f && img.color.g < 0.6f, $"halfway green {img.color.g}");
        host.Advance(0.3);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
    }

    [Fact]
    public void KillStopsOrCompletesAndNewTweenReplacesOld()
    {
        var rect = new GameObject("r").transform;
        int completes = 0;
        Tween.Move(rect, new Vector2(100, 0), 1f, Ease.Linear).OnComplete(() => completes++);
        host.Advance(0.5);
        // Kill without complete returns how many it stopped, leaves the rect where it was and
        // skips the callback.
        Assert.Equal(1, Tween.Kill(rect));
        var stoppedAt = rect.anchoredPosition;
        host.Advance(1);
        Assert.Equal(stoppedAt, rect.anchoredPosition);
        Assert.Equal(0, completes);

        Tween.Move(rect, new Vector2(0, 50), 1f).OnComplete(() => completes++);
        Tween.Kill(rect, complete: true);
        Assert.Equal(new Vector2(0, 50), rect.anchoredPosition);
        Assert.Equal(1, completes);

        Tween.Move(rect, new Vector2(300, 0), 1f, Ease.Linear);
        // Without replacement the 1 s move would outlast this one and leave the rect at 300.
        Tween.Move(rect, new Vector2(-300, 0), 0.5f, Ease.Linear);
        host.Advance(2);
        Assert.Equal(new Vector2(-300, 0), rect.anchoredPosition);
    }

    [Fact]
    public void TimeScaleSlowsTweensUnlessUnscaledAndDestroyedTargetsDrop()
    {
        Time.timeScale = 0f;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        Tween.Move(a, new Vector2(10, 0), 0.1f);
        // Scaled time stands still, so only the unscaled tween can finish.
        Tween.Move(b, new Vector2(10, 0), 0.1f).SetUnscaled();
        host.Advance(0.2);
        Assert.Equal(Vector2.zero, a.anchoredPosition);
        Assert.Equal(new Vector2(10, 0), b.anchoredPosition);

        Time.timeScale = 1f;
        Object.Destroy(a.gameObject);
        host.Frames(2);
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void DelayedValueTweenWaitsThenRunsItsCourse()
    {
        var seen = new List<float>();
        var owner = new object();
        Tween.Value(10, 20, 0.5f, seen.Add, Ease.Linear, owner).SetDelay(0.25f);
        // Delay and duration end at 0.75 s: 0.2 s is still within the delay, and 0.8 s is past the
        // end.
        host.Advance(0.2);
        Assert.Empty(seen);
        host.Advance(0.6);
        Assert.Equal(20f, seen[^1]);
        Assert.All(seen, v => Assert.InRange(v, 10, 20));
        // Half a second at 60 frames a second gives about 30 calls, so 25 leaves some slack.
        Assert.True(seen.Count >= 25);
        Assert.False(Tween.IsTweening(owner));

        var rect = new GameObject("s").transform;
        Tween.Scale(rect, new Vector2(2, 2), 0.1f);
        host.Advance(0.2);
        Assert.Equal(new Vector2(2, 2), rect.localScale);
    }
}
