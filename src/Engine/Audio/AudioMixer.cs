namespace Engine;

/// <summary>
/// A tree of mixer groups under "Master", with named parameters exposed to code, each driving one group's level in
/// decibels (as a game sets "musicVol" from its settings).
/// </summary>
public sealed class AudioMixer
{
    public const string MASTER_GROUP = "Master";

    /// <summary>The bottom of a fader: silence.</summary>
    public const float MIN_DECIBELS = -80f;

    public const float MAX_DECIBELS = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Master = new AudioMixerGroup(this, MASTER_GROUP, null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    /// <summary>10^(dB / 20); <see cref="MIN_DECIBELS"/> and below give exactly 0.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= MIN_DECIBELS || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, Math.Min(decibels, MAX_DECIBELS) / 20f);

    /// <summary>20·log10(gain), with silence at <see cref="MIN_DECIBELS"/>.</summary>
    public static float LinearToDecibels(float linear) =>
        linear > 0f && float.IsFinite(linear) ? Math.Clamp(20f * MathF.Log10(linear), MIN_DECIBELS, MAX_DECIBELS) : MIN_DECIBELS;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null). Group names are unique in a mixer.</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("A mixer group needs a name", nameof(name));
        }

        if (FindGroup(name) is not null)
        {
            throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'", nameof(name));
        }

        parent ??= Master;
        if (parent.Mixer != this)
        {
            throw new ArgumentException($"Group '{parent.Name}' belongs to mixer '{parent.Mixer.Name}', not '{Name}'", nameof(parent));
        }

        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Names the level of <paramref name="group"/> so code can set it; exposing a name again moves it to the new group.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("An exposed parameter needs a name", nameof(name));
        }

        if (group.Mixer != this)
        {
            throw new ArgumentException($"Group '{group.Name}' belongs to mixer '{group.Mixer.Name}', not '{Name}'", nameof(group));
        }

        _exposed[name] = group;
    }

    /// <summary>Sets an exposed level in decibels (clamped to −80..20); false when no parameter has that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (name is null || !_exposed.TryGetValue(name, out var group))
        {
            return false;
        }

        group.VolumeDecibels = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (name is not null && _exposed.TryGetValue(name, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }

        decibels = 0f;
        return false;
    }

    public override string ToString() => Name;
}
