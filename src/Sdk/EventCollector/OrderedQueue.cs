using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace TolvikSdk.Pelorix;

/// <summary>
/// A map that keeps insertion order, with constant-time insertion, removal by key and removal of the oldest entry, so
/// a long queue costs the same per change as a short one. Each entry carries the sequence number of its stored row.
/// </summary>
internal sealed class OrderedQueue<T> : IReadOnlyDictionary<string, T>
{
    private readonly Dictionary<string, LinkedListNode<Entry>> _index = new();
    private readonly LinkedList<Entry> _order = new();

    public int Count => _index.Count;

    public IEnumerable<string> Keys => _order.Select(static entry => entry.Key);

    public IEnumerable<T> Values => _order.Select(static entry => entry.Value);

    public T this[string key] => _index[key].Value.Value;

    /// <summary>The stored row's sequence number of the oldest entry, or none.</summary>
    internal long? OldestSeq => _order.First?.Value.Seq;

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

    internal void Add(string key, T value, long seq) => _index.Add(key, _order.AddLast(new Entry(key, value, seq)));

    /// <summary>Removes the entry; answers its sequence number, or none when the key is not queued.</summary>
    internal long? Remove(string key)
    {
        if (!_index.Remove(key, out var node))
        {
            return null;
        }
        _order.Remove(node);
        return node.Value.Seq;
    }

    internal long? RemoveOldest()
    {
        var first = _order.First;
        if (first is null)
        {
            return null;
        }
        _index.Remove(first.Value.Key);
        _order.RemoveFirst();
        return first.Value.Seq;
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

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator() =>
        _order.Select(static entry => new KeyValuePair<string, T>(entry.Key, entry.Value)).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly record struct Entry(string Key, T Value, long Seq);
}
