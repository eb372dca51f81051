namespace Server.Engine;

/// <summary>
/// Replays a move list with the game's rules (captures, no suicide, no immediate recapture of a single-stone ko)
/// so that a list that cannot have been played is refused before any engine sees it.
/// </summary>
public sealed class ReplayBoard
{
    private readonly int size;
    private readonly sbyte[] points; // 0 empty, 1 black, -1 white
    private int koPoint = -1;

    public ReplayBoard(int size)
    {
        this.size = size;
        points = new sbyte[size * size];
    }

    /// <summary>Plays one move; returns null when legal, else the reason.</summary>
    public string Play(BoardMove move)
    {
        if (move.IsPass)
        {
            koPoint = -1;
            return null;
        }
        var p = move.Row * size + move.Col;
        if (points[p] != 0) return "the point is occupied";
        if (p == koPoint) return "it retakes a ko at once";
        sbyte me = move.Color == StoneColor.Black ? (sbyte)1 : (sbyte)-1;
        points[p] = me;
        var captured = 0;
        var lastCaptured = -1;
        foreach (var n in Neighbours(p))
        {
            if (points[n] == -me && !HasLiberty(n))
            {
                var removed = RemoveGroup(n);
                captured += removed;
                lastCaptured = n;
            }
        }
        if (!HasLiberty(p))
        {
            points[p] = 0;
            return "it is a suicide";
        }
        // A single stone that took a single stone and now stands alone in atari makes a ko.
        koPoint = -1;
        if (captured == 1 && IsSingleStoneInAtari(p)) koPoint = lastCaptured;
        return null;
    }

    private bool IsSingleStoneInAtari(int p)
    {
        var liberties = 0;
        foreach (var n in Neighbours(p))
        {
            if (points[n] == points[p]) return false;
            if (points[n] == 0) liberties++;
        }
        return liberties == 1;
    }

    private IEnumerable<int> Neighbours(int p)
    {
        int r = p / size, c = p % size;
        if (r > 0) yield return p - size;
        if (r < size - 1) yield return p + size;
        if (c > 0) yield return p - 1;
        if (c < size - 1) yield return p + 1;
    }

    private bool HasLiberty(int start)
    {
        var colour = points[start];
        var seen = new HashSet<int> { start };
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var q = stack.Pop();
            foreach (var n in Neighbours(q))
            {
                if (points[n] == 0) return true;
                if (points[n] == colour && seen.Add(n)) stack.Push(n);
            }
        }
        return false;
    }

    private int RemoveGroup(int start)
    {
        var colour = points[start];
        var stack = new Stack<int>();
        stack.Push(start);
        points[start] = 0;
        var count = 0;
        while (stack.Count > 0)
        {
            var q = stack.Pop();
            count++;
            foreach (var n in Neighbours(q))
            {
                if (points[n] == colour)
                {
                    points[n] = 0;
                    stack.Push(n);
                }
            }
        }
        return count;
    }
}
