namespace LiveOps.Analytics;

/// <summary>
/// SplitMix64: tiny, fast and the same on every runtime, so a seed names one population for good. Each install
/// gets its own stream from the population's seed and its index, so installs do not depend on the order they are
/// drawn in.
/// </summary>
public sealed class SimulationRandom
{
    private ulong _state;

    public SimulationRandom(ulong seed)
    {
        _state = seed;
    }

    public static SimulationRandom ForItem(ulong seed, long index) => new(Mix(seed ^ Mix((ulong)index + 0x632BE59BD9B4E019UL)));

    public ulong NextUInt64()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Uniform(double min, double max) => min + (max - min) * NextDouble();

    public bool Chance(double probability) => NextDouble() < probability;

    /// <summary>Failures before the first success of a trial that succeeds with probability p: 0, 1, 2, ... with mean (1 − p) / p.</summary>
    public int Geometric(double p) => p >= 1 ? 0 : (int)Math.Floor(Math.Log(1 - NextDouble()) / Math.Log(1 - p));

    public double Exponential(double mean) => -mean * Math.Log(1 - NextDouble());

    /// <summary>Standard normal (Box-Muller).</summary>
    public double Normal() => Math.Sqrt(-2 * Math.Log(1 - NextDouble())) * Math.Cos(2 * Math.PI * NextDouble());

    public double LogNormal(double median, double sigma) => median * Math.Exp(sigma * Normal());

    public Guid NextGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, NextUInt64());
        BitConverter.TryWriteBytes(bytes[8..], NextUInt64());
        // Version 4, RFC 4122 variant: it looks like the install GUIDs the SDK makes.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
