namespace Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InQuart, OutQuart, InOutQuart, InSine, OutSine, InOutSine, OutBack }

/// <summary>A running tween; chain <see cref="OnComplete"/> to run code when it ends.</summary>
public sealed class TweenHandle
{
    internal readonly object target;
    internal readonly string property;
    internal readonly float duration;
    internal readonly Ease ease;
    internal readonly Action<float> apply;
    internal float elapsed, delay;
    internal bool unscaled;
    internal Action onComplete;

    internal TweenHandle(object target, string property, float duration, Ease ease, Action<float> apply)
    { this.target = target; this.property = property; this.duration = duration; this.ease = ease; this.apply = apply; }

    public bool isPlaying { get; internal set; } = true;
    public TweenHandle OnComplete(Action a) { onComplete += a; return this; }
    /// <summary>Waits this many seconds before starting.</summary>
    public TweenHandle SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public TweenHandle SetUnscaled(bool value = true) { unscaled = value; return this; }
    /// <summary>Stops; with complete, jumps to the end value and runs the completion first.</summary>
    public void Kill(bool complete = false) => Tween.KillHandle(this, complete);
}

/// <summary>Tweens of positions, colours and fades. A new tween of the same property of the same target replaces the old one.</summary>
public static class Tween
{
    static readonly List<TweenHandle> s_active = new();

    /// <summary>Moves a rect's anchored position.</summary>
    public static TweenHandle Move(RectTransform rect, Vector2 to, float seconds, Ease ease = Ease.OutQuart)
    {
        var from = rect.anchoredPosition;
        return Add(rect, "move", seconds, ease, t => { if (rect) rect.anchoredPosition = Vector2.LerpUnclamped(from, to, t); });
    }

    public static TweenHandle Scale(RectTransform rect, Vector2 to, float seconds, Ease ease = Ease.OutQuad)
    {
        var from = rect.localScale;
        return Add(rect, "scale", seconds, ease, t => { if (rect) rect.localScale = Vector2.LerpUnclamped(from, to, t); });
    }

    public static TweenHandle Color(Graphic graphic, Color to, float seconds, Ease ease = Ease.Linear)
    {
        var from = graphic.color;
        return Add(graphic, "color", seconds, ease, t => { if (graphic) graphic.color = Platform.Color.LerpUnclamped(from, to, t); });
    }

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static TweenHandle Alpha(Graphic graphic, float to, float seconds, Ease ease = Ease.Linear)
    {
        var from = graphic.color.a;
        return Add(graphic, "color", seconds, ease, t => { if (graphic) graphic.color = graphic.color.WithAlpha(Mathf.LerpUnclamped(from, to, t)); });
    }

    public static TweenHandle Alpha(CanvasGroup group, float to, float seconds, Ease ease = Ease.Linear)
    {
        var from = group.alpha;
        return Add(group, "alpha", seconds, ease, t => { if (group) group.alpha = Mathf.LerpUnclamped(from, to, t); });
    }

    /// <summary>Any value: calls onUpdate with the eased value each frame. Give a target to be able to kill it by target.</summary>
    public static TweenHandle Value(float from, float to, float seconds, Action<float> onUpdate, Ease ease = Ease.Linear, object target = null) =>
        Add(target ?? new object(), "value", seconds, ease, t => onUpdate(Mathf.LerpUnclamped(from, to, t)));

    static TweenHandle Add(object target, string property, float seconds, Ease ease, Action<float> apply)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        foreach (var old in s_active)
            if (old.isPlaying && ReferenceEquals(old.target, target) && old.property == property && property != "value") old.isPlaying = false;
        var h = new TweenHandle(target, property, MathF.Max(0, seconds), ease, apply);
        s_active.Add(h);
        return h;
    }

    /// <summary>Stops every tween of a target; with complete, each jumps to its end value and runs its completion.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var h in s_active.ToArray())
            if (h.isPlaying && ReferenceEquals(h.target, target)) { KillHandle(h, complete); n++; }
        return n;
    }

    public static void KillAll() { foreach (var h in s_active) h.isPlaying = false; s_active.Clear(); }

    public static bool IsTweening(object target) => s_active.Any(h => h.isPlaying && ReferenceEquals(h.target, target));

    internal static void KillHandle(TweenHandle h, bool complete)
    {
        if (!h.isPlaying) return;
        h.isPlaying = false;
        if (complete)
        {
            try { h.apply(Evaluate(h.ease, 1)); h.onComplete?.Invoke(); } catch (Exception e) { World.Report(e); }
        }
    }

    internal static void Step()
    {
        if (s_active.Count == 0) return;
        var batch = s_active.ToArray();
        foreach (var h in batch)
        {
            if (!h.isPlaying) continue;
            if (h.target is Object o && !o) { h.isPlaying = false; continue; }
            float dt = h.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            if (h.delay > 0) { h.delay -= dt; if (h.delay > 0) continue; dt = -h.delay; h.delay = 0; }
            h.elapsed += dt;
            float t = h.duration <= 0 ? 1 : Mathf.Clamp01(h.elapsed / h.duration);
            try { h.apply(Evaluate(h.ease, t)); } catch (Exception e) { World.Report(e); h.isPlaying = false; continue; }
            if (t >= 1)
            {
                h.isPlaying = false;
                try { h.onComplete?.Invoke(); } catch (Exception e) { World.Report(e); }
            }
        }
        s_active.RemoveAll(h => !h.isPlaying);
    }

    /// <summary>The eased share of the way for a share of the time t (0..1); every curve starts at 0 and ends at 1.</summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1 - t;
        return e switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - u * u,
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * u * u,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - u * u * u,
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - 4 * u * u * u,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - u * u * u * u,
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - 8 * u * u * u * u,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.OutBack => t >= 1 ? 1 : 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }

    internal static int activeCount => s_active.Count;
}
