
/*
 * Checks the rules of Board by laying small diagrams, making moves and reading back stones, locks,
 * numbers and counters. Setup builds a position through ordinary placements, and the tests then
 * mix PlaceStone, which returns the number of stones taken or -1 for a refusal, with
 * CheckAllPlaceStones, which locks the points one colour may not fill. Order matters: an accepted
 * move clears earlier locks, so a scan has to come after the last placement and before the move it
 * should restrict. The later tests cover the group search and the conversion between board
 * indices, point texts and SGF letters.
 */
namespace Go.Tests.Rules
{
    public class BoardRulesTests
    {
        private const int B = (int)StoneData.Black;
        private const int W = (int)StoneData.White;

        /// <summary>Lays stones from a diagram ('X' black, 'O' white) with ordinary placements, row by row.</summary>
        internal static Board Setup(int size, params string[] rows)
        {
            // Row r and column c of the diagram are board indices from the top left, so short rows
            // and missing rows leave the rest of the board empty. The -1 passed to PlaceStone lets
            // the board number the stones itself.
            var board = new Board(size);
            for (int r = 0; r < rows.Length; r++)
                for (int c = 0; c < rows[r].Length; c++)
                {
                    int color = rows[r][c] switch { 'X' => B, 'O' => W, _ => 0 };
                    // Expecting 0 keeps a diagram honest: if laying it row by row would capture
                    // something or hit a refusal on the way, the setup fails here instead of
                    // giving the test another position.
                    if (color != 0) Assert.Equal(0, board.PlaceStone(r, c, color, -1));
                }
            return board;
        }

        private static string Snapshot(Board b)
        {
            // Joins stone, number and lock of each point, then the move counter, so one string
            // comparison shows whether a refused move touched any of them. The value of
            // captureCount is not part of it.
            var sb = new System.Text.StringBuilder();
            for (int r = 0; r < b.Size; r++)
                for (int c = 0; c < b.Size; c++)
                {
                    var d = b.GetBoardData(r, c);
                    sb.Append(d.Stone).Append('/').Append(d.num).Append('/').Append(d.Lock ? 'L' : '-').Append(' ');
                }
            return sb.Append(b.Index).ToString();
        }

        [Fact]
        public void PlacingOnAnOccupiedPointIsRefusedAndChangesNothing()
        {
            var b = Setup(9, ".X.", "X..");
            // This stone must go down before the scan, because an accepted placement would clear
            // the lock on (0,0) that the test needs to see survive two refusals.
            b.PlaceStone(4, 4, W, -1);
            b.CheckAllPlaceStones(W); // locks (0,0) for White
            string before = Snapshot(b);
            Assert.Equal(-1, b.PlaceStone(0, 1, W, -1));
            Assert.Equal(-1, b.PlaceStone(4, 4, B, -1));
            Assert.Equal(before, Snapshot(b));
            Assert.True(b.GetBoardData(0, 0).Lock);
        }

        [Fact]
        public void CapturedSingleStoneLocksItsPointUntilTheNextAcceptedMove()
        {
            // A ko: White (1,1) is taken by Black at (1,2), whose stone then has (1,1) as its only liberty.
            var b = Setup(9,
                ".XO.",
                "XO.O",
                ".XO.");
            Assert.Equal(1, b.PlaceStone(1, 2, B, -1));
            Assert.Equal(1, b.captureCount);
            // The object returned here is the board's own data for the point, not a copy: the
            // later assertions see the lock on (1,1) set and then cleared through this same
            // variable.
            var ko = b.GetBoardData(1, 1);
            Assert.Equal((int)StoneData.Empty, ko.Stone);
            Assert.True(ko.Lock);

            // The scan finds other points open to White, so it returns true, and it leaves the ko
            // lock in place although it looks at the whole board.
            Assert.True(b.CheckAllPlaceStones(W));
            Assert.True(ko.Lock);
            Assert.Equal(-1, b.PlaceStone(1, 1, W, -1)); // retaking one stone at once is refused
            Assert.True(ko.Lock); // a refused move keeps the locks

            Assert.True(b.PlaceStone(8, 8, W, -1) >= 0); // White plays elsewhere
            Assert.False(ko.Lock);
            b.CheckAllPlaceStones(B);
            // Black's move elsewhere leaves the ko shape standing, so White's stone at (1,1) again
            // takes (1,2). The lock then passes to (1,2), which Black may not refill at once.
            Assert.True(b.PlaceStone(7, 7, B, -1) >= 0);
            Assert.Equal(1, b.PlaceStone(1, 1, W, -1)); // now the retake is accepted
            Assert.Equal((int)StoneData.Empty, b.GetBoardData(1, 2).Stone);
            Assert.True(b.GetBoardData(1, 2).Lock);
        }

