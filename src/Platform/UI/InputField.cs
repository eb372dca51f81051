/*
 * Holds an edited string and mirrors it to a label. A click reaches ActivateInputField, which sets
 * _focused; while that is set, Update turns each frame's typed characters into a new string and
 * hands it to the text setter, which filters, stores, redraws and raises onValueChanged. Enter and
 * OnDeselected end the edit through DeactivateInputField, while OnDisable raises onEndEdit itself.
 * Refresh alone writes to the label and placeholder, so a changed property such as contentType
 * shows only at the next Refresh.
 */
namespace Platform;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A text box: a tap focuses it and typed text goes in (Backspace removes, Enter ends the edit), up to
/// <see cref="characterLimit"/> characters (0 = no limit). Tapping elsewhere also ends the edit. The text shows in
/// <see cref="textComponent"/>; <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string _text = "";
    bool _focused;

    public Label textComponent { get; set; }
    public Graphic placeholder { get; set; }
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; }
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            // Compared after filtering, so a value that differs only by rejected characters raises
            // no event.
            if (v == _text) { Refresh(); return; }
            _text = v;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) { _text = Filter(value ?? ""); Refresh(); }

    string Filter(string v)
    {
        // Rejected characters go before the cut and don't use up the limit: "12a34" as
        // IntegerNumber with limit 3 gives "123".
        var chars = v.Where(Accepts).ToArray();
        var s = new string(chars);
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        return s;
    }

    bool Accepts(char c) => !char.IsControl(c) && contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(c) || c == '-',
        InputContentType.DecimalNumber => char.IsDigit(c) || c is '-' or '.',
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        _ => true,
    };

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        EventSystem.SetSelected(gameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the selection changes, so an OnDeselected call made meanwhile does
        // nothing and onEndEdit is raised once.
        _focused = false;
        if (ReferenceEquals(EventSystem.currentSelected, gameObject)) EventSystem.SetSelected(null);
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal void OnDeselected() { if (_focused) DeactivateInputField(); }

    public void OnPointerClick(PointerEventData e) { if (isActiveAndEnabled) ActivateInputField(); }

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }
    protected internal override void OnDisable() { if (_focused) { _focused = false; onEndEdit.Invoke(_text); } }

    protected internal override void Update()
    {
        if (!_focused) return;
        var typed = Input.inputString;
        if (typed.Length == 0) return;
        // Edits gather in a copy, so a frame raises onValueChanged at most once: "ab" with
        // backspace, "c", Enter typed stores "ac", then ends the edit; characters after Enter are
        // dropped.
        var s = _text;
        foreach (var c in typed)
        {
            if (c == '\b') { if (s.Length > 0) s = s[..^1]; }
            else if (c == '\n' || c == '\r')
            {
                text = s;
                DeactivateInputField();
                return;
            }
            else if (Accepts(c) && (characterLimit <= 0 || s.Length < characterLimit)) s += c;
        }
        text = s;
    }

    void Refresh()
    {
        if (textComponent is not null)
        {
            var shown = contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
            // Typed mark-up must show as plain characters.
            textComponent.richText = false;
            textComponent.text = _focused ? shown + "|" : shown;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0 && !_focused;
    }
}
