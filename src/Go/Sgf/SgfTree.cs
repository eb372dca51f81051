using System.Collections;

namespace Go
{
    /// <summary>One node of an SGF game tree.</summary>
    /// <remarks>
    /// A big record has millions of nodes and most hold one move, so a node keeps its first property in fields of
    /// its own (a single value as the bare text) and only further properties in a side table; <see cref="Data"/>
    /// is a view of them. A node of one move costs one object, its point text being shared.
    /// </remarks>
    public class SgfTree
    {
        internal string key0;
        internal object value0; // string (one value) or string[]
        internal MoreProperties more; // properties 1..

        // Most nodes have one child (the main line is a chain), so the first child has a field of its own and
        // only the further ones need a list.
        private SgfTree _first;
        private List<SgfTree> _children;

        public SgfTree()
        {
        }

        public SgfTree(IEnumerable<KeyValuePair<string, string[]>> data, SgfTree[] children = null)
        {
            if (data != null)
                foreach (var kv in data) Data.Append(kv.Key, kv.Value);
            if (children == null) return;
            foreach (var child in children) AddChildren(child);
        }

        /// <summary>The node's properties, in the order their names first appear in the node.</summary>
        public SgfProperties Data => new SgfProperties(this);

        /// <summary>A copy of the children, in the order read.</summary>
        public SgfTree[] Children
        {
            get
            {
                if (_first == null) return Array.Empty<SgfTree>();
                var all = new SgfTree[ChildCount];
                all[0] = _first;
                _children?.CopyTo(all, 1);
                return all;
            }
        }

        public int ChildCount => _first == null ? 0 : 1 + (_children?.Count ?? 0);

        /// <summary>The child at <paramref name="i"/> without copying the list, or null.</summary>
        public SgfTree ChildAt(int i)
        {
            if (i == 0) return _first;
            return _children != null && i > 0 && i <= _children.Count ? _children[i - 1] : null;
        }

        /// <summary>First value of a property, or null when the node lacks it.</summary>
        public string Get(string name)
        {
            int i = IndexOf(name);
            if (i < 0) return null;
            var v = RawAt(i);
            return v is string s ? s : ((string[])v).Length > 0 ? ((string[])v)[0] : null;
        }

        /// <summary>Every value of a property, empty when the node lacks it.</summary>
        public string[] All(string name)
        {
            int i = IndexOf(name);
            return i < 0 ? Array.Empty<string>() : ValueAt(i);
        }

        public bool Has(string name) => IndexOf(name) >= 0;

        public void AddChildren(SgfTree tree)
        {
            if (tree == null) throw new ArgumentNullException(nameof(tree));
            if (_first == null) _first = tree;
            else (_children ??= new List<SgfTree>(2)).Add(tree);
        }

        // ---- property storage (seen through SgfProperties) ----

        internal sealed class MoreProperties
        {
            public string[] keys = new string[3];
            public object[] values = new object[3];
            public int count;
        }

        internal int PropertyCount => key0 == null ? 0 : 1 + (more?.count ?? 0);

        internal string KeyAt(int i) => i == 0 ? key0 : more.keys[i - 1];

        private object RawAt(int i) => i == 0 ? value0 : more.values[i - 1];

        internal string[] ValueAt(int i)
        {
            var v = RawAt(i);
            if (v is string[] a) return a;
            // A value kept bare becomes an array on first request, and stays one.
            var array = new[] { (string)v };
            SetValueAt(i, array);
            return array;
        }

        internal void SetValueAt(int i, object v)
        {
            if (i == 0) value0 = v;
            else more.values[i - 1] = v;
        }

        internal int IndexOf(string key)
        {
            if (key0 == null) return -1;
            if (string.Equals(key0, key, StringComparison.Ordinal)) return 0;
            var m = more;
            if (m == null) return -1;
            for (int i = 0; i < m.count; i++)
                if (string.Equals(m.keys[i], key, StringComparison.Ordinal)) return i + 1;
            return -1;
        }

        /// <summary>Adds one value under <paramref name="key"/> (after its own when the name is there already).</summary>
        internal void AppendOne(string key, string value)
        {
            int i = IndexOf(key);
            if (i < 0) Insert(key, value);
            else AppendAt(i, new[] { value });
        }

