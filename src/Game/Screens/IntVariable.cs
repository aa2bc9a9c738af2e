using Progression;

namespace Screens;

/// <summary>
/// An integer shared by the scene objects that hold it (the run's score is one), with a change event.
/// Listeners hear the new value before it is stored, so they can still read the old one.
/// </summary>
public sealed class IntVariable
{
    private int _value;

    public IntVariable(int value = 0)
    {
        _value = value;
    }

    public event Action<int>? OnValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            OnValueChanged?.Invoke(value);
            _value = value;
        }
    }

    /// <summary>Adds <paramref name="value"/> points, each counted as many times as the player's points multiplier.</summary>
    public void Add(int value)
    {
        // Widened and clamped: a large multiplier must not flip the score's sign.
        long sum = _value + (long)value * PlayerData.Instance.PointsMultiplier;
        Value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
