/*
 * Turns SGF text into trees of nodes, repairing what it can and noting each kind of repair. A
 * static Parse makes one reader for each text and runs a single forward scan, in which each token
 * either moves through the tree, fills the current node or is skipped with a note. Parentheses
 * save and restore the current node on a stack, so variations need no recursion. Repeated repairs
 * are tallied during the scan and become notes only when it ends, while the few notes about
 * truncated or empty text are added directly. A deadline checked during the scan can end it with
 * an exception, in which case the caller gets no reader.
 */
using System.Diagnostics;
using System.Text;

namespace Go
{
    /// <summary>The lenient reader gave up: the text took longer than the time it was given.</summary>
    public sealed class SgfTimeLimitException : Exception
    {
        /// <summary>
        /// The format keeps at most one decimal: 2.5 seconds reads "2.5 s", 2 seconds reads "2 s".
        /// </summary>
        public SgfTimeLimitException(TimeSpan limit)
            : base($"reading took longer than the {limit.TotalSeconds:0.#} s a file may take")
        {
            Limit = limit;
        }

        public TimeSpan Limit { get; }
    }

    /// <summary>A point in time after which long work gives up; <see cref="None"/> never does.</summary>
    public readonly struct SgfDeadline
    {
        /// <summary>
        /// A Stopwatch timestamp, not a clock time. Zero means no deadline, which makes the default
        /// struct the same as None.
        /// </summary>
        private readonly long stopAt;
        /// <summary>
        /// Kept only for the exception's message and Limit; the test itself uses stopAt.
        /// </summary>
        private readonly TimeSpan limit;

        private SgfDeadline(long stopAt, TimeSpan limit)
        {
            this.stopAt = stopAt;
            this.limit = limit;
        }

        public static SgfDeadline None => default;

        /// <summary>
        /// Converts seconds to Stopwatch ticks: at a Frequency of 10,000,000, a limit of 2 s puts
        /// stopAt 20,000,000 ticks ahead of now.
        /// </summary>
        public static SgfDeadline After(TimeSpan limit) =>
            new SgfDeadline(Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency), limit);

