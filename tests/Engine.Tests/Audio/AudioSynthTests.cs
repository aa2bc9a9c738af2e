/*
 * Checks the generated sounds by measuring their samples: length, peak, silence at both ends,
 * pitch, and how clips are joined. Pitch is measured by counting sign changes with SignChanges.
 * The last test covers the checks and the clean-up that AudioClip.Create applies to raw data.
 */
namespace Engine.Tests.Audio;

public class AudioSynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440f, 0.25f, 0.8f)]
    [InlineData(Waveform.Square, 220f, 0.5f, 0.5f)]
    [InlineData(Waveform.Triangle, 330f, 0.1f, 1f)]
    [InlineData(Waveform.Saw, 110f, 1f, 0.3f)]
    [InlineData(Waveform.Noise, 8000f, 0.3f, 0.6f)]
    public void A_tone_has_its_length_and_peak(Waveform wave, float frequency, float seconds, float volume)
    {
        var clip = AudioSynth.Tone(frequency, seconds, wave, attack: 0.01f, decay: 0.02f, volume: volume);

        Assert.Equal(1, clip.Channels);
        Assert.Equal(AudioSynth.DEFAULT_SAMPLE_RATE, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 4);
        // Samples may miss the exact crest of a wave, so the peak may fall 3% short, but it may
        // exceed the volume only by float rounding.
        Assert.InRange(clip.Peak, volume * 0.97f, volume + 1e-6f);

        // The envelope starts from silence and fades out at the end, so the sound does not click.
        Assert.Equal(0f, clip.Samples[0], 4);
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, volume * 0.01f);
    }

    [Fact]
    public void A_sweep_glides_in_pitch_from_one_frequency_to_the_other()
    {
        // The glide multiplies the pitch evenly over time. Halfway through the first tenth it is
        // 200 * 4^0.05, about 214 Hz or 43 sign changes, while a linear glide would average 230 Hz
        // and give 46, outside the range.
        var clip = AudioSynth.Sweep(200f, 800f, 1f, Waveform.Square, attack: 0f, decay: 0f);

        // Two sign changes per period: about 215 Hz over the first tenth of a second, 746 Hz over the last.
        Assert.InRange(SignChanges(clip.Samples[..4410]), 41, 45);
        // Here the pitch averages about 746 Hz, or 149 changes; a linear glide would give 154.
        Assert.InRange(SignChanges(clip.Samples[^4410..]), 147, 151);
    }

    [Fact]
    public void Mixes_overlap_and_sequences_follow_one_another()
    {
        var low = AudioSynth.Tone(220f, 0.2f, Waveform.Square);
        var high = AudioSynth.Tone(440f, 0.5f, Waveform.Square);

        var mix = AudioSynth.Mix(low, high);
        var sequence = AudioSynth.Sequence(low, AudioSynth.Silence(0.1f), high);

        Assert.Equal(0.5f, mix.Length, 4);
        Assert.InRange(mix.Peak, 0.99f, 1f);
        Assert.Equal(0.8f, sequence.Length, 4);
        // 0.25 s falls inside the silence, which runs from 0.2 to 0.3 s.
        Assert.Equal(0f, sequence.Samples[(int)(0.25f * sequence.SampleRate)]);
        Assert.Throws<ArgumentException>(() => AudioSynth.Mix(low, AudioSynth.Tone(220f, 0.2f, sampleRate: 22_050)));
        Assert.Throws<ArgumentException>(() => AudioSynth.Sequence());
    }

    [Fact]
    public void Bad_sound_data_is_refused_or_made_safe()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone(0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone(440f, -1f));
        // Three samples cannot be split evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", 44_100, 2, new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("surround", 44_100, 6, new float[6]));

        var source = new[] { 0.5f, float.NaN, 3f, -2f };
        var clip = AudioClip.Create("loud", 8_000, 1, source);

        Assert.Equal([0.5f, 0f, 1f, -1f], clip.Samples.ToArray());
        // The clip cleans a copy, so the caller's array keeps its 3.
        Assert.Equal(3f, source[2]);
    }

    /// <summary>
    /// An exact zero has a sign of its own, so passing through one counts as two changes.
    /// </summary>
    private static int SignChanges(ReadOnlySpan<float> samples)
    {
        var changes = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (MathF.Sign(samples[i]) != MathF.Sign(samples[i - 1]))
            {
                changes++;
            }
        }

        return changes;
    }
}
