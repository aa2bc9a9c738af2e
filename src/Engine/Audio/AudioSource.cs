namespace Engine;

/// <summary>
/// Plays clips through the runtime's <see cref="AudioSystem"/>: one clip of its own (<see cref="Play"/> restarts it)
/// plus any number of overlapping one-shots. Playback runs on unscaled time.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MIN_PITCH = 0.01f;
    public const float MAX_PITCH = 3f;

    private AudioSystem? _system;
    private AudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    /// <summary>The source's own clip; changing it stops the own clip if it was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip != value)
            {
                StopOwnVoice();
                _clip = value;
            }
        }
    }

    /// <summary>0..1; reaches sounds already playing at the end of the frame.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = AudioSystem.ClampVolume(value);
    }

    /// <summary>Speed factor (0.01..3) used from the next play on.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MIN_PITCH, MAX_PITCH);
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is { IsStopped: false } voice)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>Plays the clip when the object is first updated and each time it is enabled again.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source's sounds without stopping them.</summary>
    public bool Mute { get; set; }

    /// <summary>The mixer group the source plays through; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>The source's own clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => _voice is { IsStopped: false };

    /// <summary>Seconds into the own clip, 0 when it is not playing.</summary>
    public float PlaybackTime => _voice is { IsStopped: false } voice ? (float)voice.Position : 0f;

    /// <summary>Plays <see cref="Clip"/> from its start, cutting the source's previous play of it.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }

        StopOwnVoice();
        if (_clip is not null)
        {
            _voice = GetSystem().Start(_clip, this, null, 1f, _pitch, _loop, oneShot: false);
        }
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (CanPlay())
        {
            GetSystem().Start(clip, this, null, AudioSystem.ClampVolume(volumeScale), _pitch, loop: false, oneShot: true);
        }
    }

    /// <summary>Stops the own clip and this source's one-shots.</summary>
    public void Stop()
    {
        StopOwnVoice();
        if (_system is null)
        {
            return;
        }

        var voices = _system.Voices;
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Source == this)
            {
                _system.Stop(voices[i]);
            }
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        if (IsStarted && PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    private AudioSystem GetSystem() => _system ??= AudioSystem.Get(Runtime);

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        Log.Warning($"Can not play a disabled audio source ('{(AttachedTo is null ? "unattached" : Name)}')");
        return false;
    }

    private void StopOwnVoice()
    {
        if (_voice is not null)
        {
            _system?.Stop(_voice);
            _voice = null;
        }
    }
}