        /// <summary>Throws <see cref="SgfTimeLimitException"/> once the time is up.</summary>
        public void Check()
        {
            if (stopAt != 0 && Stopwatch.GetTimestamp() > stopAt) throw new SgfTimeLimitException(limit);
        }
    }

    /// <summary>
    /// A forgiving SGF reader for imported files: reads FF[1] to FF[4], every game tree of a text, escapes, long
    /// and mixed-case property names of the old formats, and recovers from stray text and a missing end, writing
    /// what it had to repair into <see cref="Notes"/>. Iterative and linear in the text's length, so neither deep
    /// nor long trees cost more than their size.
    /// </summary>
    public sealed class SgfReader
    {
        public List<SgfTree> Trees { get; } = new();
        public List<string> Notes { get; } = new();

        // Full names of the old formats whose capitals alone would give the wrong short name.
        private static readonly Dictionary<string, string> LongNames = new(StringComparer.OrdinalIgnoreCase)
        {
            ["Black"] = "B", ["White"] = "W", ["AddBlack"] = "AB", ["AddWhite"] = "AW", ["AddEmpty"] = "AE",
            ["Comment"] = "C", ["Result"] = "RE", ["Size"] = "SZ", ["Komi"] = "KM", ["PlayerBlack"] = "PB",
            ["PlayerWhite"] = "PW", ["BlackRank"] = "BR", ["WhiteRank"] = "WR", ["Event"] = "EV", ["Date"] = "DT",
            ["GameName"] = "GN", ["Round"] = "RO", ["Place"] = "PC", ["Handicap"] = "HA", ["Player"] = "PL",
            ["Game"] = "GM", ["FileFormat"] = "FF", ["Name"] = "N", ["Charset"] = "CA", ["Rules"] = "RU",
            ["Source"] = "SO", ["User"] = "US", ["Time"] = "TM", ["Application"] = "AP",
        };

        /// <summary>
        /// Keyed by the full message text, so identical repairs share one entry and a badly damaged
        /// file doesn't flood Notes.
        /// </summary>
        private readonly Dictionary<string, int> counts = new();
        /// <summary>
        /// Scratch list for the values of the property being read. Multiple values leave it through
        /// ToArray, a copy, so clearing it for the next property leaves stored nodes unchanged.
        /// </summary>
        private readonly List<string> values = new();
        /// <summary>
        /// Scratch buffer that ReadValue uses only for values with an escape or a missing "]".
        /// </summary>
        private readonly StringBuilder escaped = new();
        private SgfDeadline deadline;

        public static SgfReader Parse(string text) => Parse(text, SgfDeadline.None);

        /// <summary>Reads <paramref name="text"/>; throws <see cref="SgfTimeLimitException"/> when <paramref name="deadline"/> passes first.</summary>
        public static SgfReader Parse(string text, SgfDeadline deadline)
        {
            // The deadline has to be set before Run, which reads it during the scan. Null text is
            // read as empty and ends in the "no game tree" note.
            var r = new SgfReader { deadline = deadline };
            r.Run(text ?? "");
            return r;
        }

        private void Count(string what)
        {
            counts.TryGetValue(what, out var n);
            counts[what] = n + 1;
        }

        private void Run(string s)
        {
            int n = s.Length;
            int i = s.IndexOf('(');
            if (i < 0)
            {
                Notes.Add("no game tree in the text");
                return;
            }
            if (s.AsSpan(0, i).Trim().Length > 0) Count("text before the first game tree ignored");

            // The node each open parenthesis hangs under (null: a game tree's start).
            var stack = new Stack<SgfTree>();
            // The node that the next ";" hangs under and that properties go to; null until a tree
            // has its first node.
            SgfTree current = null;
            int depth = 0;
            // True from a "(" until a node, a property or a ")" follows, so a ")" can tell that
            // nothing stood between the two.
            bool emptyVariation = false;
            int steps = 0;

            while (i < n)
            {
                // The mask lets the clock be read only on every 4096th token, keeping its cost out
                // of the other passes.
                if ((++steps & 0xFFF) == 0) deadline.Check();
                char c = s[i];
                if (c == ';')
                {
                    if (depth == 0)
                    {
                        Count("node outside any game tree ignored");
                        i = SkipOutside(s, i + 1);
                        continue;
                    }
                    current = NewNode(current);
                    emptyVariation = false;
                    i++;
                }
                else if (c >= 'A' && c <= 'Z' || c >= 'a' && c <= 'z')
                {
                    int start = i;
                    bool upper = true;
                    while (i < n && char.IsAsciiLetter(s[i]))
                    {
                        if (s[i] > 'Z') upper = false;
                        i++;
                    }
                    // Looks past white space without moving i, so "B [aa]" is still read as a
                    // property, while j > i reveals the gap for the note.
                    int j = i;
                    while (j < n && char.IsWhiteSpace(s[j])) j++;
                    if (depth == 0)
                    {
                        Count("text outside any game tree ignored");
                        i = SkipOutside(s, i);
                        continue;
                    }
                    // A word with no value is dropped; i already stands behind it, so the loop
                    // goes on with the next character.
                    if (j >= n || s[j] != '[')
                    {
                        Count($"stray text '{Clip(s.Substring(start, i - start))}' ignored");
                        continue;
                    }
                    if (j > i) Count("space between a property name and its value");
                    string name;
                    if (upper) name = SgfParser.KeyText(s, start, i - start);
                    else
                    {
                        var raw = s.Substring(start, i - start);
                        name = Canonical(raw);
                        if (name != raw) Count($"property name '{Clip(raw)}' read as {name}");
                    }
                    i = j;
                    // "(B[aa])" has no ";", so a node is started here to hold the property; with a
                    // null parent it becomes a tree of its own.
                    if (current == null)
                    {
                        Count("property before the first ';' of a tree: node started");
                        current = NewNode(current);
                    }
                    emptyVariation = false;
                    values.Clear();
                    while (i < n && s[i] == '[')
                    {
                        i = ReadValue(s, i + 1, out var value);
                        values.Add(value);
                        int k = i;
                        while (k < n && char.IsWhiteSpace(s[k])) k++;
                        // White space is passed only when another "[" follows, as in "AB[aa]
                        // [bb]"; otherwise i stays put and the main loop handles what comes next.
                        if (k < n && s[k] == '[') i = k;
                    }
                    // Names are compared after Canonical, so "B[aa]Black[bb]" in one node gives B
                    // the values aa and bb.
                    if (current.Has(name))
                    {
                        Count($"property {name} repeated in a node: values joined");
                        current.Data.Append(name, values.ToArray());
                    }
                    else if (values.Count == 1) current.AppendOne(name, values[0]);
                    else current.Data.Append(name, values.ToArray());
                }
                else if (c == '(')
                {
                    if (depth == 0) current = null;
                    // Saves the branching point. In "(;A[x](;B[aa])(;B[bb]))" the first node is
                    // pushed at each inner "(" and restored at its ")", so both moves become its
                    // children.
                    stack.Push(current);
                    depth++;
                    emptyVariation = true;
                    i++;
                }
                else if (c == ')')
                {
                    if (depth == 0)
                    {
                        Count("unmatched ')' ignored");
                        i++;
                        continue;
                    }
                    // Tested before depth drops, so 1 still means the outermost pair: "()" on its
                    // own gets no note, but the inner pair of "(;B[aa]())" does.
                    if (emptyVariation && depth > 1) Count("empty variation '()' dropped");
                    emptyVariation = false;
                    current = stack.Pop();
                    depth--;
                    if (depth == 0) current = null;
                    i++;
                }
                else if (c == '[')
                {
                    Count("value without a property name ignored");
                    // Reads the value just to get past it, so that a ";" or "(" inside the
                    // brackets isn't taken for structure.
                    i = ReadValue(s, i + 1, out _);
                }
                else
                {
                    bool white = char.IsWhiteSpace(c);
                    // Counts single characters: "12" inside a tree is reported as 2x.
                    if (!white && depth > 0) Count("stray characters ignored");
                    if (depth == 0 && !white)
                    {
                        i = SkipOutside(s, i);
                        continue;
                    }
                    i++;
                }
            }
            if (depth > 0) Notes.Add("text ends before the game tree is closed");

            // Comes after the scan because only then are the tallies final.
            foreach (var kv in counts)
                Notes.Add(kv.Value == 1 ? kv.Key : $"{kv.Key} ({kv.Value}x)");
        }

        private SgfTree NewNode(SgfTree parent)
        {
            var node = new SgfTree();
            if (parent == null) Trees.Add(node);
            else parent.AddChildren(node);
            return node;
        }

        /// <summary>Between game trees: skip to the next "(".</summary>
        private static int SkipOutside(string s, int i)
        {
            int k = s.IndexOf('(', i);
            return k < 0 ? s.Length : k;
        }

        /// <summary>One value from just after its "["; "\" escapes the next character and a "\" line break is no text.</summary>
        private int ReadValue(string s, int i, out string value)
        {
            int n = s.Length;
            // Offset from i, not an index into s. If "]" comes before any backslash, the value is
            // one plain slice and needs no buffer.
            int stop = s.AsSpan(i).IndexOfAny(']', '\\');
            if (stop >= 0 && s[i + stop] == ']')
            {
                value = SgfParser.ValueText(s, i, stop);
                return i + stop + 1;
            }
            // Copies the runs between backslashes: for "a\]b]" it appends "a", then the escaped
            // "]", then "b", and stops at the last bracket with "a]b".
            escaped.Clear();
            while (true)
            {
                if (stop < 0)
                {
                    escaped.Append(s, i, n - i);
                    Notes.Add("text ends inside a value");
                    value = escaped.ToString();
                    return n;
                }
                escaped.Append(s, i, stop);
                i += stop;
                if (s[i] == ']')
                {
                    value = escaped.ToString();
                    return i + 1;
                }
                // a backslash
                if (i + 1 >= n)
                {
                    // A backslash as the very last character escapes nothing and is dropped; stop
                    // = -1 sends the next pass to the end-of-text branch.
                    i = n;
                    stop = -1;
                    continue;
                }
                char e = s[i + 1];
                i += 2;
                // Two different break characters in a row, such as "\r\n", count as one break and
                // both go. Of "\n\n" only the first goes, and the second stays in the value.
                if (e == '\r' || e == '\n')
                {
                    // a soft line break
                    if (i < n && (s[i] == '\r' || s[i] == '\n') && s[i] != e) i++;
                }
                else escaped.Append(e);
                stop = i >= n ? -1 : s.AsSpan(i).IndexOfAny(']', '\\');
            }
        }

        /// <summary>FF[4] names are upper case; the old formats allowed lower-case letters and full names.</summary>
        public static string Canonical(string raw)
        {
            bool anyLower = false;
            foreach (char ch in raw) anyLower |= char.IsLower(ch);
            // The table must come before the capitals rule: "Komi" would otherwise shrink to "K"
            // instead of "KM". Its lookup ignores case, so "komi" matches too.
            if (anyLower && LongNames.TryGetValue(raw, out var known)) return known;
            var upper = new StringBuilder(raw.Length);
            foreach (char ch in raw)
                if (char.IsAsciiLetterUpper(ch)) upper.Append(ch);
            return upper.Length == 0 ? raw.ToUpperInvariant() : upper.ToString();
        }

        /// <summary>
        /// Since the clipped text becomes part of a tally key, long words with the same first 20
        /// letters are counted together.
        /// </summary>
        private static string Clip(string s) => s.Length <= 20 ? s : s.Substring(0, 20) + "...";
    }
}
