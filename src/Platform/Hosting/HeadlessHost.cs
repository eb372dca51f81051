namespace Platform;

/// <summary>
/// Runs the world with no window for tests: a manual clock, 60 frames per simulated second, a recording renderer,
/// scripted input and a fresh temporary data folder. Exceptions thrown by game code fail the frame that ran it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    readonly List<Exception> _errors = new();
    string _dataDir;

    public ManualClock clock { get; }
    public GameLoop loop { get; }
    public RecordingRenderer renderer { get; } = new();
    public ScriptedInput input { get; } = new();
    public Driver driver { get; }
    public RecordingUrlOpener urls { get; } = new();
    public SilentAudioBackend audio { get; } = new();
    /// <summary>When true (the default), an exception from game code during a frame is rethrown after that frame.</summary>
    public bool throwOnError { get; set; } = true;
    public string dataPath => _dataDir;

    public HeadlessHost(ManualClock clock = null, int width = 540, int height = 960)
    {
        this.clock = clock ?? new ManualClock();
        World.Reset();
        NewDataDir();
        loop = new GameLoop(this.clock, renderer, input);
        loop.Resize(width, height);
        driver = new Driver(input, () => Frames(1));
        InstallBackends();
    }

    void InstallBackends()
    {
        App.UrlOpener = urls;
        AudioSource.Backend = audio;
        Clipboard.Backend = new MemoryClipboard();
        World.ExceptionHandler = e => { lock (_errors) _errors.Add(e); };
    }

    void NewDataDir()
    {
        _dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "platform-host-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dataDir);
        App.DataPath = _dataDir;
    }

    /// <summary>Errors caught from game code that were not rethrown (with <see cref="throwOnError"/> off).</summary>
    public IReadOnlyList<Exception> errors => _errors;

    // ---- world ----

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        ThrowErrors();
    }

    /// <summary>Builds a registered layout under the object at parentPath (or as a root); a layout without a canvas gets one.</summary>
    public GameObject Spawn(string layoutPath, string parentPath = null)
    {
        var parent = parentPath is null ? null : driver.Find(parentPath);
        var go = Layouts.Instantiate(layoutPath, parent);
        if (parent is null && go.GetComponentInParent<Canvas>() is null && go.GetComponentInChildren<Canvas>(true) is null)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            go.SetParent(canvas);
        }
        ThrowErrors();
        return go;
    }

    // ---- time ----

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            loop.Tick(FrameSeconds);
            ThrowErrors();
        }
    }

    /// <summary>Runs frames covering this much simulated time (rounded up to whole frames).</summary>
    public void Advance(double seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        Frames(Math.Max(0, n));
    }

    /// <summary>Runs frames until the condition holds; throws naming the condition when maxSeconds pass first.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string description)
    {
        double end = clock.Seconds + maxSeconds;
        while (!condition())
        {
            if (clock.Seconds >= end - 1e-9) throw new TimeoutException($"not within {maxSeconds:0.###} s: {description}");
            Frames(1);
        }
    }

    public void Resize(int width, int height) { loop.Resize(width, height); }
    public void Pause(bool paused) { loop.SetPaused(paused); ThrowErrors(); }

    // ---- input and queries ----

    public void Tap(string path) => driver.Tap(path);
    public void Drag(string path, Vector2 byCanvasUnits, int frames = -1) => driver.Drag(path, byCanvasUnits, frames);
    public void Drag(Vector2 fromPixel, Vector2 toPixel, int frames = -1) => driver.Drag(fromPixel, toPixel, frames);
    public void Back() => driver.Back();
    public void Type(string text) => driver.Type(text);
    public GameObject Find(string path) => driver.Find(path);
    public bool IsShown(string path) => driver.IsShown(path);
    public string TextOf(string path) => driver.TextOf(path);
    public IReadOnlyList<string> ShownTappables() => driver.ShownTappables();
    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new DriverException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>Clears the world (objects, routines, tweens, preferences, singletons) and starts a fresh data folder.</summary>
    public void Reset()
    {
        World.Reset();
        TryDelete(_dataDir);
        NewDataDir();
        InstallBackends();
        _errors.Clear();
    }

    void ThrowErrors()
    {
        if (!throwOnError || _errors.Count == 0) return;
        var list = _errors.ToArray();
        _errors.Clear();
        throw list.Length == 1 ? new InvalidOperationException($"game code threw: {list[0].Message}", list[0]) : new AggregateException("game code threw", list);
    }

    public void Dispose()
    {
        World.Reset();
        World.ExceptionHandler = e => Debug.LogException(e);
        TryDelete(_dataDir);
    }

    static void TryDelete(string dir)
    {
        try { if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
