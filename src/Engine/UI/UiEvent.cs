namespace Engine.UI;

/// <summary>A list of listeners called in order; one that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke() => Invoke("UiEvent listener");

    internal void Invoke(string context)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        // Listeners may add or remove listeners; this call runs the ones present when it began.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }
}
