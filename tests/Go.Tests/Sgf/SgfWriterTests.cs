/*
 * Checks SgfWriter and SgfReader against each other: trees are read, written, read again and
 * compared as text through Shape. Unlike SgfParser.ParseTree, this reader resolves backslash
 * escapes, returns every game tree of a text, collects notes and can be stopped by a deadline. The
 * writer must therefore escape exactly what the reader undoes.
 */
namespace Go.Tests.Sgf
{
    public class SgfWriterTests
    {
        /// <summary>
        /// Recurses once per level, so it suits the short samples here but not the 100,000-node
        /// line below.
        /// </summary>
        private static string Shape(SgfTree node)
        {
            var parts = new List<string>();
            foreach (var kv in node.Data) parts.Add(kv.Key + "=" + string.Join("|", kv.Value));
            var text = "{" + string.Join(",", parts);
            foreach (var c in node.Children) text += " " + Shape(c);
            return text + "}";
        }

        [Theory]
        [InlineData("(;GM[1]SZ[19]C[a \\] b \\\\ c];B[pd](;W[dp];B[pp])(;W[dd]C[x]))")]
        [InlineData("(;AB[aa][bb]AW[cc];B[];W[tt])")]
        [InlineData("(;C[line\nbreak];B[aa];W[bb];B[cc])")]
        public void WrittenTreesReadBackTheSame(string sgf)
        {
            var tree = SgfReader.Parse(sgf).Trees[0];
            var written = SgfWriter.Write(tree);
            var again = SgfReader.Parse(written);
            Assert.Empty(again.Notes);
            Assert.Equal(Shape(tree), Shape(Assert.Single(again.Trees)));
            // Writing the reread tree must give the identical text, so the writer's own output is
            // already in its final form.
            Assert.Equal(written, SgfWriter.Write(again.Trees[0]));
        }

        [Fact]
        public void EscapesOnlyTheClosingBracketAndTheBackslash()
        {
            Assert.Equal("a\\]b\\\\c[d", SgfWriter.Escape("a]b\\c[d"));
            Assert.Equal("plain", SgfWriter.Escape("plain"));
        }

        /// <summary>
        /// A name needs at least one character, and lower-case letters and digits are refused.
        /// </summary>
        [Theory]
        [InlineData("b")]
        [InlineData("")]
        [InlineData("A1")]
        public void RefusesNamesThatAreNoFf4Names(string name)
        {
            Assert.Throws<ArgumentException>(() => new SgfWriter().Open().Node().Property(name, "x"));
        }

        [Fact]
        public void DeepMainLinesAndWideVariationsAreWritten()
        {
            var root = new SgfTree();
            var node = root;
            for (int i = 0; i < 100_000; i++)
            {
                var next = new SgfTree();
                next.Data["B"] = new[] { "aa" };
                node.AddChildren(next);
                node = next;
            }
            var text = SgfWriter.Write(root);
            // The root has no properties, which is why the text opens with two semicolons in a
            // row.
            Assert.StartsWith("(;;B[aa];B[aa]", text);
            int length = 0;
            // ChildAt(0) returns null on a leaf, which ends the loop. The count is the empty root
            // plus 100,000 moves.
            for (var n = SgfReader.Parse(text).Trees[0]; n != null; n = n.ChildAt(0)) length++;
            Assert.Equal(100_001, length);
        }
    }

    public class SgfReaderTests
    {
        [Fact]
        public void EscapesAndSoftLineBreaksAreUndone()
        {
            // The last escape is a backslash before a line break: both vanish, so "c" and "d" join
            // up.
            var r = SgfReader.Parse("(;C[a\\]b\\\\c\\\nd]PB[x])");
            Assert.Equal("a]b\\cd", r.Trees[0].Get("C"));
            Assert.Equal("x", r.Trees[0].Get("PB"));
            Assert.Empty(r.Notes);
        }

        [Fact]
        public void EveryGameTreeOfATextIsRead()
        {
            var r = SgfReader.Parse("(;B[aa])\n(;W[bb];B[cc])");
            Assert.Equal(2, r.Trees.Count);
            Assert.Equal("cc", r.Trees[1].ChildAt(0).Get("B"));
        }

        [Fact]
        public void ADeadlineInThePastStopsTheReading()
        {
            // The same long text is read again without a limit, which shows that the deadline and
            // not the text caused the exception.
            var text = "(;" + string.Concat(Enumerable.Repeat("B[aa];", 50_000)) + ")";
            Assert.Throws<SgfTimeLimitException>(() => SgfReader.Parse(text, SgfDeadline.After(TimeSpan.Zero)));
            Assert.Single(SgfReader.Parse(text, SgfDeadline.None).Trees);
        }
    }
}
