namespace Game;

/// <summary>The scripts table "Data/scripts": every shown text by key, in five languages.</summary>
public class ScriptsModel
{
    public ScriptModel[] scripts;
}

/// <summary>One text: its key ("TC" and a number) and its wording per language column.</summary>
public class ScriptModel
{
    public string code;
    public string eng;
    public string kor;
    public string cha_s;
    public string cha_w;
    public string jpn;

    /// <summary>The column of a language; English for none and any unknown value.</summary>
    public string Column(int language)
    {
        return language switch
        {
            (int)GameLanguageType.kor => kor,
            (int)GameLanguageType.cha_s => cha_s,
            (int)GameLanguageType.cha_w => cha_w,
            (int)GameLanguageType.jpn => jpn,
            _ => eng,
        };
    }
}
