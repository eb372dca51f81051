namespace Desktop.Tests;

/// <summary>
/// Finds a wooden Go board in a screenshot and counts the stones on it: stones are solid dark or light discs,
/// told apart from the thin grid lines by needing a whole square of their colour around a pixel.
/// </summary>
public sealed class BoardPicture
{
    public bool Found;
    public (int x, int y, int w, int h) Box;
    public double WoodShare;
    public int BlackStones, WhiteStones;

    public override string ToString() =>
        $"board {(Found ? $"at {Box}" : "not found")}, wood {WoodShare:P0}, black stones {BlackStones}, white stones {WhiteStones}";

    public static bool IsWood(byte r, byte g, byte b) => r >= 140 && r - b >= 45 && r >= g && g >= b && g >= 90 && b <= 190;
    static bool IsDark(byte r, byte g, byte b) => r < 70 && g < 70 && b < 70;
    static bool IsLight(byte r, byte g, byte b) => r > 205 && g > 205 && b > 195 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30;

    public static BoardPicture Analyse(Png png)
    {
        int w = png.Width, h = png.Height;
        var wood = new bool[w * h];
        var rowWood = new int[h];
        var colWood = new int[w];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (!IsWood(r, g, b)) continue;
                wood[y * w + x] = true;
                rowWood[y]++;
                colWood[x]++;
            }
        var result = new BoardPicture();
        // The board: the longest runs of rows and columns that are largely wood.
        var (y0, y1) = LongestRun(rowWood, w * 0.3);
        var (x0, x1) = LongestRun(colWood, Math.Max(1, (y1 - y0) * 0.3));
        if (y1 - y0 < 40 || x1 - x0 < 40) return result;
        result.Found = true;
        result.Box = (x0, y0, x1 - x0, y1 - y0);
        int woodIn = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (wood[y * w + x]) woodIn++;
        result.WoodShare = (double)woodIn / ((x1 - x0) * (y1 - y0));

        int k = Math.Max(4, (x1 - x0) / 60);
        result.BlackStones = Blobs(png, result.Box, k, IsDark);
        result.WhiteStones = Blobs(png, result.Box, k, IsLight);
        return result;
    }

    /// <summary>The longest run of indices whose count reaches min, bridging gaps of a few (grid lines cross the board).</summary>
    static (int start, int end) LongestRun(int[] counts, double min)
    {
        int gap = Math.Max(4, counts.Length / 100);
        int best = 0, bestStart = 0, start = -1, lastOn = -1;
        for (int i = 0; i <= counts.Length; i++)
        {
            bool on = i < counts.Length && counts[i] >= min;
            if (on)
            {
                if (start < 0 || i - lastOn > gap + 1) start = i;
                lastOn = i;
                if (lastOn + 1 - start > best) { best = lastOn + 1 - start; bestStart = start; }
            }
        }
        return (bestStart, bestStart + best);
    }

    /// <summary>Connected groups of pixels whose k-by-k square lies wholly in the colour.</summary>
    static int Blobs(Png png, (int x, int y, int w, int h) box, int k, Func<byte, byte, byte, bool> inColour)
    {
        int w = box.w, h = box.h;
        var sum = new int[(w + 1) * (h + 1)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, _) = png[box.x + x, box.y + y];
                int v = inColour(r, g, b) ? 1 : 0;
                sum[(y + 1) * (w + 1) + x + 1] = v + sum[y * (w + 1) + x + 1] + sum[(y + 1) * (w + 1) + x] - sum[y * (w + 1) + x];
            }
        var core = new bool[w * h];
        for (int y = 0; y + k <= h; y++)
            for (int x = 0; x + k <= w; x++)
            {
                int s = sum[(y + k) * (w + 1) + x + k] - sum[y * (w + 1) + x + k] - sum[(y + k) * (w + 1) + x] + sum[y * (w + 1) + x];
                if (s == k * k) core[y * w + x] = true;
            }
        int blobs = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < core.Length; i++)
        {
            if (!core[i]) continue;
            blobs++;
            core[i] = false;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int p = stack.Pop(), px = p % w, py = p / w;
                foreach (var q in new[] { px > 0 ? p - 1 : -1, px < w - 1 ? p + 1 : -1, py > 0 ? p - w : -1, py < h - 1 ? p + w : -1 })
                    if (q >= 0 && core[q]) { core[q] = false; stack.Push(q); }
            }
        }
        return blobs;
    }
}
