using Art;
using Configs.Audio;
using Engine;
using Progression;

namespace Services.Audio;

/// <summary>
/// The scene's one effects player: jump, splash, ultimate, win and lose share the audio source on this object, so a
/// new sound cuts the one playing. Nothing plays while the player's sound switch is off.
/// </summary>
public sealed class SoundManager : Component
{
    private AudioSource? soundPlayer;
    private AudioMixerGroup? _sfxGroup;

    public AudioClip? JumpSound { get; set; }

    public AudioClip? UltimateSound { get; set; }

    public AudioClip? SplashSound { get; set; }

    public AudioClip? WinSound { get; set; }

    /// <summary>The crash of a lost run; the game's own unless set otherwise.</summary>
    public AudioClip? LoseSound { get; set; } = GameSounds.Lose;

    /// <summary>The source the sounds play on; null until the manager starts or is reset.</summary>
    public AudioSource? SoundPlayer => soundPlayer;

    /// <summary>Routes the player through the effects group, so the effects setting reaches the game's sounds.</summary>
    public void Construct(AudioConfig? audioConfig = null) => _sfxGroup = audioConfig?.SfxGroup;

    public void PlayJumpSound() => Play(JumpSound);

    public void PlaySplashSound() => Play(SplashSound);

    public void PlayUltimateSound() => Play(UltimateSound);

    public void PlayWinSound() => Play(WinSound);

    public void PlayLoseSound() => Play(LoseSound);

    public void CustomReset()
    {
        if (soundPlayer is null && !TakeSource())
        {
            return;
        }

        soundPlayer!.Stop();
        soundPlayer.Clip = JumpSound;
    }

    public void SetVolume(float vol)
    {
        if (soundPlayer is not null)
        {
            soundPlayer.Volume = vol;
        }
    }

    public void Stop() => soundPlayer?.Stop();

    protected override void Start()
    {
        if (!TakeSource())
        {
            Log.Warning($"SoundManager on '{Name}' has no audio source; the game's sounds stay silent");
        }
    }

    private void Play(AudioClip? clip)
    {
        if (!PlayerData.Instance.SoundIsEnabled || clip is null)
        {
            return;
        }

        if (soundPlayer is null && !TakeSource())
        {
            return;
        }

        soundPlayer!.Clip = clip;
        soundPlayer.Play();
    }

    private bool TakeSource()
    {
        soundPlayer = GetComponent<AudioSource>();
        if (soundPlayer is null)
        {
            return false;
        }

        // The clip left on the source is the jump; it must not pop on its own when the object is switched on again.
        soundPlayer.PlayOnAwake = false;
        soundPlayer.OutputGroup ??= _sfxGroup;
        return true;
    }
}
