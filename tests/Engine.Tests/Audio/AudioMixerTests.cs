/*
 * Checks how the mixer turns decibels into gain, multiplies it through nested groups, and exposes
 * group levels as named parameters.
 */
namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. By that formula -80 would give 0.0001, which four
    /// decimals tell apart from 0, so these rows pin the floor to true silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_turn_into_linear_gain(float decibels, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(decibels), 4);
    }

    [Fact]
    public void A_nested_group_multiplies_the_levels_up_to_the_master()
    {
        var mixer = new AudioMixer("Master mixer");
        var sfx = mixer.CreateGroup("SFX");
        var ui = mixer.CreateGroup("UI", sfx);
        mixer.ExposeParameter("masterVol", mixer.Master);
        mixer.ExposeParameter("sfxVol", sfx);

        Assert.Equal(1f, ui.EffectiveVolume, 5);
        Assert.True(mixer.SetFloat("sfxVol", -6.0206f));
        ui.VolumeDecibels = -20f;
        // Half from SFX times a tenth from UI, with the master still at 1.
        Assert.Equal(0.05f, ui.EffectiveVolume, 4);
        Assert.True(mixer.SetFloat("masterVol", -80f));
        Assert.Equal(0f, ui.EffectiveVolume);
        Assert.True(mixer.GetFloat("sfxVol", out var db));
        // Muting the master leaves the group's own level as it was set.
        Assert.Equal(-6.0206f, db, 4);
    }

    [Fact]
    public void Unknown_parameters_are_reported_and_levels_are_clamped()
    {
        var mixer = new AudioMixer();
        var music = mixer.CreateGroup("Music");
        mixer.ExposeParameter("musicVol", music);

        Assert.False(mixer.SetFloat("volume", -10f));
        Assert.False(mixer.GetFloat("volume", out _));
        mixer.SetFloat("musicVol", -500f);
        Assert.True(mixer.GetFloat("musicVol", out var low));
        Assert.Equal(AudioMixer.MIN_DECIBELS, low);
        mixer.SetFloat("musicVol", 99f);
        // Read from the group itself, which shows that the parameter writes through to it.
        Assert.Equal(AudioMixer.MAX_DECIBELS, music.VolumeDecibels);
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.SetFloat("musicVol", float.NaN));
        Assert.Throws<ArgumentException>(() => mixer.CreateGroup("Music"));
        // A group belonging to another mixer is refused.
        Assert.Throws<ArgumentException>(() => mixer.ExposeParameter("other", new AudioMixer().Master));
    }
}
