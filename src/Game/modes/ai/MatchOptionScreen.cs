using Platform;

namespace Game;

/// <summary>
/// The base of both matches' options screens (against the engine and two players): the rows every match has (kind
/// of game, komi, size) with their texts in the player's language, the arrows that change and save them, the back
/// key and the top bar's back and options buttons.
/// </summary>
public abstract class MatchOptionScreen : MenuScreen
{
    public List<string> typeTexts = new List<string>();
    public List<string> bonusTexts = new List<string>();
    public List<string> sizeTexts = new List<string>();
    public Label typeText, bonusText, sizeText;
    /// <summary>The komi value as the greyed komi row shows it.</summary>
    public Label bonusTextDisabled;
    public GameObject slot4_enable, slot4_disable;

    private bool languageHooked;

    protected GameDataManager data => GameDataManager.Instance;

    /// <summary>The options this screen shows and changes.</summary>
    protected abstract WithAiOption option { get; }

    /// <summary>Shows every option of <see cref="option"/>.</summary>
    protected abstract void showOptions();

    /// <summary>Writes the options to their file.</summary>
    protected abstract void saveOptions();

    protected void hookLanguage(bool on)
    {
        if (!GameDataManager.Exists) return;
        if (languageHooked) GameDataManager.Instance.LanguageRefreshEvent -= onLanguage;
        languageHooked = false;
        if (!on) return;
        GameDataManager.Instance.LanguageRefreshEvent += onLanguage;
        languageHooked = true;
    }

    private void onLanguage()
    {
        if (this == null || !gameObject.activeInHierarchy) return;
        buildOptionTexts();
        relabel();
    }

    /// <summary>Shows everything again in the language just chosen.</summary>
    protected virtual void relabel() => showOptions();

    protected virtual void buildOptionTexts()
    {
        typeTexts = WithAiOptionSteps.TypeTexts();
        bonusTexts = WithAiOptionSteps.BonusTexts();
        sizeTexts = WithAiOptionSteps.SizeTexts();
    }

    /// <summary>Shows the kind of game, the komi (both looks) and the size; the komi row is usable only for the even game.</summary>
    protected void showSharedOptions(WithAiOption o)
    {
        setText(typeText, typeTexts[o.type]);
        setText(bonusText, bonusTexts[o.bonus]);
        setText(bonusTextDisabled, bonusTexts[o.bonus]);
        setText(sizeText, sizeTexts[o.size]);
        bool komi = o.type == 0;
        slot4_enable?.SetActive(komi);
        slot4_disable?.SetActive(!komi);
    }

    protected static void setText(Label label, string text)
    {
        if (label != null) label.text = text;
    }

    protected void changed()
    {
        playSound("option_button");
        showOptions();
        saveOptions();
    }

    public void OnSetLevel(int btn)
    {
        WithAiOptionSteps.StepLevel(option, btn);
        changed();
    }

    public void OnSetBonus(int btn)
    {
        WithAiOptionSteps.StepBonus(option, btn);
        changed();
    }

    public void OnSetSize(int btn)
    {
        WithAiOptionSteps.StepSize(option, btn);
        changed();
    }

    protected static void playSound(string name) => SoundManager.Instance?.PlaySE(name);
}
