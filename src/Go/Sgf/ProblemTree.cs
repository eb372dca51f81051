namespace Go
{
    /// <summary>
    /// A game tree being played with its cursor: a problem, whose solver moves are judged against the answer tree
    /// (the first child of a node is the correct continuation, every further child a known wrong move), or a
    /// record read as its main line. Each load replaces the tree; a refused text raises
    /// <see cref="SgfParseException"/> and keeps the previous one.
    /// </summary>
    public class ProblemTree
    {
        /// <summary>Root of the tree loaded last (the move-list loaders leave it at the end of the main line).</summary>
        public SgfTree currentProblem;

        /// <summary>The cursor: the node of the last move played.</summary>
        public SgfTree currentDepth;

        private int currentDepthIdx;
        private int userStoneType;
        private int correctTree;

        /// <summary>Solver moves found in the tree since the load.</summary>
        public int CurrentDepthIdx => currentDepthIdx;

        /// <summary>The colour the solver plays.</summary>
        public int UserStoneType => userStoneType;

        /// <summary>0 nothing judged yet, 1 the first judged move was correct, 2 it entered a known wrong line.</summary>
        public int CorrectTree => correctTree;

        /// <summary>Loads a problem and returns its setup stones (all White, then all Black); the cursor is the root.</summary>
        public List<Vector3Int> RefreshProblem(string problemText)
        {
            var root = SgfParser.ParseTree(SgfLoading.NormaliseProblem(problemText));
            Load(root);
            return SgfLoading.SetupStones(root);
        }

        /// <summary>
        /// Colour of the cursor's first child's move, or 0 when there is no child or that move is neither B nor
        /// W. The child's PL property is removed for good.
        /// </summary>
        public int GetCurrentStoneType()
        {
            var child = currentDepth?.ChildAt(0);
            if (child == null) return (int)StoneData.Empty;
            child.Data.Remove("PL");
            return SgfLoading.TryGetMove(child, out var name, out _) ? SgfLoading.ColourOf(name) : (int)StoneData.Empty;
        }

        /// <summary>Point (x = column, y = row) of the cursor's first child's move; (-1, -1) without a child or for a pass.</summary>
        public Vector2Int GetCurrentStoneValue()
        {
            var child = currentDepth?.ChildAt(0);
            if (child == null || !SgfLoading.TryGetMove(child, out _, out var value)) return new Vector2Int(-1, -1);
            return SgfLoading.PointOf(value);
        }

        public int GetCurrentChildLength() => currentDepth?.ChildCount ?? 0;

        /// <summary>Plays the opponent's answer: the cursor moves to its first child; not counted as a solver move.</summary>
        public void NextDepth()
        {
            var child = currentDepth?.ChildAt(0);
            if (child != null) currentDepth = child;
        }

        /// <summary>
        /// Judges the solver's move at (row, col): 1 the correct move, 2 a known wrong move (the cursor follows it
        /// into its refutation), 3 not in the tree (nothing moves).
        /// </summary>
        public int CheckCorrect(int row, int col)
        {
            if (currentDepth == null) return 3;
            string point = new string(new[] { SgfParser.IntToChar(col), SgfParser.IntToChar(row) });
            var first = currentDepth.ChildAt(0);
            if (first != null && MoveValue(first) == point)
            {
                if (correctTree == 0) correctTree = 1;
                currentDepth = first;
                currentDepthIdx++;
                return 1;
            }
            if (currentDepth.ChildCount <= 1) return 3;
            for (int i = 1; i < currentDepth.ChildCount; i++)
            {
                var child = currentDepth.ChildAt(i);
                if (MoveValue(child) != point) continue;
                if (correctTree == 0) correctTree = 2;
                currentDepth = child;
                currentDepthIdx++;
                return 2;
            }
            return 3;
        }

        /// <summary>
        /// The point of the correct next move (row = y, col = x). False with (-1, -1) once the solver has entered a
        /// wrong line, and when there is no next move or it is a pass.
        /// </summary>
        public bool GetHint(out int row, out int col)
        {
            row = col = -1;
            if (correctTree == 2) return false;
            var p = GetCurrentStoneValue();
            if (p.x < 0 || p.y < 0) return false;
            row = p.y;
            col = p.x;
            return true;
        }

        /// <summary>A professional game's main line as move names, root first ("Q16", "D4", ...; a pass is "pss").</summary>
        public List<string> LoadLegendPlay(string notation)
        {
            var root = SgfParser.ParseTree(SgfLoading.NormaliseLegend(notation));
            Load(root);
            var names = SgfLoading.LegendMoveNames(root);
            currentProblem = LastOfMainLine(root);
            return names;
        }

        /// <summary>A demonstration game's main line as stone triples (column, row, colour), root first.</summary>
        public List<Vector3Int> LoadIntro(string text)
        {
            var root = SgfParser.ParseTree(SgfLoading.NormaliseIntro(text));
            Load(root);
            var stones = SgfLoading.IntroStones(root);
            currentProblem = LastOfMainLine(root);
            return stones;
        }

        private void Load(SgfTree root)
        {
            currentProblem = root;
            currentDepth = root;
            correctTree = 0;
            currentDepthIdx = 0;
            userStoneType = GetCurrentStoneType();
        }

        private static string MoveValue(SgfTree node) =>
            SgfLoading.TryGetMove(node, out _, out var value) ? value : null;

        private static SgfTree LastOfMainLine(SgfTree root)
        {
            var node = root;
            while (node.ChildAt(0) != null) node = node.ChildAt(0);
            return node;
        }
    }
}
