namespace Go
{
    /// <summary>
    /// The rules model: placing, capturing, the single-stone lock and the suicide locks. It does not know whose
    /// turn it is; the caller passes the colour and asks for the forbidden points of the side to move after
    /// every accepted placement.
    /// </summary>
    /// <remarks>
    /// Beside the grid of points the board keeps chains of connected stones with their pseudo-liberties
    /// (count, sum and sum of squares of the liberty indices, which tells "exactly one liberty" apart from
    /// "more" without liberty sets), so that a placement and a full scan of forbidden points cost a few
    /// operations per point. <see cref="ReferenceRules"/> is the same rules without these tables.
    /// </remarks>
    public class Board
    {
        private const int Edge = 2;

        /// <summary>The points, indexed [row from the top, column from the left]. Points are owned by the board.</summary>
        public readonly BoardData[,] board;

        private readonly int size;
        private int idx;

        /// <summary>Stones removed by the last accepted placement.</summary>
        public int captureCount;

        // Padded layout: a ring of Edge cells around the board, index p = (r + 1) * stride + (c + 1).
        private readonly int stride;
        private readonly BoardData[] cells; // by padded index, null on the ring
        private readonly BoardData[] points; // row-major, size * size
        private readonly int[] color; // by padded index: StoneData value, or Edge on the ring
        private readonly int[] head; // chain representative of a stone
        private readonly int[] next; // circular list of the chain's stones
        private readonly int[] chainStones; // by representative
        private readonly int[] libCount; // pseudo-liberties by representative
        private readonly int[] libSum;
        private readonly long[] libSquares;
        private readonly int[] offsets; // row + 1, row - 1, column + 1, column - 1
        private readonly int[] floodStack;
        private bool stale;

        public Board(int size)
        {
            if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "a board needs at least one line");
            this.size = size;
            stride = size + 2;
            int n = stride * stride;
            board = new BoardData[size, size];
            cells = new BoardData[n];
            points = new BoardData[size * size];
            color = new int[n];
            head = new int[n];
            next = new int[n];
            chainStones = new int[n];
            libCount = new int[n];
            libSum = new int[n];
            libSquares = new long[n];
            floodStack = new int[n];
            offsets = new[] { stride, -stride, 1, -1 };
            Array.Fill(color, Edge);
            for (int r = 0; r < size; r++)
            {
                for (int c = 0; c < size; c++)
                {
                    var d = new BoardData(this);
                    board[r, c] = d;
                    points[r * size + c] = d;
                    int p = Pad(r, c);
                    cells[p] = d;
                    color[p] = (int)StoneData.Empty;
                }
            }
        }

        public int Size => size;

        /// <summary>Move counter: grows by one with every accepted placement.</summary>
        public int Index
        {
            get => idx;
            set => idx = value;
        }

        public BoardData GetBoardData(int r, int c) => board[r, c];

        public bool IsInside(int r, int c) => r >= 0 && c >= 0 && r < size && c < size;

        /// <summary>
        /// Places a stone of <paramref name="color"/> at (r, c) and removes the opponent groups left without a
        /// liberty. Returns the number of stones captured, or -1 when the point is refused (occupied, off the
        /// board, not a player's colour, or locked and the move would capture fewer than 2 stones).
        /// </summary>
        public int PlaceStone(int r, int c, int color, int forceNum)
        {
            if (!IsInside(r, c) || (color != (int)StoneData.Black && color != (int)StoneData.White)) return -1;
            EnsureChains();
            int p = Pad(r, c);
            var cell = cells[p];
            if (this.color[p] != (int)StoneData.Empty) return -1;
            if (cell.Lock && CapturableAt(p, color) < 2) return -1;

            UnlockAllStones();
            idx++;
            cell.stone = color;
            cell.num = forceNum == -1 ? idx : forceNum;
            this.color[p] = color;

            for (int k = 0; k < 4; k++)
            {
                int q = p + offsets[k];
                int v = this.color[q];
                if (v == (int)StoneData.Black || v == (int)StoneData.White) RemoveLiberty(head[q], p);
            }
            head[p] = p;
            next[p] = p;
            chainStones[p] = 1;
            libCount[p] = 0;
            libSum[p] = 0;
            libSquares[p] = 0;
            for (int k = 0; k < 4; k++)
            {
                int q = p + offsets[k];
                if (this.color[q] == (int)StoneData.Empty) AddLiberty(p, q);
            }
            for (int k = 0; k < 4; k++)
            {
                int q = p + offsets[k];
                if (this.color[q] == color && head[q] != head[p]) Merge(head[p], head[q]);
            }

            captureCount = 0;
            int captured = 0;
            for (int k = 0; k < 4; k++)
            {
                int q = p + offsets[k];
                // A group met from two sides is already gone the second time.
                if (this.color[q] == -color && libCount[head[q]] == 0) captured += Capture(head[q]);
            }
            captureCount = captured;
            return captured;
        }