        [Fact]
        public void LockedPointIsPlayableByAMoveThatCapturesTwoOrMore()
        {
            var b = Setup(9,
                "XO.XO",
                ".XOO.");
            // Black's new stone joins (0,3). White holds (1,2), (1,3) and (0,4) around the pair,
            // so the emptied point (0,1) is its only liberty.
            Assert.Equal(1, b.PlaceStone(0, 2, B, -1)); // takes the lone white stone at (0,1)
            Assert.True(b.GetBoardData(0, 1).Lock);
            b.CheckAllPlaceStones(W);
            // The lock gives way because this move takes two stones, while the same lock refuses a
            // retake of one. The stones removed leave (0,2) empty as a liberty for the new white
            // stone.
            Assert.Equal(2, b.PlaceStone(0, 1, W, -1)); // the black pair (0,2)-(0,3) had only (0,1) left
            Assert.Equal(W, b.GetBoardData(0, 1).Stone);
            Assert.Equal((int)StoneData.Empty, b.GetBoardData(0, 2).Stone);
            Assert.Equal((int)StoneData.Empty, b.GetBoardData(0, 3).Stone);
            Assert.False(b.GetBoardData(0, 2).Lock);
            Assert.False(b.GetBoardData(0, 3).Lock);
            // captureCount holds the last move's captures, not a running total: the moves took 1
            // and then 2, and the value is 2 rather than 3.
            Assert.Equal(2, b.captureCount);
        }

        [Fact]
        public void CapturingTwoSingleStonesLocksBothPoints_AGroupOfTwoLocksNone()
        {
            var b = Setup(9,
                "XOX.",
                "....",
                "XOX.",
                ".X..");
            // Black at (1,1) fills the last liberty of (0,1) and of (2,1). The lock depends on the
            // size of each captured group, so two groups of one lock two points although the move
            // takes two stones in all.
            Assert.Equal(2, b.PlaceStone(1, 1, B, -1));
            Assert.True(b.GetBoardData(0, 1).Lock);
            Assert.True(b.GetBoardData(2, 1).Lock);
            Assert.Equal(-1, b.PlaceStone(0, 1, W, -1));

            // Here the same total of 2 comes from one group. Filling (0,2) takes (0,0) and (0,1)
            // together, and neither point is locked.
            var pair = Setup(9, "OO.", "XX.");
            Assert.Equal(2, pair.PlaceStone(0, 2, B, -1));
            Assert.False(pair.GetBoardData(0, 0).Lock);
            Assert.False(pair.GetBoardData(0, 1).Lock);
        }

