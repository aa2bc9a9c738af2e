using Configs.Audio;
using Engine;

namespace Services.Audio;

public interface IAudioService
{
    /// <summary>A new source made from the configured template of <paramref name="sourceType"/>, or null when there is none.</summary>
    AudioSource? GetSource(AudioSourceType sourceType);

    /// <summary>Destroys the object that carries <paramref name="source"/>.</summary>
    void ReleaseSource(AudioSource source);

    /// <summary>0 (silent) to 1 (full level).</summary>
    void SetMusicLevel(float level);

    /// <summary>0 (silent) to 1 (full level).</summary>
    void SetSFXLevel(float level);
}
