using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the audio system's voices on the sound device through raylib. Each clip is loaded once; every voice plays
/// through its own alias of it, so the same clip can overlap itself. A looping voice is streamed instead, its
/// buffers refilled each frame across the loop point, so the loop has no gap. Without a device it stays silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string UNAVAILABLE_WARNING = "Audio device unavailable; playing silently";

    // Beyond this many overlapping copies of one clip a new play is dropped rather than drowning everything else.
    private const int MAX_VOICES_PER_CLIP = 16;

    // Frames per half of a loop's double buffer: about 0.19 s at 44.1 kHz, so a long frame (a scene build) does not
    // run the device dry, and well above any device period, which raylib would otherwise round the buffer up to.
    private const int STREAM_FRAMES = 8192;

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Sound>> _spareAliases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, int> _aliasCounts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioVoice, Sound> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioVoice, LoopStream> _loops = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioVoice> _finished = new();
    private readonly short[] _streamBuffer = new short[STREAM_FRAMES * 2];
    private AudioSystem? _system;
    private bool _deviceOpen;

    private RaylibAudioBackend(bool available)
    {
        IsAvailable = available;
        _deviceOpen = available;
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Voices sounding now.</summary>
    public int PlayingCount => _playing.Count + _loops.Count;

    /// <summary>Opens the default sound device; logs one warning and stays silent when there is none.</summary>
    public static RaylibAudioBackend Open()
    {
        // We report a missing device ourselves; raylib and ALSA would otherwise fill the console.
        RaylibLog.Muted(() => NativeStderr.Silence(Raylib.InitAudioDevice));
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning(UNAVAILABLE_WARNING);
        }

        return new RaylibAudioBackend(ready);
    }

    /// <summary>Makes this the backend of the runtime's audio system.</summary>
    public void AttachTo(Runtime runtime)
    {
        _system = AudioSystem.Get(runtime);
        _system.Backend = this;
    }

    public void Play(AudioVoice voice)
    {
        if (!IsAvailable || voice.IsStopped || _playing.ContainsKey(voice) || _loops.ContainsKey(voice))
        {
            return;
        }

        if (voice.Loop)
        {
            PlayLoop(voice);
            return;
        }

        if (!TryTakeAlias(voice.Clip, out var sound))
        {
            return;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(voice.Volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(voice.Pitch, AudioSource.MIN_PITCH, AudioSource.MAX_PITCH));
        Raylib.PlaySound(sound);
        _playing[voice] = sound;
    }

    public void Stop(AudioVoice voice)
    {
        if (_playing.Remove(voice, out var sound))
        {
            Raylib.StopSound(sound);
            GiveBack(voice.Clip, sound);
        }
        else if (_loops.Remove(voice, out var loop))
        {
            Raylib.StopAudioStream(loop.Stream);
            Raylib.UnloadAudioStream(loop.Stream);
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_playing.TryGetValue(voice, out var sound))
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        }
        else if (_loops.TryGetValue(voice, out var loop))
        {
            Raylib.SetAudioStreamVolume(loop.Stream, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Update()
    {
        foreach (var (voice, loop) in _loops)
        {
            Refill(voice, loop);
        }

        if (_playing.Count == 0)
        {
            return;
        }

        foreach (var (voice, sound) in _playing)
        {
            if (Raylib.IsSoundPlaying(sound))
            {
                continue;
            }

            // Raylib sounds play once; a looping voice starts over where the device ran out.
            if (voice.Loop && !voice.IsStopped)
            {
                Raylib.PlaySound(sound);
            }
            else
            {
                _finished.Add(voice);
            }
        }

        foreach (var voice in _finished)
        {
            Stop(voice);
        }

        _finished.Clear();
    }

    public void Dispose()
    {
        if (_system is { } system && ReferenceEquals(system.Backend, this))
        {
            system.Backend = new SilentAudioBackend();
        }

        _system = null;
        foreach (var (voice, sound) in _playing)
        {
            Raylib.StopSound(sound);
            GiveBack(voice.Clip, sound);
        }

        _playing.Clear();
        foreach (var loop in _loops.Values)
        {
            Raylib.StopAudioStream(loop.Stream);
            Raylib.UnloadAudioStream(loop.Stream);
        }

        _loops.Clear();
        foreach (var aliases in _spareAliases.Values)
        {
            while (aliases.TryPop(out var alias))
            {
                Raylib.UnloadSoundAlias(alias);
            }
        }

        _spareAliases.Clear();
        foreach (var sound in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _clips.Clear();
        IsAvailable = false;
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    private void PlayLoop(AudioVoice voice)
    {
        var clip = voice.Clip;
        if (clip.FrameCount == 0)
        {
            return;
        }

        // The size holds for streams made from here on; 0 gives raylib back its own choice for anyone else's.
        Raylib.SetAudioStreamBufferSizeDefault(STREAM_FRAMES);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning($"Clip '{clip.Name}' could not be opened as a loop");
            return;
        }

        var loop = new LoopStream(stream) { Frame = StartFrame(voice) };
        Refill(voice, loop);
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(voice.Volume, 0f, 1f));
        Raylib.SetAudioStreamPitch(stream, Math.Clamp(voice.Pitch, AudioSource.MIN_PITCH, AudioSource.MAX_PITCH));
        Raylib.PlayAudioStream(stream);
        _loops[voice] = loop;
    }

    // A voice handed over from another backend carries on where it was.
    private static int StartFrame(AudioVoice voice) =>
        Math.Clamp((int)(voice.Position * voice.Clip.SampleRate), 0, Math.Max(0, voice.Clip.FrameCount - 1));

    /// <summary>Fills every half of the stream's buffer the device has finished with, wrapping at the clip's end.</summary>
    private unsafe void Refill(AudioVoice voice, LoopStream loop)
    {
        var samples = voice.Clip.Samples;
        var channels = voice.Clip.Channels;
        var frames = voice.Clip.FrameCount;
        while (Raylib.IsAudioStreamProcessed(loop.Stream))
        {
            var written = 0;
            var count = STREAM_FRAMES * channels;
            while (written < count)
            {
                if (loop.Frame >= frames)
                {
                    if (!voice.Loop)
                    {
                        // Looping switched off: the rest is silence, and the audio system stops the voice at its end.
                        Array.Clear(_streamBuffer, written, count - written);
                        break;
                    }

                    loop.Frame = 0;
                }

                var take = Math.Min(frames - loop.Frame, (count - written) / channels) * channels;
                var from = samples.Slice(loop.Frame * channels, take);
                for (var i = 0; i < take; i++)
                {
                    _streamBuffer[written + i] = ToPcm(from[i]);
                }

                written += take;
                loop.Frame += take / channels;
            }

            fixed (short* data = _streamBuffer)
            {
                Raylib.UpdateAudioStream(loop.Stream, data, STREAM_FRAMES);
            }
        }
    }

    private static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    private bool TryTakeAlias(AudioClip clip, out Sound alias)
    {
        if (_spareAliases.TryGetValue(clip, out var spare) && spare.TryPop(out alias))
        {
            return true;
        }

        var count = _aliasCounts.GetValueOrDefault(clip);
        if (count >= MAX_VOICES_PER_CLIP || !TryLoad(clip, out var source))
        {
            alias = default;
            return false;
        }

        alias = Raylib.LoadSoundAlias(source);
        _aliasCounts[clip] = count + 1;
        return true;
    }

    private void GiveBack(AudioClip clip, Sound alias)
    {
        if (!_spareAliases.TryGetValue(clip, out var spare))
        {
            spare = new Stack<Sound>();
            _spareAliases[clip] = spare;
        }

        spare.Push(alias);
    }

    private unsafe bool TryLoad(AudioClip clip, out Sound sound)
    {
        if (_clips.TryGetValue(clip, out sound))
        {
            return true;
        }

        var samples = clip.Samples;
        if (samples.IsEmpty)
        {
            return false;
        }

        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = ToPcm(samples[i]);
        }

        fixed (short* data = pcm)
        {
            // Raylib-cs calls the first field SampleCount; raylib reads it as frames per channel.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };

            // The sound gets its own converted copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Clip '{clip.Name}' could not be loaded for playback");
            sound = default;
            return false;
        }

        _clips[clip] = sound;
        return true;
    }

    private sealed class LoopStream(AudioStream stream)
    {
        public AudioStream Stream { get; } = stream;

        /// <summary>The next frame of the clip to hand to the device.</summary>
        public int Frame { get; set; }
    }
}
