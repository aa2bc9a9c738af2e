namespace Configs.Audio;

/// <summary>One configured kind of audio source and the template its copies are made from.</summary>
public sealed class AudioSourceItem
{
    private readonly AudioSourceType type;
    private readonly AudioSourceTemplate? audioSource;

    public AudioSourceItem(AudioSourceType type, AudioSourceTemplate? audioSource)
    {
        this.type = type;
        this.audioSource = audioSource;
    }

    public AudioSourceType Type => type;

    /// <summary>Null when the entry was left without a template; asking for its type then yields no source.</summary>
    public AudioSourceTemplate? AudioSource => audioSource;
}
