namespace Go
{
    /// <summary>
    /// How the game reads its SGF records: the text preparation before parsing, the "move" of a node, setup
    /// stones, and the main line as move names or stone triples. No state; <see cref="ProblemTree"/> keeps the tree.
    /// </summary>
    public static class SgfLoading
    {
        /// <summary>Name of a pass after preparation (an empty value gets this text).</summary>
        public const string PassValue = "pass";

        /// <summary>The move name of a pass in a move list.</summary>
        public const string PassMoveName = "pss";

        /// <summary>
        /// Problem texts: line breaks and empty variations go, a node that begins with setup stones or a
        /// comment is folded into the node before it, and an empty value becomes "pass".
        /// </summary>
        public static string NormaliseProblem(string text)
        {
            text ??= "";
            text = text.Replace("\n", "").Replace("\r", "").Replace("()", "");
            text = text.Replace(";AB", "AB").Replace("(AB", "(;AB");
            text = text.Replace(";AW", "AW").Replace("(AW", "(;AW");
            // As for the setup stones, a tree that begins with its comment keeps its node mark.
            text = text.Replace(";C[", "C[").Replace("(C[", "(;C[");
            return text.Replace("[]", "[" + PassValue + "]");
        }

        /// <summary>Professional game texts: line breaks go and an empty value becomes "pass".</summary>
        public static string NormaliseLegend(string text) =>
            (text ?? "").Replace("\n", "").Replace("\r", "").Replace("[]", "[" + PassValue + "]");

        /// <summary>Demonstration texts: only line breaks go.</summary>
        public static string NormaliseIntro(string text) => (text ?? "").Replace("\n", "").Replace("\r", "");

        /// <summary>
        /// The node's move: its first property once PL is left aside. When that property is not a move but a
        /// B or W property stands later in the node, that one is the move (a record may put a comment or a
        /// label first). False when the node has no property besides PL.
        /// </summary>
        public static bool TryGetMove(SgfTree node, out string name, out string value)
        {
            name = null;
            value = null;
            if (node == null) return false;
            var data = node.Data;
            int first = -1;
            for (int i = 0; i < data.Count; i++)
            {
                if (data.KeyAt(i) == "PL") continue;
                first = i;
                break;
            }
            if (first < 0) return false;
            var key = data.KeyAt(first);
            if (!IsMoveName(key))
            {
                for (int i = first + 1; i < data.Count; i++)
                {
                    if (!IsMoveName(data.KeyAt(i))) continue;
                    key = data.KeyAt(i);
                    break;
                }
            }
            name = key;
            value = node.Get(key) ?? PassValue;
            return true;
        }

        private static bool IsMoveName(string key) => key == "B" || key == "W";

        /// <summary>-1 for "B", 1 for "W", 0 for anything else.</summary>
        public static int ColourOf(string name) => name switch
        {
            "B" => (int)StoneData.Black,
            "W" => (int)StoneData.White,
            _ => (int)StoneData.Empty,
        };

        /// <summary>The point (x = column, y = row) of a move value; (-1, -1) for a pass or anything that is not a board point.</summary>
        public static Vector2Int PointOf(string value)
        {
            if (value == null || value == PassValue) return new Vector2Int(-1, -1);
            var p = SgfParser.CharToVector2Int(value);
            return p.x < 0 || p.y < 0 ? new Vector2Int(-1, -1) : p;
        }

        /// <summary>
        /// The root's setup stones: every AW value as White, then every AB value as Black, in written order.
        /// A five-character value "xy:zw" is a range along one column or one row. Values that name no board
        /// point (a pass, "tt", stray text) give no stone.
        /// </summary>
        public static List<Vector3Int> SetupStones(SgfTree root)
        {
            var stones = new List<Vector3Int>();
            if (root == null) return stones;
            if (root.Data.TryGetValue("AW", out var white)) AddStones(stones, white, (int)StoneData.White);
            if (root.Data.TryGetValue("AB", out var black)) AddStones(stones, black, (int)StoneData.Black);
            return stones;
        }

        private static void AddStones(List<Vector3Int> stones, string[] values, int colour)
        {
            foreach (var v in values)
            {
                if (v == null || v == PassValue) continue;
                if (v.Length == 5 && v[2] == ':')
                {
                    if (v[0] == v[3])
                    {
                        int x = SgfParser.CharToInt(v[0]);
                        for (int y = SgfParser.CharToInt(v[1]); y <= SgfParser.CharToInt(v[4]); y++) Add(stones, x, y, colour);
                    }
                    else if (v[1] == v[4])
                    {
                        int y = SgfParser.CharToInt(v[1]);
                        for (int x = SgfParser.CharToInt(v[0]); x <= SgfParser.CharToInt(v[3]); x++) Add(stones, x, y, colour);
                    }
                    continue;
                }
                var p = SgfParser.CharToVector2Int(v);
                Add(stones, p.x, p.y, colour);
            }
        }

        private static void Add(List<Vector3Int> stones, int x, int y, int colour)
        {
            if (x >= 0 && y >= 0) stones.Add(new Vector3Int(x, y, colour));
        }

        /// <summary>The nodes of the main line: the root, then each node's first child.</summary>
        public static IEnumerable<SgfTree> MainLine(SgfTree root)
        {
            for (var node = root; node != null; node = node.ChildAt(0)) yield return node;
        }

        /// <summary>
        /// Move names ("D4" on 19 lines) of the main line, root first. A move that names no board point is a
        /// pass, "pss". A node without a B or W move (a header root with GM, SZ and the like) names no move.
        /// </summary>
        public static List<string> LegendMoveNames(SgfTree root)
        {
            var names = new List<string>();
            foreach (var node in MainLine(root))
            {
                if (!TryGetMove(node, out var name, out var value) || ColourOf(name) == 0) continue;
                var p = PointOf(value);
                names.Add(p.x < 0 || p.x > 18 || p.y > 18 ? PassMoveName : Board.GetPointText(p.y, p.x, 19));
            }
            return names;
        }

        /// <summary>
        /// Stone triples of the main line, root first: the move's point and colour ("B"/"b" Black, "W"/"w"
        /// White, else 0). A pass or a node without a move gives (-1, -1), which the board refuses.
        /// </summary>
        public static List<Vector3Int> IntroStones(SgfTree root)
        {
            var stones = new List<Vector3Int>();
            foreach (var node in MainLine(root))
            {
                if (!TryGetMove(node, out var name, out var value))
                {
                    stones.Add(new Vector3Int(-1, -1, 0));
                    continue;
                }
                int colour = name switch
                {
                    "B" or "b" => (int)StoneData.Black,
                    "W" or "w" => (int)StoneData.White,
                    _ => (int)StoneData.Empty,
                };
                var p = colour == 0 ? new Vector2Int(-1, -1) : PointOf(value);
                stones.Add(new Vector3Int(p.x, p.y, colour));
            }
            return stones;
        }
    }
}
