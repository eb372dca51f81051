/*
 * Pins down how ProblemManager reads SGF text and judges a solver's moves against the answer tree.
 * RefreshProblem loads a problem and returns its set-up stones, after which CheckCorrect and
 * NextDepth move the cursor currentDepth down the tree; LoadLegendPlay and LoadIntro read whole
 * games instead. Each test builds its own manager, so no cursor or verdict carries over. Points in
 * the text are column then row with a as 0, while CheckCorrect and GetHint take and give the row
 * first.
 */
namespace Game.Tests.Vital
{
    public class ProblemManagerTests
    {
        /// <summary>
        /// Constants, because attribute arguments such as those of InlineData must be known at
        /// compile time.
        /// </summary>
        private const int B = (int)StoneData.Black;
        private const int W = (int)StoneData.White;

        // Black to play: the first child (ba) is correct and answered by White at ca, after which Black has a
        // correct move (da) and a known wrong one (ea); bb and cc are known wrong first moves.
        private const string Problem =
            "(;GM[1]FF[4]SZ[19]\r\n;AB[aa:ae]\n;AW[ac:gc][sr]\n;C[Black to play]\n" +
            "(;PL[B]B[ba];W[ca](;B[da]C[Correct])(;B[ea];W[fa]))\n" +
            "(;B[bb];W[cb])\n(;B[cc];W[dc])\n())";

        [Fact]
        public void SetupStonesAreWhiteThenBlack_RangesRunAlongOneColumnOrRow()
        {
            var pm = new ProblemManager();
            var stones = pm.RefreshProblem(Problem);
            // White comes first although AB precedes AW in the text. The ranges cross at column 0,
            // row 2, and that point is listed once for each colour: nothing is merged.
            var white = Enumerable.Range(0, 7).Select(x => new Vector3Int(x, 2, W)).Append(new Vector3Int(18, 17, W));
            var black = Enumerable.Range(0, 5).Select(y => new Vector3Int(0, y, B));
            Assert.Equal(white.Concat(black), stones);
            // The folded setup and comment nodes ended up in the root.
            Assert.Equal(new[] { "GM", "FF", "SZ", "AB", "AW", "C" }, pm.currentProblem.Data.Keys);
            // Three answer lines, so the empty tree () at the end of the text adds no child.
            Assert.Equal(3, pm.GetCurrentChildLength());
        }

        /// <summary>
        /// A set-up or comment node that follows in the same sequence is merged into its parent,
        /// but a node that opens a parenthesised tree stays a child even when it holds only set-up
        /// stones, as in the second case. The first key of root and child shows where each node
        /// ended up.
        /// </summary>
        [Theory]
        [InlineData("(;AB[aa];W[bb])", "AB", "W")]
        [InlineData("(;AW[aa](;AB[bb];B[cc]))", "AW", "AB")]
        [InlineData("(;C[Black to play]AB[aa](;B[bb]))", "C", "B")]
        [InlineData("(;GM[1](;C[a hint]B[bb]))", "GM", "C")]
        public void SetupAndCommentNodesFoldButTreesKeepTheirNodeMark(string text, string rootFirst, string childFirst)
        {
            var pm = new ProblemManager();
            pm.RefreshProblem(text);
            Assert.Equal(rootFirst, pm.currentProblem.Data.GetAt(0).Key);
            Assert.Equal(childFirst, pm.currentProblem.ChildAt(0).Data.GetAt(0).Key);
        }

        /// <summary>
        /// A range must run forward along one column or one row: ab:ad gives rows 1, 2 and 3 of
        /// column 0, while the diagonal aa:cc and the reversed ss:sa and ad:ab give nothing and
        /// raise no error.
        /// </summary>
        [Theory]
        [InlineData("(;AB[aa:cc])", 0)]
        [InlineData("(;AB[ab:ad])", 3)]
        [InlineData("(;AB[aa][tt][])", 1)] // a pass point and an empty value name no point
        [InlineData("(;AW[ss:sa]AB[ad:ab])", 0)]
        public void RangesAndValuesThatNameNoPoint(string text, int count)
        {
            Assert.Equal(count, new ProblemManager().RefreshProblem(text).Count);
        }

