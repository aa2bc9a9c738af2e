/*
 * Checks the audio service in two areas: turning levels into mixer decibels, and creating and
 * destroying sources from configured templates. The tests act through the service of an AudioRig
 * and read the outcome from the mixer, its groups or the runtime's objects. Tests that need
 * another configuration build a rig of their own. Destruction is checked after a frame has run.
 */
using Configs.Audio;
using Engine;
using Services.Audio;

namespace Game.Tests.Services.Audio;

public sealed class AudioServiceTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The level is limited to 0 to 1 and mapped to -80 + 80 × level: 0.25 gives -60, 0.5 gives -40
    /// and 1.7 is cut to 1, giving 0. NaN counts as silence, -80.
    /// </summary>
    [Theory]
    [InlineData(AudioService.kMusicVolMixerParam, 1.7f, 0f)]
    [InlineData(AudioService.kMusicVolMixerParam, -1f, -80f)]
    [InlineData(AudioService.kMusicVolMixerParam, 0.5f, -40f)]
    [InlineData(AudioService.kMusicVolMixerParam, float.NaN, -80f)]
    [InlineData(AudioService.kSFXVolMixerParam, 1f, 0f)]
    [InlineData(AudioService.kSFXVolMixerParam, 0f, -80f)]
    [InlineData(AudioService.kSFXVolMixerParam, 0.25f, -60f)]
    public void Levels_map_linearly_onto_minus_80_to_0_decibels_and_are_clamped(string parameter, float level, float decibels)
    {
        // No row produces -7, so finding it afterwards on the other parameter proves that setting
        // one level leaves the other alone.
        _rig.Config.MasterMixer!.SetFloat(AudioService.kMusicVolMixerParam, -7f);
        _rig.Config.MasterMixer!.SetFloat(AudioService.kSFXVolMixerParam, -7f);

        if (parameter == AudioService.kMusicVolMixerParam)
        {
            _rig.Service.SetMusicLevel(level);
        }
        else
        {
            _rig.Service.SetSFXLevel(level);
        }

        Assert.Equal(decibels, _rig.Decibels(parameter), 3);
        var other = parameter == AudioService.kMusicVolMixerParam ? AudioService.kSFXVolMixerParam : AudioService.kMusicVolMixerParam;
        Assert.Equal(-7f, _rig.Decibels(other));
    }

    [Fact]
    public void The_music_level_reaches_only_sources_routed_through_the_music_group()
    {
        _rig.Service.SetMusicLevel(0f);

        // Exactly 0, although -80 decibels as a plain amplitude would be 0.0001: the bottom of the
        // scale has to be true silence.
        Assert.Equal(0f, _rig.Config.MusicGroup!.EffectiveVolume);
        Assert.Equal(1f, _rig.Config.SfxGroup!.EffectiveVolume);
    }

    [Fact]
    public void A_source_is_built_from_its_template_under_the_container_that_survives_scene_loads()
    {
        var source = _rig.Service.GetSource(AudioSourceType.Example);

        Assert.NotNull(source);
        var container = source.Transform.Parent;
        Assert.NotNull(container);
        Assert.Equal(AudioService.SOURCES_CONTAINER_NAME, container.GameObject.Name);
        Assert.Same(_rig.Config.SfxGroup, source.OutputGroup);
        Assert.False(source.IsPlaying);
        // Sources are not shared: a second request for the same type builds another one.
        Assert.NotSame(source, _rig.Service.GetSource(AudioSourceType.Example));

        // Loading another scene would destroy a container that belonged to the first; the frame
        // after it gives such a destruction time to show.
        _rig.Host.LoadScene(1);
        _rig.Host.RunFrames(1);

        Assert.False(source.GameObject.IsDestroyed);
        Assert.Same(container.GameObject, _rig.Host.Runtime.Find(AudioService.SOURCES_CONTAINER_NAME));
    }

    [Fact]
    public void A_released_source_is_destroyed_and_releasing_it_again_does_nothing()
    {
        var source = _rig.Service.GetSource(AudioSourceType.Example)!;

        _rig.Service.ReleaseSource(source);
        // Lets the destruction happen, so that the second release receives a source that is
        // already destroyed.
        _rig.Host.RunFrames(1);
        _rig.Service.ReleaseSource(source);
        _rig.Host.RunFrames(1);

        Assert.True(source.GameObject.IsDestroyed);
        Assert.Empty(_rig.Host.Runtime.Find(AudioService.SOURCES_CONTAINER_NAME)!.Transform.Children);
    }

    /// <summary>
    /// Two ways to have no template: no item for the type at all, and an item whose template is
    /// null. Both must give null and leave the sources container empty.
    /// </summary>
    public static TheoryData<string, AudioConfig> UnservedConfigs => new()
    {
        { "no items", new AudioConfig(AudioConfig.CreateMasterMixer(), []) },
        { "item without a template", new AudioConfig(AudioConfig.CreateMasterMixer(), [new AudioSourceItem(AudioSourceType.Example, null)]) },
    };

    [Theory]
    [MemberData(nameof(UnservedConfigs))]
    public void A_type_without_a_configured_template_gets_no_source(string why, AudioConfig config)
    {
        using var rig = new AudioRig(config);

        // The reason only serves as the failure message, to tell which configuration broke.
        Assert.True(rig.Service.GetSource(AudioSourceType.Example) is null, why);
        Assert.Empty(rig.Host.Runtime.Find(AudioService.SOURCES_CONTAINER_NAME)!.Transform.Children);
    }

    [Fact]
    public void A_mixer_without_the_exposed_levels_is_reported_once_and_left_alone()
    {
        var bare = new AudioMixer("Bare");
        using var rig = new AudioRig(new AudioConfig(bare, []));
        using var log = Log.Capture();

        // Two different levels are set, so both calls have something to write, yet the warning may
        // appear only once.
        rig.Service.SetMusicLevel(0f);
        rig.Service.SetMusicLevel(1f);

        Assert.Single(log.Messages(LogLevel.Warning), "Audio mixer has no exposed parameter \"musicVol\"; the level stays as it is");
        // 0 decibels is unchanged volume: the service must not fall back to the master group when
        // the parameter is missing.
        Assert.Equal(0f, bare.Master.VolumeDecibels);
    }
}
