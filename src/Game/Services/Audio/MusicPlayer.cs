using Art;
using Configs.Audio;
using Engine;

namespace Services.Audio;

/// <summary>
/// Loops the game's music through the music group, so the music setting reaches it at once, and fades it out while
/// the window is in the background and back in on return. It lives on an object that outlives scene loads, so a
/// reload after a loss never restarts the tune.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const float FADE_SECONDS = 0.5f;

    private AudioMixerGroup? _musicGroup;
    private AudioSource? _source;
    private Task<AudioClip>? _synthesis;
    private float _fade;
    private float _target = 1f;

    /// <summary>The loop to play; left unset, the game's own is synthesised on the thread pool and plays once made.</summary>
    public AudioClip? Music { get; set; }

    /// <summary>0 (silent) to 1 (full): where the fade stands now.</summary>
    public float Fade => _fade;

    /// <summary>The source the loop plays on; null until the player starts.</summary>
    public AudioSource? Source => _source;

    public bool IsPlaying => _source is { IsPlaying: true };

    public void Construct(AudioConfig? audioConfig = null) => _musicGroup = audioConfig?.MusicGroup;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Loop = true;
        _source.OutputGroup ??= _musicGroup;
        _target = Runtime.HasFocus ? 1f : 0f;
        if (Music is not null)
        {
            Begin();
        }
        else
        {
            // About a tenth of a second of work: not on the first frame of the loading picture.
            _synthesis = Task.Run(() => GameSounds.Music);
        }
    }

    protected override void OnEnable()
    {
        // Switched off and on again: the source stopped with the object, so the loop starts over.
        if (_source is { IsPlaying: false } && _source.Clip is not null)
        {
            _source.Play();
        }
    }

    protected override void Update()
    {
        if (_synthesis is { IsCompleted: true } synthesis)
        {
            _synthesis = null;
            if (synthesis.IsCompletedSuccessfully)
            {
                Music = synthesis.Result;
                Begin();
            }
            else
            {
                Log.Exception(synthesis.Exception!.GetBaseException(), "Music synthesis");
            }
        }

        if (_source?.Clip is null || _fade == _target)
        {
            return;
        }

        // Real time: the fade runs the same while the game is paused by a zero time scale.
        var step = Time.UnscaledDeltaTime / FADE_SECONDS;
        _fade = _fade < _target ? Math.Min(_target, _fade + step) : Math.Max(_target, _fade - step);
        _source.Volume = _fade;
    }

    protected override void OnApplicationPause(bool paused) => _target = paused ? 0f : 1f;

    private void Begin()
    {
        // Fades in at the start too, so the first notes arrive gently.
        _source!.Clip = Music;
        _source.Volume = _fade;
        _source.Play();
    }
}
