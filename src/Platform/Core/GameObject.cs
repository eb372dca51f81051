namespace Platform;

/// <summary>
/// A node of the world: a name, a parent, children, an active flag and components. Every game object
/// carries a <see cref="RectTransform"/> (<see cref="transform"/>) that places it on its canvas.
/// </summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> _components = new(4);
    internal readonly List<GameObject> _children = new();
    internal GameObject _parent;
    internal Scene _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _inWorld, _dying;
    string _name;

    public GameObject(string name = "GameObject", GameObject parent = null)
    {
        _name = name ?? "";
        transform = new RectTransform();
        transform._gameObject = this;
        _components.Add(transform);
        if (parent is not null && !parent._destroyed)
        {
            _parent = parent;
            _scene = parent._scene;
            parent._children.Add(this);
        }
        else
        {
            _scene = World.SceneForNewRoot();
            _scene._roots.Add(this);
        }
        _inWorld = true;
        World.RefreshActive(this);
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>The rect transform that places this object; every object has one.</summary>
    public RectTransform transform { get; }
    public GameObject gameObject => this;
    public GameObject parent => _parent;
    public IReadOnlyList<GameObject> children => _children;
    public int childCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    public Scene scene => _scene;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>Re-parents this object (null makes it a root of its scene) and appends it as the last sibling, or at <paramref name="siblingIndex"/>.</summary>
    public void SetParent(GameObject newParent, int siblingIndex = -1)
    {
        if (_destroyed) return;
        if (newParent is not null && newParent._destroyed) newParent = null;
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent \"{name}\" under its own descendant");
        if (_parent is not null) _parent._children.Remove(this); else _scene?._roots.Remove(this);
        _parent = newParent;
        var list = newParent is not null ? newParent._children : (_scene ??= World.SceneForNewRoot())._roots;
        if (newParent is not null) SetSceneRecursive(newParent._scene);
        if (siblingIndex < 0 || siblingIndex > list.Count) list.Add(this); else list.Insert(siblingIndex, this);
        RectTransform.Invalidate();
        World.RefreshActive(this);
    }

    internal void SetSceneRecursive(Scene s)
    {
        _scene = s;
        foreach (var c in _children) c.SetSceneRecursive(s);
    }

    internal List<GameObject> SiblingList => _parent is not null ? _parent._children : _scene?._roots;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Attaches a new component of the given type (it needs a parameterless constructor); Awake and OnEnable run at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        if (type is null) throw new ArgumentNullException(nameof(type));
        if (_destroyed) throw new InvalidOperationException($"AddComponent on destroyed object \"{name}\"");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (type == typeof(RectTransform)) return transform;
        var c = (Component)Activator.CreateInstance(type, nonPublic: true);
        c._gameObject = this;
        _components.Add(c);
        c.OnAdded();
        if (c is Behaviour b) World.OnBehaviourAdded(b);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }
    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) is not null;
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }
    public IReadOnlyList<Component> components => _components;

    /// <summary>The first component of type T on this object or a descendant (depth first); inactive objects are skipped unless asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (_destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }
    public T GetComponentInParent<T>() where T : class
    {
        for (var g = this; g is not null; g = g._parent)
        {
            var c = g.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a child-name path such as "Popup/YesButton" (inactive ones too); null when missing.</summary>
    public GameObject Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var g = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            GameObject next = null;
            foreach (var ch in g._children) if (!ch._destroyed && ch._name == part) { next = ch; break; }
            if (next is null) return null;
            g = next;
        }
        return g;
    }

    /// <summary>The name path from the scene root, e.g. "Canvas/Popup/YesButton".</summary>
    public string path
    {
        get
        {
            if (_parent is null) return _name;
            var parts = new List<string>();
            for (var g = this; g is not null; g = g._parent) parts.Add(g._name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public bool IsChildOf(GameObject ancestor)
    {
        for (var g = this; g is not null; g = g._parent) if (ReferenceEquals(g, ancestor)) return true;
        return false;
    }
}
