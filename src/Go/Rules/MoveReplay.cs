namespace Go
{
    /// <summary>Why a move of a list does not replay.</summary>
    public enum ReplayFault
    {
        None = 0,
        /// <summary>The text is no point of the board.</summary>
        NotAPoint,
        /// <summary>A stone stands on the point.</summary>
        Occupied,
        /// <summary>The point is locked: the just-captured single stone's point, or a point where the stone would have no liberty and capture nothing.</summary>
        Locked,
    }

    /// <summary>
    /// Plays a move list the way every mode plays a game: colours alternate from Black; a placement, then the
    /// forbidden points of the side to move; a pass ("" or "pss") clears the locks before that scan. One rule
    /// book for the device and for the server's check of what the device sends.
    /// </summary>
    public sealed class MoveReplay
    {
        private readonly Board board;
        private int toMove = (int)StoneData.Black;
        private int count;

        public MoveReplay(int size)
        {
            board = new Board(size);
        }

        private MoveReplay(Board board, int toMove, int count)
        {
            this.board = board;
            this.toMove = toMove;
            this.count = count;
        }

        /// <summary>An independent copy, to follow one branch of a tree without replaying its trunk.</summary>
        public MoveReplay Clone() => new MoveReplay(board.Clone(), toMove, count);

        /// <summary>
        /// Puts setup stones (SGF points, "dd") on the board as they stand, without captures, and takes the locks
        /// of the side to move again. Values that name no point of the board are left out.
        /// </summary>
        public void Setup(IEnumerable<string> black, IEnumerable<string> white)
        {
            foreach (var (points, colour) in new[] { (black, (int)StoneData.Black), (white, (int)StoneData.White) })
            {
                if (points == null) continue;
                foreach (var p in points)
                    if (SgfPoints.TryXY(p, board.Size, out int x, out int y)) board.GetBoardData(y, x).Stone = colour;
            }
            board.UnlockAllStones();
            board.CheckAllPlaceStones(toMove);
        }

        public Board Board => board;

        /// <summary>The colour of the next move.</summary>
        public int ToMove => toMove;

        /// <summary>Moves played so far.</summary>
        public int Count => count;

        public static bool IsPass(string text) => string.IsNullOrEmpty(text) || text == PointText.Pass;

        /// <summary>
        /// Plays the next move written as a point text (or a pass); <see cref="ReplayFault.None"/> when it was
        /// played. A refused move changes nothing. <paramref name="ignoreCase"/> also reads lower-case letters.
        /// </summary>
        public ReplayFault Play(string text, bool ignoreCase = false)
        {
            if (IsPass(text)) return Pass();
            if (!PointText.TryParse(text, board.Size, ignoreCase, out int r, out int c)) return ReplayFault.NotAPoint;
            return Play(r, c);
        }

        /// <summary>Places a stone of the side to move at (r, c).</summary>
        public ReplayFault Play(int r, int c)
        {
            if (!board.IsInside(r, c)) return ReplayFault.NotAPoint;
            var d = board.GetBoardData(r, c);
            if (d.Stone != (int)StoneData.Empty) return ReplayFault.Occupied;
            if (board.PlaceStone(r, c, toMove, -1) < 0) return ReplayFault.Locked;
            Turn();
            return ReplayFault.None;
        }

        /// <summary>
        /// Places a stone of <paramref name="color"/>, whoever is to move: a record may give one side two moves in a
        /// row, which plays as if the other side had passed between them.
        /// </summary>
        public ReplayFault Play(int r, int c, int color)
        {
            if (color != toMove && color != 0)
            {
                if (!board.IsInside(r, c)) return ReplayFault.NotAPoint;
                if (board.GetBoardData(r, c).Stone != (int)StoneData.Empty) return ReplayFault.Occupied;
                var before = Clone();
                PassAs(-color);
                var fault = Play(r, c);
                if (fault != ReplayFault.None) Restore(before);
                return fault;
            }
            return Play(r, c);
        }

        /// <summary>A pass by <paramref name="color"/>; the other side is to move after it.</summary>
        public ReplayFault PassAs(int color)
        {
            toMove = color;
            return Pass();
        }

        private void Restore(MoveReplay before)
        {
            toMove = before.toMove;
            count = before.count;
            board.CopyFrom(before.board);
        }

        public ReplayFault Pass()
        {
            board.UnlockAllStones();
            Turn();
            return ReplayFault.None;
        }

        private void Turn()
        {
            count++;
            toMove = -toMove;
            board.CheckAllPlaceStones(toMove);
        }

        /// <summary>Index of the first move of <paramref name="moves"/> that does not replay, or -1 when all do.</summary>
        public static int FirstFault(int size, IEnumerable<string> moves, out ReplayFault fault, bool ignoreCase = false)
        {
            var replay = new MoveReplay(size);
            int i = 0;
            foreach (var m in moves)
            {
                fault = replay.Play(m, ignoreCase);
                if (fault != ReplayFault.None) return i;
                i++;
            }
            fault = ReplayFault.None;
            return -1;
        }

        public static string Describe(ReplayFault fault) => fault switch
        {
            ReplayFault.NotAPoint => "it is not a point of the board",
            ReplayFault.Occupied => "the point is occupied",
            ReplayFault.Locked => "the point is forbidden (a just-captured single stone's point, or a stone without liberty that captures nothing)",
            _ => "",
        };
    }
}
