using Platform;

namespace Game;

/// <summary>
/// A component that re-applies its language-dependent content when shown and on every language change while shown.
/// </summary>
public abstract class LanguageFollower : Behaviour
{
    /// <summary>Re-applies the content for the current language.</summary>
    protected abstract void Relabel();

    protected override void OnEnable()
    {
        if (GameDataManager.Exists)
        {
            var store = GameDataManager.Instance;
            store.LanguageRefreshEvent -= Relabel;
            store.LanguageRefreshEvent += Relabel;
        }
        Relabel();
    }

    protected override void OnDisable()
    {
        if (GameDataManager.Exists)
            GameDataManager.Instance.LanguageRefreshEvent -= Relabel;
    }
}