        [Fact]
        public void PlayPropertyBeforeTheMoveStillGivesItsColourAndIsRemoved()
        {
            var pm = new ProblemManager();
            pm.RefreshProblem("(;AB[aa](;PL[W]W[bb]))");
            Assert.Equal(W, pm.UserStoneType);
            var child = pm.currentDepth.Children[0];
            // PL stands before W in the node, so the move's colour is found only if PL does not
            // hide it; the key is gone after loading.
            Assert.False(child.Data.ContainsKey("PL"));
            Assert.Equal(W, pm.GetCurrentStoneType());
        }

        /// <summary>
        /// The colour is that of the next move, read from the child of the cursor. No child, or a
        /// child with only labels or a move number, gives 0; a label in front of B[bb] does not
        /// hide the move.
        /// </summary>
        [Theory]
        [InlineData("(;AB[aa])", 0)]
        [InlineData("(;AB[aa](;LB[aa:A]))", 0)]
        [InlineData("(;AB[aa](;LB[bb:A]B[bb]))", B)]
        [InlineData("(;AB[aa](;MN[1]))", 0)]
        public void StoneTypeWithoutAMove(string text, int colour)
        {
            var pm = new ProblemManager();
            pm.RefreshProblem(text);
            Assert.Equal(colour, pm.GetCurrentStoneType());
        }

        [Fact]
        public void JudgingFollowsTheAnswerTree()
        {
            var pm = new ProblemManager();
            pm.RefreshProblem(Problem);
            Assert.Equal(B, pm.UserStoneType);
            Assert.True(pm.GetHint(out int hr, out int hc));
            Assert.Equal((0, 1), (hr, hc)); // ba: column 1, row 0

            // CheckCorrect answers 1 for the correct move, 2 for a known wrong one and 3 for a
            // point outside the tree. Only 1 and 2 move the cursor and raise CurrentDepthIdx.
            Assert.Equal(3, pm.CheckCorrect(5, 5)); // not in the tree: nothing moves
            Assert.Equal(0, pm.CorrectTree);
            Assert.Equal(0, pm.CurrentDepthIdx);
            Assert.Equal(3, pm.GetCurrentChildLength());

            Assert.Equal(1, pm.CheckCorrect(0, 1));
            Assert.Equal(1, pm.CorrectTree);
            Assert.Equal(1, pm.CurrentDepthIdx);

            // The value is column then row, the reverse of the arguments of CheckCorrect: ca is
            // (2, 0).
            Assert.Equal(new Vector2Int(2, 0), pm.GetCurrentStoneValue()); // White answers at ca
            // NextDepth steps over White's answer so that the next CheckCorrect compares with
            // Black's moves da and ea.
            pm.NextDepth();
            Assert.Equal(1, pm.CurrentDepthIdx); // the answer is not the solver's

            Assert.Equal(2, pm.CheckCorrect(0, 4)); // ea, a known wrong move
            Assert.Equal(1, pm.CorrectTree); // the first judged move decides
            Assert.Equal(2, pm.CurrentDepthIdx);
            Assert.True(pm.GetHint(out _, out _)); // the refutation is still shown
        }

        [Fact]
        public void AWrongFirstMoveEntersItsLineAndEndsHints()
        {
            var pm = new ProblemManager();
            pm.RefreshProblem(Problem);
            // The wrong siblings are searched beyond the first: bb does not match, cc does, and
            // the cursor enters the line of cc, whose answer dc is (3, 2).
            Assert.Equal(2, pm.CheckCorrect(2, 2)); // cc, the second wrong sibling
            Assert.Equal(2, pm.CorrectTree);
            Assert.Equal(1, pm.CurrentDepthIdx);
            Assert.Equal(new Vector2Int(3, 2), pm.GetCurrentStoneValue());
            // Once the first judged move was wrong, GetHint returns false and sets both outputs to
            // -1, although the line still has a move to show.
            Assert.False(pm.GetHint(out int r, out int c));
            Assert.Equal((-1, -1), (r, c));
        }

        [Fact]
        public void WithASingleChildOnlyItCountsAndPassesNeverMatch()
        {
            var pm = new ProblemManager();
            pm.RefreshProblem("(;AB[aa](;B[bb];W[]))");
            // The point aa holds a set-up stone and is no child of the root, so it counts as
            // outside the tree and the cursor stays for the next call.
            Assert.Equal(3, pm.CheckCorrect(0, 0));
            Assert.Equal(1, pm.CheckCorrect(1, 1));
            Assert.Equal(new Vector2Int(-1, -1), pm.GetCurrentStoneValue()); // the answer is a pass
            Assert.False(pm.GetHint(out _, out _));
            // The pass is a node like others, so stepping over it reaches the end of the line: no
            // children, colour 0, and 3 for whatever point is tried.
            pm.NextDepth();
            Assert.Equal(0, pm.GetCurrentChildLength());
            Assert.Equal(0, pm.GetCurrentStoneType());
            Assert.Equal(3, pm.CheckCorrect(1, 1));
        }

