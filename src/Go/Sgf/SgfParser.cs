namespace Go
{
    /// <summary>A record that the SGF reader refused; the message says what and where.</summary>
    public class SgfParseException : FormatException
    {
        public SgfParseException(string message) : base(message)
        {
        }
    }

    /// <summary>
    /// A small, strict reader of SGF property syntax into a tree of nodes. It knows nothing of property
    /// meanings; values are taken literally (no escape character) and anything outside the grammar is refused
    /// with an <see cref="SgfParseException"/>.
    /// </summary>
    public static class SgfParser
    {
        /// <summary>The root of the first game tree in <paramref name="input"/>; text after that tree is ignored.</summary>
        public static SgfTree ParseTree(string input)
        {
            if (string.IsNullOrWhiteSpace(input)) throw new SgfParseException("Invalid input!");
            ParseSequenceAtIndex(input, 0, out var tree);
            return tree;
        }

        /// <summary>The point (x = column, y = row) of the first two letters of <paramref name="str"/>; (-1, -1) when there are fewer.</summary>
        public static Vector2Int CharToVector2Int(string str)
        {
            if (str == null || str.Length < 2) return new Vector2Int(-1, -1);
            return new Vector2Int(CharToInt(str[0]), CharToInt(str[1]));
        }

        /// <summary>"a" to "s" give 0 to 18; anything else, "t" (the pass of a 19-line board) included, gives -1.</summary>
        public static int CharToInt(char c) => c >= 'a' && c <= 's' ? c - 'a' : -1;

        /// <summary>0 to 19 give "a" to "t"; any other number a space.</summary>
        public static char IntToChar(int num) => num >= 0 && num <= 19 ? (char)('a' + num) : ' ';

        // ---- grammar ----

        private sealed class OpenSequence
        {
            public SgfTree root;
            public SgfTree current;
        }

        /// <summary>
        /// Reads the sequence that opens at <paramref name="startIndex"/> with its variations and returns the index
        /// after its ")". Variations are kept on an explicit stack, so deep nesting cannot exhaust the call stack.
        /// </summary>
        public static int ParseSequenceAtIndex(string input, int startIndex, out SgfTree tree)
        {
            tree = null;
            if (startIndex >= input.Length) throw new SgfParseException("Sequence cannot be empty!");
            if (!IsStartOfSequence(input[startIndex])) throw UnexpectedChar(input[startIndex], startIndex);

            var open = new Stack<OpenSequence>();
            var seq = new OpenSequence();
            int i = startIndex + 1;
            while (true)
            {
                bool atEnd = i >= input.Length;
                char ch = atEnd ? '\0' : input[i];
                if (!atEnd && IsStartOfNode(ch))
                {
                    i = ParseNodeAtIndexAndUpdateTree(seq, input, i);
                }
                else if (!atEnd && IsStartOfSequence(ch))
                {
                    // A variation belongs to the node before it; one with no node before it has no place.
                    if (seq.current == null) throw UnexpectedChar(ch, i);
                    open.Push(seq);
                    seq = new OpenSequence();
                    i++;
                }
                else if (atEnd || IsEndOfSequence(ch))
                {
                    if (seq.root == null) throw new SgfParseException("Sequence cannot be empty!");
                    if (!atEnd) i++;
                    if (open.Count == 0)
                    {
                        tree = seq.root;
                        return i;
                    }
                    var parent = open.Pop();
                    parent.current.AddChildren(seq.root);
                    seq = parent;
                }
                else
                {
                    throw UnexpectedChar(ch, i);
                }
            }
        }

        private static int ParseNodeAtIndexAndUpdateTree(OpenSequence seq, string input, int i)
        {
            i = ParseNodeAtIndex(input, i, out var node);
            if (seq.root == null) seq.root = node;
            else seq.current.AddChildren(node);
            seq.current = node;
            return i;
        }

        /// <summary>Reads the node whose ";" is at <paramref name="startIndex"/>; stops before the next "(", ")" or ";".</summary>
        public static int ParseNodeAtIndex(string input, int startIndex, out SgfTree sgfTree)
        {
            var node = new SgfTree();
            int i = startIndex + 1;
            while (i < input.Length)
            {
                char ch = input[i];
                if (IsStartOfSequence(ch) || IsEndOfSequence(ch) || IsStartOfNode(ch)) break;
                if (char.IsWhiteSpace(ch))
                {
                    i++;
                    continue;
                }
                i = ParseKeyAndValuesAtIndex(node, input, i);
            }
            sgfTree = node;
            return i;
        }

        public static int ParseKeyAndValuesAtIndex(SgfTree node, string input, int i)
        {
            if (IsEndOfValue(input[i])) throw UnexpectedChar(input[i], i);
            i = ParseKeyAtIndex(input, i, out var key);
            // One value, the common case, is kept without an array.
            int after = ParseValueAtIndex(input, i, out var first);
            if (after >= input.Length || !IsStartOfValue(input[after]))
            {
                if (after < input.Length && IsEndOfValue(input[after])) throw UnexpectedChar(input[after], after);
                node.AppendOne(key, first);
                return after;
            }
            i = ParseValuesAtIndex(input, i, out var values);
            node.Data.Append(key, values);
            return i;
        }

        /// <summary>The name from <paramref name="startIndex"/> up to the next "["; returns the index of that "[".</summary>
        public static int ParseKeyAtIndex(string input, int startIndex, out string key)
        {
            int j = startIndex;
            while (j < input.Length && input[j] >= 'A' && input[j] <= 'Z') j++;
            if (j > startIndex && j < input.Length && IsStartOfValue(input[j]))
            {
                key = KeyText(input, startIndex, j - startIndex);
                return j;
            }
            int open = input.IndexOf('[', startIndex);
            if (open < 0) throw new SgfParseException(string.Format("Invalid key identifier at index {0}!", startIndex));
            throw new SgfParseException(string.Format("Invalid key identifier '{0}' at index {1}!",
                input.Substring(startIndex, open - startIndex), startIndex));
        }

        /// <summary>One or more bracketed values starting at the "[" at <paramref name="startIndex"/>.</summary>
        public static int ParseValuesAtIndex(string input, int startIndex, out string[] values)
        {
            int i = ParseValueAtIndex(input, startIndex, out var first);
            if (i >= input.Length || !IsStartOfValue(input[i]))
            {
                if (i < input.Length && IsEndOfValue(input[i])) throw UnexpectedChar(input[i], i);
                values = new[] { first };
                return i;
            }
            var list = new List<string> { first };
            while (i < input.Length && IsStartOfValue(input[i]))
            {
                i = ParseValueAtIndex(input, i, out var v);
                list.Add(v);
            }
            if (i < input.Length && IsEndOfValue(input[i])) throw UnexpectedChar(input[i], i);
            values = list.ToArray();
            return i;
        }

        /// <summary>One value whose "[" is at <paramref name="i"/>; returns the index after its "]".</summary>
        public static int ParseValueAtIndex(string input, int i, out string value)
        {
            // Most values are a point or a number: look at a few characters before the vectorised search.
            int close = -1;
            int stop = Math.Min(input.Length, i + 8);
            for (int k = i + 1; k < stop; k++)
            {
                char ch = input[k];
                if (ch == ']' || ch == '[')
                {
                    close = k;
                    break;
                }
            }
            if (close < 0 && stop < input.Length)
            {
                close = input.AsSpan(stop).IndexOfAny('[', ']');
                if (close >= 0) close += stop;
            }
            if (close < 0) throw UnexpectedChar(input[i], i); // never closed
            if (IsStartOfValue(input[close])) throw UnexpectedChar(input[close], close);
            int length = close - i - 1;
            // An empty value is reported one past its closing bracket, as the reader always has.
            if (length == 0) throw UnexpectedChar(input[close], close + 1);
            value = ValueText(input, i + 1, length);
            if (!IsValidValue(value))
                throw new SgfParseException(string.Format("Invalid key value '{0}' at index {1}!", value, i + 1));
            return close + 1;
        }

        public static bool IsValidKey(string key)
        {
            if (string.IsNullOrEmpty(key)) return false;
            foreach (char ch in key)
                if (ch < 'A' || ch > 'Z') return false;
            return true;
        }

        public static bool IsValidValue(string value) => !string.IsNullOrWhiteSpace(value);

        public static bool IsStartOfSequence(char c) => c == '(';
        public static bool IsEndOfSequence(char c) => c == ')';
        public static bool IsStartOfNode(char c) => c == ';';
        public static bool IsStartOfValue(char c) => c == '[';
        public static bool IsEndOfValue(char c) => c == ']';

        public static SgfParseException UnexpectedChar(char c, int index) =>
            new SgfParseException(string.Format("Unexpected char '{0}' at index {1}", c, index));

        // ---- shared texts for the common short names and two-letter points ----

        private static readonly string[] ShortKeys = BuildShortTexts('A');
        private static readonly string[] PointTexts = BuildShortTexts('a');

        private static string[] BuildShortTexts(char first)
        {
            var t = new string[26 + 26 * 26];
            for (int a = 0; a < 26; a++)
            {
                t[a] = ((char)(first + a)).ToString();
                for (int b = 0; b < 26; b++) t[26 + a * 26 + b] = new string(new[] { (char)(first + a), (char)(first + b) });
            }
            return t;
        }

        internal static string KeyText(string s, int start, int length)
        {
            if (length == 1) return ShortKeys[s[start] - 'A'];
            if (length == 2) return ShortKeys[26 + (s[start] - 'A') * 26 + (s[start + 1] - 'A')];
            return s.Substring(start, length);
        }

        internal static string ValueText(string s, int start, int length)
        {
            if (length == 2)
            {
                int a = s[start] - 'a', b = s[start + 1] - 'a';
                if ((uint)a < 26 && (uint)b < 26) return PointTexts[26 + a * 26 + b];
            }
            return s.Substring(start, length);
        }
    }
}