        [Fact]
        public void SuicidePointIsLockedAndRefused_UnlessItCaptures()
        {
            var b = Setup(9, ".X.", "X..");
            Assert.Equal(0, b.PlaceStone(5, 5, B, -1));
            // True means that at least one empty point stays open to White, not that White may
            // play anywhere: (0,0) is locked by this very call.
            Assert.True(b.CheckAllPlaceStones(W));
            Assert.True(b.GetBoardData(0, 0).Lock);
            Assert.Equal(-1, b.PlaceStone(0, 0, W, -1));
            Assert.Equal((int)StoneData.Empty, b.GetBoardData(0, 0).Stone);

            // The same shape, but the black stone at (0,1) has (0,0) as its last liberty.
            var c = Setup(9, ".XO", "XO.");
            Assert.True(c.CheckAllPlaceStones(W));
            Assert.False(c.GetBoardData(0, 0).Lock);
            // White at (0,0) has no liberty until (0,1) is taken off, so the scan has to count
            // captures before it judges the new stone's own liberties.
            Assert.Equal(1, c.PlaceStone(0, 0, W, -1));
            Assert.Equal((int)StoneData.Empty, c.GetBoardData(0, 1).Stone);
        }

        [Fact]
        public void SuicideOfAGroupIsLockedForItsOwnerOnly()
        {
            // White's pair (0,1)-(1,1) has only (0,0) left; filling it would kill the pair.
            var b = Setup(9,
                ".OX",
                "XOX",
                ".X.");
            b.CheckAllPlaceStones(W);
            Assert.True(b.GetBoardData(0, 0).Lock);
            Assert.False(b.GetBoardData(2, 0).Lock); // (2,0) still has a liberty at (3,0)
            // The scan does not test points that are already locked, so White's lock on (0,0) must
            // be cleared first or it would still stand after Black's scan.
            b.UnlockAllStones();
            b.CheckAllPlaceStones(B);
            Assert.False(b.GetBoardData(0, 0).Lock); // Black there captures the pair
        }

        [Fact]
        public void PlacementDoesNotTestItsOwnLiberties()
        {
            // Without the lock scan a stone may be put where it has no liberty; it stays.
            var b = Setup(9, ".X.", "X..");
            // The suicide rule lives in CheckAllPlaceStones alone. A caller that wants it enforced
            // has to scan for the colour to move before calling PlaceStone, as the game replays in
            // the corpus tests do.
            Assert.Equal(0, b.PlaceStone(0, 0, W, -1));
            Assert.Equal(W, b.GetBoardData(0, 0).Stone);
        }

        [Fact]
        public void CheckAllPlaceStonesIsFalseWhenEveryEmptyPointIsLockedOrNoneIsEmpty()
        {
            var b = new Board(9);
            // Stones are written straight into the point data, since no captures or counting are
            // wanted. That makes one black group of 79 stones with two liberties, the corners
            // (0,0) and (8,8).
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    if (!(r == 0 && c == 0) && !(r == 8 && c == 8)) b.GetBoardData(r, c).Stone = B;
            // White filling either corner leaves Black the other one, so nothing is captured, the
            // white stone has no liberty, and both points are locked.
            Assert.False(b.CheckAllPlaceStones(W));
            Assert.True(b.GetBoardData(0, 0).Lock && b.GetBoardData(8, 8).Lock);
            b.UnlockAllStones();
            Assert.True(b.CheckAllPlaceStones(B)); // Black keeps one liberty either way

            // With both corners filled there is no empty point left to test, which gives false
            // just as a board of locked points does.
            b.GetBoardData(0, 0).Stone = B;
            b.GetBoardData(8, 8).Stone = B;
            Assert.False(b.CheckAllPlaceStones(B));

            // A ko lock alone also leaves nothing playable: such a point is not tested and does not count.
            var k = new Board(9);
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    k.GetBoardData(r, c).Stone = W;
            k.GetBoardData(4, 4).Stone = 0;
            k.GetBoardData(4, 4).Lock = true;
            Assert.False(k.CheckAllPlaceStones(B));
        }

