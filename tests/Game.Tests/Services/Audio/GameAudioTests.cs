/*
 * Runs the real main scene with a recording audio device in place of the sound output, and checks
 * what the music and the button clicks send to it. The constructor swaps the device in, waits for
 * the music to start and lets its fade-in finish, so each test begins with one music voice at full
 * level. Tests then change settings, focus or scene, step the host, and compare the voice's state
 * with the recorded volumes. The number of recorded starts shows whether the music carried on or
 * was started anew.
 */
using Art;
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Services.Audio;
using Services.Settings;

namespace Game.Tests.Services.Audio;

/// <summary>The music and the interface clicks in the real game, heard through a recording device.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class GameAudioTests : IDisposable
{
    private readonly MainSceneRig _rig = MainSceneRig.Start();
    private readonly RecordingAudioBackend _device = new();
    private readonly MusicPlayer _music;
    private readonly AudioVoice _voice;

    public GameAudioTests()
    {
        // The device goes in before the wait for the music, so that the music's start is recorded.
        // Later tests count on finding exactly one.
        AudioSystem.Get(_rig.Runtime).Backend = _device;
        var audio = Assert.Single(_rig.Runtime.Scenes.Persistent.RootObjects, o => o.Name == GameAudio.OBJECT_NAME);
        _music = audio.GetComponent<MusicPlayer>()!;
        // The tune is made on the thread pool: real work, waited for on the wall clock.
        Assert.True(_rig.Host.WaitUntil(() => _music.IsPlaying, TimeSpan.FromSeconds(30)), "the music never started");
        // Runs a little past the fade-in, otherwise the tests that expect level 1 would catch the
        // volume still rising.
        _rig.Host.RunSeconds(MusicPlayer.FADE_SECONDS + 0.1);
        _voice = Assert.Single(System.Voices, v => ReferenceEquals(v.Clip, GameSounds.Music));
    }

    private AudioSystem System => AudioSystem.Get(_rig.Runtime);

    private ISettingsService Settings => _rig.Game.Container.Resolve<ISettingsService>();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looping is checked twice: by the flag on the voice, and by running a whole clip length and
    /// finding the same voice alive with no second start.
    /// </summary>
    [Fact]
    public void The_music_loops_from_the_start_of_the_game_at_the_full_music_level()
    {
        Assert.True(_voice.Loop);
        Assert.Same(_voice, Assert.Single(_device.StartedWith(GameSounds.Music)));
        Assert.Equal(1f, _music.Fade);
        Assert.Equal(1f, _device.Volumes[_voice], 3);

        // Past the end of the clip it plays on from the start.
        _rig.Host.RunSeconds(GameSounds.MUSIC_SECONDS);
        Assert.False(_voice.IsStopped);
        Assert.Single(_device.StartedWith(GameSounds.Music));
    }

    [Fact]
    public void The_music_switch_silences_the_music_at_once_and_brings_it_back_without_a_restart()
    {
        Settings.SetMusicStatus(false);
        _rig.Host.Step();
        Assert.Equal(0f, _device.Volumes[_voice]);
        Assert.Equal(0f, System.VolumeOf(_voice));

        // Switching the effects off and on while the music is off must leave the music silent,
        // which catches a settings change that restores both groups.
        Settings.SetSFXStatus(false);
        Settings.SetSFXStatus(true);
        _rig.Host.RunSeconds(1);
        Assert.Equal(0f, _device.Volumes[_voice]);

        // Taken while the music is still muted. A later position after the switch shows the voice
        // went on from here and did not begin again.
        var position = _voice.Position;
        Settings.SetMusicStatus(true);
        _rig.Host.Step();
        Assert.Equal(1f, _device.Volumes[_voice], 3);
        Assert.False(_voice.IsStopped);
        Assert.True(_voice.Position > position);
        Assert.Single(_device.StartedWith(GameSounds.Music));
    }

    [Fact]
    public void Losing_focus_fades_the_music_out_in_half_a_second_of_real_time_and_regaining_it_fades_it_back()
    {
        // The restart screen stops game time; the fade must not stop with it.
        _rig.Runtime.Time.TimeScale = 0f;
        _rig.Runtime.SetFocus(false);
        // Halfway through the fade the level should be near 0.5. The band of 0.1 either way
        // absorbs frame steps, and the 0.05 seconds added to the second half make sure the end is
        // reached.
        _rig.Host.RunSeconds(MusicPlayer.FADE_SECONDS / 2);
        Assert.InRange(_device.Volumes[_voice], 0.4f, 0.6f);
        _rig.Host.RunSeconds(MusicPlayer.FADE_SECONDS / 2 + 0.05);
        Assert.Equal(0f, _device.Volumes[_voice]);
        Assert.False(_voice.IsStopped);

        _rig.Runtime.SetFocus(true);
        _rig.Host.RunSeconds(MusicPlayer.FADE_SECONDS / 2);
        Assert.InRange(_device.Volumes[_voice], 0.4f, 0.6f);
        _rig.Host.RunSeconds(MusicPlayer.FADE_SECONDS / 2 + 0.05);
        Assert.Equal(1f, _device.Volumes[_voice], 3);
        Assert.Single(_device.StartedWith(GameSounds.Music));
    }

    [Fact]
    public void A_scene_reload_leaves_the_music_playing_on_where_it_was()
    {
        var screens = _rig.Screens;
        var before = _voice.Position;
        var seconds = _rig.Host.Seconds;

        _rig.Runtime.Scenes.ReloadActiveScene();
        Assert.True(_rig.StepToStartScreen());

        // A different screens object proves the reload really happened, without which the music
        // checks below would pass for nothing.
        Assert.NotSame(screens, _rig.Screens);
        Assert.False(_voice.IsStopped);
        Assert.Same(_voice, Assert.Single(System.Voices, v => ReferenceEquals(v.Clip, GameSounds.Music)));
        Assert.Single(_device.StartedWith(GameSounds.Music));
        // The remainder handles a loop during the reload: in a clip of 60 seconds, a start at 55
        // plus 10 seconds played would give position 5.
        var expected = (before + (_rig.Host.Seconds - seconds)) % GameSounds.MUSIC_SECONDS;
        Assert.Equal(expected, _voice.Position, 3);
        Assert.Equal(1f, _device.Volumes[_voice], 3);
    }

    [Fact]
    public void Buttons_click_through_the_effects_group_and_the_sound_button_only_clicks_when_it_turns_sound_on()
    {
        _rig.Click("ShopButton");
        var click = Assert.Single(_device.StartedWith(GameSounds.Click));
        Assert.Equal(UiClickSounds.CLICK_VOLUME, _device.Volumes[click], 3);
        _rig.Click("ShopBackButton");
        Assert.Equal(2, _device.StartedWith(GameSounds.Click).Count());

        // The count stays at 2 when this press turns sound off, and goes to 3 when the next press
        // turns it on.
        _rig.Click("SoundButton");
        Assert.False(PlayerData.Instance.SoundIsEnabled);
        Assert.Equal(2, _device.StartedWith(GameSounds.Click).Count());
        _rig.Click("SoundButton");
        Assert.True(PlayerData.Instance.SoundIsEnabled);
        Assert.Equal(3, _device.StartedWith(GameSounds.Click).Count());

        Settings.SetSFXStatus(false);
        _rig.Click("ShopButton");
        // With effects off the click is still started on the device, only at volume zero, so the
        // test looks at the volume of the last start and not at the count.
        Assert.Equal(0f, _device.Volumes[_device.StartedWith(GameSounds.Click).Last()]);
        Assert.Equal(1f, _device.Volumes[_voice], 3);
    }
}
