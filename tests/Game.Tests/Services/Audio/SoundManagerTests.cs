/*
 * Runs a SoundManager beside an AudioSource in a headless scene and checks which clip sounds,
 * through which group and at what volume. The constructor builds the object, passes it the rig's
 * audio config, swaps in five test tones and steps one frame. A test then sets the sound switch,
 * calls a play method and steps frames before it reads the source and the audio system's voices.
 * The switch sits in the process-wide PlayerData.Instance, so a test sets it before playing
 * instead of relying on what an earlier one left.
 */
using Art;
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Progression;
using Services.Audio;

namespace Game.Tests.Services.Audio;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the shared player data
/// from changing under a running test.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run top to bottom, so the save folder exists before the rig is built;
    /// Dispose goes the other way round.
    /// </summary>
    private readonly SaveFolder _save = new();
    private readonly AudioRig _audio = new();
    private readonly SoundManager _sounds;
    private readonly AudioSource _source;
    /// <summary>
    /// The keys match the names in the theory and in Play. Each clip is its own object, so
    /// Assert.Same can tell them apart by reference.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new()
    {
        ["jump"] = AudioSynth.Tone(440f, 0.3f, name: "jump"),
        ["splash"] = AudioSynth.Tone(220f, 0.3f, name: "splash"),
        ["ultimate"] = AudioSynth.Tone(330f, 0.3f, name: "ultimate"),
        ["win"] = AudioSynth.Tone(660f, 0.3f, name: "win"),
        ["lose"] = AudioSynth.Tone(110f, 0.3f, name: "lose"),
    };

    public SoundManagerTests()
    {
        var player = _audio.Host.Scene.CreateObject("Sound Manager");
        _source = player.AddComponent<AudioSource>();
        _sounds = player.AddComponent<SoundManager>();
        _sounds.Construct(_audio.Config);
        // The tones are set before the first frame runs, so that frame already sees them.
        _sounds.JumpSound = _clips["jump"];
        _sounds.SplashSound = _clips["splash"];
        _sounds.UltimateSound = _clips["ultimate"];
        _sounds.WinSound = _clips["win"];
        _sounds.LoseSound = _clips["lose"];
        Host.RunFrames(1);
    }

    private HeadlessHost Host => _audio.Host;

    public void Dispose()
    {
        _audio.Dispose();
        _save.Dispose();
    }

    [Theory]
    [InlineData("jump")]
    [InlineData("splash")]
    [InlineData("ultimate")]
    [InlineData("win")]
    [InlineData("lose")]
    public void Each_sound_plays_its_clip_on_the_one_source_only_while_the_sound_switch_is_on(string sound)
    {
        // The silent half comes first, while no voice can be left over from an earlier sound.
        PlayerData.Instance.SoundIsEnabled = false;
        Play(sound);
        Host.RunFrames(1);
        Assert.False(_source.IsPlaying);
        Assert.Empty(AudioSystem.Get(Host.Runtime).Voices);

        PlayerData.Instance.SoundIsEnabled = true;
        Play(sound);
        Host.RunFrames(1);
        Assert.True(_source.IsPlaying);
        Assert.Same(_clips[sound], _source.Clip);
        Assert.Same(_sounds.SoundPlayer, _source);
    }

    [Fact]
    public void With_the_sound_switch_off_none_of_the_four_makes_a_sound()
    {
        PlayerData.Instance.SoundIsEnabled = false;

        _sounds.PlayJumpSound();
        _sounds.PlaySplashSound();
        _sounds.PlayUltimateSound();
        _sounds.PlayWinSound();
        _sounds.PlayLoseSound();
        Host.RunFrames(2);

        Assert.False(_source.IsPlaying);
        Assert.Empty(AudioSystem.Get(Host.Runtime).Voices);
    }

    [Fact]
    public void A_new_sound_cuts_the_one_playing()
    {
        PlayerData.Instance.SoundIsEnabled = true;
        _sounds.PlayJumpSound();
        Host.RunFrames(3);
        _sounds.PlayWinSound();
        Host.RunFrames(1);

        // Two voices here would mean that the win sound was laid over the jump sound instead of
        // replacing it.
        var voice = Assert.Single(AudioSystem.Get(Host.Runtime).Voices);
        Assert.Same(_clips["win"], voice.Clip);
    }

    [Fact]
    public void Custom_reset_stops_the_source_and_puts_the_jump_clip_back()
    {
        PlayerData.Instance.SoundIsEnabled = true;
        // Playing the ultimate clip first makes the later check for the jump clip depend on the
        // reset.
        _sounds.PlayUltimateSound();
        Host.RunFrames(1);

        _sounds.CustomReset();
        Host.RunFrames(1);

        Assert.False(_source.IsPlaying);
        Assert.Same(_clips["jump"], _source.Clip);
        Assert.False(_source.PlayOnAwake);
    }

    [Fact]
    public void The_volume_is_kept_within_0_to_1_and_stop_silences_the_source()
    {
        PlayerData.Instance.SoundIsEnabled = true;
        // 1.5 lies above the range and reads back as 1, while 0.3 lies inside it and reads back
        // unchanged.
        _sounds.SetVolume(1.5f);
        Assert.Equal(1f, _source.Volume);
        _sounds.SetVolume(0.3f);
        Assert.Equal(0.3f, _source.Volume);

        _sounds.PlaySplashSound();
        Host.RunFrames(1);
        _sounds.Stop();
        Host.RunFrames(1);

        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void The_effects_level_reaches_the_game_sounds_through_the_sfx_group()
    {
        PlayerData.Instance.SoundIsEnabled = true;
        _audio.Service.SetSFXLevel(0f);

        _sounds.PlayJumpSound();
        Host.RunFrames(1);

        Assert.Same(_audio.Config.SfxGroup, _source.OutputGroup);
        var system = AudioSystem.Get(Host.Runtime);
        // The voice still exists at level 0; only its resulting volume is zero.
        Assert.Equal(0f, system.VolumeOf(Assert.Single(system.Voices)));
    }

    [Fact]
    public void The_loss_sound_is_the_games_own_without_any_setting_and_plays_once_through_the_effects_group()
    {
        PlayerData.Instance.SoundIsEnabled = true;
        var backend = new RecordingAudioBackend();
        AudioSystem.Get(Host.Runtime).Backend = backend;
        // No clip is assigned to this second manager, so the LoseSound checked below is the one it
        // supplies itself.
        var sounds = Host.Scene.CreateObject("Fresh Sound Manager").AddComponent<SoundManager>();
        var source = sounds.GameObject.AddComponent<AudioSource>();
        sounds.Construct(_audio.Config);
        Host.RunFrames(1);

        Assert.Same(GameSounds.Lose, sounds.LoseSound);
        sounds.PlayLoseSound();
        // A tenth of a second past the clip's length, a looping source would still be playing and
        // a repeat would show as a second entry in Started.
        Host.RunSeconds(GameSounds.Lose.Length + 0.1);

        Assert.Equal([GameSounds.Lose], backend.Started.Select(v => v.Clip));
        Assert.False(source.IsPlaying);
        Assert.Same(_audio.Config.SfxGroup, source.OutputGroup);
    }

    private void Play(string sound)
    {
        switch (sound)
        {
            case "jump":
                _sounds.PlayJumpSound();
                break;
            case "splash":
                _sounds.PlaySplashSound();
                break;
            case "ultimate":
                _sounds.PlayUltimateSound();
                break;
            case "lose":
                _sounds.PlayLoseSound();
                break;
            // "win" lands here as would any unknown name, so a new sound needs its own case above.
            default:
                _sounds.PlayWinSound();
                break;
        }
    }
}
