/*
 * Exercises SgfParser.ParseTree, the point and letter helpers beside it, and the ordered property
 * store in each SgfTree node. Most tests parse a short text and look at Data and Children of the
 * returned root, while refused texts are pinned by their exact message. Two tests use seeded
 * random input. One builds a tree with RandomTree, turns it into text with Write and compares the
 * trees through Describe; the other feeds in noise and accepts nothing but a tree or an
 * SgfParseException.
 */
namespace Go.Tests.Sgf
{
    public class SgfParserTests
    {
        private static string[] Keys(SgfTree node) => node.Data.Keys.ToArray();

        [Fact]
        public void SequenceIsAChainOfOnlyChildren()
        {
            // Consecutive nodes nest instead of forming a list: B[pd] is the root's only child and
            // W[dp] is the only child of B[pd].
            var root = SgfParser.ParseTree("(;GM[1]SZ[19];B[pd];W[dp])");
            Assert.Equal(new[] { "GM", "SZ" }, Keys(root));
            Assert.Equal(new[] { "19" }, root.Data["SZ"]);
            var b = Assert.Single(root.Children);
            Assert.Equal(new[] { "pd" }, b.Data["B"]);
            var w = Assert.Single(b.Children);
            Assert.Equal(new[] { "dp" }, w.Data["W"]);
            Assert.Empty(w.Children);
        }

        [Fact]
        public void VariationsAreSiblingsInTextOrder_AndAContinuingMainLineComesAfterThem()
        {
            var root = SgfParser.ParseTree("(;B[aa](;W[bb])(;W[cc]))");
            Assert.Equal(new[] { "bb", "cc" }, root.Children.Select(c => c.Data["W"][0]));

            // The groups hang below W[ab], the last node before them. B[dd] follows them without
            // parentheses and still continues W[ab], so it becomes the third child at index 2,
            // with W[ee] below it.
            var mixed = SgfParser.ParseTree("(;B[aa];W[ab](;B[bb];W[bc])(;B[cc]);B[dd];W[ee])");
            var ab = Assert.Single(mixed.Children);
            Assert.Equal(new[] { "bb", "cc", "dd" }, ab.Children.Select(c => c.Data["B"][0]));
            Assert.Equal("bc", Assert.Single(ab.Children[0].Children).Data["W"][0]);
            Assert.Equal("ee", Assert.Single(ab.Children[2].Children).Data["W"][0]);
        }

        [Fact]
        public void RepeatedNamesAppendTheirValuesAndKeepTheFirstPosition()
        {
            // The second AB adds "cc" to the entry made by the first one, so AB stays ahead of C
            // and holds three values.
            var root = SgfParser.ParseTree("(;AB[aa][bb]C[x]AB[cc]AW[dd])");
            Assert.Equal(new[] { "AB", "C", "AW" }, Keys(root));
            Assert.Equal(new[] { "aa", "bb", "cc" }, root.Data["AB"]);
        }

        /// <summary>
        /// A value runs to the next "]". Semicolons and parentheses inside it start no node or
        /// variation, and blanks around the text are kept. An opening bracket inside a value is
        /// refused, as the list of refused texts shows.
        /// </summary>
        [Theory]
        [InlineData("(;C[a;b(c)])", "a;b(c)")]
        [InlineData("(;C[ x ])", " x ")]
        [InlineData("(;C[line\\])", "line\\")] // no escape character: the backslash is kept and "]" closes
        public void ValuesAreTakenLiterally(string text, string value)
        {
            Assert.Equal(value, Assert.Single(SgfParser.ParseTree(text).Data["C"]));
        }

        [Fact]
        public void EmptyNodeUnclosedTextAndTrailingTextAreAccepted()
        {
            // A lone semicolon is a valid node with no properties, whereas "()" has no node at all
            // and is refused.
            var empty = SgfParser.ParseTree("(;)");
            Assert.Empty(empty.Data);
            Assert.Empty(empty.Children);

            // The end of the text closes an open variation, so a missing ")" loses nothing. A
            // value left open is an error.
            var open = SgfParser.ParseTree("(;B[aa];W[bb]");
            Assert.Equal("bb", Assert.Single(open.Children).Data["W"][0]);

            // Reading stops at the ")" that closes the first tree; the second tree and the loose
            // words after it are ignored.
            var first = SgfParser.ParseTree("(;B[aa])(;W[bb]) and more");
            Assert.Empty(first.Children);

            // Blanks after a value are skipped, so the second key is "W" and not " W".
            var spaced = SgfParser.ParseTree("(;B[aa] W[bb]\t;C[x])");
            Assert.Equal(new[] { "B", "W" }, Keys(spaced));
        }

