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
    public void Each_sound_is_short_audible_below_the_peak_limit_and_ends_on_silence(string name, float shortest, float longest)
    {
        var clip = Clip(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.InRange(clip.Peak, 0.5f, GameSounds.MAX_PEAK);
        var samples = clip.Samples;
        Assert.True(MathF.Abs(samples[0]) < 0.02f, $"starts at {samples[0]}");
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

        Assert.True(rates.Zip(rates.Skip(1)).All(p => p.Second > p.First), string.Join(", ", rates));
    }

    private static AudioClip Clip(string name) => name switch
    {
        "Jump" => GameSounds.Jump,
        "Splash" => GameSounds.Splash,
        "Ultimate" => GameSounds.Ultimate,
        _ => GameSounds.Win,
    };

    private static int Crossings(AudioClip clip, float start, float seconds)
    {
        var samples = clip.Samples;
        var from = (int)(start * clip.SampleRate);
        var to = Math.Min(samples.Length - 1, from + (int)(seconds * clip.SampleRate));
        var count = 0;
        for (var i = from; i < to; i++)
        {
            if ((samples[i] < 0f) != (samples[i + 1] < 0f))
            {
                count++;
            }
        }

        return count;
    }
}
