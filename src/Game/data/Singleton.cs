using Platform;

namespace Game;

/// <summary>
/// Base of the long-lived managers: one instance for the whole run, on a holder object that survives scene
/// changes. <c>Instance</c> finds a live one among the loaded objects or creates a holder named after the type.
/// A world reset forgets the instance, so no manager leaks from one test to the next.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    /// <summary>
    /// How a manager that is built from a layout (its children, players, clips) makes its instance when none is
    /// loaded; set in the manager's static constructor. Without it the instance is a bare holder named after the type.
    /// </summary>
    protected static Func<T> Create;

    private static T instance;
    private static readonly object lockObject = new object();
    private static bool applicationIsQuitting = false;

    static Singleton()
    {
        World.Resetting += () =>
        {
            lock (lockObject)
            {
                instance = null;
                applicationIsQuitting = false;
            }
        };
    }

    public static T Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (lockObject)
            {
                if (instance != null)
                    return instance;

                var found = World.FindObjectsOfType<T>();
                instance = found.Length > 0 ? found[0] : null;
                if (found.Length > 1)
                {
                    Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it. : " + typeof(T).Name);
                    return instance;
                }

                if (instance == null)
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
                }
                if (instance == null && Create != null)
                {
                    instance = Create();
                }
                else if (instance == null)
                {
                    var holder = new GameObject(typeof(T).FullName);
                    instance = holder.AddComponent<T>();
                    // The new component's Awake marks the holder to survive scene changes; do it here too in
                    // case the holder is created inactive or Awake was overridden without calling the base.
                    DontDestroyOnLoad(holder);
                }
                else
                {
                    Debug.Log("[Singleton] Using instance already created: " + instance.gameObject.name);
                }
                return instance;
            }
        }
    }

    /// <summary>True while a live instance is known, without creating one.</summary>
    public static bool Exists
    {
        get
        {
            lock (lockObject)
            {
                return instance != null && !applicationIsQuitting;
            }
        }
    }

    protected override void Awake()
    {
        lock (lockObject)
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                // A second manager (for example one in a reloaded scene): the first one stays.
                DestroyImmediate(gameObject);
                return;
            }
            instance = this as T;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        lock (lockObject)
        {
            // Only the live instance going away means shut-down; a duplicate removing itself must not
            // stop every later access.
            if (ReferenceEquals(instance, this))
                applicationIsQuitting = true;
        }
    }
}
