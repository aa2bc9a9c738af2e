/*
 * Keeps callbacks in the order they were added and passes each the raised value, with the context
 * text going along to the log if one throws.
 */
namespace Engine.UI;

/// <summary>A list of listeners given a value; one that throws is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Drops only the first equal entry: a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value) => Invoke(value, "UiEvent listener");

    internal void Invoke(T value, string context)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        // Loops over a copy, since changing the list mid-loop would throw; a listener removed
        // meanwhile still runs this time.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }
}
