/*
 * Turns one frame of pointer input into the handler calls that UI components receive. Process runs
 * the frame: it refreshes the event data, finds the object hit, updates hover, then deals with
 * wheel, press, drag and release in that order. Handler finds the object that should get an event,
 * ExecuteOn calls the handlers on it, and Execute joins the two. Press and drag targets are stored
 * when the press begins, so later frames use them whatever lies under the pointer. All state is
 * static.
 */
namespace Platform;

/// <summary>
/// Routes the pointer to the topmost graphic under it that takes taps, then up its parents to the first object
/// with a handler for each event. Press, up and click go where the press began; enter and exit follow the pointer,
/// also while dragging; a drag that passes the threshold takes the press from a different clickable object.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public static float dragThreshold { get; set; } = 10f;

    /// <summary>
    /// One instance is reused for every event, so a handler that keeps the reference will see later
    /// frames' values; copy what must last.
    /// </summary>
    static readonly PointerEventData s_data = new();
    static readonly List<GameObject> s_hovered = new();
    static bool s_pressed;

    /// <summary>The focused input field or other selected object.</summary>
    public static GameObject currentSelected { get; private set; }

    public static void SetSelected(GameObject go)
    {
        if (ReferenceEquals(currentSelected, go)) return;
        var old = currentSelected;
        // Assigned before the old field is told, so code run by OnDeselected already sees the new
        // selection.
        currentSelected = go;
        old?.GetComponent<InputField>()?.OnDeselected();
    }

    /// <summary>
    /// Forgets hover, press, drag and selection silently: no exit, up, end-drag or OnDeselected
    /// call is made. Pointer position and dragThreshold are kept.
    /// </summary>
    internal static void ResetState()
    {
        s_hovered.Clear();
        s_pressed = false;
        currentSelected = null;
        var d = s_data;
        d.pointerPress = d.pointerDrag = d.pointerEnter = d.pointerCurrentRaycast = null;
        d.dragging = d.eligibleForClick = false;
    }

    /// <summary>The objects that draw a tappable graphic at a window pixel, topmost first.</summary>
    public static GameObject Raycast(Vector2 windowPixel) => UIWalker.RaycastTop(windowPixel);

    internal static void Process(InputFrame f)
    {
        var d = s_data;
        var prevPos = d.position;
        d.delta = f.pointer - prevPos;
        d.position = f.pointer;
        d.scrollDelta = f.wheel;
        // A selected object that was switched off loses the focus here, before this frame's events
        // go out.
        if (currentSelected is not null && !currentSelected.activeInHierarchy) SetSelected(null);

        var hit = Raycast(f.pointer);
        d.pointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (f.wheel != 0 && hit is not null) Execute<IScrollHandler>(hit, h => h.OnScroll(d));

        // Both compare the held state with the last frame's, so each is true only on the frame
        // where it changes.
        bool down = f.pointerHeld && !s_pressed;
        bool up = !f.pointerHeld && s_pressed;
        if (down)
        {
            s_pressed = true;
            d.pressPosition = f.pointer;
            d.delta = Vector2.zero;
            d.dragging = false;
            d.eligibleForClick = true;
            var pressHandler = Execute<IPointerDownHandler>(hit, h => h.OnPointerDown(d));
            // Without a pointer-down handler, the nearest click handler becomes the press target,
            // so a click-only object still works.
            d.pointerPress = pressHandler ?? Handler<IPointerClickHandler>(hit);
            d.pointerDrag = Handler<IDragHandler>(hit);
            var selectable = Handler<InputField>(hit);
            // With no input field at or above the hit, this passes null, so pressing elsewhere
            // drops the focus.
            SetSelected(selectable);
        }
        else if (s_pressed && f.pointerHeld)
        {
            if (d.pointerDrag is not null && !d.pointerDrag.activeInHierarchy) d.pointerDrag = null;
            // The distance is measured from the press point, not summed over frames: from (100,
            // 100) to (106, 108) is 10, which starts a drag at the default threshold.
            if (d.pointerDrag is not null && !d.dragging && Vector2.Distance(d.pressPosition, f.pointer) >= dragThreshold)
            {
                d.dragging = true;
                ExecuteOn<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
                // A different press target gets its up now and is forgotten; when both are the
                // same object, it stays and gets its up at release.
                if (d.pointerPress is not null && !ReferenceEquals(d.pointerPress, d.pointerDrag))
                {
                    ExecuteOn<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
                    d.pointerPress = null;
                }
                d.eligibleForClick = false;
            }
            // Also runs on the frame the drag began, so OnBeginDrag can be followed at once by the
            // first OnDrag.
            if (d.dragging && d.delta != Vector2.zero && d.pointerDrag is not null)
                ExecuteOn<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
        }
        if (up)
        {
            s_pressed = false;
            var press = d.pointerPress;
            if (press is not null)
            {
                ExecuteOn<IPointerUpHandler>(press, h => h.OnPointerUp(d));
                // Looks up the click handler under the release point again; a release over another
                // object sends up but no click.
                var clickHere = Handler<IPointerClickHandler>(hit);
                if (d.eligibleForClick && ReferenceEquals(clickHere, press))
                    ExecuteOn<IPointerClickHandler>(press, h => h.OnPointerClick(d));
            }
            if (d.dragging && d.pointerDrag is not null) ExecuteOn<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
            d.pointerPress = null;
            d.pointerDrag = null;
            d.dragging = false;
            d.eligibleForClick = false;
        }
    }

    static void UpdateHover(GameObject hit)
    {
        var d = s_data;
        var chain = new List<GameObject>();
        for (var g = hit; g is not null; g = g.parent) chain.Add(g);
        // Iterates a copy because the loop removes entries. Moving from child B to child C of A
        // sends exit to B and enter to C, while A stays hovered and hears nothing.
        foreach (var old in s_hovered.ToArray())
            if (!chain.Contains(old)) { s_hovered.Remove(old); if (old) ExecuteOn<IPointerExitHandler>(old, h => h.OnPointerExit(d), bubble: false); }
        // The chain runs from the hit object to its root, so counting down enters parents before
        // children.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var g = chain[i];
            if (s_hovered.Contains(g)) continue;
            s_hovered.Add(g);
            ExecuteOn<IPointerEnterHandler>(g, h => h.OnPointerEnter(d), bubble: false);
        }
        // Set last, so enter and exit handlers still read the previous object here, while
        // pointerCurrentRaycast already holds the new one.
        d.pointerEnter = hit;
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an active component of type T.</summary>
    public static GameObject Handler<T>(GameObject go) where T : class
    {
        for (var g = go; g is not null; g = g.parent)
            foreach (var c in g._components)
                if (c is T && !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return g;
        return null;
    }

    static GameObject Execute<T>(GameObject from, Action<T> call) where T : class
    {
        var target = Handler<T>(from);
        if (target is not null) ExecuteOn(target, call);
        return target;
    }

    static void ExecuteOn<T>(GameObject go, Action<T> call, bool bubble = true) where T : class
    {
        if (go is null || go._destroyed) return;
        // Works on a copy, since a handler may add or remove components; the check inside the loop
        // skips those destroyed or disabled by an earlier handler.
        foreach (var c in go._components.ToArray())
        {
            if (c is not T h || c._destroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            // An exception is reported and the remaining handlers still run.
            try { call(h); } catch (Exception e) { World.Report(e); }
        }
    }
}
