using Platform;

namespace Game;

/// <summary>Sets one label's font for the language each time the label is shown (it does not follow a change of
/// language while shown).</summary>
public class ForceFontSetting : Behaviour
{
    public bool forceChangeFont;

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is null)
            return;
        int language = GuideManager.CurrentLanguage;
        if (forceChangeFont)
            label.font = GuideManager.FontFor(language);
    }
}
