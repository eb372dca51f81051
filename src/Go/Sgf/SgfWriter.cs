using System.Text;

namespace Go
{
    /// <summary>
    /// Writes strict FF[4] SGF: property names of upper-case letters, values with "]" and "\" escaped, nodes and
    /// variations in tree order. <see cref="Write(SgfTree)"/> writes a whole tree; the step methods build one
    /// record by hand (a game's header and moves) without a tree in between.
    /// </summary>
    public sealed class SgfWriter
    {
        private readonly StringBuilder sb = new StringBuilder();

        /// <summary>A text value with "]" and "\" escaped.</summary>
        public static string Escape(string v)
        {
            v ??= "";
            if (v.AsSpan().IndexOfAny('\\', ']') < 0) return v;
            return v.Replace("\\", "\\\\").Replace("]", "\\]");
        }

        /// <summary>The whole tree below <paramref name="root"/> as one game tree; iterative, so any depth is written.</summary>
        public static string Write(SgfTree root)
        {
            ArgumentNullException.ThrowIfNull(root);
            var w = new SgfWriter();
            w.Open();
            // A frame is a node still to write (with its variations), or a "(" or ")" of a variation.
            const int Write = 0, Begin = 1, End = 2;
            var stack = new Stack<(SgfTree node, int kind)>();
            stack.Push((root, Write));
            while (stack.Count > 0)
            {
                var (node, kind) = stack.Pop();
                if (kind == Begin)
                {
                    w.Open();
                    continue;
                }
                if (kind == End)
                {
                    w.Close();
                    continue;
                }
                w.Node();
                var data = node.Data;
                for (int i = 0; i < data.Count; i++)
                {
                    var p = data.GetAt(i);
                    w.Property(p.Key, p.Value);
                }
                int n = node.ChildCount;
                if (n == 1) stack.Push((node.ChildAt(0), Write));
                else
                    for (int i = n - 1; i >= 0; i--)
                    {
                        stack.Push((null, End));
                        stack.Push((node.ChildAt(i), Write));
                        stack.Push((null, Begin));
                    }
            }
            w.Close();
            return w.ToString();
        }

        /// <summary>"(": a game tree or a variation begins.</summary>
        public SgfWriter Open()
        {
            sb.Append('(');
            return this;
        }

        /// <summary>")".</summary>
        public SgfWriter Close()
        {
            sb.Append(')');
            return this;
        }

        /// <summary>";" a node begins; <paramref name="newLine"/> puts it on a line of its own.</summary>
        public SgfWriter Node(bool newLine = false)
        {
            if (newLine) sb.Append('\n');
            sb.Append(';');
            return this;
        }

        public SgfWriter Property(string name, string value) => Property(name, new[] { value });

        /// <summary>A property with its values; an empty list writes nothing.</summary>
        public SgfWriter Property(string name, IEnumerable<string> values)
        {
            CheckName(name);
            bool first = true;
            foreach (var v in values)
            {
                if (first) sb.Append(name);
                first = false;
                sb.Append('[').Append(Escape(v)).Append(']');
            }
            return this;
        }

        /// <summary>A property only when <paramref name="value"/> is not empty.</summary>
        public SgfWriter Optional(string name, string value) => string.IsNullOrEmpty(value) ? this : Property(name, value);

        /// <summary>Raw text (a line break between parts).</summary>
        public SgfWriter Text(string text)
        {
            sb.Append(text);
            return this;
        }

        public override string ToString() => sb.ToString();

        private static void CheckName(string name)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("an SGF property needs a name", nameof(name));
            foreach (char c in name)
                if (c < 'A' || c > 'Z') throw new ArgumentException($"'{name}' is no FF[4] property name", nameof(name));
        }
    }
}
