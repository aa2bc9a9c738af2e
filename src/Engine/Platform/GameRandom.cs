namespace Engine;

/// <summary>Uniform random numbers with the inclusive/exclusive ends games expect. Safe to share between threads.</summary>
public sealed class GameRandom
{
    // Value draws from this many equal steps, so 0 and 1 are both reachable and every result is exact in a float.
    private const int VALUE_STEPS = 1 << 24;

    private readonly Random _random;
    private readonly object _lock = new();

    public GameRandom()
        : this(new Random())
    {
    }

    public GameRandom(int seed)
        : this(new Random(seed))
    {
    }

    internal GameRandom(Random source)
    {
        _random = source;
    }

    public static GameRandom Shared { get; } = new();

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            int step;
            lock (_lock)
            {
                step = _random.Next(0, VALUE_STEPS + 1);
            }
            return step / (float)VALUE_STEPS;
        }
    }

    /// <summary>An integer in [min, max); min itself when max is not above min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        lock (_lock)
        {
            return _random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A float between min and max with both ends possible (swapped ends work the same way).</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        if (t <= 0f)
        {
            return minInclusive;
        }
        if (t >= 1f)
        {
            return maxInclusive;
        }
        double result = minInclusive + ((double)maxInclusive - minInclusive) * t;
        float low = Math.Min(minInclusive, maxInclusive);
        float high = Math.Max(minInclusive, maxInclusive);
        return Math.Clamp((float)result, low, high);
    }
}
