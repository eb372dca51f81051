using Platform;

namespace Game;

/// <summary>
/// Builds a drawn board of 9, 13 or 19 lines in code: the wooden board picture with its lines and star points,
/// the rows of point views (each with stones, count marks, ownership box and number texts) and the guide cursor
/// with the last-move marks. Screens put one (or one per board size) where they need it.
/// </summary>
/// <remarks>
/// Object names follow the controllers' fields, so a point reads as
/// "boardStone19/stones/row3/col15" and its black stone as ".../col15/bStone".
/// </remarks>
public static class BoardViewLayout
{
    public const string WoodPicture = "Picture/board_wood";
    public const string BlackStonePicture = "Picture/stone_black";
    public const string WhiteStonePicture = "Picture/stone_white";
    public const string RedCrossPicture = "Picture/red_x";

    /// <summary>Share of a cell the ownership shading covers.</summary>
    public const float OwnershipBoxShare = 0.62f;
    /// <summary>Count marks are at most this opaque, so the board and stones show through.</summary>
    public const float MarkOpacity = 0.5f;
    public static readonly Color TerritoryBlack = new Color(0.04f, 0.04f, 0.05f, MarkOpacity);
    public static readonly Color TerritoryWhite = new Color(0.98f, 0.98f, 0.96f, 0.55f);
    /// <summary>The cross on a dead stone: a red core on a light rim.</summary>
    public static readonly Color CrossCore = new Color(0.88f, 0.16f, 0.1f);
    public static readonly Color CrossRim = new Color(0.99f, 0.97f, 0.92f, 0.9f);
    /// <summary>A dead stone is drawn this opaque under its cross.</summary>
    public const float DeadStoneOpacity = 0.55f;

    private static readonly Color LineColor = new Color(0.16f, 0.11f, 0.05f, 0.92f);
    private static readonly Color GuideColor = new Color(0.85f, 0.12f, 0.08f, 0.85f);
    private static readonly Color MarkColor = new Color(0.92f, 0.16f, 0.12f, 1f);
    private static readonly Color ChosenColor = new Color(0.15f, 0.62f, 0.95f, 0.95f);

    /// <summary>The parts of a built board that controllers take.</summary>
    public sealed class DrawnBoard
    {
        public GameObject root;
        public StonesController stonesController;
        public BoardGuideController guide;
        public BoardMarks marks;
        public int lines;
        /// <summary>Distance between two lines, in canvas units.</summary>
        public float cell;
    }

    /// <summary>Star points (row, column) of the usual board sizes.</summary>
    public static IReadOnlyList<(int r, int c)> StarPoints(int lines)
    {
        int[] at = lines switch
        {
            19 => new[] { 3, 9, 15 },
            13 => new[] { 3, 6, 9 },
            9 => new[] { 2, 4, 6 },
            _ => Array.Empty<int>(),
        };
        var list = new List<(int, int)>();
        if (lines == 13 || lines == 9)
        {
            // corners and the centre only
            list.Add((at[0], at[0])); list.Add((at[0], at[2])); list.Add((at[2], at[0])); list.Add((at[2], at[2])); list.Add((at[1], at[1]));
        }
        else
        {
            foreach (var r in at) foreach (var c in at) list.Add((r, c));
        }
        return list;
    }

