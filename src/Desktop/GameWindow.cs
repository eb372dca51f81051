using System.Diagnostics;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>The Raylib window that runs the platform's game loop at 60 frames a second.</summary>
public sealed class GameWindow : IDisposable
{
    public const int TargetFps = 60;
    RaylibRenderer renderer;
    RaylibAudio audio;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrame, nextFrameAt;
    FrameStats stats;
    bool opened, paused, everFocused, fullscreen;
    // the window's own size and place, kept while it is full screen
    WindowPlacement windowed;

    public GameLoop Loop { get; private set; }
    public ScriptedInput Input { get; private set; }
    public long FrameCount { get; private set; }
    public bool AudioEnabled => audio != null;

    /// <summary>Set when the window was closed or the game asked to quit.</summary>
    public bool ShouldClose => opened && (Raylib.WindowShouldClose() || App.quitRequested);

    public void Open()
    {
        // Raylib does not survive a failed start without a display; say so instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open the window on (DISPLAY is not set); run under a desktop session or xvfb-run");
        Raylib.SetTraceLogLevel(LaunchOptions.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // the size and place of the last run, unless the command line gives a size
        var remembered = LaunchOptions.SizeGiven ? null : WindowPlacement.Load(App.DataPath);
        Raylib.InitWindow(remembered?.width ?? LaunchOptions.Width, remembered?.height ?? LaunchOptions.Height, "Go");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        opened = true;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (remembered != null)
        {
            int monitor = Raylib.GetCurrentMonitor();
            if (remembered.FitsOn(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)))
                Raylib.SetWindowPosition(remembered.x, remembered.y);
            if (remembered.fullscreen) ToggleFullscreen();
        }
        // Escape is the device's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The window paces itself (see Frame), so the time a frame's work takes can be told from the wait.
        Raylib.SetTargetFPS(0);

        renderer = new RaylibRenderer();
        TextLayout.Measurer = renderer;
        Input = new ScriptedInput(new RaylibInput());
        Loop = new GameLoop(new SystemClock(), renderer, Input);
        Loop.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        Clipboard.Backend = new RaylibClipboard();
        App.UrlOpener = new DesktopUrlOpener();
        OpenAudio();
        lastFrame = nextFrameAt = clock.Elapsed.TotalSeconds;
        if (LaunchOptions.StatsFile != null) stats = new FrameStats(LaunchOptions.StatsFile);
    }

    void OpenAudio()
    {
        if (AudioDevice.Present())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                audio = new RaylibAudio();
                AudioSource.Backend = audio;
                return;
            }
        }
        Console.WriteLine("no audio device; the game runs silently");
        AudioSource.Backend = new SilentAudioBackend();
    }

    public void Load(string scene)
    {
        if (!SceneManager.IsRegistered(scene))
            throw new InvalidOperationException($"no scene \"{scene}\" is registered");
        SceneManager.LoadScene(scene);
    }

    /// <summary>A blank frame that keeps the window responsive before the game starts; not counted.</summary>
    public void Idle()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(renderer.Background);
        Raylib.EndDrawing();
    }

    /// <summary>Runs and draws one frame, then waits for the next frame's turn at 60 frames a second.</summary>
    public void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsFileDropped())
            foreach (var path in Raylib.GetDroppedFiles()) DropFile(path);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Raylib.IsWindowResized() || w != Screen.width || h != Screen.height) Loop.Resize(w, h);
        // Focus loss counts only once the window had focus: a virtual display never gives it.
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        bool away = Raylib.IsWindowMinimized() || (everFocused && !focused);
        if (away != paused) { paused = away; Loop.SetPaused(away); }
        double now = clock.Elapsed.TotalSeconds;
        double dt = now - lastFrame;
        lastFrame = now;
        stats?.BeginFrame();
        Loop.Tick(dt);
        audio?.Update();
        stats?.EndFrame(FrameCount, SceneManager.activeScene?.name);
        FrameCount++;
        Pace();
    }

    void Pace()
    {
        const double period = 1.0 / TargetFps;
        nextFrameAt += period;
        double now = clock.Elapsed.TotalSeconds;
        // After a long stall start afresh rather than racing to catch up.
        if (nextFrameAt < now - period) nextFrameAt = now;
        double left = nextFrameAt - now;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (clock.Elapsed.TotalSeconds < nextFrameAt) Thread.SpinWait(50);
    }

    /// <summary>Full screen (a borderless window over the whole monitor) and back to the window's own size and place.</summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
    }

    public bool IsFullscreen => fullscreen;

    WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement { x = (int)at.X, y = (int)at.Y, width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight() };
    }

    /// <summary>Remembers the window's size and place (full screen or not) for the next run.</summary>
    void SavePlacement()
    {
        var p = fullscreen && windowed != null ? windowed : Current();
        p.fullscreen = fullscreen;
        if (p.width < WindowPlacement.MinWidth || p.height < WindowPlacement.MinHeight) return;
        try { p.Save(App.DataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"window placement not saved: {e.Message}"); }
    }

    /// <summary>Moves the mouse pointer to a window pixel.</summary>
    public void MovePointer(Platform.Vector2 at) => Raylib.SetMousePosition((int)MathF.Round(at.x), (int)MathF.Round(at.y));

    /// <summary>Sets the window's size, as a user dragging its border would.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>A file dropped on the window (also the script's <c>drop FILE</c>): a game record opens in the replay.</summary>
    public void DropFile(string path) => Game.RecordFiles.Open(path);

    /// <summary>Writes a PNG of the next frame; null when it worked, else the reason.</summary>
    public string Screenshot(string path)
    {
        string result = "the frame was not drawn";
        renderer.CaptureNextFrame(path, e => result = e);
        Frame();
        if (result == null) Console.WriteLine($"screenshot {path}");
        return result;
    }

    /// <summary>The interactive run: until the window closes, or the --screenshot frame.</summary>
    public int Run()
    {
        int frames = LaunchOptions.ScreenshotFile != null ? LaunchOptions.Frames : -1;
        while (!ShouldClose)
        {
            if (frames > 0 && FrameCount == frames - 1)
            {
                string error = Screenshot(LaunchOptions.ScreenshotFile);
                if (error != null) { Console.Error.WriteLine(error); return Program.ExitFailure; }
                return 0;
            }
            Frame();
        }
        return 0;
    }

    public void Close()
    {
        if (!opened) return;
        stats?.Dispose();
        stats = null;
        // Closing the window ends the app the way a phone does: paused first, then quit (which saves the preferences).
        if (Loop != null && !App.quitRequested)
        {
            try
            {
                if (!paused) Loop.SetPaused(true);
                App.Quit();
            }
            catch (Exception e) { Console.Error.WriteLine($"while closing: {e.Message}"); }
        }
        try { Prefs.Save(); } catch (Exception e) { Console.Error.WriteLine($"preferences not saved: {e.Message}"); }
        SavePlacement();
        audio?.Dispose();
        audio = null;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        renderer?.Dispose();
        Raylib.CloseWindow();
        opened = false;
    }

    public void Dispose() => Close();
}