        [Fact]
        public void TheEdgeIsNeitherALibertyNorAWall()
        {
            var b = Setup(9, "OX", "..");
            Assert.Equal(1, b.PlaceStone(1, 0, B, -1)); // the corner stone had only (1,0)
            Assert.True(b.GetBoardData(0, 0).Lock);

            // The stone at (1,1) lies one line in from the left edge. Black at (0,1), (1,0) and
            // (2,1) leaves it (1,2), so 0 stones fall, and filling (1,2) then takes it.
            var edge = Setup(19, ".......", "XO.....", ".X.....");
            Assert.Equal(0, edge.PlaceStone(0, 1, B, -1));
            Assert.Equal(W, edge.GetBoardData(1, 1).Stone); // (1,2) is still a liberty
            Assert.Equal(1, edge.PlaceStone(1, 2, B, -1));
        }

        [Fact]
        public void ForceNumSetsTheStoneNumberWhileTheCounterAdvances()
        {
            var b = new Board(13);
            // A value of 40 overrides only the number shown on this stone. The counter still goes
            // from 0 to 1, so the next stone, placed with -1, gets number 2.
            Assert.Equal(0, b.PlaceStone(3, 3, B, 40));
            Assert.Equal(40, b.GetBoardData(3, 3).num);
            Assert.Equal(1, b.Index);
            b.PlaceStone(3, 9, W, -1);
            Assert.Equal(2, b.GetBoardData(3, 9).num);
        }

        [Fact]
        public void ResetEmptiesAndUnlocksButKeepsNumbersAndTheCounter()
        {
            var b = Setup(9, "OX", "..");
            b.PlaceStone(1, 0, B, -1); // capture, locks (0,0)
            // Two setup stones and the capturing stone make 3. Reset keeps that count, which is
            // why the next stone placed after it gets number 4.
            Assert.Equal(3, b.Index);
            b.Reset();
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                {
                    Assert.Equal((int)StoneData.Empty, b.GetBoardData(r, c).Stone);
                    Assert.False(b.GetBoardData(r, c).Lock);
                }
            Assert.Equal(2, b.GetBoardData(0, 1).num);
            Assert.Equal(3, b.Index);
            Assert.Equal(0, b.PlaceStone(0, 1, W, -1));
            Assert.Equal(4, b.GetBoardData(0, 1).num);
            Assert.True(b.CheckAllPlaceStones(B)); // the chain tables were emptied too
            Assert.Equal(0, b.PlaceStone(0, 0, B, -1));
        }

        [Theory]
        [InlineData(-1, 0)]
        [InlineData(0, 9)]
        [InlineData(9, 0)]
        public void OffBoardPointsAndNonPlayerColoursAreRefused(int r, int c)
        {
            var b = new Board(9);
            // The three cases lie one step beyond the top, right and bottom edges. Refused
            // placements must not advance Index, which is still 0 at the end.
            Assert.Equal(-1, b.PlaceStone(r, c, B, -1));
            Assert.Equal(-1, b.PlaceStone(4, 4, (int)StoneData.Empty, -1));
            Assert.Equal(0, b.Index);
        }

        [Fact]
        public void AroundCountCountsStonesInsideTheBoard()
        {
            var b = Setup(9, ".X", "XO");
            // The point itself is not counted: (1,1) holds a stone, yet its result is 2, from
            // (0,1) and (1,0). At the corner (8,8) the two missing neighbours add nothing.
            Assert.Equal(2, b.GetAroundCount(0, 0));
            Assert.Equal(2, b.GetAroundCount(1, 1));
            Assert.Equal(0, b.GetAroundCount(8, 8));
        }

