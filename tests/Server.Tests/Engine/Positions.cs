using System.Text.RegularExpressions;

namespace Server.Tests.Engine;

/// <summary>Move lists for the engine tests, written the way the client writes them.</summary>
public static class Positions
{
    private const string Cols = "ABCDEFGHJKLMNOPQRST";

    public static readonly string[] Opening9 = { "E5", "C3", "G3", "C6", "G6", "D7", "F7" };
    public static readonly string[] Opening13 = { "D4", "K10", "K4", "D10", "G7", "C7", "K7", "", "J11" };
    public static readonly string[] Opening19 = { "Q16", "D4", "Q4", "D16", "R6", "C14", "F17", "O17" };

    /// <summary>
    /// Black walls column E, White column D; both groups are alive and no point is open.
    /// Black owns F-J (36 points), White A-C (27): Black leads by 9 minus komi.
    /// </summary>
    public static string[] SettledBlackAhead9()
    {
        var moves = new List<string>();
        for (var r = 1; r <= 9; r++) { moves.Add("E" + r); moves.Add("D" + r); }
        return moves.ToArray();
    }

    /// <summary>The first <paramref name="count"/> moves of a real 19-line game.</summary>
    public static string[] ProGame19(int count)
    {
        var path = Path.Combine(DataFolder(), "pro-games", "gnugo__kisei27_g1.sgf");
        var text = File.ReadAllText(path);
        return Regex.Matches(text, @";\s*[BW]\[([a-s]{2})?\]")
            .Take(count)
            .Select(m => m.Groups[1].Success ? Cols[m.Groups[1].Value[0] - 'a'] + (19 - (m.Groups[1].Value[1] - 'a')).ToString() : "")
            .ToArray();
    }

    public static string DataFolder()
    {
        foreach (var candidate in new[] { Environment.GetEnvironmentVariable("GO_TEST_DATA"), "/work/shared/data" })
            if (!string.IsNullOrEmpty(candidate) && Directory.Exists(candidate)) return candidate;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var d = Path.Combine(dir.FullName, "..", "shared", "data");
            if (Directory.Exists(d)) return Path.GetFullPath(d);
        }
        throw new DirectoryNotFoundException("the shared SGF data folder (set GO_TEST_DATA)");
    }

    /// <summary>Index into probs of a point text: row from the top, then column.</summary>
    public static int Index(string point, int size) => (size - int.Parse(point[1..])) * size + Cols.IndexOf(point[0]);
}