        /// <summary>
        /// An unclosed value is reported at its opening bracket, index 3 in "(;B[aa", and a bad
        /// name or blank value at the place where it starts. Blanks before a name are skipped, so
        /// "(;B[aa] [bb])" gives an empty name at index 8, but a blank after the name stays in it,
        /// as in 'B '. Between variations a blank is refused.
        /// </summary>
        [Theory]
        [InlineData("", "Invalid input!")]
        [InlineData(" \t ", "Invalid input!")]
        [InlineData(null, "Invalid input!")]
        [InlineData("()", "Sequence cannot be empty!")]
        [InlineData("(", "Sequence cannot be empty!")]
        [InlineData("(;B[aa](;W[bb])())", "Sequence cannot be empty!")]
        [InlineData("(;B[])", "Unexpected char ']' at index 5")]
        [InlineData("( ;B[aa])", "Unexpected char ' ' at index 1")]
        [InlineData(";B[aa]", "Unexpected char ';' at index 0")]
        [InlineData("x(;B[aa])", "Unexpected char 'x' at index 0")]
        [InlineData("((;B[aa]))", "Unexpected char '(' at index 1")]
        [InlineData("(;B[aa](;W[bb]) (;W[cc]))", "Unexpected char ' ' at index 15")]
        [InlineData("(;C[a[b]])", "Unexpected char '[' at index 5")]
        [InlineData("(;B[aa]])", "Unexpected char ']' at index 7")]
        [InlineData("(;B[aa][bb]])", "Unexpected char ']' at index 11")]
        [InlineData("(;B[aa];])", "Unexpected char ']' at index 8")]
        [InlineData("(;B[aa", "Unexpected char '[' at index 3")]
        [InlineData("(;b[aa])", "Invalid key identifier 'b' at index 2!")]
        [InlineData("(;VieW[aa])", "Invalid key identifier 'VieW' at index 2!")]
        [InlineData("(;B [aa])", "Invalid key identifier 'B ' at index 2!")]
        [InlineData("(;B[aa] [bb])", "Invalid key identifier '' at index 8!")]
        [InlineData("(;B)", "Invalid key identifier at index 2!")]
        [InlineData("(;B[aa]x)", "Invalid key identifier at index 7!")]
        [InlineData("(;C[ ])", "Invalid key value ' ' at index 4!")]
        [InlineData("(;GM[1]C[\t\t])", "Invalid key value '\t\t' at index 9!")]
        public void RefusedTextsGiveTheirMessage(string text, string message)
        {
            // Throws accepts exactly SgfParseException, so a null text that raised an argument
            // exception would fail here.
            var e = Assert.Throws<SgfParseException>(() => SgfParser.ParseTree(text));
            Assert.Equal(message, e.Message);
        }

        [Fact]
        public void DeepNestingAndLongLinesDoNotExhaustTheStack()
        {
            // A stack overflow would end the whole test process and cannot be caught, so the
            // parser must not recurse per level. The tree is walked with a loop for the same
            // reason.
            const int depth = 200_000;
            var nested = string.Concat(Enumerable.Repeat("(;B[aa]", depth)) + new string(')', depth);
            var node = SgfParser.ParseTree(nested);
            // Counting starts at 1 for the root, so n equals the number of nodes and must match
            // depth.
            int n = 1;
            while (node.ChildCount > 0)
            {
                node = node.ChildAt(0);
                n++;
            }
            Assert.Equal(depth, n);

            // Variations left open at the end of the text close there.
            var unclosed = SgfParser.ParseTree(string.Concat(Enumerable.Repeat("(;B[aa]", depth)));
            Assert.Equal(1, unclosed.ChildCount);
        }

        /// <summary>
        /// The first letter gives x and the second y: "pd" is 15 and 3. Each is judged alone, with
        /// 'a' to 's' giving 0 to 18 and other letters -1, so "Pd" keeps its 3. Text shorter than
        /// two letters gives -1 for both, and a third letter is ignored.
        /// </summary>
        [Theory]
        [InlineData("pd", 15, 3)]
        [InlineData("aa", 0, 0)]
        [InlineData("ss", 18, 18)]
        [InlineData("tt", -1, -1)]
        [InlineData("dpx", 3, 15)]
        [InlineData("Pd", -1, 3)]
        [InlineData("a", -1, -1)]
        [InlineData("", -1, -1)]
        public void PointLetters(string text, int x, int y)
        {
            Assert.Equal(new Vector2Int(x, y), SgfParser.CharToVector2Int(text));
        }

        /// <summary>
        /// IntToChar goes one step past the board letters, 19 giving 't', and returns a blank
        /// outside 0 to 19. The way back is checked for 0 to 18 alone, because "tt" reads as no
        /// point.
        /// </summary>
        [Theory]
        [InlineData(0, 'a')]
        [InlineData(18, 's')]
        [InlineData(19, 't')]
        [InlineData(20, ' ')]
        [InlineData(-1, ' ')]
        public void NumbersToLetters(int n, char c)
        {
            Assert.Equal(c, SgfParser.IntToChar(n));
            if (n >= 0 && n <= 18) Assert.Equal(n, SgfParser.CharToInt(c));
        }

        [Fact]
        public void WrittenTreesReadBackTheSame()
        {
            // The fixed seed repeats the same trees on each run, so a failing case can be
            // reproduced.
            var rng = new Random(11);
            for (int n = 0; n < 400; n++)
            {
                var tree = RandomTree(rng, 0);
                // Write leaves out the parentheses around the node it is given, so the outer pair
                // is added here.
                var text = "(" + Write(tree) + ")";
                var read = SgfParser.ParseTree(text);
                // True is used in place of Equal so that a failure prints the SGF text that caused
                // it.
                Assert.True(Describe(tree) == Describe(read), text);
            }
        }

