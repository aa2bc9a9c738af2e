namespace Engine;

/// <summary>What actually makes sound. The desktop host plugs in a device; headless runs keep the silent default.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    void Play(AudioVoice voice);

    void Stop(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Once per frame after the requests of the frame were handed over.</summary>
    void Update();
}
