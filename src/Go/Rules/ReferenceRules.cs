/*
 * Decides placements by flood-filling groups afresh from the grid each time. PlaceStone and
 * checkPlaceStone both get their verdict from NeighbourTest, which runs TryToCapture on the four
 * neighbours and hands back CapureList objects holding coordinates, so the same lists can clear
 * either the live grid or a scratch copy. Trial moves run on copies from CopyGrid; the live grid
 * changes only once a move is accepted or a point is locked. Locks carry state between calls: a
 * placement drops the old ones and may set a new one on a captured point, and CheckAllPlaceStones
 * then adds those for the colour it is given.
 */
namespace Go
{
    /// <summary>
    /// The placement and forbidden-point rules written out step by step on copies of the grid, with no
    /// incremental state. <see cref="Board"/> must give the same stones, numbers, locks and results; the
    /// tests and the rules benchmark hold it against this.
    /// </summary>
    public class ReferenceRules
    {
        public readonly BoardData[,] board;
        public readonly int size;
        public int idx;
        public int captureCount;

        public ReferenceRules(int size)
        {
            if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
            this.size = size;
            board = new BoardData[size, size];
            // These points have no owning Board, so writing Stone only stores the value.
            for (int r = 0; r < size; r++)
                for (int c = 0; c < size; c++)
                    board[r, c] = new BoardData();
        }

        public int Size => size;

        public int Index
        {
            get => idx;
            set => idx = value;
        }

        public BoardData GetBoardData(int r, int c) => board[r, c];

        public int PlaceStone(int r, int c, int color, int forceNum)
        {
            if (!Inside(size, r, c) || (color != (int)StoneData.Black && color != (int)StoneData.White)) return -1;
            if (board[r, c].Stone != (int)StoneData.Empty) return -1;

            // A locked point is tried on a copy first, so a refusal leaves the stones, locks and
            // counter untouched. Retaking a single stone gives a merged count of 1 and is refused;
            // capturing 2 or more goes through.
            if (board[r, c].Lock)
            {
                var copy = CopyGrid(board, size);
                copy[r, c].Stone = color;
                var tested = NeighbourTest(copy, size, r, c, color);
                var mergedOnCopy = new List<Vector2Int>();
                foreach (var group in tested)
                {
                    if (!group.IsCaptured) continue;
                    foreach (var p in group.StoneList)
                        if (!checkHasList(mergedOnCopy, p)) mergedOnCopy.Add(p);
                    group.ClearBoardData(copy);
                }
                if (mergedOnCopy.Count < 2) return -1;
            }

            // Must come after the lock test above, which needs the old lock, and before the
            // clearing below, which locks the point of a lone captured stone for the next move.
            UnlockAllStones();
            idx++;
            board[r, c].Stone = color;
            // A forced number is stored on the point only; the counter has advanced by one either
            // way.
            board[r, c].num = forceNum == -1 ? idx : forceNum;

            captureCount = 0;
            // All four searches finish before any stone is removed, so clearing one group cannot
            // change the verdict on another.
            var groups = NeighbourTest(board, size, r, c, color);
            var merged = new List<Vector2Int>();
            foreach (var group in groups)
            {
                if (!group.IsCaptured) continue;
                // A group touching the new stone on two sides is found twice. With 3 stones it
                // must count as 3, not 6, so points are merged by coordinate.
                foreach (var p in group.StoneList)
                    if (!checkHasList(merged, p)) merged.Add(p);
                group.ClearBoardData(board);
            }
            captureCount = merged.Count;
            return captureCount;
        }

        public bool CheckAllPlaceStones(int color)
        {
            bool valid = color == (int)StoneData.Black || color == (int)StoneData.White;
            bool playable = false;
            for (int r = 0; r < size; r++)
            {
                for (int c = 0; c < size; c++)
                {
                    var d = board[r, c];
                    if (valid && d.Stone == (int)StoneData.Empty && !d.Lock) checkPlaceStone(r, c, color);
                    // Lock is read again because checkPlaceStone may just have set it. With a
                    // colour that is neither player's, nothing is tested and only existing locks
                    // count.
                    if (d.Stone == (int)StoneData.Empty && !d.Lock) playable = true;
                }
            }
            return playable;
        }

