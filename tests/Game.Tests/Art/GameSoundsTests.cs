/*
 * Checks the generated sound effects and music by measuring their samples, as nobody listens
 * during a test run. Crossings counts sign changes and stands in for pitch or brightness, and Rms
 * measures loudness. Both work on short windows, so a test can compare one moment of a clip with
 * another. Clip maps the theory's names to the static properties.
 */
using Art;
using Engine;

namespace Game.Tests.Art;

public sealed class GameSoundsTests
{
    [Theory]
    [InlineData("Jump", 0.1f, 0.25f)]
    [InlineData("Splash", 0.15f, 0.35f)]
    [InlineData("Ultimate", 0.6f, 1.2f)]
    [InlineData("Win", 0.5f, 1.0f)]
    [InlineData("Lose", 0.5f, 0.9f)]
    [InlineData("Click", 0.02f, 0.08f)]
    public void Each_sound_is_short_audible_below_the_peak_limit_and_ends_on_silence(string name, float shortest, float longest)
    {
        var clip = Clip(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.InRange(clip.Peak, 0.5f, GameSounds.MAX_PEAK);
        var samples = clip.Samples;
        // Starting or stopping far from zero would be heard as a click, so the first sample and
        // the whole last millisecond must be near silence.
        Assert.True(MathF.Abs(samples[0]) < 0.02f, $"starts at {samples[0]}");
        // One thousandth of the sample rate is one millisecond of a mono clip; at 44100 samples a
        // second that is 44 samples.
        var lastMillisecond = samples[^(clip.SampleRate / 1000)..];
        foreach (var s in lastMillisecond)
        {
            Assert.True(MathF.Abs(s) < 0.01f, $"ends at {s}");
        }

        Assert.Same(clip, Clip(name));
    }

    [Fact]
    public void The_win_arpeggio_rises_note_by_note()
    {
        var clip = GameSounds.Win;

        // Zero crossings per 40 ms window climb as the notes go up: C5, E5, G5, C6.
        var rates = new[] { 0.03f, 0.12f, 0.21f, 0.3f }.Select(at => Crossings(clip, at, 0.04f)).ToArray();

        // Zip pairs each rate with the next, so four rates give three comparisons, and equal
        // neighbours fail.
        Assert.True(rates.Zip(rates.Skip(1)).All(p => p.Second > p.First), string.Join(", ", rates));
    }

    [Fact]
    public void The_loss_sound_crashes_bright_and_settles_low_and_quiet()
    {
        var clip = GameSounds.Lose;

        // Noise and high tones change sign more often, so more than twice the crossings means a
        // much brighter start than end.
        Assert.True(Crossings(clip, 0.01f, 0.08f) > 2 * Crossings(clip, 0.55f, 0.08f));
        // Six windows of 0.1 s, each to be quieter than the one before. The last ends at 0.6 s,
        // and Slice throws if the clip is shorter. Samples is read inside the lambda because a
        // span cannot be captured.
        var loudness = new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }.Select(at => Rms(clip.Samples.Slice((int)(at * clip.SampleRate), clip.SampleRate / 10))).ToArray();
        Assert.True(loudness.Zip(loudness.Skip(1)).All(p => p.Second < p.First), string.Join(", ", loudness));
    }

    [Fact]
    public void The_music_is_one_mono_clip_of_eight_bars_at_80_beats_a_minute_made_once()
    {
        var music = GameSounds.Music;

        Assert.Equal("Music", music.Name);
        Assert.Equal(1, music.Channels);
        // Eight bars of four beats are 32 beats, and at 80 a minute each lasts 0.75 s: 24 s in
        // all.
        Assert.Equal(24f, GameSounds.MUSIC_SECONDS);
        // The length must be exact to the frame, since extra or missing frames would shift the
        // beat at every repeat.
        Assert.Equal(24 * music.SampleRate, music.FrameCount);
        Assert.InRange(music.Peak, GameSounds.MUSIC_PEAK - 0.01f, GameSounds.MUSIC_PEAK);
        Assert.Same(music, GameSounds.Music);
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var samples = GameSounds.Music.Samples;
        var rate = GameSounds.Music.SampleRate;

        // From the last sample back to the first is a step like any other in the tune, not a click.
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }

        var seam = MathF.Abs(samples[0] - samples[^1]);
        // The step over the seam is held to two limits: the largest step inside the tune and a
        // fixed 0.05, which still holds if the tune itself has a big jump.
        Assert.True(seam <= largestStep && seam < 0.05f, $"seam step {seam}, largest step {largestStep}");

        // And the tune plays on across it: no fade to silence on either side.
        var tenth = rate / 10;
        // The first and last tenth of a second may differ from the overall loudness by about three
        // times either way; a fade to silence would fall below 0.3.
        Assert.InRange(Rms(samples[^tenth..]), 0.3f * Rms(samples), 3f * Rms(samples));
        Assert.InRange(Rms(samples[..tenth]), 0.3f * Rms(samples), 3f * Rms(samples));
    }

    /// <summary>
    /// Root mean square: square, average, take the root. The span must not be empty, because zero
    /// divided by zero gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }

    private static AudioClip Clip(string name) => name switch
    {
        "Jump" => GameSounds.Jump,
        "Splash" => GameSounds.Splash,
        "Ultimate" => GameSounds.Ultimate,
        "Lose" => GameSounds.Lose,
        "Click" => GameSounds.Click,
        _ => GameSounds.Win,
    };

    private static int Crossings(AudioClip clip, float start, float seconds)
    {
        var samples = clip.Samples;
        var from = (int)(start * clip.SampleRate);
        // Stops one short of the last sample because the loop also reads the next one; a window
        // past the end of the clip is cut short.
        var to = Math.Min(samples.Length - 1, from + (int)(seconds * clip.SampleRate));
        var count = 0;
        for (var i = from; i < to; i++)
        {
            // Zero counts as positive, so 0.1, 0, -0.1 is one crossing and silence has none.
            if ((samples[i] < 0f) != (samples[i + 1] < 0f))
            {
                count++;
            }
        }

        return count;
    }
}
