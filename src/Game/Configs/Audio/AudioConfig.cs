using Engine;
using Services.Audio;

namespace Configs.Audio;

/// <summary>The master mixer and the templates of the audio sources the audio service hands out.</summary>
public sealed class AudioConfig
{
    public const string MASTER_MIXER_NAME = "MasterMixer";
    public const string MUSIC_GROUP = "Music";
    public const string SFX_GROUP = "SFX";

    private readonly AudioMixer? _masterMixer;
    private readonly List<AudioSourceItem> _audioSources;

    public AudioConfig(AudioMixer? masterMixer, IEnumerable<AudioSourceItem>? audioSources)
    {
        _masterMixer = masterMixer;
        _audioSources = audioSources?.ToList() ?? new List<AudioSourceItem>();
    }

    public AudioMixer? MasterMixer => _masterMixer;

    public IReadOnlyList<AudioSourceItem> AudioSources => _audioSources;

    /// <summary>The group sound effects play through; null without a mixer.</summary>
    public AudioMixerGroup? SfxGroup => _masterMixer?.FindGroup(SFX_GROUP);

    public AudioMixerGroup? MusicGroup => _masterMixer?.FindGroup(MUSIC_GROUP);

    /// <summary>The game's configuration: the master mixer and one example source template on the effects group.</summary>
    public static AudioConfig CreateDefault()
    {
        var mixer = CreateMasterMixer();
        var example = new AudioSourceTemplate("Example Audio Source") { OutputGroup = mixer.FindGroup(SFX_GROUP) };
        return new AudioConfig(mixer, [new AudioSourceItem(AudioSourceType.Example, example)]);
    }

    /// <summary>Master with Music and SFX under it; their levels are exposed as "musicVol" and "sfxVol".</summary>
    public static AudioMixer CreateMasterMixer()
    {
        var mixer = new AudioMixer(MASTER_MIXER_NAME);
        var music = mixer.CreateGroup(MUSIC_GROUP);
        var sfx = mixer.CreateGroup(SFX_GROUP);
        mixer.ExposeParameter(AudioService.kMusicVolMixerParam, music);
        mixer.ExposeParameter(AudioService.kSFXVolMixerParam, sfx);
        return mixer;
    }
}
