/*
 * Tracks which behaviours are live and calls their hooks, with destruction put off to the end of
 * the frame. Activation changes go through RefreshActive, which wakes behaviours and hands each to
 * RefreshBehaviour, the one place that enters them in s_enabled or blanks their slot.
 * GameLoop.Tick then drives the phases in order: RunStarts (several times), RunFixed, RunUpdate,
 * RunRoutines, RunLateUpdate and EndOfFrame. Slots in s_enabled stay put during those passes,
 * because only EndOfFrame compacts the list. Exceptions from hooks such as Awake or Update go to
 * Report, so one failing behaviour does not stop the others.
 */
namespace Platform;

/// <summary>
/// The one world of the process: loaded scenes, the behaviours that run, routines and pending destroys.
/// <see cref="Reset"/> returns it to a fresh start between tests.
/// </summary>
public static class World
{
    /// <summary>
    /// Each enabled behaviour stores its own slot here in _activeIndex. Disabling leaves a null, so
    /// loops over this list must skip nulls.
    /// </summary>
    static readonly List<Behaviour> s_enabled = new(256);
    static int s_enabledHoles;
    static readonly List<Behaviour> s_startQueue = new();
    static readonly List<Routine> s_routines = new();
    static readonly List<Object> s_destroyQueue = new();
    static readonly List<(Object obj, double at)> s_delayed = new();
    /// <summary>
    /// True while GameLoop.Tick runs its phases; cleared again before drawing, even when a phase
    /// throws.
    /// </summary>
    internal static bool s_inFrame;

    /// <summary>Raised at the start of <see cref="Reset"/>, so static single instances can forget themselves.</summary>
    public static event Action Resetting;

    /// <summary>Where exceptions thrown by hooks, routines and handlers go; the default logs them and carries on.</summary>
    public static Action<Exception> ExceptionHandler { get; set; } = e => Debug.LogException(e);

    internal static void Report(Exception e)
    {
        var h = ExceptionHandler;
        if (h is null) Debug.LogException(e); else h(e);
    }

    /// <summary>Clears every object, routine, tween, pending scene load and preference (reloaded from the data folder on next use),
    /// and raises <see cref="Resetting"/> first. Scene and layout registrations stay. No hooks of the cleared objects run.</summary>
    public static void Reset()
    {
        // A throwing subscriber is reported and the clearing below still goes ahead.
        try { Resetting?.Invoke(); }
        catch (Exception e) { Report(e); }
        // Marks the trees as destroyed so that references held elsewhere do not pass for live
        // objects.
        foreach (var s in SceneManager.AllScenes())
            foreach (var root in s._roots) ForgetTree(root);
        s_enabled.Clear(); s_enabledHoles = 0;
        s_startQueue.Clear();
        s_routines.Clear();
        s_destroyQueue.Clear();
        s_delayed.Clear();
        s_inFrame = false;
        SceneManager.ResetState();
        Tween.KillAll();
        Prefs.Unload();
        Input.ResetState();
        EventSystem.ResetState();
        AudioSource.ResetState();
        Resources.ClearCache();
        Time.Reset(Time.s_clock);
        MainThread.Clear();
        App.ResetQuit();
        Debug.enabled = true;
    }

    /// <summary>
    /// Sets the flags directly instead of going through RefreshActive, which is what keeps
    /// OnDisable and OnDestroy from running.
    /// </summary>
    static void ForgetTree(GameObject g)
    {
        g._destroyed = true;
        g._activeInHierarchy = false;
        foreach (var c in g._components)
        {
            c._destroyed = true;
            if (c is Behaviour b) { b._isEnabledNow = false; b._routines?.Clear(); }
        }
        foreach (var ch in g._children) ForgetTree(ch);
    }

    /// <summary>
    /// A scene being built takes new roots ahead of the active scene.
    /// </summary>
    internal static Scene SceneForNewRoot() => SceneManager.s_buildTarget ?? SceneManager.activeScene;

    // ---- activation ----

    internal static void RefreshActive(GameObject go)
    {
        // A child reads its parent's cached flag, so parents must be refreshed before children; a
        // root depends on its scene being loaded instead.
        bool want = go._activeSelf && !go._destroyed && !go._dying && go._inWorld
            && (go._parent is not null ? go._parent._activeInHierarchy : go._scene is not null && go._scene.isLoaded);
        // With no change here the subtree is not visited, since the children's flags depend on
        // this one.
        if (want == go._activeInHierarchy) return;
        go._activeInHierarchy = want;
        // Hooks may add or remove components, so the loop walks a copy. One added meanwhile is
        // woken by OnBehaviourAdded.
        var comps = go._components.ToArray();
        foreach (var c in comps)
        {
            if (c is not Behaviour b || b._destroyed) continue;
            if (want && !b._awoken)
            {
                // An earlier Awake may have deactivated this object through a nested call. The
                // remaining behaviours then stay unwoken until the next activation.
                if (!go._activeInHierarchy) break;
                b._awoken = true;
                try { b.Awake(); } catch (Exception e) { Report(e); }
            }
            RefreshBehaviour(b);
        }
        // A hook may have moved a child to another parent, so only those still belonging here are
        // refreshed.
        foreach (var ch in go._children.ToArray())
            if (ReferenceEquals(ch._parent, go)) RefreshActive(ch);
        if (!want) foreach (var c in comps) c.OnHierarchyInactive();
    }

