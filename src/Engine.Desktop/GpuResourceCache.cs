namespace Engine.Desktop;

/// <summary>
/// GPU resources keyed by the object they were made from, each stamped with the frame it was last drawn in. Every
/// few seconds the ones not drawn for a while are unloaded (blocks of a finished level, old effects); pinned ones stay.
/// </summary>
internal sealed class GpuResourceCache<TKey, TValue> where TKey : class
{
    // Ten seconds unused at 60 fps gives the memory back; the sweep runs every five.
    private const int EVICT_AFTER_FRAMES = 600;
    private const int SWEEP_EVERY_FRAMES = 300;

    private readonly Dictionary<TKey, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _stale = new();
    private readonly Action<TValue> _unload;
    private int _frame;

    public GpuResourceCache(Action<TValue> unload)
    {
        _unload = unload;
    }

    /// <summary>The resource made from <paramref name="key"/>, marked as drawn this frame.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            slot.LastUsed = _frame;
            value = slot.Value;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>Keeps a newly made resource, marked as drawn this frame.</summary>
    public void Add(TKey key, TValue value) => _slots[key] = new Slot(value) { LastUsed = _frame };

    /// <summary>Unloads and forgets the resource made from <paramref name="key"/>, if any.</summary>
    public void Remove(TKey key)
    {
        if (_slots.Remove(key, out var slot))
        {
            _unload(slot.Value);
        }
    }

    /// <summary>Keeps the resource however long it goes undrawn.</summary>
    public void Pin(TKey key) => _slots[key].Pinned = true;

    /// <summary>Called once a frame; now and then unloads what went unused.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SWEEP_EVERY_FRAMES != 0)
        {
            return;
        }

        foreach (var (key, slot) in _slots)
        {
            if (!slot.Pinned && _frame - slot.LastUsed > EVICT_AFTER_FRAMES)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            Remove(key);
        }

        _stale.Clear();
    }

    /// <summary>Unloads everything.</summary>
    public void Clear()
    {
        foreach (var slot in _slots.Values)
        {
            _unload(slot.Value);
        }

        _slots.Clear();
    }

    private sealed class Slot(TValue value)
    {
        public TValue Value { get; } = value;

        public int LastUsed { get; set; }

        public bool Pinned { get; set; }
    }
}
