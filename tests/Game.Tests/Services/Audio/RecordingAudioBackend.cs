using Engine;

namespace Game.Tests.Services.Audio;

/// <summary>Stands in for the sound device: keeps every voice the audio system started and the volume it was last given.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public List<AudioVoice> Started { get; } = new();

    public Dictionary<AudioVoice, float> Volumes { get; } = new();

    public bool IsAvailable => true;

    public IEnumerable<AudioVoice> StartedWith(AudioClip clip) => Started.Where(v => ReferenceEquals(v.Clip, clip));

    public void Play(AudioVoice voice)
    {
        Started.Add(voice);
        Volumes[voice] = voice.Volume;
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void SetVolume(AudioVoice voice, float volume) => Volumes[voice] = volume;

    public void Update()
    {
    }
}
