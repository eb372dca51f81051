namespace Server.Content;

/// <summary>SGF point letters ("a" = 0 from the left or top), passes and compressed point lists.</summary>
public static class SgfPoints
{
    public static int Coord(char c) => c >= 'a' && c <= 'z' ? c - 'a' : c >= 'A' && c <= 'Z' ? c - 'A' + 26 : -1;

    public static string Point(int x, int y) => $"{(char)('a' + x)}{(char)('a' + y)}";

    public static bool TryXY(string p, int size, out int x, out int y)
    {
        x = y = -1;
        if (p == null || p.Length != 2) return false;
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
            if (v.Length == 5 && v[2] == ':' && TryXY(v.Substring(0, 2), size, out var x1, out var y1)
                && TryXY(v.Substring(3, 2), size, out var x2, out var y2))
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

/// <summary>A plain Go board to check that a record replays: occupied points and suicides are refused.</summary>
public sealed class ReplayCheckBoard
{
    readonly int _size;
    readonly int[] _cells;

    public ReplayCheckBoard(int size)
    {
        _size = size;
        _cells = new int[size * size];
    }

    ReplayCheckBoard(int size, int[] cells)
    {
        _size = size;
        _cells = cells;
    }

    public ReplayCheckBoard Clone() => new(_size, (int[])_cells.Clone());

    public int this[int x, int y] => _cells[y * _size + x];

    public void Set(int x, int y, int color) => _cells[y * _size + x] = color;

    /// <summary>Plays a stone; false (and no change) when the point is taken or the move is suicide.</summary>
    public bool Play(int color, int x, int y)
    {
        int at = y * _size + x;
        if (_cells[at] != 0) return false;
        _cells[at] = color;
        bool captured = false;
        foreach (var nb in Neighbours(at))
        {
            if (_cells[nb] == -color && Liberties(nb) == 0)
            {
                Remove(nb);
                captured = true;
            }
        }
        if (!captured && Liberties(at) == 0)
        {
            _cells[at] = 0;
            return false;
        }
        return true;
    }

    IEnumerable<int> Neighbours(int at)
    {
        int x = at % _size, y = at / _size;
        if (x > 0) yield return at - 1;
        if (x < _size - 1) yield return at + 1;
        if (y > 0) yield return at - _size;
        if (y < _size - 1) yield return at + _size;
    }

    int Liberties(int at)
    {
        int color = _cells[at];
        var seen = new HashSet<int> { at };
        var stack = new Stack<int>();
        stack.Push(at);
        int libs = 0;
        var libSeen = new HashSet<int>();
        while (stack.Count > 0)
        {
            int p = stack.Pop();
            foreach (var nb in Neighbours(p))
            {
                if (_cells[nb] == 0)
                {
                    if (libSeen.Add(nb)) libs++;
                }
                else if (_cells[nb] == color && seen.Add(nb))
                {
                    stack.Push(nb);
                }
            }
        }
        return libs;
    }

    void Remove(int at)
    {
        int color = _cells[at];
        var stack = new Stack<int>();
        stack.Push(at);
        _cells[at] = 0;
        while (stack.Count > 0)
        {
            int p = stack.Pop();
            foreach (var nb in Neighbours(p))
            {
                if (_cells[nb] == color)
                {
                    _cells[nb] = 0;
                    stack.Push(nb);
                }
            }
        }
    }
}
