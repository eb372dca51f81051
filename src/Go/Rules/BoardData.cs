namespace Go
{
    /// <summary>One point of a board.</summary>
    public class BoardData
    {
        // The board keeps chain and liberty tables beside its points; a write of Stone from outside the
        // rule operations marks those tables stale so they are rebuilt before the next rule query.
        internal Board owner;
        internal int stone;

        /// <summary>What stands on the point, a <see cref="StoneData"/> value.</summary>
        public int Stone
        {
            get => stone;
            set
            {
                if (stone == value) return;
                stone = value;
                owner?.MarkStale();
            }
        }

        /// <summary>Move number of the stone last placed on this point; 0 on a new board.</summary>
        public int num;

        /// <summary>Forbidden for the next placement unless that placement captures at least 2 stones.</summary>
        public bool Lock;

        public BoardData()
        {
        }

        internal BoardData(Board owner)
        {
            this.owner = owner;
        }

        /// <summary>A detached copy (stone, number and lock).</summary>
        public BoardData Copy() => new BoardData { stone = stone, num = num, Lock = Lock };
    }

    /// <summary>The result of one group search.</summary>
    public class CapureList
    {
        /// <summary>The stones of the searched group as (x = column, y = row), in the order found.</summary>
        public List<Vector2Int> StoneList = new List<Vector2Int>();

        /// <summary>True until the search meets an empty point.</summary>
        public bool IsCaptured = true;

        /// <summary>Removes the listed stones from the grid; a lone stone's point is locked (the ko point).</summary>
        public void ClearBoardData(BoardData[,] bd)
        {
            bool single = StoneList.Count == 1;
            foreach (var p in StoneList)
            {
                var d = bd[p.y, p.x];
                d.Stone = (int)StoneData.Empty;
                d.Lock = single;
            }
        }
    }
}
