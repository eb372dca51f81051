namespace Platform;

/// <summary>
/// Runs the world one frame at a time: input, work posted to the game thread, taps, Start of new behaviours, scene loading steps, fixed ticks
/// (50 per second of scaled time, however the frames fall), Update, routines, tweens, LateUpdate, destroys and
/// scene switches, then drawing. The desktop calls <see cref="Tick"/> once per window frame.
/// </summary>
public sealed class GameLoop
{
    double _fixedAccumulator;
    bool _paused;

    public IClock clock { get; }
    public IRenderer renderer { get; set; }
    public IInputBackend input { get; set; }
    /// <summary>Fixed ticks run in the last frame.</summary>
    public int lastFixedTicks { get; private set; }
    /// <summary>Most fixed ticks one frame may run, so a long stall does not snowball.</summary>
    public int maxFixedTicksPerFrame { get; set; } = 17;

    public GameLoop(IClock clock = null, IRenderer renderer = null, IInputBackend input = null)
    {
        this.clock = clock ?? new SystemClock();
        this.renderer = renderer ?? new NullRenderer();
        this.input = input ?? new ScriptedInput();
        Time.Reset(this.clock);
        Clock.Source = this.clock;
        App.ResetQuit();
    }

    /// <summary>The window's size in pixels; the layout rescales to it.</summary>
    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Runs one frame of realDeltaSeconds. A <see cref="ManualClock"/> is advanced by that much first.</summary>
    public void Tick(double realDeltaSeconds)
    {
        if (realDeltaSeconds < 0 || double.IsNaN(realDeltaSeconds)) realDeltaSeconds = 0;
        if (clock is ManualClock mc) mc.Advance(realDeltaSeconds);
        MainThread.BindToCurrentThread();
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        World.s_inFrame = true;
        try
        {
            Time.frameCount++;
            Time.s_unscaledDelta = realDeltaSeconds;
            Time.s_delta = Math.Min(realDeltaSeconds, Time.maximumDeltaTime) * Time.timeScale;
            Time.s_time += Time.s_delta;
            Time.s_unscaledTime += realDeltaSeconds;

            InputFrame f;
            try { f = input?.Poll() ?? default; } catch (Exception e) { World.Report(e); f = default; }
            Input.BeginFrame(f);
            MainThread.Drain();

            World.RunStarts();
            EventSystem.Process(Input.current);
            SceneManager.Step();

            World.RunStarts();
            _fixedAccumulator += Time.s_delta;
            int ticks = 0;
            double fd = Time.fixedDeltaTime;
            while (_fixedAccumulator >= fd - 1e-9 && fd > 0)
            {
                _fixedAccumulator -= fd;
                if (ticks >= maxFixedTicksPerFrame) { _fixedAccumulator = 0; break; }
                ticks++;
                Time.s_fixedTime += fd;
                Time.s_inFixed = true;
                try { World.RunFixed(); } finally { Time.s_inFixed = false; }
            }
            lastFixedTicks = ticks;

            World.RunStarts();
            World.RunUpdate();
            World.RunRoutines();
            Tween.Step();
            World.RunLateUpdate();
            World.EndOfFrame();
        }
        finally
        {
            World.s_inFrame = false;
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
        Render();
    }

    /// <summary>Draws the shown UI with the renderer.</summary>
    public void Render()
    {
        var r = renderer;
        if (r is null) return;
        r.BeginFrame(Screen.width, Screen.height);
        UIWalker.Render(r);
        r.EndFrame();
    }

    /// <summary>The app lost focus or was minimized (true) or came back (false); preferences are saved on pause.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        World.BroadcastPause(paused);
        if (paused) { try { Prefs.Save(); } catch (Exception e) { Debug.LogException(e); } }
    }
}
