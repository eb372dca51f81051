using System.Collections;

namespace Platform;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : Object
{
    internal GameObject _gameObject;

    public GameObject gameObject => _gameObject;
    public RectTransform transform => _gameObject?.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }

    public T GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject?.GetComponents<T>() ?? Array.Empty<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();

    /// <summary>Called right after the component is attached, before any lifecycle hook.</summary>
    internal virtual void OnAdded() { }

    /// <summary>Called when the object stops being active in the hierarchy or the component goes away (drops pointer state etc.).</summary>
    internal virtual void OnHierarchyInactive() { }
}

/// <summary>
/// A component with lifecycle hooks: Awake (once, when its object first becomes active), OnEnable/OnDisable
/// (shown/hidden), Start (once, before the first Update), Update, FixedUpdate (50 per second), LateUpdate,
/// OnDestroy, OnApplicationPause. Routines started here stop when it is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool _awoken, _started, _isEnabledNow, _startQueued;
    internal int _activeIndex = -1;
    internal List<Routine> _routines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            World.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy: its hooks run.</summary>
    public bool isActiveAndEnabled => _isEnabledNow && !_destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs a routine: it proceeds at once to its first yield, then resumes after each frame's Update.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (!isActiveAndEnabled)
        {
            Debug.LogError($"routine not started: \"{name}\" ({GetType().Name}) is not active");
            return Routine.Finished(this);
        }
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        World.AddRoutine(r);
        r.Step(first: true);
        return r;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine is null || !ReferenceEquals(routine.owner, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }
}
