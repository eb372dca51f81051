using System.Collections;

namespace Go
{
    /// <summary>One node of an SGF game tree.</summary>
    public class SgfTree
    {
        /// <summary>The node's properties, in the order their names first appear in the node.</summary>
        public SgfProperties Data;

        // Most nodes have one child (the main line is a chain), so the first child has a field of its own and
        // only the further ones need a list.
        private SgfTree _first;
        private List<SgfTree> _children;

        public SgfTree(SgfProperties data, SgfTree[] children = null)
        {
            Data = data ?? new SgfProperties();
            if (children == null) return;
            foreach (var child in children) AddChildren(child);
        }

        public SgfTree(IEnumerable<KeyValuePair<string, string[]>> data, SgfTree[] children = null)
            : this(new SgfProperties(data), children)
        {
        }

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
        public string Get(string name) => Data.TryGetValue(name, out var v) && v.Length > 0 ? v[0] : null;

        /// <summary>Every value of a property, empty when the node lacks it.</summary>
        public string[] All(string name) => Data.TryGetValue(name, out var v) ? v : Array.Empty<string>();

        public bool Has(string name) => Data.ContainsKey(name);

        public void AddChildren(SgfTree tree)
        {
            if (tree == null) throw new ArgumentNullException(nameof(tree));
            if (_first == null) _first = tree;
            else (_children ??= new List<SgfTree>(2)).Add(tree);
        }
    }

    /// <summary>
    /// Property name to values, kept in the order the names were first added. Nodes hold few properties, so a
    /// linear search beats hashing and costs far fewer allocations per node.
    /// </summary>
    public sealed class SgfProperties : IReadOnlyDictionary<string, string[]>
    {
        // The first property lives in fields: most nodes hold a single move, and that saves two arrays each.
        private string key0;
        private string[] value0;
        private string[] keys; // properties 1.. at index - 1
        private string[][] values;
        private int count;

        public SgfProperties()
        {
        }

        public SgfProperties(IEnumerable<KeyValuePair<string, string[]>> items)
        {
            if (items == null) return;
            foreach (var kv in items) Append(kv.Key, kv.Value);
        }

        public int Count => count;

        public string[] this[string key]
        {
            get
            {
                int i = IndexOf(key);
                if (i < 0) throw new KeyNotFoundException($"no property '{key}'");
                return ValueAt(i);
            }
            set
            {
                ArgumentNullException.ThrowIfNull(key);
                int i = IndexOf(key);
                if (i >= 0) SetValueAt(i, value ?? Array.Empty<string>());
                else Insert(key, value ?? Array.Empty<string>());
            }
        }

        /// <summary>The property at position <paramref name="index"/> in written order.</summary>
        public KeyValuePair<string, string[]> GetAt(int index)
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return new KeyValuePair<string, string[]>(KeyAt(index), ValueAt(index));
        }

        public IEnumerable<string> Keys
        {
            get
            {
                for (int i = 0; i < count; i++) yield return KeyAt(i);
            }
        }

        public IEnumerable<string[]> Values
        {
            get
            {
                for (int i = 0; i < count; i++) yield return ValueAt(i);
            }
        }

        public bool ContainsKey(string key) => IndexOf(key) >= 0;

        public bool TryGetValue(string key, out string[] value)
        {
            int i = IndexOf(key);
            value = i >= 0 ? ValueAt(i) : null;
            return i >= 0;
        }

        /// <summary>Adds values under <paramref name="key"/>; a name already present keeps its place and gets them after its own.</summary>
        public void Append(string key, string[] more)
        {
            ArgumentNullException.ThrowIfNull(key);
            more ??= Array.Empty<string>();
            int i = IndexOf(key);
            if (i < 0)
            {
                Insert(key, more);
                return;
            }
            var old = ValueAt(i);
            var merged = new string[old.Length + more.Length];
            old.CopyTo(merged, 0);
            more.CopyTo(merged, old.Length);
            SetValueAt(i, merged);
        }

        public bool Remove(string key)
        {
            int i = IndexOf(key);
            if (i < 0) return false;
            if (i == 0)
            {
                if (count > 1)
                {
                    key0 = keys[0];
                    value0 = values[0];
                }
                else
                {
                    key0 = null;
                    value0 = null;
                }
                i = 1; // the array entry at 0 moved into the fields: close the gap from there
            }
            if (count > 1)
            {
                int last = count - 2;
                Array.Copy(keys, i, keys, i - 1, last - (i - 1));
                Array.Copy(values, i, values, i - 1, last - (i - 1));
                keys[last] = null;
                values[last] = null;
            }
            count--;
            return true;
        }

        public IEnumerator<KeyValuePair<string, string[]>> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return new KeyValuePair<string, string[]>(KeyAt(i), ValueAt(i));
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private string KeyAt(int i) => i == 0 ? key0 : keys[i - 1];
        private string[] ValueAt(int i) => i == 0 ? value0 : values[i - 1];

        private void SetValueAt(int i, string[] v)
        {
            if (i == 0) value0 = v;
            else values[i - 1] = v;
        }

        private int IndexOf(string key)
        {
            if (count == 0) return -1;
            if (string.Equals(key0, key, StringComparison.Ordinal)) return 0;
            for (int i = 1; i < count; i++)
                if (string.Equals(keys[i - 1], key, StringComparison.Ordinal)) return i;
            return -1;
        }

        private void Insert(string key, string[] v)
        {
            if (count == 0)
            {
                key0 = key;
                value0 = v;
                count = 1;
                return;
            }
            if (keys == null)
            {
                keys = new string[3];
                values = new string[3][];
            }
            else if (count - 1 == keys.Length)
            {
                Array.Resize(ref keys, keys.Length * 2);
                Array.Resize(ref values, values.Length * 2);
            }
            keys[count - 1] = key;
            values[count - 1] = v;
            count++;
        }
    }
}
