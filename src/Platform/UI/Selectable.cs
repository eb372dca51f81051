/*
 * Keeps the look of buttons and toggles in step with pointer input and with whether they may be
 * used, and turns taps into events. Pointer handlers record two flags, currentState derives the
 * state from them and IsInteractable, and ApplyState shows it when it differs from the one last
 * shown. LateUpdate repeats that check, because a CanvasGroup further up can change without
 * calling the control. Toggles in a ToggleGroup affect each other through it: switching one on
 * makes the group force the others off.
 */
namespace Platform;

/// <summary>State colours of a control; the colour for the state multiplies into the target graphic.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = Color.white,
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a control shows its state: no change, a tint of its target graphic, or a sprite per state.</summary>
public enum SelectionTransition { None, ColorTint, SpriteSwap }

/// <summary>Sprites for the states of a sprite-swap control; null keeps the normal sprite.</summary>
public struct SpriteState
{
    public Sprite highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>Base of the controls: interactable (also gated by the fading groups above), with a tinted look per state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;
    bool _pointerInside, _pointerDown;
    /// <summary>
    /// No real state equals -1, so the first ApplyState applies a look even for Normal.
    /// </summary>
    SelectionState _applied = (SelectionState)(-1);

    Sprite _normalSprite;
    bool _normalSpriteKnown;

    Graphic _target;
    /// <summary>
    /// Tells a target set to null, which means no graphic, from one not set, which falls back to
    /// the object's own.
    /// </summary>
    bool _targetSet;
    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic targetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }
    public SelectionTransition transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public SpriteState spriteState { get; set; }
    public bool interactable { get => _interactable; set { _interactable = value; ApplyState(); } }

    /// <summary>Interactable and no fading group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the control's own object and goes up. A group with ignoreParentGroups is still
        // tested itself but ends the walk: if it is interactable, a non-interactable group above
        // it no longer disables the control.
        for (var g = gameObject; g is not null; g = g.parent)
        {
            var cg = g.GetComponent<CanvasGroup>();
            if (cg is not null && cg.enabled)
            {
                if (!cg.interactable) return false;
                if (cg.ignoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>
    /// The order decides: disabled wins over a press. A press dragged off the control shows Normal,
    /// and Pressed again when the pointer returns, since _pointerDown is kept until release.
    /// </summary>
    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown && _pointerInside ? SelectionState.Pressed :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>
    /// Forgets the last shown state, so the look is applied again even if the state is the same as
    /// before.
    /// </summary>
    protected internal override void OnEnable() { _applied = (SelectionState)(-1); ApplyState(); }
    protected internal override void LateUpdate() => ApplyState();
    /// <summary>
    /// Drops a press or hover still held, so the control does not come back looking pressed or
    /// highlighted.
    /// </summary>
    internal override void OnHierarchyInactive() { _pointerDown = _pointerInside = false; }

    void ApplyState()
    {
        var s = currentState;
        if (s == _applied) return;
        _applied = s;
        if (transition == SelectionTransition.SpriteSwap) { SwapSprite(s); return; }
        if (transition != SelectionTransition.ColorTint) return;
        var cb = colors;
        var c = s switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Selected => cb.selectedColor,
            _ => cb.normalColor,
        } * cb.colorMultiplier;
        ApplyStateColor(c);
    }

    void SwapSprite(SelectionState s)
    {
        if (targetGraphic is not Image img) return;
        // Taken once, before the first swap overwrites img.sprite; the flag is needed because the
        // normal sprite may itself be null. Normal, and states without a sprite, come back to it.
        if (!_normalSpriteKnown) { _normalSprite = img.sprite; _normalSpriteKnown = true; }
        var ss = spriteState;
        img.sprite = s switch
        {
            SelectionState.Disabled => ss.disabledSprite,
            SelectionState.Pressed => ss.pressedSprite,
            SelectionState.Highlighted => ss.highlightedSprite,
            SelectionState.Selected => ss.selectedSprite,
            _ => null,
        } ?? _normalSprite;
    }

    /// <summary>Shows the state colour; by default tints the target graphic only.</summary>
    protected virtual void ApplyStateColor(Color c)
    {
        if (targetGraphic is not null) targetGraphic.rendererColor = c;
    }

    public virtual void OnPointerDown(PointerEventData e) { _pointerDown = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData e) { _pointerDown = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; ApplyState(); }
}

/// <summary>A control that runs <see cref="onClick"/> when tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off control; <see cref="graphic"/> (the check mark) is drawn only when on. In a group, one is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup _group;

    public Graphic graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that is on when it joins
            // turns off the others there.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group without allowSwitchOff keeps its last toggle on: with A on and B off, tapping A
        // comes here with value false, IsOnlyOn(A) is true, and A stays on without an event.
        if (!value && _group is not null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && _group.isActiveAndEnabled) return;
        _isOn = value;
        if (graphic is not null) graphic.enabled = value;
        // The others go off first, so their listeners hear false before this toggle's listeners
        // hear true. They hear it even when notify is false.
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A graphic assigned after isOn was set has not been shown or hidden to match yet.
        if (graphic is not null) graphic.enabled = _isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    internal void ForceOff()
    {
        _isOn = false;
        if (graphic is not null) graphic.enabled = false;
        onValueChanged.Invoke(false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }
}

public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => _toggles.All(o => ReferenceEquals(o, t) || !o.isOn);
    internal void NotifyOn(Toggle on)
    {
        // Goes over a copy because ForceOff runs listeners, which may move toggles in or out of
        // the group and so break a loop over the list itself.
        foreach (var t in _toggles.ToArray()) if (!ReferenceEquals(t, on) && t.isOn) t.ForceOff();
    }
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Set would refuse to turn off the last toggle of a group without allowSwitchOff, so the
        // rule is lifted for the loop and then put back.
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}
