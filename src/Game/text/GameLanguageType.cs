namespace Game;

/// <summary>The player's language as stored under the preference "Language".</summary>
public enum GameLanguageType
{
    none = 0,
    eng = 1,
    kor = 2,
    cha_s = 3,
    cha_w = 4,
    jpn = 5,
}

/// <summary>Handler of <see cref="GameDataManager.LanguageRefreshEvent"/>.</summary>
public delegate void LanguageRefresh();
