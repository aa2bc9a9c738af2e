using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace TolvikSdk.Pelorix;

/// <summary>
/// A map that keeps insertion order, with constant-time insertion, removal by key and removal of the oldest entry, so
/// a long queue costs the same per change as a short one.
/// </summary>
internal sealed class OrderedQueue<T> : IReadOnlyDictionary<string, T>
{
    private readonly Dictionary<string, LinkedListNode<KeyValuePair<string, T>>> _index = new();
    private readonly LinkedList<KeyValuePair<string, T>> _order = new();

    public int Count => _index.Count;

    public IEnumerable<string> Keys => _order.Select(static pair => pair.Key);

    public IEnumerable<T> Values => _order.Select(static pair => pair.Value);

    public T this[string key] => _index[key].Value.Value;

    public bool ContainsKey(string key) => _index.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        if (_index.TryGetValue(key, out var node))
        {
            value = node.Value.Value;
            return true;
        }
        value = default;
        return false;
    }

    internal void Add(string key, T value) => _index.Add(key, _order.AddLast(new KeyValuePair<string, T>(key, value)));

    internal bool Remove(string key)
    {
        if (!_index.Remove(key, out var node))
        {
            return false;
        }
        _order.Remove(node);
        return true;
    }

    internal void RemoveOldest()
    {
        var first = _order.First;
        if (first is not null)
        {
            _index.Remove(first.Value.Key);
            _order.RemoveFirst();
        }
    }

    /// <summary>The first <paramref name="max"/> keys (all when max is 0 or less), oldest first.</summary>
    internal List<string> SnapshotKeys(int max)
    {
        int count = max > 0 ? Math.Min(max, Count) : Count;
        var keys = new List<string>(count);
        for (var node = _order.First; node is not null && keys.Count < count; node = node.Next)
        {
            keys.Add(node.Value.Key);
        }
        return keys;
    }

    internal void Clear()
    {
        _index.Clear();
        _order.Clear();
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