    /// <summary>
    /// Builds a board of <paramref name="lines"/> lines, <paramref name="size"/> canvas units square, centred at
    /// (<paramref name="x"/>, <paramref name="y"/>) in <paramref name="parent"/>.
    /// </summary>
    public static DrawnBoard Build(GameObject parent, int lines, float size = 1040, float x = 0, float y = 0, string name = null)
    {
        if (lines < 2) throw new ArgumentOutOfRangeException(nameof(lines), lines, "a drawn board needs at least two lines");
        var root = new GameObject(name ?? "boardStone" + lines, parent);
        root.transform.Place(0.5f, 0.5f, x, y, size, size);

        // margin to the edge: room for an edge stone and, outside it, the coordinates
        float cell = size / (lines - 1 + 2 * EdgeCells);
        float origin = -size / 2 + cell * EdgeCells; // first line, from the board centre

        var shadow = UI.Image(root, "shadow", new Color(0, 0, 0, 0.35f), 8, -10, size + 6, size + 6);
        shadow.shape = ImageShape.RoundedRect;
        shadow.cornerRadius = 10;
        shadow.raycastTarget = false;
        var wood = UI.Image(root, "boardImage", Color.white, 0, 0, size, size, WoodPicture);
        wood.raycastTarget = false;

        float span = cell * (lines - 1);
        var gridObj = new GameObject("lines", root);
        gridObj.transform.Place(0.5f, 0.5f, 0, 0, span, span);
        var grid = gridObj.AddComponent<BoardGrid>();
        grid.lines = lines;
        grid.color = LineColor;
        grid.raycastTarget = false;

        var coords = BuildCoordinates(root, lines, size, cell, origin);

        var stonesObj = UI.Panel(root, "stones");
        var sc = stonesObj.AddComponent<StonesController>();
        for (int r = 0; r < lines; r++)
        {
            var rowObj = new GameObject("row" + r, stonesObj);
            rowObj.transform.Place(0.5f, 0.5f, 0, -(origin + r * cell), size, cell);
            var row = rowObj.AddComponent<RowGrid>();
            row.rowIdx = r;
            for (int c = 0; c < lines; c++)
            {
                var v = BuildPoint(rowObj, r, c, origin + c * cell, cell);
                v.rowGrid = row;
                v.stonesController = sc;
                v.rowIdx = r;
                row.stoneList.Add(v);
            }
        }

        var guideObj = UI.Panel(root, "guide");
        var guide = guideObj.AddComponent<BoardGuideController>();
        guide.board = sc;
        var hl = UI.Image(guideObj, "hLine", GuideColor, 0, 0, span, 3.5f);
        hl.raycastTarget = false;
        var vl = UI.Image(guideObj, "vLine", GuideColor, 0, 0, 3.5f, span);
        vl.raycastTarget = false;
        guide.hLine = hl.gameObject;
        guide.vLine = vl.gameObject;
        var cursor = new GameObject("stones", guideObj);
        cursor.transform.Place(0.5f, 0.5f, 0, 0, cell, cell);
        guide.stones = cursor;
        guide.bStone = StonePicture(cursor, "bStone", BlackStonePicture, cell, 0.55f);
        guide.wStone = StonePicture(cursor, "wStone", WhiteStonePicture, cell, 0.65f);
        // the chosen point's marker: a ring around the preview stone, unlike the last-move dot
        var gp = UI.Image(cursor, "gpointer", ChosenColor, 0, 0, cell * 1.02f, cell * 1.02f);
        gp.shape = ImageShape.Ring;
        gp.ringWidth = MathF.Max(2.5f, cell * 0.07f);
        gp.raycastTarget = false;
        guide.gpointer = gp.gameObject;

        // the mouse's ghost: a faint stone, no mark
        var hover = new GameObject("hover", guideObj);
        hover.transform.Place(0.5f, 0.5f, 0, 0, cell, cell);
        guide.hover = hover;
        guide.hoverB = StonePicture(hover, "bStone", BlackStonePicture, cell, 0.6f);
        guide.hoverW = StonePicture(hover, "wStone", WhiteStonePicture, cell, 0.6f);
        hover.SetActive(false);

        var pointer = UI.Image(guideObj, "pointer", MarkColor, 0, 0, cell * 0.34f, cell * 0.34f);
        pointer.shape = ImageShape.Circle;
        pointer.raycastTarget = false;
        guide.pointer = pointer.gameObject;
        var pointerx = UI.Image(guideObj, "pointerx", Color.white, 0, 0, cell * 0.8f, cell * 0.8f, RedCrossPicture);
        pointerx.raycastTarget = false;
        guide.pointerx = pointerx.gameObject;
        pointer.gameObject.SetActive(false);
        pointerx.gameObject.SetActive(false);
        guide.HideGuide();

        var marks = root.AddComponent<BoardMarks>();
        marks.coords = coords;
        marks.stones = sc;
        return new DrawnBoard { root = root, stonesController = sc, guide = guide, marks = marks, lines = lines, cell = cell };
    }

