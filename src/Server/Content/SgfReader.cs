/*
 * Parses SGF text into trees of nodes whose properties are looked up by short upper-case name.
 * Parse creates a reader and Run walks the text once with a single index, handing bracketed values
 * to ReadValue, names to Canonical and new nodes to NewNode. A stack of open parentheses decides
 * which node the next one hangs under. Malformed input is repaired or skipped; most repairs are
 * tallied in _counts, which Run turns into Notes once the scan ends. Callers read Trees and Notes
 * from the returned reader.
 */
using System.Text;

namespace Server.Content;

/// <summary>One property of a node: its canonical (upper-case, short) name and its unescaped values.</summary>
public sealed class SgfProperty
{
    public string Name { get; }
    /// <summary>
    /// One entry per bracket in text order: AB[dd][pp] gives "dd" and "pp".
    /// </summary>
    public List<string> Values { get; } = new();

    public SgfProperty(string name) => Name = name;
}

/// <summary>One node of a game tree; properties keep their written order, children their text order.</summary>
public sealed class SgfNode
{
    public List<SgfProperty> Properties { get; } = new();
    public List<SgfNode> Children { get; } = new();
    /// <summary>
    /// Null for the root of a game tree.
    /// </summary>
    public SgfNode Parent { get; internal set; }

    /// <summary>
    /// The match is exact and case-sensitive, so callers pass the short name, "AB" and not
    /// "AddBlack".
    /// </summary>
    public SgfProperty Find(string name) => Properties.Find(p => p.Name == name);

    public bool Has(string name) => Find(name) != null;

    /// <summary>First value of a property, or null when the node lacks it.</summary>
    public string Get(string name)
    {
        var p = Find(name);
        // An empty value such as C[] gives "", which callers can tell from the null of a missing
        // property.
        return p == null || p.Values.Count == 0 ? null : p.Values[0];
    }

    /// <summary>
    /// A missing property gives an empty list, so callers can loop without a null check. Otherwise
    /// this is the node's own list, and later Add calls show up in it.
    /// </summary>
    public IReadOnlyList<string> All(string name) => (IReadOnlyList<string>)Find(name)?.Values ?? Array.Empty<string>();

    /// <summary>
    /// A name already on the node gains a further value instead of a second property, which keeps
    /// Find sufficient. The name is stored as given, without passing through Canonical.
    /// </summary>
    public void Add(string name, string value)
    {
        var p = Find(name);
        if (p == null)
        {
            p = new SgfProperty(name);
            Properties.Add(p);
        }
        p.Values.Add(value);
    }

    public void Remove(string name) => Properties.RemoveAll(p => p.Name == name);
}

/// <summary>
/// A forgiving SGF reader for content import: reads FF[1] to FF[4], every game tree of a file, escapes,
/// long and mixed-case property names of the old formats, and recovers from stray text and a missing end,
/// writing what it had to repair into <see cref="Notes"/>. Iterative, so deep trees cannot exhaust the stack.
/// </summary>
public sealed class SgfReader
{
    public List<SgfNode> Trees { get; } = new();
    public List<string> Notes { get; } = new();

