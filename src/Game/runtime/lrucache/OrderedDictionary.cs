/*
 * Keeps keyed entries in recency order by pairing a hash table, which finds an entry's node, with
 * a doubly linked list running from the least recent node at the head to the most recent at the
 * tail. Both structures hold the same nodes, so insertion goes through Append and single removal
 * through Drop, which update the two together. Lookups end in TryGetValue, the one place where
 * reading can reorder the list. Enumeration follows the list links rather than the table, and has
 * no version check that would stop it after a change.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tintaloo.Runtime.LruCache;

/// <summary>
/// A hash map whose entries also form a list from least to most recent. With <see cref="AccessOrder"/> on, a
/// successful lookup moves the entry to the most recent end. An entry removed while an enumeration stands on it
/// keeps its link to the next one, so the enumeration carries on (eviction walks and removes in one pass).
/// </summary>
public sealed class OrderedDictionary<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedKeyValuePair> _dict = new();
    private LinkedKeyValuePair? _head;
    private LinkedKeyValuePair? _tail;

    public OrderedDictionary(bool accessOrder) => AccessOrder = accessOrder;

    public bool AccessOrder { get; set; }
    public int Count => _dict.Count;
    public bool IsReadOnly => false;

    public TValue this[TKey key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key, nameof(key));
            if (!TryGetValue(key, out var value)) throw new KeyNotFoundException($"The key '{key}' is not in the map.");
            return value;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key, nameof(key));
            // Replacing drops the old node and appends a new one, so a write makes the entry the
            // most recent even with AccessOrder off.
            if (_dict.TryGetValue(key, out var old)) Drop(old);
            // Assigning null to a reference-type value therefore removes the key; Add, by
            // contrast, stores a null.
            if (value is null && !typeof(TValue).IsValueType) return;
            Append(key, value);
        }
    }

    /// <summary>
    /// A snapshot, least recent first; it walks the list without lookups, so the order stays as it
    /// was.
    /// </summary>
    public ICollection<TKey> Keys => this.Select(kv => kv.Key).ToList();
    public ICollection<TValue> Values => this.Select(kv => kv.Value).ToList();

    public void Add(TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(key, nameof(key));
        if (_dict.ContainsKey(key)) throw new ArgumentException($"The key '{key}' is already in the map.", nameof(key));
        Append(key, value);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        if (!_dict.TryGetValue(key, out var node)) return false;
        Drop(node);
        return true;
    }

    /// <summary>
    /// Matches on the key only; the item's value is ignored.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public void Clear()
    {
        _dict.Clear();
        _head = _tail = null;
    }

    /// <summary>
    /// Asks the table directly, so unlike TryGetValue it does not count as a use.
    /// </summary>
    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    /// <summary>Compares the key only.</summary>
    public bool Contains(KeyValuePair<TKey, TValue> item) => _dict.ContainsKey(item.Key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (!_dict.TryGetValue(key, out var node))
        {
            value = default;
            return false;
        }
        // With A, B, C in the list, looking up A gives B, C, A; looking up C changes nothing, as
        // it is already the tail.
        if (AccessOrder && node != _tail)
        {
            // Unlink must come first: it needs the old neighbours, which Link overwrites.
            Unlink(node);
            Link(node);
        }
        value = node.Kvp.Value;
        return true;
    }

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var kv in this) array[arrayIndex++] = kv;
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => new LKVPEnumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Append(TKey key, TValue value)
    {
        var node = new LinkedKeyValuePair(new KeyValuePair<TKey, TValue>(key, value));
        // A duplicate key throws here, before the list is touched.
        _dict.Add(key, node);
        Link(node);
    }

    private void Drop(LinkedKeyValuePair node)
    {
        _dict.Remove(node.Kvp.Key);
        Unlink(node);
    }

    private void Link(LinkedKeyValuePair node)
    {
        node.Before = _tail;
        node.After = null;
        if (_tail != null) _tail.After = node;
        else _head = node;
        _tail = node;
    }

    // The node keeps its own After, so an enumeration standing on it continues with what followed it.
    private void Unlink(LinkedKeyValuePair node)
    {
        // A missing neighbour means the node was an end of the list, so the head or tail moves
        // instead; removing the sole node sets both to null.
        if (node.Before != null) node.Before.After = node.After;
        else _head = node.After;
        if (node.After != null) node.After.Before = node.Before;
        else _tail = node.Before;
        node.Before = null;
    }

    private sealed class LinkedKeyValuePair(KeyValuePair<TKey, TValue> kvp)
    {
        public readonly KeyValuePair<TKey, TValue> Kvp = kvp;
        public LinkedKeyValuePair? Before;
        public LinkedKeyValuePair? After;
    }

    private sealed class LKVPEnumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly OrderedDictionary<TKey, TValue> _owner;
        private LinkedKeyValuePair? _start;
        private LinkedKeyValuePair? _current;
        /// <summary>
        /// Tells "not started" from "ended", since _current is null in both.
        /// </summary>
        private bool _begun;

        public LKVPEnumerator(OrderedDictionary<TKey, TValue> owner)
        {
            _owner = owner;
            // The starting node is fixed when the enumerator is made; Reset reads the head afresh.
            _start = owner._head;
        }

        public KeyValuePair<TKey, TValue> Current =>
            _current?.Kvp ?? throw new InvalidOperationException("The enumeration has not started or has ended.");

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!_begun)
            {
                _begun = true;
                _current = _start;
            }
            else if (_current != null)
            {
                // The link is read only now, so entries appended during the walk are reached too.
                _current = _current.After;
            }
            return _current != null;
        }

        public void Reset()
        {
            _begun = false;
            _current = null;
            _start = _owner._head;
        }

        public void Dispose() { }
    }
}
