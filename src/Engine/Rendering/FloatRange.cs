namespace Engine;

/// <summary>A value drawn uniformly between two ends for each particle; a single number converts to a constant range.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float value) => new(value, value);

    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Sample(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}
