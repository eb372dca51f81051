/*
 * Holds a game record as a tree: each node has an ordered set of named properties and its child
 * nodes. The child list and the property arrays are created only when something is first stored,
 * so an empty node carries neither. Property reads and writes look a name up by linear search; a
 * write that finds none inserts the name at the end, which keeps names unique and in first-added
 * order.
 */
using System.Collections;

namespace Game
{
    /// <summary>One node of an SGF game tree.</summary>
    public class SgfTree
    {
        /// <summary>The node's properties, in the order their names first appear in the node.</summary>
        public SgfProperties Data;

        private List<SgfTree> _children;

        /// <summary>
        /// Keeps the given property object itself, not a copy, but copies the child array into a
        /// list of its own.
        /// </summary>
        public SgfTree(SgfProperties data, SgfTree[] children = null)
        {
            Data = data ?? new SgfProperties();
            if (children != null && children.Length > 0) _children = new List<SgfTree>(children);
        }

        /// <summary>
        /// Builds a new property set through Append, so pairs repeating a name are merged, and null
        /// data gives an empty set.
        /// </summary>
        public SgfTree(IEnumerable<KeyValuePair<string, string[]>> data, SgfTree[] children = null)
            : this(new SgfProperties(data), children)
        {
        }

        /// <summary>A copy of the children, in the order read.</summary>
        public SgfTree[] Children => _children == null ? Array.Empty<SgfTree>() : _children.ToArray();

        public int ChildCount => _children?.Count ?? 0;

        /// <summary>The child at <paramref name="i"/> without copying the list, or null.</summary>
        public SgfTree ChildAt(int i) => _children != null && i >= 0 && i < _children.Count ? _children[i] : null;

        public void AddChildren(SgfTree tree)
        {
            if (tree == null) throw new ArgumentNullException(nameof(tree));
            (_children ??= new List<SgfTree>(1)).Add(tree);
        }
    }

    /// <summary>
    /// Property name to values, kept in the order the names were first added. Nodes hold few properties, so a
    /// linear search beats hashing and costs far fewer allocations per node.
    /// </summary>
    public sealed class SgfProperties : IReadOnlyDictionary<string, string[]>
    {
        /// <summary>
        /// Parallel to values: slot i of both arrays is one property. Only slots below count are in
        /// use, and both arrays stay null until the first Insert, so loops must be bounded by
        /// count.
        /// </summary>
        private string[] keys;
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

        /// <summary>
        /// Reading a missing name throws, and the array returned is the stored one. Writing
        /// replaces the values in place, keeping the name's position, and turns null into an empty
        /// array.
        /// </summary>
        public string[] this[string key]
        {
            get
            {
                int i = IndexOf(key);
                if (i < 0) throw new KeyNotFoundException($"no property '{key}'");
                return values[i];
            }
            set
            {
                ArgumentNullException.ThrowIfNull(key);
                int i = IndexOf(key);
                if (i >= 0) values[i] = value ?? Array.Empty<string>();
                else Insert(key, value ?? Array.Empty<string>());
            }
        }

        /// <summary>The property at position <paramref name="index"/> in written order.</summary>
        public KeyValuePair<string, string[]> GetAt(int index)
        {
            // The uint cast turns a negative index into a huge number, so one comparison rejects
            // both ends, including spare slots past count.
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return new KeyValuePair<string, string[]>(keys[index], values[index]);
        }

        public IEnumerable<string> Keys
        {
            get
            {
                for (int i = 0; i < count; i++) yield return keys[i];
            }
        }

        public IEnumerable<string[]> Values
        {
            get
            {
                for (int i = 0; i < count; i++) yield return values[i];
            }
        }

        public bool ContainsKey(string key) => IndexOf(key) >= 0;

        public bool TryGetValue(string key, out string[] value)
        {
            int i = IndexOf(key);
            value = i >= 0 ? values[i] : null;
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
            var old = values[i];
            // Merging makes a new array, so one handed out earlier keeps its old contents: "aa"
            // plus "bb", "cc" gives three values in that order.
            var merged = new string[old.Length + more.Length];
            old.CopyTo(merged, 0);
            more.CopyTo(merged, old.Length);
            values[i] = merged;
        }

        public bool Remove(string key)
        {
            int i = IndexOf(key);
            if (i < 0) return false;
            // Lowered first, so count - i is the number of entries after the removed one. Removing
            // index 1 of 4 moves two entries down and clears slot 3.
            count--;
            Array.Copy(keys, i + 1, keys, i, count - i);
            Array.Copy(values, i + 1, values, i, count - i);
            keys[count] = null;
            values[count] = null;
            return true;
        }

        public IEnumerator<KeyValuePair<string, string[]>> GetEnumerator()
        {
            // Reads live state: removing the current entry inside a foreach shifts the next into
            // its place, and the loop skips it.
            for (int i = 0; i < count; i++) yield return new KeyValuePair<string, string[]>(keys[i], values[i]);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Case-sensitive. Stored names are never null, so a null key is simply not found.
        /// </summary>
        private int IndexOf(string key)
        {
            for (int i = 0; i < count; i++)
                if (string.Equals(keys[i], key, StringComparison.Ordinal)) return i;
            return -1;
        }

        /// <summary>
        /// Callers must first check that the name is absent, since a second copy would be hidden
        /// behind the first. Capacity goes 2, 4, 8.
        /// </summary>
        private void Insert(string key, string[] v)
        {
            if (keys == null)
            {
                keys = new string[2];
                values = new string[2][];
            }
            else if (count == keys.Length)
            {
                Array.Resize(ref keys, count * 2);
                Array.Resize(ref values, count * 2);
            }
            keys[count] = key;
            values[count] = v;
            count++;
        }
    }
}
