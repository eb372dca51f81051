using Platform;

namespace Game;

/// <summary>
/// Base of the popups that a tap on the dim background may close. Reports its answer through
/// <see cref="endCallback"/> at most once, whatever is pressed after.
/// </summary>
public abstract class DefaultPopup : Behaviour, IPopup
{
    public Action<bool> endCallback { get; set; }
    private bool reported;

    public virtual void Setup(PopupType type, string[] msgList, object[] datas)
    {
    }

    /// <summary>Plays the button sound and reports <paramref name="result"/>.</summary>
    public virtual void ClosePopup(bool result)
    {
        if (reported) return;
        PlayButtonSound();
        Report(result);
    }

    /// <summary>Reports without a sound (for answers that are not a button press).</summary>
    protected void Report(bool result)
    {
        if (reported) return;
        reported = true;
        endCallback?.Invoke(result);
    }

    protected static void PlayButtonSound() => SoundManager.Instance?.PlaySE("common_button");

    /// <summary>Puts a caller's entry on a label: keys are looked up; an empty entry keeps the layout's text when asked.</summary>
    protected static void Put(Label label, string entry, bool keepWhenEmpty)
    {
        if (label == null) return;
        if (entry == null || (keepWhenEmpty && entry.Length == 0)) return;
        label.text = PopupText.Resolve(entry);
    }
}

/// <summary>The cross-promotion view of the maker's other games, as the popups use it.</summary>
public interface ICrossPromotionView
{
    bool IsReady { get; }

    /// <summary>Opens the view; <paramref name="onClosed"/> runs once when the player closes it.</summary>
    void Open(Action onClosed);
}
