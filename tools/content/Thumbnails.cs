/*
 * Renders the problem list's images and writes them as PNG files. Run imports the three level
 * folders into an in-memory Sink, passes each stored problem's SGF to Problem, adds the fixed
 * images and then deletes outdated pictures. Drawing happens on a Canvas, where each figure is an
 * inside test handed to Shape; Shape blends over what is already there, so later calls lie on top.
 * Canvas.Png then encodes the finished pixels, building the chunks and checksums itself.
 */
using System.IO.Compression;
using Server.Content;

namespace ContentTools;

/// <summary>
/// Draws each seed problem's picture for the problem list from its own stones: the corner the solving screen
/// zooms onto (twelve lines of it), or the whole board when the stones are not in one corner. The pictures are
/// named as the server names the problems (easy_0001 ...), by importing the seed folder the way a fresh server
/// does. Also draws the list's empty slot, its star and its heart.
/// </summary>
public static class Thumbnails
{
    /// <summary>
    /// Side in pixels of the problem pictures; the star and heart use a 128-pixel canvas of their
    /// own.
    /// </summary>
    public const int Size = 256;
    const int Sample = 3; // supersampling per axis, for smooth edges
    const int CornerLines = 12;

    /// <summary>
    /// Answers the importer from what this run has added so far, starting empty, and drops games.
    /// </summary>
    sealed class Sink : IContentSink
    {
        public readonly List<ProblemContent> Problems = new();
        readonly HashSet<string> hashes = new();
        public bool HasContent(string hash) => hashes.Contains(hash);
        public int ProblemCount(int difficulty) => Problems.Count(p => p.Difficulty == difficulty);
        public void AddProblem(ProblemContent p) { hashes.Add(p.Hash); Problems.Add(p); }
        public void AddGame(GameContent g) { }
    }

    public static int Run(string seedProblems, string outDir, TextWriter log)
    {
        Directory.CreateDirectory(outDir);
        var sink = new Sink();
        // One sink serves all three levels, so hashes and counts carry over from one to the next.
        // A missing level folder is skipped.
        for (int d = 1; d <= 3; d++)
        {
            var sub = Path.Combine(seedProblems, ProblemContent.LevelName(d));
            if (Directory.Exists(sub)) ContentImport.ImportProblems(sub, sink, TextWriter.Null, d);
        }
        var wanted = new HashSet<string>();
        foreach (var p in sink.Problems)
        {
            var name = Path.GetFileNameWithoutExtension(p.FileName);
            wanted.Add(name + ".png");
            File.WriteAllBytes(Path.Combine(outDir, name + ".png"), Problem(p.Sgf));
        }
        File.WriteAllBytes(Path.Combine(outDir, "Tsumego_SelectGameSlot_Empty.png"), Problem(null));
        File.WriteAllBytes(Path.Combine(outDir, "Tsumego_Star.png"), Star());
        File.WriteAllBytes(Path.Combine(outDir, "Tsumego_Heart.png"), Heart());
        // pictures of problems the seed no longer holds
        foreach (var f in Directory.EnumerateFiles(outDir, "*.png"))
        {
            var n = Path.GetFileName(f);
            // Files with the Tsumego_ prefix are kept; any other PNG directly in outDir that this
            // run did not write is deleted, so outDir must hold no unrelated pictures.
            if (!n.StartsWith("Tsumego_") && !wanted.Contains(n)) File.Delete(f);
        }
        log.WriteLine($"{sink.Problems.Count} problem pictures in {outDir}");
        return 0;
    }

