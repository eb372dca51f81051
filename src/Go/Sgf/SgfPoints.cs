namespace Go;

/// <summary>
/// SGF point letters of imported records ("a" = 0 from the left or top, "A" = 26 on boards past 26 lines), passes
/// and compressed point lists. The game's own strict letters (a to s, t for none) are <see cref="SgfParser.CharToInt"/>.
/// </summary>
public static class SgfPoints
{
    public static int Coord(char c) => c >= 'a' && c <= 'z' ? c - 'a' : c >= 'A' && c <= 'Z' ? c - 'A' + 26 : -1;

    public static string Point(int x, int y) => new string(new[] { Letter(x), Letter(y) });

    public static char Letter(int n) => n < 26 ? (char)('a' + n) : (char)('A' + n - 26);

    public static bool TryXY(string p, int size, out int x, out int y)
    {
        x = y = -1;
        if (p == null) return false;
        return TryXY(p.AsSpan(), size, out x, out y);
    }

    public static bool TryXY(ReadOnlySpan<char> p, int size, out int x, out int y)
    {
        x = y = -1;
        if (p.Length != 2) return false;
        x = Coord(p[0]);
        y = Coord(p[1]);
        return x >= 0 && y >= 0 && x < size && y < size;
    }

    /// <summary>
    /// Reads a move value: "" and (on boards up to 19) "tt" are passes and give ""; a point gives its two
    /// lower-case letters. White space around the letters is tolerated. False when the value is no move.
    /// </summary>
    public static bool TryMove(string value, int size, out string point, out bool wasTt)
    {
        wasTt = false;
        point = "";
        var v = (value ?? "").Trim();
        if (v.Length == 0) return true;
        if (v == "tt" && size <= 19)
        {
            wasTt = true;
            return true;
        }
        if (v.Length == 2 && char.IsAsciiLetterLower(v[0]) && char.IsAsciiLetterLower(v[1]) && TryXY(v, size, out _, out _))
        {
            point = v;
            return true;
        }
        return false;
    }

    /// <summary>Expands point values, including "aa:cc" rectangles; unreadable values are reported and dropped.</summary>
    public static List<string> Expand(IEnumerable<string> values, int size, List<string> notes, string what)
    {
        var list = new List<string>();
        foreach (var raw in values)
        {
            var v = raw.Trim();
            if (v.Length == 5 && v[2] == ':' && TryXY(v[..2], size, out var x1, out var y1)
                && TryXY(v[3..], size, out var x2, out var y2))
            {
                for (int y = Math.Min(y1, y2); y <= Math.Max(y1, y2); y++)
                    for (int x = Math.Min(x1, x2); x <= Math.Max(x1, x2); x++)
                        list.Add(Point(x, y));
                notes?.Add($"{what} point list {v} expanded");
            }
            else if (TryXY(v, size, out _, out _))
            {
                list.Add(v);
            }
            else
            {
                notes?.Add($"{what} value '{v}' is no point: dropped");
            }
        }
        return list;
    }
}