        internal void AppendAt(int i, string[] more)
        {
            var old = ValueAt(i);
            var merged = new string[old.Length + more.Length];
            old.CopyTo(merged, 0);
            more.CopyTo(merged, old.Length);
            SetValueAt(i, merged);
        }

        internal void Insert(string key, object v)
        {
            if (key0 == null)
            {
                key0 = key;
                value0 = v;
                return;
            }
            var m = more ??= new MoreProperties();
            if (m.count == m.keys.Length)
            {
                Array.Resize(ref m.keys, m.keys.Length * 2);
                Array.Resize(ref m.values, m.values.Length * 2);
            }
            m.keys[m.count] = key;
            m.values[m.count] = v;
            m.count++;
        }

        internal bool RemoveAt(int i)
        {
            int count = PropertyCount;
            if ((uint)i >= (uint)count) return false;
            if (i == 0)
            {
                if (count == 1)
                {
                    key0 = null;
                    value0 = null;
                    return true;
                }
                key0 = more.keys[0];
                value0 = more.values[0];
                i = 1; // the side table's first entry moved into the fields: close the gap from there
            }
            var m = more;
            int at = i - 1;
            Array.Copy(m.keys, at + 1, m.keys, at, m.count - at - 1);
            Array.Copy(m.values, at + 1, m.values, at, m.count - at - 1);
            m.count--;
            m.keys[m.count] = null;
            m.values[m.count] = null;
            if (m.count == 0) more = null;
            return true;
        }
    }

    /// <summary>
    /// A node's properties: property name to values, in the order the names were first added. A view of its
    /// <see cref="SgfTree"/> (a small object made on each request); changes go to the node.
    /// </summary>
    public sealed class SgfProperties : IReadOnlyDictionary<string, string[]>
    {
        private readonly SgfTree node;

        internal SgfProperties(SgfTree node)
        {
            this.node = node;
        }

        public int Count => node.PropertyCount;

        public string[] this[string key]
        {
            get
            {
                int i = node.IndexOf(key);
                if (i < 0) throw new KeyNotFoundException($"no property '{key}'");
                return node.ValueAt(i);
            }
            set
            {
                ArgumentNullException.ThrowIfNull(key);
                int i = node.IndexOf(key);
                if (i >= 0) node.SetValueAt(i, value ?? Array.Empty<string>());
                else node.Insert(key, value ?? Array.Empty<string>());
            }
        }

        /// <summary>The property at position <paramref name="index"/> in written order.</summary>
        public KeyValuePair<string, string[]> GetAt(int index)
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return new KeyValuePair<string, string[]>(node.KeyAt(index), node.ValueAt(index));
        }

        /// <summary>The name at position <paramref name="index"/> without touching its values.</summary>
        public string KeyAt(int index)
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return node.KeyAt(index);
        }

        public IEnumerable<string> Keys
        {
            get
            {
                var n = node;
                for (int i = 0; i < n.PropertyCount; i++) yield return n.KeyAt(i);
            }
        }

        public IEnumerable<string[]> Values
        {
            get
            {
                var n = node;
                for (int i = 0; i < n.PropertyCount; i++) yield return n.ValueAt(i);
            }
        }

        public bool ContainsKey(string key) => node.IndexOf(key) >= 0;

        public bool TryGetValue(string key, out string[] value)
        {
            int i = node.IndexOf(key);
            value = i >= 0 ? node.ValueAt(i) : null;
            return i >= 0;
        }

        /// <summary>Adds values under <paramref name="key"/>; a name already present keeps its place and gets them after its own.</summary>
        public void Append(string key, string[] more)
        {
            ArgumentNullException.ThrowIfNull(key);
            more ??= Array.Empty<string>();
            int i = node.IndexOf(key);
            if (i < 0) node.Insert(key, more.Length == 1 ? more[0] : more);
            else node.AppendAt(i, more);
        }

        public bool Remove(string key) => node.RemoveAt(node.IndexOf(key));

        public IEnumerator<KeyValuePair<string, string[]>> GetEnumerator()
        {
            var n = node;
            for (int i = 0; i < n.PropertyCount; i++) yield return new KeyValuePair<string, string[]>(n.KeyAt(i), n.ValueAt(i));
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
