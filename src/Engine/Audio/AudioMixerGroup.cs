namespace Engine;

/// <summary>A fader in an <see cref="AudioMixer"/>. Sources routed here are scaled by its level and those of its parents.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDecibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Level in decibels, clamped to −80..20; −80 is silence.</summary>
    public float VolumeDecibels
    {
        get => _volumeDecibels;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"Mixer group '{Name}' level is not a number");
            }

            _volumeDecibels = Math.Clamp(value, AudioMixer.MIN_DECIBELS, AudioMixer.MAX_DECIBELS);
        }
    }

    /// <summary>Linear gain of this group alone.</summary>
    public float Volume => AudioMixer.DecibelsToLinear(_volumeDecibels);

    /// <summary>Linear gain after this group and every parent up to the master.</summary>
    public float EffectiveVolume
    {
        get
        {
            var volume = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                volume *= g.Volume;
            }

            return volume;
        }
    }

    public override string ToString() => Name;
}
