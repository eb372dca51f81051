using System.Text;

namespace Server.Tests.Content;

/// <summary>
/// How the game client reads what the content paths send (its record, result, commentary and problem readers),
/// written out here so the server's texts are tested against the reader that will consume them.
/// </summary>
static class ClientReading
{
    /// <summary>The record reader: header lines until the first line with ";", which becomes the move list.</summary>
    public static (string Advantage, string ProblemData, List<string> HeaderLines) SetData(string sgf)
    {
        string advantage = "", problemData = null;
        var header = new List<string>();
        foreach (var line in sgf.Split('\n'))
        {
            if (line == "(") continue;
            if (line.Contains(';'))
            {
                problemData = "(" + line;
                break;
            }
            header.Add(line);
            var pieces = line.Split('[');
            if (pieces.Length >= 2 && pieces[0] == "KO") advantage = pieces[1].Replace("]", "");
        }
        return (advantage, problemData, header);
    }

    /// <summary>The result reader of the replay screen.</summary>
    public static (bool Ok, int WinColor, string MoveCount, string Result) GetResult(string win)
    {
        string moveCount = "";
        if (win.Contains(' '))
        {
            var parts = win.Split(' ');
            moveCount = parts[0];
            if (parts[1].Contains('흑')) return (true, -1, moveCount, win.Substring(win.IndexOf('흑')));
            if (parts[1].Contains('백')) return (true, 1, moveCount, win.Substring(win.IndexOf('백')));
        }
        return (false, win.Contains('흑') ? -1 : 1, moveCount, win);
    }

    /// <summary>The commentary reader: "[n]text" pieces to a map from move number to text.</summary>
    public static Dictionary<int, string> Explain(string explain)
    {
        var map = new Dictionary<int, string>();
        if (explain.Length <= 10) return map;
        foreach (var piece in explain.Split('['))
        {
            if (piece.Length <= 5) continue;
            var parts = piece.Replace("\n", "").Replace("\r", "").Split(']');
            if (parts.Length != 2) continue;
            var text = parts[1];
            while (text.Length > 1 && text.StartsWith(' ')) text = text.Substring(1);
            map.Add(int.Parse(parts[0]), text);
        }
        return map;
    }

    /// <summary>The problem text preparation before parsing.</summary>
    public static string PrepareProblem(string t) => t.Replace("\n", "").Replace("\r", "").Replace("()", "")
        .Replace(";AB", "AB").Replace("(AB", "(;AB").Replace(";AW", "AW").Replace("(AW", "(;AW")
        .Replace(";C[", "C[").Replace("[]", "[pass]");

    public sealed class Node
    {
        public readonly List<(string Name, List<string> Values)> Props = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>The strict reader: upper-case names, no escapes, no empty or blank values; throws on anything else.</summary>
    public static Node Parse(string input)
    {
        if (string.IsNullOrWhiteSpace(input)) throw new FormatException("Invalid input!");
        int i = 0;
        return Sequence(input, ref i);
    }

    static Node Sequence(string s, ref int i)
    {
        if (s[i] != '(') throw new FormatException($"Unexpected char '{s[i]}' at index {i}");
        i++;
        Node root = null, cur = null;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == ';')
            {
                var n = NodeAt(s, ref i);
                if (root == null) root = n;
                else cur.Children.Add(n);
                cur = n;
            }
            else if (c == '(')
            {
                if (cur == null) throw new FormatException($"Unexpected char '(' at index {i}");
                cur.Children.Add(Sequence(s, ref i));
            }
            else if (c == ')')
            {
                i++;
                break;
            }
            else throw new FormatException($"Unexpected char '{c}' at index {i}");
        }
        return root ?? throw new FormatException("Sequence cannot be empty!");
    }

    static Node NodeAt(string s, ref int i)
    {
        i++;
        var node = new Node();
        while (i < s.Length && s[i] != '(' && s[i] != ')' && s[i] != ';')
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            int open = s.IndexOf('[', i);
            if (open < 0) throw new FormatException($"Invalid key identifier at index {i}!");
            var key = s.Substring(i, open - i);
            if (key.Length == 0 || !key.All(char.IsAsciiLetterUpper)) throw new FormatException($"Invalid key identifier '{key}' at index {i}!");
            i = open;
            var values = new List<string>();
            while (i < s.Length && s[i] == '[')
            {
                int close = s.IndexOf(']', i + 1);
                var v = s.Substring(i + 1, close - i - 1);
                if (v.Contains('[') || v.Length == 0) throw new FormatException($"Unexpected char at index {i}");
                if (v.Trim().Length == 0) throw new FormatException($"Invalid key value '{v}' at index {i + 1}!");
                values.Add(v);
                i = close + 1;
            }
            var existing = node.Props.FindIndex(p => p.Name == key);
            if (existing >= 0) node.Props[existing].Values.AddRange(values);
            else node.Props.Add((key, values));
        }
        return node;
    }

    /// <summary>The main line's move of every node, root first, as the record replay reads it.</summary>
    public static List<(string Name, string Value)> MainLine(Node root)
    {
        var list = new List<(string, string)>();
        for (var n = root; n != null; n = n.Children.Count > 0 ? n.Children[0] : null)
        {
            var first = n.Props.FirstOrDefault(p => p.Name != "PL");
            list.Add((first.Name, first.Values?.FirstOrDefault()));
        }
        return list;
    }
}
