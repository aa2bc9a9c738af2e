/*
 * Stands in for an audio device and records each request as text in order, along with the voices
 * now playing and their last volumes.
 */
namespace Engine.Tests.Audio;

/// <summary>Writes down what the audio system asks of a device.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public List<string> Calls { get; } = new();

    public List<AudioVoice> Playing { get; } = new();

    public Dictionary<AudioVoice, float> Volumes { get; } = new();

    public bool IsAvailable => true;

    public bool Throw { get; set; }

    public void Play(AudioVoice voice)
    {
        // Throws before anything is recorded, so a failed play leaves no trace. Only Play fails
        // this way.
        if (Throw)
        {
            throw new InvalidOperationException("device lost");
        }

        Calls.Add($"play {voice.Clip.Name}");
        Playing.Add(voice);
        Volumes[voice] = voice.Volume;
    }

    public void Stop(AudioVoice voice)
    {
        Calls.Add($"stop {voice.Clip.Name}");
        // The entry in Volumes stays, so a stopped voice's last volume can still be read.
        Playing.Remove(voice);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        Calls.Add($"volume {voice.Clip.Name} {volume:0.###}");
        Volumes[voice] = volume;
    }

    public void Update()
    {
    }
}
