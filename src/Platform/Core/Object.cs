namespace Platform;

/// <summary>
/// Base of everything that lives in the world. A destroyed object compares equal to null, so
/// "if (instance == null)" also catches an instance destroyed earlier.
/// </summary>
public abstract class Object
{
    internal bool _destroyed;

    public virtual string name { get; set; } = "";

    /// <summary>Removes a game object (with its children) or a component at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(Object obj, float delaySeconds = 0f) => World.ScheduleDestroy(obj, delaySeconds);

    /// <summary>Removes an object at once, running its OnDisable/OnDestroy now. Meant for tools and tests.</summary>
    public static void DestroyImmediate(Object obj) => World.DestroyNow(obj);

    /// <summary>Moves a root game object (or the root of a component's object) to the scene that survives scene switches.</summary>
    public static void DontDestroyOnLoad(Object obj) => World.MarkDontDestroy(obj);

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public static bool operator ==(Object a, Object b)
    {
        bool aNull = a is null || a._destroyed, bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Object a, Object b) => !(a == b);
    public static implicit operator bool(Object o) => !(o is null || o._destroyed);
    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";
}
