namespace Server.Engine;

/// <summary>
/// Black's winning chance from a lead, for engines that give none:
/// winprob = 1 / (1 + exp(-lead / (0.19 * boardSize))).
/// The scale grows with the board because a point matters less on a larger one: a 5-point lead
/// gives about 0.80 on 19 lines, 0.88 on 13 and 0.95 on 9; an even position gives 0.5.
/// </summary>
public static class WinProbability
{
    public const double ScalePerLine = 0.19;

    public static double FromLead(double lead, int boardSize)
    {
        var scale = ScalePerLine * boardSize;
        return 1.0 / (1.0 + Math.Exp(-lead / scale));
    }
}