        [Fact]
        public void GroupSearchFollowsTheWrittenNeighbourOrder()
        {
            var b = Setup(9, "XX.", "X..", "X..");
            var list = new CapureList();
            // The search goes deep before it goes wide: from (0,0) it runs down to rows 1 and 2
            // and only then turns to column 1. A search level by level would list (1, 0) before
            // (0, 2).
            b.TryToCapture(0, 0, B, list, b.board);
            // row + 1 first, then row - 1, column + 1, column - 1; points are (column, row)
            Assert.Equal(new[] { new Vector2Int(0, 0), new Vector2Int(0, 1), new Vector2Int(0, 2), new Vector2Int(1, 0) }, list.StoneList);
            Assert.False(list.IsCaptured);

            var none = new CapureList();
            b.TryToCapture(0, 0, W, none, b.board); // started on the other colour: nothing found
            Assert.Empty(none.StoneList);
            // IsCaptured is also true when nothing was found, so the flag means a capture only
            // together with a list that is not empty.
            Assert.True(none.IsCaptured);
        }

        [Theory]
        [InlineData(19, 0, 0, "A19")]
        [InlineData(19, 18, 18, "T1")]
        [InlineData(9, 8, 8, "J1")]
        [InlineData(19, 15, 3, "D4")]
        [InlineData(19, 3, 15, "Q16")]
        [InlineData(13, 9, 3, "D4")]
        [InlineData(19, 10, 8, "J9")]
        public void PointTextsRoundTrip(int size, int r, int c, string text)
        {
            // The number is size minus row, and the letters skip I. For size 13, row 9, column 3
            // this gives 13 - 9 = 4 and D; column 8 is J.
            Assert.Equal(text, Board.GetPointText(r, c, size));
            Assert.True(Board.TryParsePointText(text, size, out int pr, out int pc));
            Assert.Equal((r, c), (pr, pc));
        }

        [Theory]
        [InlineData("I5", 19)]
        [InlineData("d4", 19)]
        [InlineData("pss", 19)]
        [InlineData("", 19)]
        [InlineData("Q", 19)]
        [InlineData("A0", 19)]
        [InlineData("A20", 19)]
        [InlineData("K5", 9)]
        [InlineData("D4x", 19)]
        [InlineData("D-4", 19)]
        [InlineData("D04", 19)]
        public void BadPointTextsAreRejected(string text, int size)
        {
            Assert.False(Board.TryParsePointText(text, size, out int r, out int c));
            // A failed parse sets both results to -1, which is off the board. K5 fails on 9 lines
            // because column 8, the last, is J.
            Assert.Equal((-1, -1), (r, c));
        }

        [Theory]
        [InlineData("d4", true, 15, 3)]
        [InlineData("q16", true, 3, 15)]
        [InlineData("d4", false, -1, -1)]
        [InlineData("i5", true, -1, -1)]
        public void LowerCaseLettersReadOnlyWhenAsked(string text, bool ignoreCase, int r, int c)
        {
            Assert.Equal(r >= 0, PointText.TryParse(text, 19, ignoreCase, out int pr, out int pc));
            Assert.Equal((r, c), (pr, pc));
        }

        [Theory]
        [InlineData("dp", 19, "D4")]
        [InlineData("pd", 19, "Q16")]
        [InlineData("ii", 9, "J1")]
        [InlineData("aa", 13, "A13")]
        public void SgfPointsAndPointTextsConvertBothWays(string sgf, int size, string text)
        {
            // SGF gives the column first and counts rows from the top: in "dp" on 19 lines d is
            // column 3 and p is row 15, so the number is 19 - 15 = 4 and the text D4.
            Assert.Equal(text, PointText.FromSgf(sgf, size));
            Assert.Equal(sgf, PointText.ToSgf(text, size));
        }

        [Theory]
        [InlineData("tt", 19)]
        [InlineData("jj", 9)]
        [InlineData("", 19)]
        public void SgfPointsOffTheBoardHaveNoPointText(string sgf, int size)
        {
            // Letters count from a = 0, so "tt" is index 19 on 19 lines and "jj" index 9 on 9,
            // each one past the last line.
            Assert.Null(PointText.FromSgf(sgf, size));
        }

        [Fact]
        public void CoordinateTextPutsYFirst()
        {
            Assert.Equal("(3, 15)", new Go.Coordinate(3, 15).ToString());
        }
    }
}
