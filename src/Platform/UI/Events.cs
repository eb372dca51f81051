namespace Platform;

/// <summary>A list of listeners invoked in the order added.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) { if (a is not null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); } catch (Exception e) { World.Report(e); }
        }
    }
}

/// <summary>A list of listeners taking a value, invoked in the order added.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) { if (a is not null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); } catch (Exception e) { World.Report(e); }
        }
    }
}

/// <summary>One pointer's state as the handlers see it. Positions are window pixels (top-left origin).</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object under the pointer (the graphic hit).</summary>
    public GameObject pointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (receives up and click).</summary>
    public GameObject pointerPress { get; internal set; }
    public GameObject pointerDrag { get; internal set; }
    public GameObject pointerEnter { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public float scrollDelta { get; internal set; }
    /// <summary>The pointer in an object's own units relative to its pivot.</summary>
    public Vector2 LocalPosition(RectTransform rect) => rect.ScreenToLocalPoint(position);
}

public interface IEventSystemHandler { }
/// <summary>Marks a component that takes presses only to steer drags (a scroll list): it does not make its object tappable.</summary>
public interface IDragOnlyHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
/// <summary>Sent to the object where the press began, wherever the pointer is released.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Sent when the pointer is released over the object where the press began (and no drag took over).</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Sent when the pointer moves onto an object, also while dragging.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>Sent each frame the pointer moves after the press travelled past the drag threshold.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Mouse wheel over the object.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