    internal static void OnBehaviourAdded(Behaviour b)
    {
        // On an inactive object Awake waits until RefreshActive first activates it.
        if (!b._gameObject._activeInHierarchy) return;
        b._awoken = true;
        try { b.Awake(); } catch (Exception e) { Report(e); }
        RefreshBehaviour(b);
    }

    internal static void RefreshBehaviour(Behaviour b)
    {
        bool want = b._enabled && !b._destroyed && b._awoken && b._gameObject is not null && b._gameObject._activeInHierarchy;
        // Only a real change passes, so OnEnable and OnDisable alternate and repeated calls do
        // nothing.
        if (want == b._isEnabledNow) return;
        // Set before the hooks run, so a hook that toggles the behaviour again is compared with
        // the new state.
        b._isEnabledNow = want;
        if (want)
        {
            b._activeIndex = s_enabled.Count;
            s_enabled.Add(b);
            // Start runs once in a lifetime; the queued flag stops a quick disable and enable from
            // queuing it twice.
            if (!b._started && !b._startQueued) { b._startQueued = true; s_startQueue.Add(b); }
            try { b.OnEnable(); } catch (Exception e) { Report(e); }
        }
        else
        {
            if (b._activeIndex >= 0 && b._activeIndex < s_enabled.Count && ReferenceEquals(s_enabled[b._activeIndex], b))
            {
                // Blanked, not removed: removal would shift later slots, breaking their stored
                // indexes and any pass now running.
                s_enabled[b._activeIndex] = null;
                s_enabledHoles++;
            }
            b._activeIndex = -1;
            b.StopAllRoutines();
            try { b.OnDisable(); } catch (Exception e) { Report(e); }
        }
    }

    // ---- frame phases ----

