namespace Game;

/// <summary>One side's lines of a score sheet; <see cref="total"/> is their sum.</summary>
public sealed class SideSheet
{
    /// <summary>Empty points of the side's territory and the points under the opponent's dead stones.</summary>
    public int territory;
    /// <summary>Stones the side captured during play.</summary>
    public int prisoners;
    /// <summary>The opponent's dead stones the side takes off at the count.</summary>
    public int dead;
    public float komi;
    public float total;
}

/// <summary>
/// The working of a count: what each point adds (territory, dead stone) and a sheet per side that adds up to the
/// lead. It starts from the engine's ownership estimate (<see cref="AiMatchRules.Count"/>, the match's own count);
/// after the player marks a group dead or alive it counts the player's review: dead stones taken off, every empty
/// region bordered by living stones of one colour only is that colour's territory, any other is neutral.
/// The sheet always comes from <see cref="AiMatchRules.Count"/>, so what it shows is what the game counts.
/// </summary>
public sealed class CountSheet
{
    private readonly Board board;
    private readonly int size;
    private readonly float[] estimate;
    private readonly bool[] dead;
    private readonly List<int> changed = new();
    private readonly HashSet<int> changedSet = new();
    private float[] values;

    public readonly int Bprisoner, Wprisoner;
    public readonly float Komi;

    public CountResult Result { get; private set; }
    public SideSheet Black { get; private set; }
    public SideSheet White { get; private set; }
    /// <summary>True once the player changed a group's status: the count is the player's review.</summary>
    public bool Reviewed { get; private set; }

    public CountSheet(Board board, IReadOnlyList<float> probs, int bPrisoner, int wPrisoner, float komi)
    {
        this.board = board;
        size = board.Size;
        Bprisoner = bPrisoner;
        Wprisoner = wPrisoner;
        Komi = komi;
        estimate = new float[size * size];
        for (int i = 0; i < estimate.Length && probs != null && i < probs.Count; i++) estimate[i] = probs[i];
        dead = new bool[size * size];
        for (int i = 0; i < dead.Length; i++)
        {
            var k = AiMatchRules.Classify(StoneAt(i), estimate[i]);
            dead[i] = k == PointCount.DeadBlack || k == PointCount.DeadWhite;
        }
        values = estimate;
        recount();
    }

    public int Size => size;

    /// <summary>The signed lead: positive when Black leads; a tie is 0 and goes to White.</summary>
    public float Lead => Result.score;

    /// <summary>What the point at (row, col) adds to the count shown.</summary>
    public PointCount MarkAt(int row, int col) => AiMatchRules.Classify(board.GetBoardData(row, col).Stone, values[row * size + col]);

    /// <summary>The ownership values the count uses: the estimate, or the review's ±1 / 0.</summary>
    public IReadOnlyList<float> Values => values;

    /// <summary>
    /// Marks the group (the stones of one colour connected to (row, col)) dead when it is alive, alive when it is
    /// dead, and recounts as the player's review. False when the point holds no stone.
    /// </summary>
    public bool ToggleGroup(int row, int col)
    {
        int start = row * size + col;
        int colour = board.IsInside(row, col) ? StoneAt(start) : 0;
        if (colour == (int)StoneData.Empty) return false;
        var chain = flood(start, i => StoneAt(i) == colour);
        bool makeDead = !chain.Any(i => dead[i]);
        foreach (var i in chain)
        {
            dead[i] = makeDead;
            if (changedSet.Add(i)) changed.Add(i);
        }
        Reviewed = true;
        values = reviewValues();
        recount();
        return true;
    }

    private int StoneAt(int i) => board.GetBoardData(i / size, i % size).Stone;

    /// <summary>The stone the count sees at (row, col).</summary>
    public int StoneAt(int row, int col) => board.GetBoardData(row, col).Stone;

    private void recount()
    {
        Result = AiMatchRules.Count(board, values, Bprisoner, Wprisoner, Komi);
        Black = new SideSheet { territory = Result.blackPoints, prisoners = Bprisoner, dead = Result.resultBprisoner, komi = 0, total = Result.blackTotal };
        White = new SideSheet { territory = Result.whitePoints, prisoners = Wprisoner, dead = Result.resultWprisoner, komi = Komi, total = Result.whiteTotal };
    }

    /// <summary>
    /// The estimate with the player's marks: every stone of a changed group takes its new status, and the open region
    /// around each changed group (its points and the empty points and dead stones reached through each other) is
    /// recounted from the living stones around it: bordered by one colour only it is that colour's; bordered by
    /// both, its empty points next to living stones of both colours are neutral. The rest of the board keeps the
    /// engine's estimate.
    /// </summary>
    private float[] reviewValues()
    {
        var v = (float[])estimate.Clone();
        var done = new bool[size * size];
        for (int i = 0; i < v.Length; i++)
        {
            int stone = StoneAt(i);
            if (stone == (int)StoneData.Empty) continue;
            float own = stone == (int)StoneData.Black ? 1f : -1f;
            v[i] = dead[i] ? -own : own;
        }
        bool open(int k) => StoneAt(k) == (int)StoneData.Empty || dead[k];
        foreach (int g in changed)
        {
            if (done[g]) continue;
            // The changed group and the open points around it; a group now alive borders them like any living stone.
            int colour = StoneAt(g);
            var region = flood(g, k => open(k) || (StoneAt(k) == colour && changedSet.Contains(k)));
            bool blackBorder = false, whiteBorder = false;
            foreach (var k in region)
            {
                done[k] = true;
                if (!open(k)) continue;
                foreach (var nb in neighbours(k))
                {
                    if (open(nb)) continue;
                    if (StoneAt(nb) == (int)StoneData.Black) blackBorder = true;
                    else whiteBorder = true;
                }
            }
            foreach (var k in region)
            {
                if (StoneAt(k) != (int)StoneData.Empty) continue;
                if (blackBorder != whiteBorder) { v[k] = blackBorder ? 1f : -1f; continue; }
                bool nearBlack = false, nearWhite = false;
                foreach (var nb in neighbours(k))
                {
                    if (open(nb)) continue;
                    if (StoneAt(nb) == (int)StoneData.Black) nearBlack = true;
                    else nearWhite = true;
                }
                if (nearBlack && nearWhite) v[k] = 0f;
            }
        }
        return v;
    }

    private List<int> flood(int start, Func<int, bool> member)
    {
        var result = new List<int>();
        var inSet = new HashSet<int> { start };
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            int k = stack.Pop();
            result.Add(k);
            foreach (var nb in neighbours(k))
                if (!inSet.Contains(nb) && member(nb))
                {
                    inSet.Add(nb);
                    stack.Push(nb);
                }
        }
        return result;
    }

    private IEnumerable<int> neighbours(int k)
    {
        int r = k / size, c = k % size;
        if (r > 0) yield return k - size;
        if (r < size - 1) yield return k + size;
        if (c > 0) yield return k - 1;
        if (c < size - 1) yield return k + 1;
    }
}