    /// <summary>
    /// The three boards of a mode that plays on 9, 13 and 19 lines, on top of each other; only the 19-line board
    /// is shown until the mode picks its size.
    /// </summary>
    public static Dictionary<int, DrawnBoard> BuildSet(GameObject parent, float size = 1040, float x = 0, float y = 0)
    {
        var set = new Dictionary<int, DrawnBoard>();
        foreach (var lines in new[] { 9, 13, 19 })
        {
            var b = Build(parent, lines, size, x, y);
            b.root.SetActive(lines == 19);
            set[lines] = b;
        }
        return set;
    }

    /// <summary>Lines from the board's edge line to its rim, in cells: an edge stone (half a cell) and the coordinates.</summary>
    public const float EdgeCells = 1.05f;
    private static readonly Color CoordColor = new Color(0.24f, 0.16f, 0.07f, 0.9f);

    /// <summary>Column letters (A to T without I) above and below, row numbers counted from the bottom left and right.</summary>
    private static GameObject BuildCoordinates(GameObject root, int lines, float size, float cell, float origin)
    {
        var coords = new GameObject("coords", root);
        coords.transform.Stretch();
        float font = cell * 0.4f;
        float rim = size / 2 - cell * 0.3f;   // the labels' centre line, between the edge stones and the rim
        Label label(string name, string text, float x, float y)
        {
            var l = UI.Label(coords, name, text, font, x, y, cell * 1.1f, cell * 0.56f);
            l.color = CoordColor;
            l.wrap = false;
            l.raycastTarget = false;
            return l;
        }
        for (int i = 0; i < lines; i++)
        {
            float at = origin + i * cell;
            string letter = Go.PointText.Columns[i].ToString();
            string number = (lines - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label("top" + letter, letter, at, rim);
            label("bottom" + letter, letter, at, -rim);
            label("left" + number, number, -rim, -at);
            label("right" + number, number, rim, -at);
        }
        return coords;
    }

    private static VStone BuildPoint(GameObject rowObj, int r, int c, float x, float cell)
    {
        var pt = new GameObject("col" + c, rowObj);
        pt.transform.Place(0.5f, 0.5f, x, 0, cell, cell);
        // The point's touch area: invisible, a full cell so a touch between lines still lands on a point.
        pt.AddComponent<Image>().color = Color.clear;
        var v = pt.AddComponent<VStone>();
        v.colIdx = c;

        // Ownership shading: smaller than the cell so the lines stay visible between neighbours.
        var box = UI.Image(pt, "box", Color.clear, 0, 0, cell * OwnershipBoxShare, cell * OwnershipBoxShare);
        box.raycastTarget = false;
        box.shape = ImageShape.RoundedRect;
        box.cornerRadius = cell * 0.12f;
        v.box = box;

        v.bStone = StonePicture(pt, "bStone", BlackStonePicture, cell, 1f);
        v.bNumText = NumberText(v.bStone, "bNumText", Color.white, cell);
        v.wStone = StonePicture(pt, "wStone", WhiteStonePicture, cell, 1f);
        v.wNumText = NumberText(v.wStone, "wNumText", new Color(0.08f, 0.08f, 0.08f), cell);

        // Territory markers: half-opaque squares in the owner's colour (told apart by lightness, not hue).
        var rb = UI.Image(pt, "rbStone", TerritoryBlack, 0, 0, cell * 0.4f, cell * 0.4f);
        rb.raycastTarget = false;
        v.rbStone = rb.gameObject;
        var rw = UI.Image(pt, "rwStone", TerritoryWhite, 0, 0, cell * 0.4f, cell * 0.4f);
        rw.raycastTarget = false;
        v.rwStone = rw.gameObject;
        // The dead-stone cross over the dimmed stone: red dots along both diagonals on light rims, so it stands out
        // by lightness on black and white stones alike (not by hue alone).
        var rx = new GameObject("redX", pt);
        rx.transform.Place(0.5f, 0.5f, 0, 0, cell * 0.7f, cell * 0.7f);
        float step = cell * 0.12f;
        foreach (var (name, colour, side) in new[] { ("rim", CrossRim, 0.2f), ("core", CrossCore, 0.13f) })
            for (int k = -2; k <= 2; k++)
                foreach (var sign in k == 0 ? new[] { 1 } : new[] { 1, -1 })
                {
                    var dot = UI.Image(rx, $"{name}{k}{(sign > 0 ? "a" : "b")}", colour, k * step, sign * k * step, cell * side, cell * side);
                    dot.raycastTarget = false;
                }
        v.redX = rx;

        v.bStone.SetActive(false);
        v.wStone.SetActive(false);
        v.rbStone.SetActive(false);
        v.rwStone.SetActive(false);
        v.redX.SetActive(false);
        v.bNumText.gameObject.SetActive(false);
        v.wNumText.gameObject.SetActive(false);
        return v;
    }

    private static GameObject StonePicture(GameObject parent, string name, string picture, float cell, float alpha)
    {
        // the pictures carry a soft shadow at their lower right, so they are drawn a little larger than a cell
        var img = UI.Image(parent, name, new Color(1, 1, 1, alpha), 0, 0, cell * 1.04f, cell * 1.04f, picture);
        img.raycastTarget = false;
        return img.gameObject;
    }

    private static Label NumberText(GameObject stone, string name, Color color, float cell)
    {
        var l = UI.Label(stone, name, "", cell * 0.5f, 0, 0, cell, cell);
        l.color = color;
        l.wrap = false;
        l.bestFit = true;
        l.minFontSize = cell * 0.2f;
        return l;
    }
}

/// <summary>
/// The lines and star points of a board, drawn snapped to whole window pixels so every line has the same width
/// at any window size.
/// </summary>
public sealed class BoardGrid : Graphic
{
    public int lines = 19;
    /// <summary>Line widths in canvas units.</summary>
    public float lineWidth = 2.2f, edgeWidth = 4.5f;
    /// <summary>Star point diameter as a share of the distance between lines.</summary>
    public float starSize = 0.27f;