        [Fact]
        public void ArbitraryTextIsReadOrRefusedButNeverBreaksTheReader()
        {
            var rng = new Random(5);
            const string alphabet = "();[]ABWCab \\:\t\n";
            int refused = 0;
            for (int n = 0; n < 20000; n++)
            {
                var chars = new char[rng.Next(1, 40)];
                for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
                // About half the texts are forced to start with "(", so that enough of them get
                // past the first character.
                if (rng.Next(2) == 0) chars[0] = '(';
                try
                {
                    Assert.NotNull(SgfParser.ParseTree(new string(chars)));
                }
                catch (SgfParseException)
                {
                    refused++;
                }
            }
            // Both outcomes must occur at least once; otherwise the noise would be testing only
            // one path. Another exception type escapes the catch and fails the test.
            Assert.InRange(refused, 1, 19999);
        }

        /// <summary>
        /// Values are kept to what ParseTree reads back unchanged: none is blank or contains a
        /// square bracket, since there is no escape for either. They do contain semicolons, blanks
        /// and parentheses to test literal reading.
        /// </summary>
        private static SgfTree RandomTree(Random rng, int depth)
        {
            var node = new SgfTree();
            var data = node.Data;
            string[] keys = { "B", "W", "C", "AB", "AW", "LB", "GM", "PL" };
            for (int k = rng.Next(0, 4); k > 0; k--)
            {
                var values = new string[rng.Next(1, 3)];
                for (int v = 0; v < values.Length; v++)
                    values[v] = rng.Next(3) == 0 ? "a ;(b)" + rng.Next(100) : "" + (char)('a' + rng.Next(20)) + (char)('a' + rng.Next(20));
                // The same key may be drawn twice for one node. Append then merges the values,
                // just as the parser does for a repeated name, so Write needs no special case.
                data.Append(keys[rng.Next(keys.Length)], values);
            }
            // A quarter of the nodes end the line, a quarter branch into two or three, and half
            // continue with one child. Nodes deeper than 6 get none, which bounds the recursion
            // here, in Write and in Describe.
            int children = depth > 6 ? 0 : rng.Next(4) switch { 0 => 0, 1 => 2 + rng.Next(2), _ => 1 };
            for (int c = 0; c < children; c++) node.AddChildren(RandomTree(rng, depth + 1));
            return node;
        }

        private static string Write(SgfTree node)
        {
            var sb = new System.Text.StringBuilder(";");
            foreach (var (key, values) in node.Data)
            {
                sb.Append(key);
                foreach (var v in values) sb.Append('[').Append(v).Append(']');
            }
            // A single child continues the sequence without parentheses and several children each
            // get their own pair. A leaf takes the else branch and adds nothing.
            if (node.ChildCount == 1) sb.Append(Write(node.ChildAt(0)));
            else foreach (var child in node.Children) sb.Append('(').Append(Write(child)).Append(')');
            return sb.ToString();
        }

        /// <summary>
        /// Puts names, values and children into one string in stored order, so a changed order
        /// counts as a difference too.
        /// </summary>
        private static string Describe(SgfTree node) =>
            "{" + string.Join(",", node.Data.Select(kv => kv.Key + "=" + string.Join("|", kv.Value))) +
            "[" + string.Join(";", node.Children.Select(Describe)) + "]}";

        /// <summary>
        /// Removing an entry shifts the later ones forward, so lookups by name must still find
        /// them: W has to return its two values whichever neighbour was removed.
        /// </summary>
        [Theory]
        [InlineData("PL", "B,W,C")]
        [InlineData("B", "PL,W,C")]
        [InlineData("C", "PL,B,W")]
        [InlineData("XX", "PL,B,W,C")]
        public void RemovingAPropertyKeepsTheOthersInOrder(string removed, string left)
        {
            var data = SgfParser.ParseTree("(;PL[W]B[aa]W[bb][cc]C[x])").Data;
            Assert.Equal(removed != "XX", data.Remove(removed));
            Assert.Equal(left.Split(','), data.Keys);
            Assert.Equal(new[] { "bb", "cc" }, data["W"]);
            // Where B was removed, this creates it again at the end; otherwise it extends the
            // existing B. In both cases "dd" is its last value, and the new name AB then takes the
            // last position.
            data.Append("B", new[] { "dd" });
            data.Append("AB", new[] { "ee" });
            Assert.Equal("AB", data.GetAt(data.Count - 1).Key);
            Assert.Equal("dd", data["B"][^1]);
        }

        [Fact]
        public void ChildrenIsACopy()
        {
            var root = SgfParser.ParseTree("(;B[aa](;W[bb])(;W[cc]))");
            // Children hands out a separate array, so clearing a slot in it leaves the node's own
            // list intact. AddChildren is what changes the node.
            var copy = root.Children;
            copy[0] = null;
            Assert.NotNull(root.Children[0]);
            root.AddChildren(new SgfTree());
            Assert.Equal(3, root.ChildCount);
        }
    }
}