        /// <summary>
        /// Locks every empty, unlocked point where a stone of <paramref name="color"/> would have no liberty and
        /// capture nothing. Returns true when at least one empty point is left unlocked.
        /// </summary>
        public bool CheckAllPlaceStones(int color)
        {
            bool valid = color == (int)StoneData.Black || color == (int)StoneData.White;
            if (valid) EnsureChains();
            bool playable = false, tested = false;
            for (int r = 0; r < size; r++)
            {
                var row = r * size;
                for (int c = 0; c < size; c++)
                {
                    var d = points[row + c];
                    if (d.stone != (int)StoneData.Empty || d.Lock) continue;
                    if (valid)
                    {
                        tested = true;
                        if (IsSuicide(Pad(r, c), color))
                        {
                            d.Lock = true;
                            continue;
                        }
                    }
                    playable = true;
                }
            }
            if (tested) captureCount = 0;
            return playable;
        }

        /// <summary>Locks (x = row, y = column) when a stone of <paramref name="color"/> there would have no liberty and capture nothing.</summary>
        public void checkPlaceStone(int x, int y, int color)
        {
            if (!IsInside(x, y) || (color != (int)StoneData.Black && color != (int)StoneData.White)) return;
            EnsureChains();
            captureCount = 0;
            int p = Pad(x, y);
            if (this.color[p] == (int)StoneData.Empty && IsSuicide(p, color)) cells[p].Lock = true;
        }

        /// <summary>Fills <paramref name="capureList"/> with the group of <paramref name="color"/> through (r, c) in the grid <paramref name="bd"/>.</summary>
        public void TryToCapture(int r, int c, int color, CapureList capureList, BoardData[,] bd)
        {
            ReferenceRules.TryToCapture(r, c, color, capureList, bd, bd.GetLength(0));
        }

        public bool checkHasList(List<Vector2Int> orgListk, Vector2Int dest) => ReferenceRules.checkHasList(orgListk, dest);

        public void UnlockAllStones()
        {
            foreach (var d in points) d.Lock = false;
        }

        /// <summary>Number of orthogonal neighbours inside the board that hold a stone.</summary>
        public int GetAroundCount(int r, int c)
        {
            int n = 0;
            if (IsInside(r + 1, c) && board[r + 1, c].stone != 0) n++;
            if (IsInside(r - 1, c) && board[r - 1, c].stone != 0) n++;
            if (IsInside(r, c + 1) && board[r, c + 1].stone != 0) n++;
            if (IsInside(r, c - 1) && board[r, c - 1].stone != 0) n++;
            return n;
        }

        /// <summary>An independent copy: the same stones, move numbers, locks, counter and last capture count.</summary>
        public Board Clone()
        {
            var copy = new Board(size);
            copy.CopyFrom(this);
            return copy;
        }

        /// <summary>Makes this board the same as <paramref name="other"/> (of the same size).</summary>
        public void CopyFrom(Board other)
        {
            if (other.size != size) throw new ArgumentException("boards of different sizes", nameof(other));
            for (int i = 0; i < points.Length; i++)
            {
                var from = other.points[i];
                var to = points[i];
                to.stone = from.stone;
                to.num = from.num;
                to.Lock = from.Lock;
            }
            idx = other.idx;
            captureCount = other.captureCount;
            stale = true;
        }

        /// <summary>Empties and unlocks every point; move numbers and the counter stay, so numbering continues.</summary>
        public void Reset()
        {
            foreach (var d in points)
            {
                d.stone = (int)StoneData.Empty;
                d.Lock = false;
            }
            for (int r = 0; r < size; r++)
                for (int c = 0; c < size; c++)
                    color[Pad(r, c)] = (int)StoneData.Empty;
            stale = false;
        }

        // ---- point texts ----

        /// <summary>"D4" style: the column letter and the row counted from the bottom.</summary>
        public static string GetPointText(int r, int c, int size) => PointText.Format(r, c, size);

