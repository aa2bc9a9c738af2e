using Configs.Audio;
using Engine;
using Engine.Injection;

namespace Services.Audio;

/// <summary>Sets the music and effects levels on the master mixer and hands out audio sources built from templates.</summary>
public sealed class AudioService : IAudioService
{
    public const string kMusicVolMixerParam = "musicVol";
    public const string kSFXVolMixerParam = "sfxVol";
    public const float LOWER_SOUND_LEVEL = -80.0f;
    public const float HIGHER_SOUND_LEVEL = 0.0f;

    public const string SOURCES_CONTAINER_NAME = "AudioSourcesContainer";

    private readonly DiContainer _diContainer;
    private readonly AudioMixer? _masterMixer;
    private readonly List<AudioSourceItem> _audioSources;
    private readonly Transform _sourcesContainer;
    private readonly HashSet<string> _missingParameters = new(StringComparer.Ordinal);

    public AudioService(DiContainer container, AudioConfig audioConfig, Transform sourcesContainer)
    {
        ArgumentNullException.ThrowIfNull(audioConfig);
        _diContainer = container ?? throw new ArgumentNullException(nameof(container));
        _masterMixer = audioConfig.MasterMixer;
        _audioSources = audioConfig.AudioSources.ToList();
        _sourcesContainer = sourcesContainer ?? throw new ArgumentNullException(nameof(sourcesContainer));
    }

    /// <summary>The empty object the sources are placed under; it outlives scene loads, like the service.</summary>
    public static Transform CreateSourcesContainer(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var container = runtime.Scenes.ActiveScene.CreateObject(SOURCES_CONTAINER_NAME);
        runtime.Scenes.DontDestroyOnLoad(container);
        return container.Transform;
    }

    public AudioSource? GetSource(AudioSourceType sourceType)
    {
        var item = _audioSources.FirstOrDefault(i => i.Type == sourceType);
        if (item?.AudioSource is not { } template || _sourcesContainer.GameObject.IsDestroyed)
        {
            return null;
        }

        var source = template.Instantiate(_sourcesContainer);
        // The runtime injects every component it attaches when it has an injector; without one the copy still gets its services.
        if (source.Runtime.ComponentInjector is null)
        {
            foreach (var component in source.GameObject.Components)
            {
                _diContainer.Inject(component);
            }
        }

        return source;
    }

    public void ReleaseSource(AudioSource source)
    {
        if (source is null || source.IsDestroyed || source.GameObject.IsDestroyed)
        {
            return;
        }

        source.GameObject.Destroy();
    }

    public void SetMusicLevel(float level) => SetLevel(kMusicVolMixerParam, level);

    public void SetSFXLevel(float level) => SetLevel(kSFXVolMixerParam, level);

    /// <summary>Decibels for a 0..1 level: linear between the two bounds; out-of-range levels are clamped, NaN is silence.</summary>
    public static float LevelToDecibels(float level)
    {
        var clamped = float.IsNaN(level) ? 0f : Math.Clamp(level, 0f, 1f);
        return LOWER_SOUND_LEVEL + (HIGHER_SOUND_LEVEL - LOWER_SOUND_LEVEL) * clamped;
    }

    private void SetLevel(string parameter, float level)
    {
        if (_masterMixer is null || !_masterMixer.SetFloat(parameter, LevelToDecibels(level)))
        {
            if (_missingParameters.Add(parameter))
            {
                Log.Warning($"Audio mixer has no exposed parameter \"{parameter}\"; the level stays as it is");
            }
        }
    }
}