    /// <summary>The picture of a problem's stones (null: the empty slot, a bare corner).</summary>
    public static byte[] Problem(string sgf)
    {
        var black = new List<(int X, int Y)>();
        var white = new List<(int X, int Y)>();
        if (sgf != null)
        {
            // Only the root's setup stones are drawn; moves further down the tree are not read.
            var root = SgfReader.Parse(sgf).Trees[0];
            // Letters become zero-based columns and rows counted from the top left: "pd" gives
            // (15, 3).
            foreach (var p in SgfPoints.Expand(root.All("AB"), 19, null, "AB")) black.Add((p[0] - 'a', p[1] - 'a'));
            foreach (var p in SgfPoints.Expand(root.All("AW"), 19, null, "AW")) white.Add((p[0] - 'a', p[1] - 'a'));
        }
        var all = black.Concat(white).ToList();
        // the window of lines shown: a corner of the board, or all of it
        int x0 = 0, y0 = 0, n = CornerLines;
        // A stone on index 8 is in neither half and so forces the whole board. With no stones all
        // four are true, which leaves the window at the top left.
        bool left = all.All(s => s.X < 8), right = all.All(s => s.X > 8), top = all.All(s => s.Y < 8), bottom = all.All(s => s.Y > 8);
        if (all.Count > 0 && !((left || right) && (top || bottom))) n = 19;
        else
        {
            // For a right-hand corner x0 = 19 - 12 = 7, showing columns 7 to 18.
            if (right && !left) x0 = 19 - n;
            if (bottom && !top) y0 = 19 - n;
        }
        var img = new Canvas(Size);
        img.Fill(0.86f, 0.69f, 0.42f);
        // There are n - 1 gaps between lines plus half a cell of margin on either side: 256 / 12
        // is about 21.3 pixels, 256 / 19 about 13.5.
        float cell = Size / (n - 1 + 1.0f);
        float Px(int x) => (x - x0 + 0.5f) * cell;
        float Py(int y) => (y - y0 + 0.5f) * cell;
        float lw = Math.Max(1.2f, cell * 0.06f);
        for (int i = 0; i < n; i++)
        {
            // a line that is the board's edge ends at the edge; an inner one runs out of the picture
            float a0 = (x0 == 0 ? Px(0) : 0), a1 = (x0 + n == 19 ? Px(18) : Size);
            float b0 = (y0 == 0 ? Py(0) : 0), b1 = (y0 + n == 19 ? Py(18) : Size);
            img.Rect(a0, Py(y0 + i) - lw / 2, a1, Py(y0 + i) + lw / 2, 0.2f, 0.14f, 0.07f);
            img.Rect(Px(x0 + i) - lw / 2, b0, Px(x0 + i) + lw / 2, b1, 0.2f, 0.14f, 0.07f);
        }
        foreach (var (x, y) in new[] { (3, 3), (3, 9), (3, 15), (9, 3), (9, 9), (9, 15), (15, 3), (15, 9), (15, 15) })
            if (x >= x0 && x < x0 + n && y >= y0 && y < y0 + n) img.Disc(Px(x), Py(y), cell * 0.12f, 0.2f, 0.14f, 0.07f);
        // Just under half a cell, so neighbouring stones stay apart by 0.06 of a cell.
        float r = cell * 0.47f;
        foreach (var (x, y) in black) img.Disc(Px(x), Py(y), r, 0.07f, 0.07f, 0.08f);
        foreach (var (x, y) in white)
        {
            // The dark disc goes first; the smaller light one over it leaves a rim at least one
            // pixel wide.
            img.Disc(Px(x), Py(y), r, 0.25f, 0.25f, 0.25f);
            img.Disc(Px(x), Py(y), r - Math.Max(1f, cell * 0.05f), 0.96f, 0.96f, 0.94f);
        }
        return img.Png();
    }

