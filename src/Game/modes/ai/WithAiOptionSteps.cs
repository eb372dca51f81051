namespace Game;

/// <summary>
/// The arrows of the engine match's options: each option steps by the arrow's +1 or -1 and wraps around its
/// range. Choosing the even game (type 0) puts the komi back to 6.5.
/// </summary>
public static class WithAiOptionSteps
{
    public const int LevelMin = 0, LevelMax = 2;
    public const int TypeMin = 0, TypeMax = 9;
    public const int BonusMin = 0, BonusMax = 9;
    public const int SizeMin = 0, SizeMax = 2;

    /// <summary>The komi of a fresh even game: 6 + 0.5.</summary>
    public const int EvenGameBonus = 6;

    /// <summary>First and last handicap type (2 to 9 stones).</summary>
    public static int GetTypeStart() => 2;
    public static int GetTypeEnd() => 9;

    /// <summary><paramref name="value"/> + <paramref name="btn"/>, wrapping below <paramref name="min"/> to
    /// <paramref name="max"/> and above <paramref name="max"/> to <paramref name="min"/>.</summary>
    public static int Step(int value, int btn, int min, int max)
    {
        int next = value + btn;
        if (next < min) return max;
        if (next > max) return min;
        return next;
    }

    public static void StepLevel(WithAiOption o, int btn) => o.level = Step(o.level, btn, LevelMin, LevelMax);

    /// <summary>Black (-1) and White (1) swap; anything else becomes White, as from Black.</summary>
    public static void ToggleStone(WithAiOption o) => o.stone = o.stone == (int)StoneData.White ? (int)StoneData.Black : (int)StoneData.White;

    public static void StepType(WithAiOption o, int btn)
    {
        o.type = Step(o.type, btn, TypeMin, TypeMax);
        if (o.type == 0) o.bonus = EvenGameBonus;
    }

    public static void StepBonus(WithAiOption o, int btn) => o.bonus = Step(o.bonus, btn, BonusMin, BonusMax);

    public static void StepSize(WithAiOption o, int btn) => o.size = Step(o.size, btn, SizeMin, SizeMax);

    /// <summary>The name of a kind of game: even game, no komi, or a handicap of 2 to 9 stones.</summary>
    public static string TypeText(int type)
    {
        var g = GuideManager.Instance;
        if (type == 0) return g.GetScript("TC33");
        if (type == 1) return g.GetScript("TC34");
        return string.Format(g.GetScript("TC35"), type);
    }

    /// <summary>The name of a komi option (komi = <paramref name="bonus"/> + 0.5).</summary>
    public static string BonusText(int bonus) => string.Format(GuideManager.Instance.GetScript("TC37"), bonus);

    /// <summary>The labels of every kind of game, komi and board size, by option value (sizes: 19, 13, 9 lines).</summary>
    public static List<string> TypeTexts() => Enumerable.Range(TypeMin, TypeMax - TypeMin + 1).Select(TypeText).ToList();
    public static List<string> BonusTexts() => Enumerable.Range(BonusMin, BonusMax - BonusMin + 1).Select(BonusText).ToList();
    public static List<string> SizeTexts() =>
        new[] { "19", "13", "9" }.Select(lines => string.Format(GuideManager.Instance.GetScript("TC31"), lines)).ToList();

    /// <summary>Values from a damaged or edited options file brought into their ranges, so every label has a text.</summary>
    public static void Clamp(WithAiOption o)
    {
        o.level = Math.Clamp(o.level, LevelMin, LevelMax);
        if (o.stone != (int)StoneData.White) o.stone = (int)StoneData.Black;
        o.type = Math.Clamp(o.type, TypeMin, TypeMax);
        o.bonus = Math.Clamp(o.bonus, BonusMin, BonusMax);
        o.size = Math.Clamp(o.size, SizeMin, SizeMax);
    }
}