    // Full names of the old formats whose capitals alone would give the wrong short name.
    static readonly Dictionary<string, string> LongNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Black"] = "B", ["White"] = "W", ["AddBlack"] = "AB", ["AddWhite"] = "AW", ["AddEmpty"] = "AE",
        ["Comment"] = "C", ["Result"] = "RE", ["Size"] = "SZ", ["Komi"] = "KM", ["PlayerBlack"] = "PB",
        ["PlayerWhite"] = "PW", ["BlackRank"] = "BR", ["WhiteRank"] = "WR", ["Event"] = "EV", ["Date"] = "DT",
        ["GameName"] = "GN", ["Round"] = "RO", ["Place"] = "PC", ["Handicap"] = "HA", ["Player"] = "PL",
        ["Game"] = "GM", ["FileFormat"] = "FF", ["Name"] = "N", ["Charset"] = "CA", ["Rules"] = "RU",
        ["Source"] = "SO", ["User"] = "US", ["Time"] = "TM", ["Application"] = "AP",
    };

    /// <summary>
    /// Null is read as empty text, which yields no trees and one note.
    /// </summary>
    public static SgfReader Parse(string text)
    {
        var r = new SgfReader();
        r.Run(text ?? "");
        return r;
    }

    /// <summary>
    /// Tallies repairs by message, so that a fault repeated a thousand times makes one note and not
    /// a thousand.
    /// </summary>
    readonly Dictionary<string, int> _counts = new();

    void Count(string what)
    {
        _counts.TryGetValue(what, out var n);
        _counts[what] = n + 1;
    }

    void Run(string s)
    {
        int n = s.Length;
        int i = s.IndexOf('(');
        if (i < 0)
        {
            Notes.Add("no game tree in the text");
            return;
        }
        if (s.AsSpan(0, i).Trim().Length > 0) Count("text before the first game tree ignored");

        // Stack of the node each open parenthesis hangs under (null: a game tree's start).
        var stack = new Stack<SgfNode>();
        // The parent of the next node; null makes that node the root of a new tree.
        SgfNode current = null;
        int depth = 0;
        bool emptyVariation = false;

        while (i < n)
        {
            char c = s[i];
            if (c == '(')
            {
                if (depth == 0)
                {
                    current = null;
                }
                // The matching ")" restores this node, so sibling variations share a parent: in
                // (;B[pd](;W[dp])(;W[dd])) both White nodes become children of the Black one.
                stack.Push(current);
                depth++;
                // Stays true until a node or property follows; if it is still true at ")", the
                // variation held neither.
                emptyVariation = true;
                i++;
            }
            else if (c == ')')
            {
                // Without this check the Pop below would throw on an empty stack.
                if (depth == 0)
                {
                    Count("unmatched ')' ignored");
                    i++;
                    continue;
                }
                if (emptyVariation && depth > 1) Count("empty variation '()' dropped");
                emptyVariation = false;
                current = stack.Pop();
                depth--;
                if (depth == 0) current = null;
                i++;
            }
            else if (c == ';')
            {
                if (depth == 0)
                {
                    Count("node outside any game tree ignored");
                    i = SkipOutside(s, i + 1);
                    continue;
                }
                // The new node becomes current, so a run of ";" forms a chain, each node the child
                // of the one before.
                current = NewNode(current);
                emptyVariation = false;
                i++;
            }
            else if (char.IsAsciiLetter(c))
            {
                int start = i;
                while (i < n && char.IsAsciiLetter(s[i])) i++;
                var raw = s.Substring(start, i - start);
                // Looks past white space without moving i, so a word with no "[" after it is
                // dropped alone and scanning resumes right behind it.
                int j = i;
                while (j < n && char.IsWhiteSpace(s[j])) j++;
                if (depth == 0)
                {
                    Count("text outside any game tree ignored");
                    i = SkipOutside(s, i);
                    continue;
                }
                if (j >= n || s[j] != '[')
                {
                    Count($"stray text '{Clip(raw)}' ignored");
                    continue;
                }
                if (j > i) Count("space between a property name and its value");
                i = j;
                var name = Canonical(raw);
                if (name != raw) Count($"property name '{Clip(raw)}' read as {name}");
                // Happens for text like "(GM[1];B[pd])", where the property needs a node to live
                // in; the ";" that follows then starts a child of it.
                if (current == null)
                {
                    Count("property before the first ';' of a tree: node started");
                    current = NewNode(current);
                }
                emptyVariation = false;
                // Repeats are joined: AB[aa]AB[bb] ends as one AB with two values.
                var prop = current.Find(name);
                if (prop == null)
                {
                    prop = new SgfProperty(name);
                    current.Properties.Add(prop);
                }
                else
                {
                    Count($"property {name} repeated in a node: values joined");
                }
                while (i < n && s[i] == '[')
                {
                    i = ReadValue(s, i + 1, out var value);
                    prop.Values.Add(value);
                    int k = i;
                    while (k < n && char.IsWhiteSpace(s[k])) k++;
                    // White space between values is skipped only when another "[" follows;
                    // otherwise the main loop handles it.
                    if (k < n && s[k] == '[') i = k;
                }
            }
            else if (c == '[')
            {
                Count("value without a property name ignored");
                // The value is still read to its end, so that any ";" or parenthesis inside it is
                // not taken for tree structure.
                i = ReadValue(s, i + 1, out _);
            }
            else
            {
                if (!char.IsWhiteSpace(c) && depth > 0) Count("stray characters ignored");
                if (depth == 0 && !char.IsWhiteSpace(c))
                {
                    i = SkipOutside(s, i);
                    continue;
                }
                i++;
            }
        }
        // Nodes are attached as they are created, so all that was read before the break stays in
        // Trees.
        if (depth > 0) Notes.Add("text ends before the game tree is closed");

        // A message counted three times reads "stray characters ignored (3x)"; a single one has no
        // suffix.
        foreach (var kv in _counts)
            Notes.Add(kv.Value == 1 ? kv.Key : $"{kv.Key} ({kv.Value}x)");
    }

    SgfNode NewNode(SgfNode parent)
    {
        var node = new SgfNode { Parent = parent };
        if (parent == null) Trees.Add(node);
        else parent.Children.Add(node);
        return node;
    }

    /// <summary>Between game trees: skip to the next "(".</summary>
    static int SkipOutside(string s, int i)
    {
        // Returning the text length ends the main loop. A start index equal to the length is valid
        // for IndexOf, so a ";" as the last character is no problem.
        int k = s.IndexOf('(', i);
        return k < 0 ? s.Length : k;
    }

    /// <summary>
    /// Expects i just behind the "[" and returns the index behind the closing "]", or the text
    /// length when none comes. An unescaped "[" inside is plain text.
    /// </summary>
    int ReadValue(string s, int i, out string value)
    {
        var sb = new StringBuilder();
        int n = s.Length;
        while (i < n)
        {
            char c = s[i];
            if (c == '\\')
            {
                if (i + 1 >= n)
                {
                    // A lone backslash at the very end of the text is dropped.
                    i++;
                    break;
                }
                char e = s[i + 1];
                if (e == '\r' || e == '\n')
                {
                    // soft line break
                    i += 2;
                    // Takes the second half of a "\r\n" or "\n\r" pair. Two equal characters are
                    // two line breaks, and the second one stays in the value.
                    if (i < n && (s[i] == '\r' || s[i] == '\n') && s[i] != e) i++;
                    continue;
                }
                // The escaped character is copied as it is, so "\]" does not close the value:
                // a\]b] gives "a]b".
                sb.Append(e);
                i += 2;
                continue;
            }
            if (c == ']')
            {
                value = sb.ToString();
                return i + 1;
            }
            sb.Append(c);
            i++;
        }
        // What was read so far is kept as the value.
        Notes.Add("text ends inside a value");
        value = sb.ToString();
        return n;
    }

    /// <summary>FF[4] names are upper case; the old formats allowed lower-case letters and full names.</summary>
    public static string Canonical(string raw)
    {
        // "Result" needs the table, since its capitals alone would give "R" and not "RE". Names
        // without a lower-case letter skip it, so "TIME" stays "TIME".
        if (LongNames.TryGetValue(raw, out var known) && raw.Any(char.IsLower)) return known;
        var upper = new string(raw.Where(char.IsAsciiLetterUpper).ToArray());
        if (upper.Length == 0) upper = raw.ToUpperInvariant();
        return upper;
    }

    /// <summary>
    /// Keeps notes short. The clipped text is also part of the tally key, so long words with the
    /// same first 20 letters are counted together.
    /// </summary>
    static string Clip(string s) => s.Length <= 20 ? s : s.Substring(0, 20) + "...";
}
