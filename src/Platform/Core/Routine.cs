using System.Collections;

namespace Platform;

/// <summary>A running routine started with <see cref="Behaviour.StartRoutine"/>. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    object _waitingOn;
    internal int _lastStepFrame = -1;

    public Behaviour owner { get; }
    public bool isRunning { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
        isRunning = true;
    }

    internal static Routine Finished(Behaviour owner)
    {
        var r = new Routine(owner, Enumerable.Empty<object>().GetEnumerator());
        r.isRunning = false;
        return r;
    }

    /// <summary>Stops the routine where it stands; it never resumes.</summary>
    public void Stop()
    {
        if (!isRunning) return;
        isRunning = false;
        _stack.Clear();
        _waitingOn = null;
        owner?._routines?.Remove(this);
    }

    internal void Step(bool first = false)
    {
        if (!isRunning) return;
        if (!first && _lastStepFrame == Time.frameCount) return;
        _lastStepFrame = Time.frameCount;
        if (_waitingOn is not null)
        {
            if (KeepWaiting(_waitingOn)) return;
            _waitingOn = null;
        }
        while (isRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                World.Report(e);
                Stop();
                return;
            }
            if (!isRunning) return;
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: return; // next frame
                case IEnumerator nested: _stack.Push(nested); continue;
                // Instructions are checked from the next frame on, so a satisfied condition cannot spin in one frame.
                case Wait w: w.Begin(); _waitingOn = w; return;
                case Routine r: _waitingOn = r; return;
                case AsyncOperation op: _waitingOn = op; return;
                default: return; // any other value waits one frame
            }
        }
        if (_stack.Count == 0) Stop();
    }

    static bool KeepWaiting(object w) => w switch
    {
        Wait x => x.KeepWaiting,
        Routine r => r.isRunning,
        AsyncOperation op => !op.isDone,
        _ => false,
    };
}

/// <summary>What a routine can yield besides null (one frame), another IEnumerator (run nested), a Routine or an AsyncOperation.</summary>
public abstract class Wait
{
    internal abstract void Begin();
    internal abstract bool KeepWaiting { get; }

    /// <summary>Scaled seconds (affected by <see cref="Time.timeScale"/>).</summary>
    public static Wait Seconds(float seconds) => new Timed(seconds, scaled: true);
    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new Timed(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new Condition(condition ?? throw new ArgumentNullException(nameof(condition)), until: true);
    public static Wait While(Func<bool> condition) => new Condition(condition ?? throw new ArgumentNullException(nameof(condition)), until: false);
    /// <summary>A number of frames (1 is the same as yielding null).</summary>
    public static Wait Frames(int frames) => new FrameCount(frames);

    sealed class Timed(float seconds, bool scaled) : Wait
    {
        double _end;
        double Now => scaled ? Time.timeAsDouble : Time.realtimeAsDouble;
        internal override void Begin() => _end = Now + seconds;
        internal override bool KeepWaiting => Now < _end - 1e-9;
    }

    sealed class Condition(Func<bool> cond, bool until) : Wait
    {
        internal override void Begin() { }
        internal override bool KeepWaiting => until ? !cond() : cond();
    }

    sealed class FrameCount(int frames) : Wait
    {
        int _end;
        internal override void Begin() => _end = Time.frameCount + Math.Max(1, frames);
        internal override bool KeepWaiting => Time.frameCount < _end;
    }
}
