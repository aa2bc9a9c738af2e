namespace Engine;

/// <summary>
/// The sound of one runtime: the voices playing now and the queue of play and stop requests of this frame, handed
/// to the backend after LateUpdate. Voices run on unscaled time, so pausing the game does not stretch sounds.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    // Smaller volume changes are not worth a call into the backend.
    private const float VOLUME_EPSILON = 1e-4f;

    private readonly List<AudioVoice> _voices = new();
    private readonly List<(AudioVoice Voice, bool Play)> _requests = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _masterVolume = 1f;
    private int _nextId;
    private bool _backendFailureLogged;

    private AudioSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Live voices are handed over to a new backend.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _backend)
            {
                return;
            }

            foreach (var voice in _voices)
            {
                if (voice.IsStarted)
                {
                    Send(voice, BackendCall.Stop);
                    voice.IsStarted = false;
                    voice.BackendData = null;
                    _requests.Add((voice, true));
                }
            }

            _backend = value;
            _backendFailureLogged = false;
        }
    }

    /// <summary>Gain over everything, 0..1, like a listener's volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Voices started and not yet stopped or ended.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    public int PendingRequests => _requests.Count;

    public static AudioSystem Get(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem(static r => new AudioSystem(r));
    }

    /// <summary>Plays a clip once without a source (interface clicks and the like), routed to <paramref name="group"/>.</summary>
    public AudioVoice PlayOneShot(AudioClip clip, float volume = 1f, AudioMixerGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Start(clip, null, group, ClampVolume(volume), 1f, loop: false, oneShot: true);
    }

    public void Stop(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!voice.IsStopped)
        {
            voice.IsStopped = true;
            _requests.Add((voice, false));
        }
    }

    /// <summary>Effective gain of a voice now.</summary>
    public float VolumeOf(AudioVoice voice)
    {
        var volume = voice.VolumeScale * _masterVolume;
        var group = voice.Group;
        if (voice.Source is { } source)
        {
            volume *= source.Mute ? 0f : source.Volume;
            group = source.OutputGroup;
        }

        return group is null ? volume : volume * group.EffectiveVolume;
    }

    void IRuntimeSystem.EarlyUpdate() => Advance(Runtime.Time.UnscaledDeltaTime);

    void IRuntimeSystem.LateUpdate() => Flush();

    internal AudioVoice Start(AudioClip clip, AudioSource? source, AudioMixerGroup? group, float volumeScale, float pitch, bool loop, bool oneShot)
    {
        var voice = new AudioVoice(++_nextId, clip, source, group, volumeScale, pitch, loop, oneShot);
        voice.Volume = VolumeOf(voice);
        _voices.Add(voice);
        _requests.Add((voice, true));
        return voice;
    }

    internal static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Moves every voice on by <paramref name="seconds"/> of real time; ended ones are stopped.</summary>
    internal void Advance(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            if (voice.IsStopped)
            {
                continue;
            }

            var length = voice.Clip.Length;
            var position = voice.Position + seconds * voice.Pitch;
            if (position >= length - 1e-6)
            {
                if (voice.Loop && length > 0f)
                {
                    position %= length;
                }
                else
                {
                    voice.Position = length;
                    Stop(voice);
                    continue;
                }
            }

            voice.Position = position;
        }
    }

    /// <summary>Hands this frame's requests and volume changes to the backend.</summary>
    internal void Flush()
    {
        for (var i = 0; i < _requests.Count; i++)
        {
            var (voice, play) = _requests[i];
            if (play)
            {
                // Stopped in the same frame it was started: the backend never hears of it.
                if (!voice.IsStopped && !voice.IsStarted)
                {
                    voice.Volume = VolumeOf(voice);
                    voice.IsStarted = true;
                    Send(voice, BackendCall.Play);
                }
            }
            else
            {
                if (voice.IsStarted)
                {
                    Send(voice, BackendCall.Stop);
                }

                _voices.Remove(voice);
            }
        }

        _requests.Clear();
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            var volume = VolumeOf(voice);
            if (voice.IsStarted && MathF.Abs(volume - voice.Volume) > VOLUME_EPSILON)
            {
                voice.Volume = volume;
                Send(voice, BackendCall.SetVolume);
            }
        }

        try
        {
            _backend.Update();
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    private void Send(AudioVoice voice, BackendCall call)
    {
        try
        {
            switch (call)
            {
                case BackendCall.Play:
                    _backend.Play(voice);
                    break;
                case BackendCall.Stop:
                    _backend.Stop(voice);
                    break;
                default:
                    _backend.SetVolume(voice, voice.Volume);
                    break;
            }
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    private void LogFailure(Exception e)
    {
        // A broken sound device must not flood the log every frame; the game carries on silent.
        if (!_backendFailureLogged)
        {
            _backendFailureLogged = true;
            Log.Exception(e, $"Audio backend {_backend.GetType().Name}");
        }
    }

    private enum BackendCall
    {
        Play,
        Stop,
        SetVolume,
    }
}
