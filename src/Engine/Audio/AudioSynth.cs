/*
 * Computes sample buffers arithmetically and wraps them as clips. Tone is a Sweep with equal ends;
 * Sweep validates its input, fits the fades to the length, then for each sample advances a phase,
 * turns it into a level with Shape or held noise, and scales that by Gain. Mix and Sequence join
 * finished clips sample by sample without resampling, so both first go through CheckSameFormat.
 * Bad frequencies, lengths, rates and clip lists throw, while odd volumes and fade times are
 * quietly corrected.
 */
namespace Engine;

/// <summary>Makes the game's sound effects in code: tones, sweeps, and their mixes and sequences. Mono, deterministic.</summary>
public static class AudioSynth
{
    public const int DEFAULT_SAMPLE_RATE = 44_100;

    /// <summary>
    /// Bounds the buffer a single call can allocate: 60 s at the default rate is 2,646,000 samples.
    /// </summary>
    private const float MAX_SECONDS = 60f;

    // The same noise every run, so sounds (and tests) do not change between launches.
    private const int NOISE_SEED = 7_919;

    /// <summary>
    /// A tone of <paramref name="seconds"/> at <paramref name="frequency"/> Hz and peak <paramref name="volume"/> (0..1),
    /// fading in over <paramref name="attack"/> and out over the last <paramref name="decay"/> seconds.
    /// </summary>
    public static AudioClip Tone(
        float frequency,
        float seconds,
        Waveform wave = Waveform.Sine,
        float attack = 0.005f,
        float decay = 0.05f,
        float volume = 1f,
        int sampleRate = DEFAULT_SAMPLE_RATE,
        string? name = null) =>
        Sweep(frequency, frequency, seconds, wave, attack, decay, volume, sampleRate, name ?? $"{wave} {frequency:0.#} Hz");

    /// <summary>A tone gliding from <paramref name="startFrequency"/> to <paramref name="endFrequency"/> (evenly in pitch, not in Hz).</summary>
    public static AudioClip Sweep(
        float startFrequency,
        float endFrequency,
        float seconds,
        Waveform wave = Waveform.Sine,
        float attack = 0.005f,
        float decay = 0.05f,
        float volume = 1f,
        int sampleRate = DEFAULT_SAMPLE_RATE,
        string? name = null)
    {
        CheckFrequency(startFrequency, nameof(startFrequency));
        CheckFrequency(endFrequency, nameof(endFrequency));
        var count = SampleCount(seconds, sampleRate);
        var samples = new float[count];
        // Uses the length after rounding to whole samples, the same one Gain gets below, so the
        // fade-out ends where the buffer does.
        var (fadeIn, fadeOut) = Envelope(attack, decay, count / (float)sampleRate);
        // Math.Clamp lets NaN through, so non-finite volumes are caught first; infinity therefore
        // gives silence, not full volume.
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        var random = new GameRandom(NOISE_SEED);
        var ratio = endFrequency / startFrequency;
        // Counted in cycles and accumulated sample by sample, because frequency times time would
        // give the wrong pitch once the frequency glides. A double keeps the rounding error small
        // over millions of additions.
        var phase = 0.0;
        var noise = 0f;
        var lastWrapped = 0.0;
        for (var i = 0; i < count; i++)
        {
            // Runs from 0 to exactly 1, so the last sample has the end frequency; a one-sample
            // sound would otherwise divide by zero.
            var t = count > 1 ? (float)i / (count - 1) : 0f;
            // Equal times give equal ratios: from 200 to 800 Hz the ratio is 4, so halfway is 200
            // * 4^0.5 = 400 Hz, one octave from either end.
            var frequency = startFrequency == endFrequency ? startFrequency : startFrequency * MathF.Pow(ratio, t);
            var wrapped = phase - Math.Floor(phase);
            float value;
            if (wave == Waveform.Noise)
            {
                // A new random level each time the phase wraps (or every sample at high frequencies).
                if (i == 0 || wrapped < lastWrapped || frequency >= sampleRate)
                {
                    // The i == 0 case is needed because lastWrapped starts at 0 and no wrap is
                    // seen there, which would leave the first period silent. From the sample rate
                    // upwards the phase moves a whole cycle or more per step, so a falling
                    // fraction no longer marks each wrap.
                    noise = random.Value * 2f - 1f;
                }

                value = noise;
            }
            else
            {
                value = Shape(wave, (float)wrapped);
            }

            lastWrapped = wrapped;

            var time = (float)i / sampleRate;
            samples[i] = value * volume * Gain(time, count / (float)sampleRate, fadeIn, fadeOut);
            // Cycles per sample: 441 Hz at 44,100 Hz adds 0.01, so a cycle takes 100 samples.
            phase += frequency / sampleRate;
        }

        return AudioClip.Wrap(name ?? $"{wave} {startFrequency:0.#}-{endFrequency:0.#} Hz", sampleRate, 1, samples);
    }

    public static AudioClip Silence(float seconds, int sampleRate = DEFAULT_SAMPLE_RATE) =>
        AudioClip.Wrap("Silence", sampleRate, 1, new float[SampleCount(seconds, sampleRate)]);

