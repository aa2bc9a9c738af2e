namespace Engine;

/// <summary>Sound data: float samples in −1..1, interleaved by channel. Clips never change once made, so a backend may cache them.</summary>
public sealed class AudioClip
{
    public const int MIN_SAMPLE_RATE = 1000;
    public const int MAX_SAMPLE_RATE = 384_000;

    private readonly float[] _samples;
    private float? _peak;

    private AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak => _peak ??= ComputePeak(_samples);

    /// <summary>
    /// Makes a clip from a copy of <paramref name="samples"/>. Values outside −1..1 are clipped and NaN or infinite
    /// values become silence, so a bad synth setting cannot blast the speakers.
    /// </summary>
    public static AudioClip Create(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var copy = new float[samples.Length];
        Array.Copy(samples, copy, samples.Length);
        return Wrap(name, sampleRate, channels, copy);
    }

    public override string ToString() => Name;

    /// <summary>Takes ownership of <paramref name="samples"/> without copying.</summary>
    internal static AudioClip Wrap(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate is < MIN_SAMPLE_RATE or > MAX_SAMPLE_RATE)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}': sample rate {sampleRate} is outside {MIN_SAMPLE_RATE}..{MAX_SAMPLE_RATE}");
        }

        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"Clip '{name}': {channels} channels; only 1 or 2 are supported");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not divide into {channels} channels", nameof(samples));
        }

        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }

        return new AudioClip(name, sampleRate, channels, samples);
    }

    private static float ComputePeak(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, MathF.Abs(s));
        }

        return peak;
    }
}
