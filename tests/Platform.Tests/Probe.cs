/*
 * Shared base for tests that need a running world. xUnit creates the test class anew for each
 * test, so HostTest gives each one its own HeadlessHost, empties the static Probe log and disposes
 * the host at the end. Probe turns lifecycle hooks into log entries or counters and lets a test
 * run its own code inside some of them.
 */
using Platform;

namespace Platform.Tests;

/// <summary>Writes each hook it receives into a shared log as "name.Hook".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Log = new();
    public int updates, fixedUpdates, lateUpdates;
    public float lastFixedDelta;
    public Action onStart, onUpdate, onDestroy;

    void Note(string hook) => Log.Add($"{name}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); onStart?.Invoke(); }
    /// <summary>
    /// Only the first update is logged, to keep the log short; the counter and onUpdate still run
    /// on each one.
    /// </summary>
    protected override void Update() { if (updates++ == 0) Note("Update"); onUpdate?.Invoke(); }
    protected override void FixedUpdate() { fixedUpdates++; lastFixedDelta = Time.deltaTime; }
    protected override void LateUpdate() => lateUpdates++;
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(); }
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

/// <summary>A fresh world per test.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected HostTest() => Probe.Log.Clear();
    public virtual void Dispose() => host.Dispose();

    protected static GameObject NewCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Both anchors are 0.5, so x and y are offsets from the parent's centre.
    /// </summary>
    protected static Image Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0.5f, 0.5f, x, y, w, h);
        return go.AddComponent<Image>();
    }
}
