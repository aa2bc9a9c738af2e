namespace Engine;

/// <summary>One playing instance of a clip. A backend plays it at <see cref="Volume"/> and may keep its own handle in <see cref="BackendData"/>.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioClip clip, AudioSource? source, AudioMixerGroup? group, float volumeScale, float pitch, bool loop, bool oneShot)
    {
        Id = id;
        Clip = clip;
        Source = source;
        Group = group;
        VolumeScale = volumeScale;
        Pitch = pitch;
        Loop = loop;
        IsOneShot = oneShot;
    }

    public int Id { get; }

    public AudioClip Clip { get; }

    /// <summary>The source that started it; null for sounds played straight through the audio system.</summary>
    public AudioSource? Source { get; }

    /// <summary>Speed and pitch factor, fixed when the voice starts.</summary>
    public float Pitch { get; }

    /// <summary>Starts again at the end; follows the source's setting while it plays.</summary>
    public bool Loop { get; internal set; }

    public bool IsOneShot { get; }

    /// <summary>The extra factor of a one-shot (1 for a source's own clip).</summary>
    public float VolumeScale { get; }

    /// <summary>Linear gain to play at: source volume, one-shot scale, mixer groups and master volume together.</summary>
    public float Volume { get; internal set; }

    /// <summary>Seconds into the clip (wrapping when looping).</summary>
    public double Position { get; internal set; }

    /// <summary>Stopped or ended; a stopped voice never plays again.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>The backend was told to play it.</summary>
    public bool IsStarted { get; internal set; }

    public object? BackendData { get; set; }

    /// <summary>Where a voice without a source is routed.</summary>
    internal AudioMixerGroup? Group { get; }

    public override string ToString() => $"{Clip.Name} #{Id}";
}