    internal static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        // Behaviours enabled by a Start land in the emptied queue and wait for the next RunStarts
        // call.
        var batch = s_startQueue.ToArray();
        s_startQueue.Clear();
        foreach (var b in batch)
        {
            b._startQueued = false;
            // One disabled while waiting is dropped here. Its queued flag is already cleared, so
            // enabling it again queues it afresh.
            if (b._started || b._destroyed || !b._isEnabledNow) continue;
            b._started = true;
            try { b.Start(); } catch (Exception e) { Report(e); }
        }
    }

    internal static void RunFixed()
    {
        // The count is fixed up front, so behaviours enabled during the pass are left for the next
        // one.
        int n = s_enabled.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_enabled[i];
            if (b is null || !b._isEnabledNow || !b._started) continue;
            try { b.FixedUpdate(); } catch (Exception e) { Report(e); }
        }
    }

    internal static void RunUpdate()
    {
        int n = s_enabled.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_enabled[i];
            if (b is null || !b._isEnabledNow || !b._started) continue;
            try { b.Update(); } catch (Exception e) { Report(e); }
        }
    }

    internal static void RunLateUpdate()
    {
        int n = s_enabled.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_enabled[i];
            if (b is null || !b._isEnabledNow || !b._started) continue;
            try { b.LateUpdate(); } catch (Exception e) { Report(e); }
        }
    }

    internal static void AddRoutine(Routine r) => s_routines.Add(r);

    /// <summary>
    /// Routines added during a step first run on the next call, and finished ones are removed only
    /// after the loop so the indexes hold.
    /// </summary>
    internal static void RunRoutines()
    {
        int n = s_routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_routines[i];
            if (r.isRunning) r.Step();
        }
        s_routines.RemoveAll(r => !r.isRunning);
    }

    internal static void BroadcastPause(bool paused)
    {
        foreach (var b in s_enabled.ToArray())
        {
            if (b is null || !b._isEnabledNow) continue;
            try { b.OnApplicationPause(paused); } catch (Exception e) { Report(e); }
        }
    }

    internal static void EndOfFrame()
    {
        if (s_delayed.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Walks backwards so RemoveAt does not shift entries still to be checked; objects due
            // together are therefore queued last scheduled first.
            for (int i = s_delayed.Count - 1; i >= 0; i--)
                if (s_delayed[i].at <= now) { s_destroyQueue.Add(s_delayed[i].obj); s_delayed.RemoveAt(i); }
        }
        // Destroys may queue more destroys (OnDestroy handlers); drain until quiet.
        for (int guard = 0; s_destroyQueue.Count > 0 && guard < 16; guard++)
        {
            // Each round takes a snapshot, and destroys requested by its hooks form the next
            // round. After 16 rounds anything left waits for the next frame.
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        SceneManager.EndOfFrame();
        // Compacts above 64 holes or above a quarter of the list: 3 holes in 12 slots stay (12 >
        // 12 is false), 3 in 11 are squeezed out.
        if (s_enabledHoles > 64 || (s_enabledHoles > 0 && s_enabledHoles * 4 > s_enabled.Count)) Compact();
    }

    static void Compact()
    {
        int w = 0;
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var b = s_enabled[i];
            if (b is null) continue;
            // The stored index must follow the move, or a later disable would not find its slot.
            b._activeIndex = w;
            s_enabled[w++] = b;
        }
        s_enabled.RemoveRange(w, s_enabled.Count - w);
        s_enabledHoles = 0;
    }

    internal static int EnabledBehaviourCount => s_enabled.Count - s_enabledHoles;

    // ---- destroy ----

    internal static void ScheduleDestroy(Object obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        // A zero or negative delay means the end of the frame. Delayed entries may repeat, as
        // DestroyNow ignores objects already destroyed.
        if (delay > 0) s_delayed.Add((obj, Time.timeAsDouble + delay));
        else if (!s_destroyQueue.Contains(obj)) s_destroyQueue.Add(obj);
    }

    internal static void DestroyNow(Object obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case RectTransform rt: Debug.LogError($"the rect transform of \"{rt.name}\" cannot be destroyed; destroy the object"); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    static void DestroyGameObject(GameObject go)
    {
        if (go._destroyed || go._dying) return;
        // The whole subtree is marked first, so no hook can reactivate part of it and a nested
        // destroy of it returns at once. RefreshActive then runs OnDisable ahead of OnDestroy, and
        // detaching comes last, so hooks still see the parent.
        MarkDying(go);
        RefreshActive(go);
        CallOnDestroy(go);
        if (go._parent is not null) go._parent._children.Remove(go); else go._scene?._roots.Remove(go);
        go._parent = null;
        go._inWorld = false;
    }

    static void MarkDying(GameObject g)
    {
        g._dying = true;
        foreach (var ch in g._children) MarkDying(ch);
    }

    static void CallOnDestroy(GameObject g)
    {
        foreach (var c in g._components.ToArray())
        {
            // A behaviour that never woke gets no OnDestroy. Parents are handled before their
            // children.
            if (c is Behaviour b && b._awoken && !b._destroyed)
            {
                try { b.OnDestroy(); } catch (Exception e) { Report(e); }
            }
            c._destroyed = true;
        }
        foreach (var ch in g._children.ToArray()) CallOnDestroy(ch);
        g._destroyed = true;
        g._activeInHierarchy = false;
    }

    static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Clearing the flag makes RefreshBehaviour free the slot, stop the routines and run
            // OnDisable if it was enabled.
            b._enabled = false;
            RefreshBehaviour(b);
            if (b._awoken) { try { b.OnDestroy(); } catch (Exception e) { Report(e); } }
        }
        c._destroyed = true;
        c.OnHierarchyInactive();
        c._gameObject?._components.Remove(c);
        RectTransform.Invalidate();
    }

    /// <summary>
    /// Moves the whole tree: given a child or a component, it climbs to the root first.
    /// </summary>
    internal static void MarkDontDestroy(Object obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go._destroyed) return;
        while (go._parent is not null) go = go._parent;
        var target = SceneManager.dontDestroyScene;
        if (ReferenceEquals(go._scene, target)) return;
        go._scene?._roots.Remove(go);
        go.SetSceneRecursive(target);
        target._roots.Add(go);
        // The new scene may differ in loaded state, so activity is worked out again.
        RefreshActive(go);
    }

    // ---- queries ----

    /// <summary>Components of type T on objects of the loaded scenes (active objects only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in SceneManager.LoadedScenesWithPersistent())
            foreach (var root in s._roots) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Gathers every match and returns the first, so it costs as much as FindObjectsOfType; null
    /// when there is none.
    /// </summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>The root objects of every loaded scene, persistent ones last.</summary>
    public static IEnumerable<GameObject> Roots()
    {
        // Runs lazily, copying a scene's roots only on reaching it, so callers may destroy roots
        // while enumerating.
        foreach (var s in SceneManager.LoadedScenesWithPersistent())
            foreach (var r in s._roots.ToArray()) if (!r._destroyed) yield return r;
    }

    /// <summary>Finds an object by name path (optionally starting with the scene name) or by a unique name; see <see cref="Driver.Find"/>.</summary>
    public static GameObject Find(string path) => Driver.Resolve(path, requireShown: false, out _);
}
