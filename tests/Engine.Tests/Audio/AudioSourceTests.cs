/*
 * Drives AudioSource frame by frame on a headless host and checks what reaches the audio device.
 * Play and Stop change the source at once, but the backend hears of it when the host steps, so
 * tests step before they read RecordingAudioBackend. Expected call lists are cumulative over a
 * test. Timing rests on 60 frames per second and on the lengths of the two shared clips.
 */
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The two clips differ in name and length: the name identifies them in the recorded calls, and
    /// the timing checks rely on half a second here and a quarter below.
    /// </summary>
    private static readonly AudioClip _jump = AudioSynth.Tone(660f, 0.5f, name: "jump");
    private static readonly AudioClip _splash = AudioSynth.Tone(200f, 0.25f, Waveform.Noise, name: "splash");

    private static (HeadlessHost Host, AudioSource Source, RecordingAudioBackend Backend) Make()
    {
        var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        AudioSystem.Get(host.Runtime).Backend = backend;
        var source = host.Scene.CreateObject("sound player").AddComponent<AudioSource>();
        // Turned off before the first frame, so that a clip starts only when a test calls Play.
        source.PlayOnAwake = false;
        return (host, source, backend);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_while_the_game_is_paused()
    {
        var (host, source, backend) = Make();
        source.Clip = _jump;
        // Game time stands still from here on, so any progress of the clip must come from real
        // time.
        host.Runtime.Time.TimeScale = 0f;

        source.Play();
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.Equal(["play jump"], backend.Calls);
        // With the step before it this comes to about 28 frames, or 0.47 s, just short of the
        // clip's 0.5 s.
        host.RunSeconds(0.45);
        Assert.True(source.IsPlaying);
        Assert.Equal(host.Frames / 60f, source.PlaybackTime, 3);

        // Three more frames bring it to about 0.52 s, past the end, so the voice is stopped and
        // dropped without a call to Stop.
        host.RunSeconds(0.05);
        Assert.False(source.IsPlaying);
        Assert.Equal(["play jump", "stop jump"], backend.Calls);
        Assert.Empty(AudioSystem.Get(host.Runtime).Voices);
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_start_and_a_new_clip_cuts_the_old_one()
    {
        var (host, source, backend) = Make();
        source.Clip = _jump;
        source.Play();
        host.RunSeconds(0.3);

        source.Play();
        host.Step();
        Assert.Equal(["play jump", "stop jump", "play jump"], backend.Calls);
        // About 0.42 s into the restarted clip. Had Play not gone back to the start, 0.7 s would
        // have passed and the clip would be over.
        host.RunSeconds(0.4);
        Assert.True(source.IsPlaying);

        source.Clip = _splash;
        source.Play();
        host.Step();
        Assert.Equal(["play jump", "stop jump", "play jump", "stop jump", "play splash"], backend.Calls);
        Assert.Single(backend.Playing);
    }

    [Fact]
    public void Stop_silences_the_clip_and_the_one_shots_and_a_loop_plays_until_stopped()
    {
        var (host, source, backend) = Make();
        source.Clip = _splash;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(_jump, 0.5f);
        // Two seconds is eight rounds of the looping splash, yet it shows up as a single play. The
        // half-second one-shot runs out and is stopped by itself.
        host.RunSeconds(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(["play splash", "play jump", "stop jump"], backend.Calls);

        // This one-shot starts and stops within one frame, so the backend never hears of it and
        // only "stop splash" joins the list.
        source.PlayOneShot(_jump);
        source.Stop();
        host.Step();

        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Playing);
        Assert.Equal(["play splash", "play jump", "stop jump", "stop splash"], backend.Calls);
    }

    [Fact]
    public void The_backend_hears_the_volume_of_source_one_shot_and_mixer_groups()
    {
        var (host, source, backend) = Make();
        var mixer = new AudioMixer();
        var sfx = mixer.CreateGroup("SFX");
        mixer.ExposeParameter("sfxVol", sfx);
        mixer.SetFloat("sfxVol", -6.0206f);
        source.OutputGroup = sfx;
        source.Volume = 0.8f;
        source.Clip = _jump;
        source.Loop = true;

        source.Play();
        source.PlayOneShot(_splash, 0.5f);
        host.Step();
        var own = backend.Playing.Single(v => v.Clip == _jump);
        var shot = backend.Playing.Single(v => v.Clip == _splash);
        // Source 0.8 times group 0.5.
        Assert.Equal(0.4f, backend.Volumes[own], 3);
        // The one-shot's own 0.5 comes on top: 0.8 * 0.5 * 0.5.
        Assert.Equal(0.2f, backend.Volumes[shot], 3);

        // Level changes reach voices that are already playing at the next step, without a restart.
        mixer.SetFloat("sfxVol", -80f);
        host.Step();
        Assert.Equal(0f, backend.Volumes[own]);
        mixer.SetFloat("sfxVol", 0f);
        source.Mute = true;
        host.Step();
        Assert.Equal(0f, backend.Volumes[own]);
        source.Mute = false;
        source.Volume = 0.25f;
        host.Step();
        // The group is back at 0 dB, a gain of 1, so only the source's 0.25 is left.
        Assert.Equal(0.25f, backend.Volumes[own], 3);
    }

    [Fact]
    public void A_loop_runs_on_across_its_end_without_a_restart_or_a_pause()
    {
        var (host, source, backend) = Make();
        source.Clip = _jump;
        source.Loop = true;
        source.Play();
        host.Step();
        var voice = Assert.Single(backend.Playing);

        // 100 frames: three times round the half-second clip and part of a fourth.
        host.RunFrames(99);

        // 100 frames are 1.6667 s; less three rounds of 0.5 s, the position is 0.1667 s.
        Assert.Equal(100 / 60.0 % _jump.Length, voice.Position, 4);
        Assert.Equal(["play jump"], backend.Calls);

        // A new device takes the voice over where it is, not from the start.
        var next = new RecordingAudioBackend();
        AudioSystem.Get(host.Runtime).Backend = next;
        host.Step();
        // The new backend is given the same voice object, which is how the position survives the
        // change of device.
        Assert.Same(voice, Assert.Single(next.Playing));
        Assert.Equal(101 / 60.0 % _jump.Length, voice.Position, 4);
    }

    [Fact]
    public void A_source_plays_on_awake_and_stops_when_its_object_goes()
    {
        var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        AudioSystem.Get(host.Runtime).Backend = backend;
        // PlayOnAwake keeps its default here. The clip can still be set after AddComponent, since
        // playing begins with the next step.
        var music = host.Scene.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = _jump;
        music.Loop = true;

        host.Step();
        Assert.True(music.IsPlaying);
        music.GameObject.SetActive(false);
        host.Step();
        Assert.False(music.IsPlaying);
        // Activating the object again starts the clip anew, which accounts for the second play in
        // the list below.
        music.GameObject.SetActive(true);
        host.Step();
        Assert.True(music.IsPlaying);
        music.GameObject.Destroy();
        host.RunFrames(2);

        Assert.Equal(["play jump", "stop jump", "play jump", "stop jump"], backend.Calls);
        Assert.Empty(AudioSystem.Get(host.Runtime).Voices);
    }

    [Fact]
    public void A_sound_started_and_stopped_in_one_frame_never_reaches_the_backend()
    {
        var (host, source, backend) = Make();
        source.Clip = _jump;

        source.Play();
        source.Stop();
        host.Step();

        Assert.Empty(backend.Calls);
        Assert.Empty(AudioSystem.Get(host.Runtime).Voices);
    }

    [Fact]
    public void A_failing_backend_is_logged_once_and_the_game_carries_on()
    {
        var (host, source, backend) = Make();
        backend.Throw = true;
        source.Clip = _jump;
        // Capture has to begin before the first failing Play, or its log entry would be missed.
        using var capture = Log.Capture();

        source.Play();
        host.Step();
        // Meets the same failure a second time, while the check below still allows a single error
        // entry.
        source.Play();
        // One second outlasts the half-second clip, so the source has to finish even though no
        // device ever played it.
        host.RunSeconds(1);

        Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(capture.Entries, e => e.Message == "Audio backend RecordingAudioBackend: InvalidOperationException: device lost");
        Assert.False(source.IsPlaying);
    }
}
