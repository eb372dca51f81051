using System.Globalization;

namespace Game;

/// <summary>The texts of a saved game as the list and the replay show them.</summary>
public static class RecordTexts
{
    /// <summary>The player won: result 1 as Black or -1 as White.</summary>
    public static bool PlayerWon(GameDataRecordInfoModel r) =>
        (r.result == 1 && r.color == (int)StoneData.Black) || (r.result == -1 && r.color == (int)StoneData.White);

    /// <summary>Moves of the game, the handicap placements and the passes between them not counted.</summary>
    public static int MoveCount(GameDataRecordInfoModel r)
    {
        if (r.moves == null) return 0;
        int n = r.moves.Count;
        return r.type > 1 ? Math.Max(0, n - 2 * r.type + 1) : n;
    }

    /// <summary>The saved date ("yyyy-MM-dd") in the short date pattern of the player's language.</summary>
    public static string Date(string date) =>
        DateTime.TryParseExact(date ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("d", CultureInfo.CurrentCulture)
            : date ?? "";

    public static string Mode(GameDataRecordInfoModel r) =>
        GuideManager.Instance.GetScript(r.gameMode == 1 ? "TC16" : r.gameMode == RecordSgf.ImportedMode ? "TC2232" : "TC17");

    /// <summary>The margin with one decimal (halves to even), or "not counted".</summary>
    public static string Score(float score)
    {
        var g = GuideManager.Instance;
        if (score < 0) return g.GetScript("TC203");
        double rounded = Math.Round((double)score, 1, MidpointRounding.ToEven);
        return string.Format(g.GetScript("TC88"), rounded.ToString("0.0", CultureInfo.CurrentCulture));
    }

    public static string Type(int type) => WithAiOptionSteps.TypeText(type);

    public static string Komi(int bonus) => bonus < 0 ? GuideManager.Instance.GetScript("TC125") : WithAiOptionSteps.BonusText(bonus);

    /// <summary>The replay's line: the kind of game, and " / " and the komi when there is one.</summary>
    public static string TypeAndKomi(int type, int bonus) => bonus >= 0 ? Type(type) + " / " + Komi(bonus) : Type(type);
}