    protected override void Draw(in DrawContext ctx, Rect r)
    {
        if (lines < 2) return;
        var c = EffectiveColor(ctx.alpha);
        if (c.a <= 0) return;
        float px = ctx.scaleFactor * transform.lossyScale.x;
        int inner = Math.Max(1, (int)MathF.Round(lineWidth * px));
        int edge = Math.Max(inner + 1, (int)MathF.Round(edgeWidth * px));
        float step = r.width / (lines - 1);
        var xs = new float[lines];
        var ys = new float[lines];
        for (int i = 0; i < lines; i++)
        {
            xs[i] = MathF.Round(r.x + i * step);
            ys[i] = MathF.Round(r.y + i * step);
        }
        for (int i = 0; i < lines; i++)
        {
            int t = i == 0 || i == lines - 1 ? edge : inner;
            float h = MathF.Floor(t / 2f);
            // horizontal, then vertical; each runs over the edge lines' full width so the corners close
            ctx.renderer.FillRect(new Rect(xs[0] - MathF.Floor(edge / 2f), ys[i] - h, xs[lines - 1] - xs[0] + edge, t), c);
            ctx.renderer.FillRect(new Rect(xs[i] - h, ys[0] - MathF.Floor(edge / 2f), t, ys[lines - 1] - ys[0] + edge), c);
        }
        float radius = MathF.Max(1.5f, step * starSize / 2 + inner / 2f);
        float half = (inner % 2) / 2f;
        foreach (var (sr, sc) in BoardViewLayout.StarPoints(lines))
        {
            if (sr >= lines || sc >= lines) continue;
            ctx.renderer.FillCircle(new Vector2(xs[sc] + half, ys[sr] + half), radius, c);
        }
    }
}
