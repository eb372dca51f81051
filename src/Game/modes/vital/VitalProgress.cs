using Platform;
using System.Text;

namespace Game;

/// <summary>The corner a problem's stones sit in; the solving screen zooms onto it.</summary>
public enum VitalPosition
{
    lefttop = 0,
    rightop = 1,
    leftdown = 2,
    rightdown = 3,
}

/// <summary>The stars of one problem, one digit of a set's result string.</summary>
public enum VitalStageStatus
{
    none = 0,
    star_1 = 1,
    star_2 = 2,
    star_3 = 3,
}

/// <summary>
/// The arithmetic of the problem mode: result strings (one digit of stars per problem of a set), the update of a
/// difficulty's progress record after an attempt, problem numbers and the zoom corner of a position.
/// </summary>
public static class VitalProgress
{
    /// <summary>The most stars a problem gives. Lives can be bought beyond three, stars cannot.</summary>
    public const int MaxStars = (int)VitalStageStatus.star_3;

    /// <summary>Each character of a result string: a digit counts its value (at most three stars), anything else 0.</summary>
    public static List<int> Stars(string result)
    {
        var list = new List<int>();
        foreach (var ch in result ?? "") list.Add(ch >= '0' && ch <= '9' ? Math.Min(ch - '0', MaxStars) : 0);
        return list;
    }

    /// <summary>The stars of a solve with <paramref name="lives"/> lives left.</summary>
    static int starsFor(int lives) => Math.Clamp(lives, 0, MaxStars);

    public static int Sum(string result) => Stars(result).Sum();

    /// <summary>Problem number within the difficulty of problem <paramref name="stage"/> (from 1) of set <paramref name="detail"/>.</summary>
    public static int StageNumber(int stage, int detail, int perSet) => stage + perSet * (detail - 1);

    /// <summary>
    /// Applies one attempt to the record (made when absent): problem <paramref name="stage"/> of set
    /// <paramref name="detail"/> keeps the larger of its digit and <paramref name="lives"/> when solved; every
    /// other digit stays; a set never played gets a fresh string. Returns the record.
    /// </summary>
    public static GameDataVitalModel Apply(GameDataVitalModel model, int difficulty, int detail, int stage, int perSet,
        int setCount, int lives, bool solved)
    {
        string fresh = Fresh(perSet, stage, lives, solved);
        int entries = Math.Max(setCount, detail);
        if (model == null)
        {
            model = new GameDataVitalModel { difficulty = difficulty, star_counts = newEntries(entries) };
            model.star_counts[detail - 1] = fresh;
            return model;
        }
        model.difficulty = difficulty;
        if (model.star_counts == null)
        {
            model.star_counts = newEntries(entries);
            model.star_counts[detail - 1] = fresh;
            return model;
        }
        // A record from before more sets were added: grown with empty entries (sets not played yet).
        while (model.star_counts.Count < entries) model.star_counts.Add("");
        // Characters that are no digit are dropped before the string is brought to the set's length, so a damaged
        // entry never shifts or loses the digit of the problem just played.
        var digits = new string((model.star_counts[detail - 1] ?? "").Where(ch => ch >= '0' && ch <= '9').ToArray());
        if (digits.Length > 0 && digits.Length < perSet) digits = digits.PadRight(perSet, '0');
        var sb = new StringBuilder();
        for (int pos = 1; pos <= digits.Length; pos++)
        {
            // a digit above three (written while bought lives counted as stars) is three stars
            int digit = Math.Min(digits[pos - 1] - '0', MaxStars);
            if (pos == stage && solved) digit = Math.Max(digit, starsFor(lives));
            sb.Append((char)('0' + digit));
        }
        model.star_counts[detail - 1] = sb.Length == 0 ? fresh : sb.ToString();
        return model;
    }

    /// <summary>Q digits, all 0 but the solved problem's, which holds the lives (at most three).</summary>
    public static string Fresh(int perSet, int stage, int lives, bool solved)
    {
        var sb = new StringBuilder(perSet);
        for (int i = 1; i <= perSet; i++) sb.Append(solved && i == stage ? (char)('0' + starsFor(lives)) : '0');
        return sb.ToString();
    }

    static List<string> newEntries(int n) => Enumerable.Repeat("", Math.Max(1, n)).ToList();

    /// <summary>The stars of problem <paramref name="stage"/> (from 1) of a set in the record; 0 when none.</summary>
    public static int StarsOf(GameDataVitalModel model, int detail, int stage)
    {
        if (model?.star_counts == null || detail < 1 || detail > model.star_counts.Count) return 0;
        var stars = Stars(model.star_counts[detail - 1]);
        return stage >= 1 && stage <= stars.Count ? stars[stage - 1] : 0;
    }

    /// <summary>
    /// The corner holding every setup stone, or null: a stone on the middle line (column or row 8) counts for no
    /// corner; stones in two corners mean no zoom.
    /// </summary>
    public static VitalPosition? Corner(IEnumerable<Vector3Int> stones)
    {
        var counts = new int[4];
        foreach (var s in stones)
        {
            int x = s.x, y = s.y;
            if (x < 8 && y < 8) counts[(int)VitalPosition.lefttop]++;
            else if (x > 8 && y < 8) counts[(int)VitalPosition.rightop]++;
            else if (x < 8 && y > 8) counts[(int)VitalPosition.leftdown]++;
            else if (x > 8 && y > 8) counts[(int)VitalPosition.rightdown]++;
        }
        for (int i = 0; i < 4; i++)
            if (counts[i] != 0 && counts.Where((c, j) => j != i).All(c => c == 0)) return (VitalPosition)i;
        return null;
    }
}
