namespace Game;

/// <summary>
/// The two-player match's arithmetic, apart from its screen: komi, the opening entries that handicap stones put
/// into the move list, when undo and the judgment are allowed, and the match title.
/// </summary>
public static class LiveRules
{
    /// <summary>Undos allowed per match.</summary>
    public const int CancelLimit = 2;

    /// <summary>Entries beyond the opening after which the judgment can be bought.</summary>
    public const int ScorePossibleCount = 10;

    static bool handicap(int type) => type >= 2 && type <= 9;

    /// <summary>Komi of a two-player game: only an even game has it.</summary>
    public static float Komi(WithAiOption o) => o.type == 0 ? o.bonus + 0.5f : 0f;

    /// <summary>Opening entries not counted for the judgment threshold (-1 without a handicap, so the first
    /// move already counts one more).</summary>
    public static int RevisionStoneCount(int type) => handicap(type) ? 2 * type - 2 : -1;

    /// <summary>Entries the handicap placement put into the move list (stones and the passes between them).</summary>
    public static int HandicapEntries(int type) => handicap(type) ? 2 * type - 1 : 0;

    /// <summary>An undo takes back two moves that were played after the handicap stones, and only while undos are left.</summary>
    public static bool CanUndo(int entries, int type, int undosLeft) => undosLeft > 0 && entries >= HandicapEntries(type) + 2;

    public static bool JudgmentAllowed(int entries, int revisionStoneCount) => entries - revisionStoneCount > ScorePossibleCount;

    /// <summary>Entries from which the final count can be asked for (this mode has no pass to end a game).</summary>
    public static int ResultEntries(int lines) => AiMatchRules.ResultEntries(lines);

    public static bool ResultAllowed(int entries, int lines) => entries >= ResultEntries(lines);

    /// <summary>The match title: the kind of game (and the komi of an even game).</summary>
    public static string Title(WithAiOption o)
    {
        if (o.type == 0) return WithAiOptionSteps.TypeText(0) + " / " + WithAiOptionSteps.BonusText(o.bonus);
        if (o.type == 1) return WithAiOptionSteps.TypeText(1);
        return string.Format(GuideManager.Instance.GetScript("TC61"), o.type);
    }
}
