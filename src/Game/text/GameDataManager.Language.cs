using Platform;

namespace Game;

// The language setting of the data store: the value lives in the preferences under "Language".
public partial class GameDataManager
{
    /// <summary>Raised, in the order handlers were added, each time the language is set.</summary>
    public event LanguageRefresh LanguageRefreshEvent;

    /// <summary>The player's language (0 until one is chosen). Setting it saves the preferences at once, sets
    /// the process culture, relabels every shown text and drops data fetched in the old language.</summary>
    public GameLanguageType Language
    {
        get => (GameLanguageType)GuideManager.CurrentLanguage;
        set
        {
            Prefs.SetInt(GuideManager.LanguageKey, (int)value);
            Prefs.Save();
            GuideManager.ApplyCulture((int)value);
            raiseLanguageRefresh();
            clearLanguageDependentData();
        }
    }

    private void raiseLanguageRefresh()
    {
        var handlers = LanguageRefreshEvent;
        if (handlers == null)
            return;
        foreach (LanguageRefresh handler in handlers.GetInvocationList())
        {
            // One broken screen must not keep the others in the old language.
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Empties what was fetched in the old language (the professional-game lists); the part of the
    /// store that holds those lists implements it.</summary>
    partial void clearLanguageDependentData();
}