    /// <summary>A white five-pointed star on clear (the list tints it).</summary>
    public static byte[] Star()
    {
        var img = new Canvas(128, clear: true);
        var pts = new List<(float, float)>();
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which points up because y grows downwards, then turns 36
            // degrees a step, alternating tips (radius 60) and notches (radius 25).
            double a = -Math.PI / 2 + i * Math.PI / 5;
            double rr = i % 2 == 0 ? 60 : 25;
            pts.Add(((float)(64 + rr * Math.Cos(a)), (float)(68 + rr * Math.Sin(a))));
        }
        img.Polygon(pts, 1, 1, 1);
        return img.Png();
    }

    /// <summary>A red heart on clear.</summary>
    public static byte[] Heart()
    {
        var img = new Canvas(128, clear: true);
        img.Shape((x, y) =>
        {
            // Scales pixels so the curve (u² + v² - 1)³ = u²v³ fills the canvas; v is negated
            // because pixel y grows downwards. The lower tip, u = 0 and v = -1, falls at y = 112.
            double u = (x - 64) / 52.0, v = -(y - 60) / 52.0;
            double q = u * u + v * v - 1;
            return q * q * q - u * u * v * v * v <= 0;
        }, 0.9f, 0.24f, 0.28f);
        return img.Png();
    }

    /// <summary>An RGBA picture drawn with supersampled coverage, written as PNG.</summary>
    sealed class Canvas
    {
        readonly int n;
        /// <summary>
        /// Row by row, four values from 0 to 1 per pixel; the colours are not multiplied by alpha.
        /// </summary>
        readonly float[] rgba;

        public Canvas(int size, bool clear = false)
        {
            n = size;
            rgba = new float[size * size * 4];
            if (!clear) for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 1;
        }

        public void Fill(float r, float g, float b) => Shape((_, _) => true, r, g, b);

        public void Rect(float x0, float y0, float x1, float y1, float r, float g, float b) =>
            Shape((x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1, r, g, b);

        public void Disc(float cx, float cy, float rad, float r, float g, float b) =>
            Shape((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= rad * rad, r, g, b);

        public void Polygon(List<(float X, float Y)> pts, float r, float g, float b) =>
            Shape((x, y) =>
            {
                // Even-odd rule: each edge crossed to the right of the sample flips the result.
                // The first comparison rejects horizontal edges, so the division never has a zero
                // divisor; j starts at the last point to close the outline.
                bool inside = false;
                for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
                    if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                return inside;
            }, r, g, b);

        /// <summary>Paints the colour over every pixel by the share of its samples inside the shape.</summary>
        public void Shape(Func<double, double, bool> inside, float r, float g, float b)
        {
            for (int py = 0; py < n; py++)
                for (int px = 0; px < n; px++)
                {
                    int hit = 0;
                    for (int sy = 0; sy < Sample; sy++)
                        for (int sx = 0; sx < Sample; sx++)
                            if (inside(px + (sx + 0.5) / Sample, py + (sy + 0.5) / Sample)) hit++;
                    // Besides saving work, this keeps oa above zero for the divisions below on a
                    // clear canvas.
                    if (hit == 0) continue;
                    float a = hit / (float)(Sample * Sample);
                    int i = (py * n + px) * 4;
                    // Usual "over" blending. With 3 of 9 samples hit, a is 1/3: an opaque pixel
                    // becomes one third new colour, while a clear one takes the full colour at
                    // alpha 1/3.
                    float da = rgba[i + 3], oa = a + da * (1 - a);
                    rgba[i] = (r * a + rgba[i] * da * (1 - a)) / oa;
                    rgba[i + 1] = (g * a + rgba[i + 1] * da * (1 - a)) / oa;
                    rgba[i + 2] = (b * a + rgba[i + 2] * da * (1 - a)) / oa;
                    rgba[i + 3] = oa;
                }
        }

        public byte[] Png()
        {
            // Each row is one filter byte, 0 for unfiltered, followed by n * 4 colour bytes: 1025
            // bytes at n = 256.
            var raw = new byte[n * (n * 4 + 1)];
            for (int y = 0; y < n; y++)
            {
                raw[y * (n * 4 + 1)] = 0;
                for (int x = 0; x < n * 4; x++)
                    raw[y * (n * 4 + 1) + 1 + x] = (byte)Math.Clamp((int)Math.Round(rgba[y * n * 4 + x] * 255), 0, 255);
            }
            using var ms = new MemoryStream();
            ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            // The last three bytes stay zero: standard compression, standard filtering, no
            // interlacing.
            var ihdr = new byte[13];
            BE(ihdr, 0, n); BE(ihdr, 4, n);
            ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
            Chunk(ms, "IHDR", ihdr);
            using (var z = new MemoryStream())
            {
                // The inner using must end before z.ToArray, as disposing zl writes out the
                // remaining compressed data; the true leaves z open for that read.
                using (var zl = new ZLibStream(z, CompressionLevel.SmallestSize, true)) zl.Write(raw);
                Chunk(ms, "IDAT", z.ToArray());
            }
            Chunk(ms, "IEND", Array.Empty<byte>());
            return ms.ToArray();
        }

        /// <summary>
        /// PNG stores integers with the highest byte first: 256 becomes 0, 0, 1, 0.
        /// </summary>
        static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

        /// <summary>
        /// The length counts data alone, while the checksum covers the type letters as well.
        /// </summary>
        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            BE(len, 0, data.Length);
            s.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(td);
            var crc = new byte[4];
            BE(crc, 0, (int)Crc(td));
            s.Write(crc);
        }

        /// <summary>
        /// The CRC-32 that PNG prescribes, computed bit by bit without a table.
        /// </summary>
        static uint Crc(byte[] d)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in d)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFF;
        }
    }
}