    /// <summary>
    /// Plays the clips on top of each other from the same start; as long as the longest. A mix that would clip is
    /// scaled down to a peak of 1.
    /// </summary>
    public static AudioClip Mix(params AudioClip[] clips)
    {
        var (sampleRate, channels) = CheckSameFormat(clips, nameof(Mix));
        var length = 0;
        foreach (var clip in clips)
        {
            length = Math.Max(length, clip.Samples.Length);
        }

        var samples = new float[length];
        foreach (var clip in clips)
        {
            var source = clip.Samples;
            for (var i = 0; i < source.Length; i++)
            {
                // Sums may pass 1 here; the peak is only known once all clips are in.
                samples[i] += source[i];
            }
        }

        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, MathF.Abs(s));
        }

        // One divisor for the whole mix keeps the balance between clips: a peak of 1.5 divides
        // everything by 1.5. Mixes at or below 1 are left as they are, not made louder.
        if (peak > 1f)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] /= peak;
            }
        }

        return AudioClip.Wrap("Mix", sampleRate, channels, samples);
    }

    /// <summary>The clips one after another.</summary>
    public static AudioClip Sequence(params AudioClip[] clips)
    {
        var (sampleRate, channels) = CheckSameFormat(clips, nameof(Sequence));
        var length = 0;
        foreach (var clip in clips)
        {
            length += clip.Samples.Length;
        }

        var samples = new float[length];
        var offset = 0;
        foreach (var clip in clips)
        {
            clip.Samples.CopyTo(samples.AsSpan(offset));
            offset += clip.Samples.Length;
        }

        return AudioClip.Wrap("Sequence", sampleRate, channels, samples);
    }

    /// <summary>
    /// Expects a phase from 0 up to 1 and returns -1..1. Triangle starts at -1, crosses 0 at phase
    /// 0.25 and peaks at 0.5; saw climbs from -1 and drops back at the wrap. Sine is the fallback
    /// arm, and Sweep handles Noise before calling this.
    /// </summary>
    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    /// <summary>
    /// Checks both values before multiplying, so the result is never negative and is bounded by
    /// MAX_SECONDS times the highest rate. Zero seconds is allowed and gives an empty clip.
    /// </summary>
    private static int SampleCount(float seconds, int sampleRate)
    {
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > MAX_SECONDS)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), $"Sound length {seconds} s must be within 0..{MAX_SECONDS}");
        }

        if (sampleRate is < AudioClip.MIN_SAMPLE_RATE or > AudioClip.MAX_SAMPLE_RATE)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Sample rate {sampleRate} is outside {AudioClip.MIN_SAMPLE_RATE}..{AudioClip.MAX_SAMPLE_RATE}");
        }

        return (int)MathF.Round(seconds * sampleRate);
    }

    /// <summary>
    /// Zero must be refused because Sweep divides by the start frequency; the name makes the
    /// exception point at the caller's own parameter.
    /// </summary>
    private static void CheckFrequency(float frequency, string name)
    {
        if (!float.IsFinite(frequency) || frequency <= 0f)
        {
            throw new ArgumentOutOfRangeException(name, $"Frequency {frequency} Hz must be positive");
        }
    }

    /// <summary>Fade lengths, shortened in proportion when together they are longer than the sound.</summary>
    private static (float FadeIn, float FadeOut) Envelope(float attack, float decay, float seconds)
    {
        attack = float.IsFinite(attack) ? Math.Max(0f, attack) : 0f;
        decay = float.IsFinite(decay) ? Math.Max(0f, decay) : 0f;
        var total = attack + decay;
        if (total > seconds && total > 0f)
        {
            // With attack 0.3 and decay 0.1 in a 0.2 s sound, the scale is 0.5 and the fades
            // become 0.15 and 0.05, meeting without overlap.
            var scale = seconds / total;
            attack *= scale;
            decay *= scale;
        }

        return (attack, decay);
    }

    /// <summary>
    /// Takes the lower of two linear ramps. A zero-length fade is skipped, which also avoids
    /// dividing by zero. With a fade-in the first sample is exactly 0, while the last one still has
    /// one sample period left and so ends just above 0.
    /// </summary>
    private static float Gain(float time, float seconds, float fadeIn, float fadeOut)
    {
        var gain = 1f;
        if (fadeIn > 0f && time < fadeIn)
        {
            gain = time / fadeIn;
        }

        var left = seconds - time;
        if (fadeOut > 0f && left < fadeOut)
        {
            gain = Math.Min(gain, left / fadeOut);
        }

        return gain;
    }

    private static (int SampleRate, int Channels) CheckSameFormat(AudioClip[] clips, string operation)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0)
        {
            throw new ArgumentException($"{operation} needs at least one clip", nameof(clips));
        }

        foreach (var clip in clips)
        {
            // Tested before the format comparison, so a null first clip is reported here before
            // clips[0] is read.
            if (clip is null)
            {
                throw new ArgumentException($"{operation} was given a null clip", nameof(clips));
            }

            if (clip.SampleRate != clips[0].SampleRate || clip.Channels != clips[0].Channels)
            {
                throw new ArgumentException(
                    $"{operation}: clip '{clip.Name}' is {clip.SampleRate} Hz × {clip.Channels}, not {clips[0].SampleRate} Hz × {clips[0].Channels} like '{clips[0].Name}'",
                    nameof(clips));
            }
        }

        return (clips[0].SampleRate, clips[0].Channels);
    }
}