        public string GetPointText(int r, int c) => PointText.Format(r, c, size);

        /// <summary>Reads a "D4" style text on a board of <paramref name="size"/> lines; false (and -1, -1) for anything else.</summary>
        public static bool TryParsePointText(string text, int size, out int r, out int c) => PointText.TryParse(text, size, out r, out c);

        public bool TryParsePointText(string text, out int r, out int c) => PointText.TryParse(text, size, out r, out c);

        // ---- chain tables ----

        internal void MarkStale() => stale = true;

        private int Pad(int r, int c) => (r + 1) * stride + c + 1;

        private bool IsSuicide(int p, int color)
        {
            for (int k = 0; k < 4; k++)
            {
                int q = p + offsets[k];
                int v = this.color[q];
                if (v == (int)StoneData.Empty) return false;
                if (v == Edge) continue;
                bool atari = InAtari(head[q]);
                if (v == color ? !atari : atari) return false;
            }
            return true;
        }

        /// <summary>Stones a move of <paramref name="color"/> on the empty point p would capture.</summary>
        private int CapturableAt(int p, int color)
        {
            int total = 0;
            Span<int> seen = stackalloc int[4];
            int nSeen = 0;
            for (int k = 0; k < 4; k++)
            {
                int q = p + offsets[k];
                if (this.color[q] != -color) continue;
                int h = head[q];
                if (!InAtari(h) || seen[..nSeen].Contains(h)) continue;
                seen[nSeen++] = h;
                total += chainStones[h];
            }
            return total;
        }

        private bool InAtari(int h)
        {
            long n = libCount[h];
            long s = libSum[h];
            return n > 0 && n * libSquares[h] == s * s;
        }

        private void AddLiberty(int h, int p)
        {
            libCount[h]++;
            libSum[h] += p;
            libSquares[h] += (long)p * p;
        }

        private void RemoveLiberty(int h, int p)
        {
            libCount[h]--;
            libSum[h] -= p;
            libSquares[h] -= (long)p * p;
        }

        private void Merge(int a, int b)
        {
            if (chainStones[a] < chainStones[b]) (a, b) = (b, a);
            int s = b;
            do
            {
                head[s] = a;
                s = next[s];
            } while (s != b);
            (next[a], next[b]) = (next[b], next[a]);
            chainStones[a] += chainStones[b];
            libCount[a] += libCount[b];
            libSum[a] += libSum[b];
            libSquares[a] += libSquares[b];
        }

        private int Capture(int h)
        {
            int count = chainStones[h];
            bool single = count == 1;
            int s = h;
            do
            {
                color[s] = (int)StoneData.Empty;
                var d = cells[s];
                d.stone = (int)StoneData.Empty;
                d.Lock = single;
                s = next[s];
            } while (s != h);
            do
            {
                for (int k = 0; k < 4; k++)
                {
                    int t = s + offsets[k];
                    int v = color[t];
                    if (v == (int)StoneData.Black || v == (int)StoneData.White) AddLiberty(head[t], s);
                }
                s = next[s];
            } while (s != h);
            return count;
        }

        private void EnsureChains()
        {
            if (!stale) return;
            stale = false;
            for (int r = 0; r < size; r++)
            {
                for (int c = 0; c < size; c++)
                {
                    int p = Pad(r, c);
                    color[p] = cells[p].stone;
                    head[p] = -1;
                }
            }
            for (int r = 0; r < size; r++)
            {
                for (int c = 0; c < size; c++)
                {
                    int p = Pad(r, c);
                    int v = color[p];
                    if ((v != (int)StoneData.Black && v != (int)StoneData.White) || head[p] != -1) continue;
                    head[p] = p;
                    next[p] = p;
                    chainStones[p] = 1;
                    libCount[p] = 0;
                    libSum[p] = 0;
                    libSquares[p] = 0;
                    int top = 0;
                    floodStack[top++] = p;
                    while (top > 0)
                    {
                        int s = floodStack[--top];
                        for (int k = 0; k < 4; k++)
                        {
                            int t = s + offsets[k];
                            int w = color[t];
                            if (w == (int)StoneData.Empty) AddLiberty(p, t);
                            else if (w == v && head[t] == -1)
                            {
                                head[t] = p;
                                next[t] = next[p];
                                next[p] = t;
                                chainStones[p]++;
                                floodStack[top++] = t;
                            }
                        }
                    }
                }
            }
        }
    }
}
