using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace TolvikSdk.Pelorix;

/// <summary>
/// A queue of stored texts seen as records: each is read from its text when asked for. The queue keeps only the text,
/// so 100,000 waiting items are a few objects each for the garbage collector instead of a whole graph.
/// </summary>
internal sealed class StoredQueueView<T> : IReadOnlyDictionary<string, T>
{
    private readonly OrderedQueue<string> _queue;
    private readonly Func<string, T> _read;

    public StoredQueueView(OrderedQueue<string> queue, Func<string, T> read)
    {
        _queue = queue;
        _read = read;
    }

    public int Count => _queue.Count;

    public IEnumerable<string> Keys => _queue.Keys;

    public IEnumerable<T> Values => _queue.Values.Select(_read);

    public T this[string key] => _read(_queue[key]);

    public bool ContainsKey(string key) => _queue.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        if (_queue.TryGetValue(key, out string? text))
        {
            value = _read(text);
            return true;
        }
        value = default;
        return false;
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator() =>
        _queue.Select(pair => new KeyValuePair<string, T>(pair.Key, _read(pair.Value))).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
