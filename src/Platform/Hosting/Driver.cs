namespace Platform;

/// <summary>A driver step that could not be done (object missing, not shown, covered, ambiguous).</summary>
public sealed class DriverException : Exception
{
    public DriverException(string message) : base(message) { }
}

/// <summary>
/// Drives the running world by object paths, the same way for tests and for the desktop's --script steps.
/// A path is the chain of names from a root object ("Canvas/Popup/YesButton"), optionally starting with the scene's
/// name; a name or trailing part of a path that matches exactly one shown object works too ("YesButton").
/// </summary>
public sealed class Driver
{
    readonly ScriptedInput _input;
    readonly Action _runFrame;

    /// <param name="input">The input the loop polls.</param>
    /// <param name="runFrame">Runs one frame (the host ticks its loop; the desktop draws a window frame).</param>
    public Driver(ScriptedInput input, Action runFrame)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _runFrame = runFrame ?? throw new ArgumentNullException(nameof(runFrame));
    }

    /// <summary>Frames a pointer drag spends moving.</summary>
    public int dragFrames { get; set; } = 8;

    // ---- queries ----

    /// <summary>The full path of an object, from its root.</summary>
    public static string PathOf(GameObject go) => go.path;

    /// <summary>Shown: active in the hierarchy, under an active canvas, not faded out fully, and overlapping the window.</summary>
    public static bool IsShown(GameObject go)
    {
        if (go is null || !go.activeInHierarchy) return false;
        var canvas = go.transform.rootCanvas;
        if (canvas is null || !canvas.isActiveAndEnabled) return false;
        for (var g = go; g is not null; g = g.parent)
        {
            var cg = g.GetComponent<CanvasGroup>();
            if (cg is not null && cg.isActiveAndEnabled && cg.alpha <= 0.001f) return false;
            if (cg is not null && cg.isActiveAndEnabled && cg.ignoreParentGroups) break;
        }
        var r = go.transform.screenRect;
        return r.Overlaps(new Rect(0, 0, Screen.width, Screen.height)) || r.width <= 0 || r.height <= 0;
    }

    public static GameObject Resolve(string path, bool requireShown, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "empty object path"; return null; }
        path = path.Trim().Trim('/');
        var parts = path.Split('/');
        // Full path from a root, with or without the scene's name in front.
        foreach (var start in new[] { 0, 1 })
        {
            if (start == 1 && (parts.Length < 2 || !SceneNames().Contains(parts[0]))) continue;
            foreach (var root in World.Roots())
            {
                if (root.name != parts[start]) continue;
                var found = root.Find(string.Join('/', parts.Skip(start + 1)));
                if (found is not null && (!requireShown || IsShown(found))) return found;
            }
        }
        // A unique name or trailing part of a path.
        var all = new List<GameObject>();
        foreach (var root in World.Roots()) Collect(root, parts, all);
        var shown = all.Where(IsShown).ToList();
        var pool = requireShown ? shown : (shown.Count > 0 ? shown : all);
        if (pool.Count == 1) return pool[0];
        if (pool.Count > 1)
        {
            error = $"\"{path}\" is ambiguous: {string.Join(", ", pool.Take(6).Select(g => g.path))}{(pool.Count > 6 ? ", ..." : "")}";
            return null;
        }
        error = all.Count > 0 ? $"\"{path}\" is not shown" : $"no object \"{path}\"";
        return null;
    }

    static HashSet<string> SceneNames() => new(SceneManager.LoadedScenesWithPersistent().Select(s => s.name));

    static void Collect(GameObject g, string[] parts, List<GameObject> into)
    {
        if (g._destroyed) return;
        if (g.name == parts[^1] && EndsWith(g, parts)) into.Add(g);
        foreach (var ch in g._children) Collect(ch, parts, into);
    }

    static bool EndsWith(GameObject g, string[] parts)
    {
        var cur = g;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (cur is null || cur.name != parts[i]) return false;
            cur = cur.parent;
        }
        return true;
    }

    public GameObject Find(string path) => Resolve(path, false, out var err) ?? throw new DriverException(err);
    public bool IsShown(string path) => IsShown(Resolve(path, false, out _));

    /// <summary>The text shown by the object: an input field's text, or the first label on it or under it (mark-up removed).</summary>
    public string TextOf(string path)
    {
        var go = Find(path);
        var field = go.GetComponent<InputField>();
        if (field is not null) return field.text;
        var label = go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>() ?? go.GetComponentInChildren<Label>(true);
        if (label is null) throw new DriverException($"\"{path}\" shows no text");
        return label.plainText;
    }

    /// <summary>Paths of the shown objects that take taps: an active handler and nothing covering their centre.</summary>
    public IReadOnlyList<string> ShownTappables()
    {
        var result = new List<string>();
        var seen = new HashSet<GameObject>();
        var items = UIWalker.Collect().ToArray();
        foreach (var it in items)
        {
            if (!it.graphic.raycastTarget || !it.blocks) continue;
            var handler = TapHandler(it.graphic.gameObject);
            if (handler is null || !seen.Add(handler)) continue;
            if (!IsShown(handler)) continue;
            var sel = handler.GetComponent<Selectable>();
            if (sel is not null && !sel.IsInteractable()) continue;
            var center = TapPoint(handler);
            var top = EventSystem.Raycast(center);
            if (top is null || !top.IsChildOf(handler)) continue;
            result.Add(handler.path);
        }
        return result;
    }

    /// <summary>The nearest object from go upward that takes taps (a click, press or release handler that is not only for drags).</summary>
    static GameObject TapHandler(GameObject go)
    {
        for (var g = go; g is not null; g = g.parent)
            foreach (var c in g._components)
                if (!c._destroyed && c is not IDragOnlyHandler && (c is IPointerClickHandler || c is IPointerDownHandler || c is IPointerUpHandler)
                    && (c is not Behaviour b || b.isActiveAndEnabled)) return g;
        return null;
    }

    static Vector2 TapPoint(GameObject go)
    {
        var r = go.transform.screenRect;
        var c = r.center;
        // Clip to the window so half-visible objects are tapped where they show.
        var vis = Rect.Intersect(r, new Rect(0, 0, Screen.width, Screen.height));
        return vis.width > 0 && vis.height > 0 ? vis.center : c;
    }

    // ---- actions ----

    /// <summary>True when a tap on the object would reach it now: it is shown, nothing covers its centre and, when
    /// it is a control, it is interactable. Otherwise <paramref name="why"/> says what stands in the way.</summary>
    public static bool TakesTaps(string path, out string why)
    {
        var go = Resolve(path, true, out why);
        if (go is null) return false;
        var sel = go.GetComponent<Selectable>();
        if (sel is not null && !sel.IsInteractable())
        {
            why = "not interactable";
            return false;
        }
        var top = EventSystem.Raycast(TapPoint(go));
        if (top is null || (!top.IsChildOf(go) && !go.IsChildOf(top)))
        {
            why = "covered by " + (top?.path ?? "nothing that takes taps");
            return false;
        }
        why = null;
        return true;
    }

    /// <summary>Taps the centre of a shown object: a press frame, then a release frame. Fails when something else would get the tap.</summary>
    public void Tap(string path)
    {
        var go = Resolve(path, true, out var err) ?? throw new DriverException($"tap {path}: {err}");
        var p = TapPoint(go);
        var top = EventSystem.Raycast(p);
        if (top is null || !top.IsChildOf(go))
        {
            if (top is null && go.GetComponentInChildren<Graphic>() is null) throw new DriverException($"tap {path}: it draws nothing that takes taps");
            if (top is null || !go.IsChildOf(top)) throw new DriverException($"tap {path}: covered by {top?.path ?? "nothing that takes taps"}");
        }
        TapAt(p);
    }

    public void TapAt(Vector2 windowPixel)
    {
        _input.Enqueue(new InputFrame { pointer = windowPixel, pointerHeld = true });
        _input.Enqueue(new InputFrame { pointer = windowPixel, pointerHeld = false });
        RunQueued();
    }

    /// <summary>Presses at one window pixel, moves to another over <see cref="dragFrames"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = -1)
    {
        int n = Math.Max(1, frames < 0 ? dragFrames : frames);
        _input.Enqueue(new InputFrame { pointer = from, pointerHeld = true });
        for (int i = 1; i <= n; i++)
            _input.Enqueue(new InputFrame { pointer = Vector2.Lerp(from, to, (float)i / n), pointerHeld = true });
        _input.Enqueue(new InputFrame { pointer = to, pointerHeld = false });
        RunQueued();
    }

    /// <summary>Drags from a shown object's centre by an offset in canvas units (y up).</summary>
    public void Drag(string path, Vector2 byCanvasUnits, int frames = -1)
    {
        var go = Resolve(path, true, out var err) ?? throw new DriverException($"drag {path}: {err}");
        var from = TapPoint(go);
        float sf = go.transform.rootCanvas?.scaleFactor ?? 1;
        Drag(from, from + new Vector2(byCanvasUnits.x * sf, -byCanvasUnits.y * sf), frames);
    }

    public void Back()
    {
        _input.Enqueue(new InputFrame { pointer = LastPointer(), back = true });
        RunQueued();
    }

    /// <summary>Types text into the focused field in one frame ('\b' Backspace, '\n' Enter).</summary>
    public void Type(string text)
    {
        _input.Enqueue(new InputFrame { pointer = LastPointer(), text = text ?? "" });
        RunQueued();
    }

    /// <summary>Presses arrow keys for one frame.</summary>
    public void Arrow(ArrowKeys keys)
    {
        _input.Enqueue(new InputFrame { pointer = LastPointer(), arrows = keys });
        RunQueued();
    }

    /// <summary>Moves the pointer (no button held) over the centre of a shown object, for a frame.</summary>
    public void Hover(string path)
    {
        var go = Resolve(path, true, out var err) ?? throw new DriverException(err);
        var r = go.transform.screenRect;
        HoverAt(r.center);
    }

    public void HoverAt(Vector2 windowPixel)
    {
        _input.Enqueue(new InputFrame { pointer = windowPixel });
        RunQueued();
    }

    static Vector2 LastPointer() => Input.pointerPosition;

    void RunQueued()
    {
        while (_input.pending > 0) _runFrame();
    }
}
