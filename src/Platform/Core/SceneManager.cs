namespace Platform;

/// <summary>A scene: a named set of root objects. The persistent scene holds objects marked DontDestroyOnLoad.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name) => this.name = name;
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r._destroyed).ToArray();
    public int rootCount => _roots.Count;
    public override string ToString() => name;
}

/// <summary>A scene load in progress. <see cref="progress"/> runs to 0.9 while the scene is built and holds there while
/// <see cref="allowSceneActivation"/> is false; the switch happens at the end of a frame, then progress is 1 and isDone true.</summary>
public sealed class AsyncOperation
{
    internal Scene _scene;
    internal IEnumerator<float> _build;
    internal bool _built, _sync;
    public string sceneName { get; internal set; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>Set when the scene's build failed; the old scene then stays.</summary>
    public string error { get; internal set; }
    public event Action<AsyncOperation> completed;
    internal void RaiseCompleted() { try { completed?.Invoke(this); } catch (Exception e) { World.Report(e); } }
}

/// <summary>Named scenes built by code. Switching destroys every object not marked DontDestroyOnLoad.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Func<Scene, IEnumerable<float>>> s_builders = new();
    static readonly List<AsyncOperation> s_queue = new();
    static Scene s_active = NewDefault();
    static readonly Scene s_persistent = new("DontDestroyOnLoad") { isLoaded = true };
    internal static Scene s_buildTarget;

    static Scene NewDefault() => new("Untitled") { isLoaded = true };

    /// <summary>Raised after a scene switch, once the new scene's objects had Awake and OnEnable.</summary>
    public static event Action<Scene> sceneLoaded;

    public static Scene activeScene => s_active;
    public static Scene GetActiveScene() => s_active;
    internal static Scene dontDestroyScene => s_persistent;

    /// <summary>Registers a scene built in one go.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        if (build is null) throw new ArgumentNullException(nameof(build));
        Register(name, s => OneStep(s, build));
    }

    /// <summary>Registers a scene built in steps: each yielded value (0..1) is the share of the build done, and the next step runs
    /// the next frame, so the loading progress is real.</summary>
    public static void Register(string name, Func<Scene, IEnumerable<float>> buildSteps)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("scene name is empty", nameof(name));
        s_builders[name] = buildSteps ?? throw new ArgumentNullException(nameof(buildSteps));
    }

    static IEnumerable<float> OneStep(Scene s, Action<Scene> build) { build(s); yield break; }

    public static bool IsRegistered(string name) => name is not null && s_builders.ContainsKey(name);

    /// <summary>Switches to a scene: at once when called between frames, at the end of the frame when called during one.</summary>
    public static void LoadScene(string name)
    {
        var op = Enqueue(name);
        op._sync = true;
        if (!World.s_inFrame)
        {
            RunBuild(op, toEnd: true);
            if (op.error is not null) throw new InvalidOperationException(op.error);
            Activate(op);
        }
    }

    /// <summary>Starts building a scene over the coming frames; see <see cref="AsyncOperation"/>.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => Enqueue(name);

    static AsyncOperation Enqueue(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"scene \"{name}\" is not registered", nameof(name));
        var op = new AsyncOperation { sceneName = name, _scene = new Scene(name) };
        s_queue.Add(op);
        return op;
    }

    /// <summary>One build step of the first queued load, during the frame.</summary>
    internal static void Step()
    {
        if (s_queue.Count == 0) return;
        var op = s_queue[0];
        if (!op._built && !op._sync) RunBuild(op, toEnd: false);
    }

    static void RunBuild(AsyncOperation op, bool toEnd)
    {
        var prev = s_buildTarget;
        s_buildTarget = op._scene;
        try
        {
            op._build ??= s_builders[op.sceneName](op._scene).GetEnumerator();
            do
            {
                if (!op._build.MoveNext()) { op._built = true; op.progress = 0.9f; break; }
                op.progress = 0.9f * Mathf.Clamp01(op._build.Current);
            } while (toEnd);
        }
        catch (Exception e)
        {
            op.error = $"scene \"{op.sceneName}\" failed to build: {e.Message}";
            Debug.LogError(op.error);
            World.Report(e);
            foreach (var r in op._scene._roots.ToArray()) World.DestroyNow(r);
            op._built = true;
        }
        finally { s_buildTarget = prev; }
    }

    internal static void EndOfFrame()
    {
        while (s_queue.Count > 0)
        {
            var op = s_queue[0];
            if (op._sync && !op._built) RunBuild(op, toEnd: true);
            if (!op._built) return;
            if (op.error is not null)
            {
                s_queue.RemoveAt(0);
                op.isDone = true;
                op.RaiseCompleted();
                continue;
            }
            if (!op.allowSceneActivation && !op._sync) return;
            Activate(op);
        }
    }

    static void Activate(AsyncOperation op)
    {
        s_queue.Remove(op);
        var old = s_active;
        if (old is not null)
        {
            foreach (var r in old._roots.ToArray()) World.DestroyNow(r);
            old._roots.Clear();
            old.isLoaded = false;
        }
        var scene = op._scene;
        scene.isLoaded = true;
        s_active = scene;
        foreach (var r in scene._roots.ToArray()) World.RefreshActive(r);
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
        try { sceneLoaded?.Invoke(scene); } catch (Exception e) { World.Report(e); }
    }

    internal static IEnumerable<Scene> AllScenes()
    {
        yield return s_active;
        yield return s_persistent;
        foreach (var op in s_queue) yield return op._scene;
    }

    internal static IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        yield return s_active;
        yield return s_persistent;
    }

    internal static void ResetState()
    {
        s_queue.Clear();
        s_active = NewDefault();
        s_persistent._roots.Clear();
        s_buildTarget = null;
        sceneLoaded = null;
    }

    /// <summary>Whether a load is queued or building.</summary>
    public static bool isLoading => s_queue.Count > 0;
}
