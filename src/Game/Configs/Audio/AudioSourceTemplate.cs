using Engine;

namespace Configs.Audio;

/// <summary>A scene object carrying one audio source, described in code so the audio service can build copies of it.</summary>
public sealed class AudioSourceTemplate
{
    public AudioSourceTemplate(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    public AudioClip? Clip { get; init; }

    public float Volume { get; init; } = 1f;

    public float Pitch { get; init; } = 1f;

    public bool Loop { get; init; }

    // Sources handed out on request are played by whoever asked, not the moment they appear.
    public bool PlayOnAwake { get; init; }

    public AudioMixerGroup? OutputGroup { get; init; }

    /// <summary>Builds a copy under <paramref name="parent"/>, in the parent's scene, and returns its source.</summary>
    public AudioSource Instantiate(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var copy = parent.GameObject.Scene.CreateObject(Name, parent);
        var source = copy.AddComponent<AudioSource>();
        source.PlayOnAwake = PlayOnAwake;
        source.Volume = Volume;
        source.Pitch = Pitch;
        source.Loop = Loop;
        source.OutputGroup = OutputGroup;
        source.Clip = Clip;
        return source;
    }
}
