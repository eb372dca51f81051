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

    /// <summary>The problem text preparation before parsing: the game's own.</summary>
    public static string PrepareProblem(string t) => SgfLoading.NormaliseProblem(t);

    public sealed class Node
    {
        public readonly List<(string Name, List<string> Values)> Props = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>The game's strict reader (it throws <see cref="SgfParseException"/> on anything else), as plain nodes.</summary>
    public static Node Parse(string input)
    {
        var root = SgfParser.ParseTree(input);
        var top = new Node();
        var stack = new Stack<(SgfTree From, Node To)>();
        stack.Push((root, top));
        while (stack.Count > 0)
        {
            var (from, to) = stack.Pop();
            foreach (var kv in from.Data) to.Props.Add((kv.Key, kv.Value.ToList()));
            foreach (var child in from.Children)
            {
                var n = new Node();
                to.Children.Add(n);
                stack.Push((child, n));
            }
        }
        return top;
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