        [Fact]
        public void ARefusedTextRaisesTheReadersErrorAndKeepsThePreviousTree()
        {
            var pm = new ProblemManager();
            pm.RefreshProblem(Problem);
            // Moves the cursor and the verdict off their starting values, so the checks below can
            // tell a kept state from a reset one.
            pm.CheckCorrect(0, 1);
            var cursor = pm.currentDepth;
            var e = Assert.Throws<SgfParseException>(() => pm.RefreshProblem("(;AB[aa]C[ ])"));
            // The index counts from 0: the blank between the brackets of C[ ] is the eleventh
            // character.
            Assert.Equal("Invalid key value ' ' at index 10!", e.Message);
            Assert.Throws<SgfParseException>(() => pm.LoadLegendPlay(""));
            Assert.Same(cursor, pm.currentDepth);
            Assert.Equal(1, pm.CorrectTree);
            Assert.Equal(1, pm.CurrentDepthIdx);
        }

        [Fact]
        public void EveryLoadResetsTheJudgement()
        {
            var pm = new ProblemManager();
            pm.RefreshProblem(Problem);
            // The wrong move leaves CorrectTree at 2 and the depth at 1, so the zeros below can
            // only come from the second load.
            pm.CheckCorrect(2, 2);
            pm.RefreshProblem(Problem);
            Assert.Equal(0, pm.CorrectTree);
            Assert.Equal(0, pm.CurrentDepthIdx);
            Assert.Same(pm.currentProblem, pm.currentDepth);
            Assert.Equal(1, pm.CheckCorrect(0, 1));
        }

        [Theory]
        [InlineData("(;B[pd];W[dp];B[pp])", "Q16,D4,Q4")]
        [InlineData("(;GM[1]FF[4]\nSZ[19]KM[6.5]\r\n;B[pd];W[];B[tt];W[aa]C[x];B[ss]\n(;W[jj]))", "Q16,pss,pss,A19,T1,K10")]
        [InlineData("(;B[pd](;W[dp];B[dd])(;W[qq]))", "Q16,D4,D16")]
        [InlineData("(;B[pd];W[ii];B[jj])", "Q16,J11,K10")]
        public void ProfessionalGamesGiveMoveNamesOfTheMainLine(string text, string names)
        {
            var pm = new ProblemManager();
            Assert.Equal(names.Split(','), pm.LoadLegendPlay(text));
            Assert.Equal(0, pm.currentProblem.ChildCount); // left at the end of the main line
            Assert.NotSame(pm.currentProblem, pm.currentDepth);
            Assert.Equal(0, pm.CorrectTree);
        }

        [Fact]
        public void DemonstrationGivesStoneTriplesOfTheMainLine()
        {
            var pm = new ProblemManager { introProblem = "(;GM[1]SZ[19]\n;B[pd]\n;W[dp];W[tt]\n(;B[dd]))" };
            // Each triple is column, row, colour. A pass and a header node share the point (-1,
            // -1) and differ only in the colour, which is 0 for the header.
            Assert.Equal(new[]
            {
                new Vector3Int(-1, -1, 0), // the header node
                new Vector3Int(15, 3, B),
                new Vector3Int(3, 15, W),
                new Vector3Int(-1, -1, W), // a pass
                new Vector3Int(3, 3, B),
            }, pm.LoadIntro());
        }

        [Fact]
        public void DemonstrationWithoutAUsableRecordIsEmptyAndKeepsTheTree()
        {
            var pm = new ProblemManager();
            // With no record set the result is an empty list, not an error. A text the reader
            // refuses ends the same way below, unlike RefreshProblem, which lets the exception
            // through.
            Assert.Empty(pm.LoadIntro());
            pm.RefreshProblem(Problem);
            var root = pm.currentProblem;
            pm.introProblem = "(;B[pd];W[])"; // only line breaks are removed here, so an empty value is refused
            Assert.Empty(pm.LoadIntro());
            Assert.Same(root, pm.currentProblem);
        }
    }
}
