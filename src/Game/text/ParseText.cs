using Platform;

namespace Game;

/// <summary>One keyed label of a <see cref="ParseText"/>.</summary>
public class TextParse
{
    public string code;
    public Label text;

    public TextParse() { }

    public TextParse(Label text, string code)
    {
        this.text = text;
        this.code = code;
    }
}

/// <summary>
/// Keeps the keyed labels of a screen or popup in the player's language: applies the texts and fonts each
/// time the screen is shown and again on every language change while it is shown.
/// </summary>
public class ParseText : LanguageFollower
{
    public TextParse[] list = Array.Empty<TextParse>();

    /// <summary>Adds a keyed label (layout code); applied at once when the screen is already shown.</summary>
    public ParseText Add(Label label, string code)
    {
        list = (list ?? Array.Empty<TextParse>()).Append(new TextParse(label, code)).ToArray();
        if (isActiveAndEnabled)
            ForceChangeText();
        return this;
    }

    protected override void Relabel() => ForceChangeText();

    /// <summary>Re-applies the texts and the fonts.</summary>
    public void ForceChangeText()
    {
        changeText();
        ApplyFonts(gameObject);
    }

    private void changeText()
    {
        if (!GuideManager.Exists)
            return;
        var guide = GuideManager.Instance;
        foreach (var entry in list ?? Array.Empty<TextParse>())
        {
            // Codes of one character or none mark labels whose layout text stays.
            if (entry?.text is null || entry.code == null || entry.code.Length <= 1)
                continue;
            entry.text.text = guide.GetScript(entry.code);
        }
    }

    /// <summary>Gives every label under <paramref name="root"/>, hidden ones included, the language's font. (The
    /// faces' em boxes are centred in their line boxes, so no language needs its glyphs aligned by their geometry.)</summary>
    public static void ApplyFonts(GameObject root)
    {
        if (root is null)
            return;
        int language = GuideManager.CurrentLanguage;
        var font = GuideManager.FontFor(language);
        foreach (var label in root.GetComponentsInChildren<Label>(true))
            label.font = font;
    }
}