        /// <summary>
        /// Expects an empty point on the board, with x as the row and y as the column. It only ever
        /// adds a lock. It also zeroes captureCount, so read the count of a placement before
        /// scanning.
        /// </summary>
        public void checkPlaceStone(int x, int y, int color)
        {
            var copy = CopyGrid(board, size);
            copy[x, y].Stone = color;
            var own = new CapureList();
            TryToCapture(x, y, color, own, copy, size);
            captureCount = 0;
            bool captures = false;
            foreach (var group in NeighbourTest(copy, size, x, y, color))
                if (group.IsCaptured) captures = true;
            if (own.IsCaptured && !captures) board[x, y].Lock = true;
        }

        public void UnlockAllStones()
        {
            foreach (var d in board) d.Lock = false;
        }

        /// <summary>
        /// Move numbers, the counter and captureCount are kept.
        /// </summary>
        public void Reset()
        {
            foreach (var d in board)
            {
                d.Stone = (int)StoneData.Empty;
                d.Lock = false;
            }
        }

        public int GetAroundCount(int r, int c)
        {
            int n = 0;
            if (Inside(size, r + 1, c) && board[r + 1, c].Stone != 0) n++;
            if (Inside(size, r - 1, c) && board[r - 1, c].Stone != 0) n++;
            if (Inside(size, r, c + 1) && board[r, c + 1].Stone != 0) n++;
            if (Inside(size, r, c - 1) && board[r, c - 1].Stone != 0) n++;
            return n;
        }

        internal static bool Inside(int size, int r, int c) => r >= 0 && c >= 0 && r < size && c < size;

        /// <summary>Collects the group of <paramref name="color"/> through (r, c) and clears IsCaptured when it has a liberty.</summary>
        public static void TryToCapture(int r, int c, int color, CapureList capureList, BoardData[,] bd, int size)
        {
            if (!Inside(size, r, c)) return;
            var here = new Vector2Int(c, r);
            // StoneList doubles as the visited set, which is what ends the recursion.
            if (checkHasList(capureList.StoneList, here)) return;
            int stone = bd[r, c].Stone;
            if (stone == -color) return;
            if (stone == (int)StoneData.Empty)
            {
                // Only this branch returns; the other directions are still searched, so StoneList
                // ends up holding the whole group even when it has a liberty.
                capureList.IsCaptured = false;
                return;
            }
            if (stone != color) return;
            capureList.StoneList.Add(here);
            TryToCapture(r + 1, c, color, capureList, bd, size);
            TryToCapture(r - 1, c, color, capureList, bd, size);
            TryToCapture(r, c + 1, color, capureList, bd, size);
            TryToCapture(r, c - 1, color, capureList, bd, size);
        }

        /// <summary>The four neighbour searches for a stone of <paramref name="color"/> on (r, c), made before anything is removed.</summary>
        public static List<CapureList> NeighbourTest(BoardData[,] bd, int size, int r, int c, int color)
        {
            var result = new List<CapureList>(4);
            Span<int> dr = stackalloc int[] { 1, -1, 0, 0 };
            Span<int> dc = stackalloc int[] { 0, 0, 1, -1 };
            for (int k = 0; k < 4; k++)
            {
                int nr = r + dr[k], nc = c + dc[k];
                var list = new CapureList();
                // IsCaptured starts true, so an edge or a stone of the mover's own colour has to
                // be cleared here. Otherwise its empty list would pass for a capture and
                // checkPlaceStone would leave a suicide point unlocked.
                if (!Inside(size, nr, nc) || bd[nr, nc].Stone == color)
                    list.IsCaptured = false;
                else
                    TryToCapture(nr, nc, -color, list, bd, size);
                result.Add(list);
            }
            return result;
        }

        public static bool checkHasList(List<Vector2Int> orgListk, Vector2Int dest)
        {
            foreach (var p in orgListk)
                if (p.x == dest.x && p.y == dest.y) return true;
            return false;
        }

        public static BoardData[,] CopyGrid(BoardData[,] bd, int size)
        {
            var copy = new BoardData[size, size];
            for (int r = 0; r < size; r++)
                for (int c = 0; c < size; c++)
                    copy[r, c] = new BoardData { Stone = bd[r, c].Stone, Lock = bd[r, c].Lock, num = bd[r, c].num };
            return copy;
        }
    }
}
