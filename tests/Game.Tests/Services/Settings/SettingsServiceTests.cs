/*
 * Runs SettingsService with a vibration service, an audio rig and a preference store, and checks
 * both what it applies and what it keeps. Flags are stored through PersistentBoolDictionary,
 * Bootstrap or a setter applies them, and the results are read as decibels, as IsAvailable and
 * from a reopened store. Reopening the store plays the part of the next start of the game.
 */
using Game.Tests.Services.Audio;
using Game.Tests.Utils.Persistent;
using Services.Audio;
using Services.Settings;
using Services.Vibration;
using Utils.Persistent;
using Vendors.Haptics;

namespace Game.Tests.Services.Settings;

public sealed class SettingsServiceTests : IDisposable
{
    private readonly PreferenceFolder _prefs = new();
    private readonly AudioRig _audio = new();
    private readonly VibrationService _vibration = new(new Haptics());

    public SettingsServiceTests()
    {
        // Away from both ends, so every test sees the bootstrap actually set the levels.
        _audio.Config.MasterMixer!.SetFloat(AudioService.kMusicVolMixerParam, -20f);
        _audio.Config.MasterMixer!.SetFloat(AudioService.kSFXVolMixerParam, -20f);
    }

    public void Dispose()
    {
        _audio.Dispose();
        _prefs.Dispose();
    }

    [Fact]
    public void A_fresh_installation_turns_everything_on_and_stores_the_three_flags()
    {
        new SettingsService(_vibration, _audio.Service, _prefs.Store).Bootstrap();

        Assert.True(_vibration.IsAvailable);
        Assert.Equal(0f, _audio.Decibels(AudioService.kMusicVolMixerParam));
        Assert.Equal(0f, _audio.Decibels(AudioService.kSFXVolMixerParam));
        // Read through a reopened store, so the flags must have been written and not just held by
        // the instance above.
        var flags = new PersistentBoolDictionary(SettingsService.kSettingsFlags, _prefs.Reopen());
        foreach (var flag in new[] { "VIBRATION", "MUSIC", "SFX" })
        {
            // Has shows that the flag exists. Get is given false as its fallback, so a missing
            // flag cannot pass as true.
            Assert.True(flags.Has(flag), flag);
            Assert.True(flags.Get(flag, false), flag);
        }
    }

    /// <summary>
    /// Null means the flag was not stored, which counts as on. In the first row vibration is null,
    /// music false and sfx true, giving vibration on, music at -80 dB and effects at 0 dB.
    /// </summary>
    [Theory]
    [InlineData(null, false, true, true, -80f, 0f)]
    [InlineData(null, true, false, true, 0f, -80f)]
    [InlineData(false, null, null, false, 0f, 0f)]
    [InlineData(false, false, false, false, -80f, -80f)]
    public void The_bootstrap_applies_the_stored_flags_and_leaves_them_as_they_were(
        bool? vibration, bool? music, bool? sfx, bool vibrationAvailable, float musicDecibels, float sfxDecibels)
    {
        var stored = new PersistentBoolDictionary(SettingsService.kSettingsFlags, _prefs.Store);
        var before = new Dictionary<string, bool?> { ["VIBRATION"] = vibration, ["MUSIC"] = music, ["SFX"] = sfx };
        foreach (var (key, value) in before)
        {
            if (value is { } v)
            {
                stored.Set(key, v);
            }
        }

        new SettingsService(_vibration, _audio.Service, _prefs.Reopen()).Bootstrap();

        Assert.Equal(vibrationAvailable, _vibration.IsAvailable);
        Assert.Equal(musicDecibels, _audio.Decibels(AudioService.kMusicVolMixerParam));
        Assert.Equal(sfxDecibels, _audio.Decibels(AudioService.kSFXVolMixerParam));
        var after = new PersistentBoolDictionary(SettingsService.kSettingsFlags, _prefs.Reopen());
        foreach (var (key, value) in before)
        {
            // The fallback is the opposite of the expected value, so a flag absent from the store
            // fails. For null, true is expected with fallback false; for a stored false the
            // fallback is true.
            Assert.Equal(value ?? true, after.Get(key, !(value ?? true)));
        }
    }

    [Fact]
    public void A_setter_applies_at_once_and_the_next_start_keeps_it()
    {
        var settings = new SettingsService(_vibration, _audio.Service, _prefs.Store);
        settings.Bootstrap();

        // No save call follows the setters: each one has to apply its value and store it by
        // itself.
        settings.SetMusicStatus(false);
        settings.SetVibrationStatus(false);
        Assert.Equal(-80f, _audio.Decibels(AudioService.kMusicVolMixerParam));
        Assert.False(_vibration.IsAvailable);

        // A new rig and vibration service know nothing of the first run, so the switched-off
        // states must come from the store. Effects were not touched and stay at 0 dB.
        using var nextRun = new AudioRig();
        var nextVibration = new VibrationService(new Haptics());
        new SettingsService(nextVibration, nextRun.Service, _prefs.Reopen()).Bootstrap();

        Assert.Equal(-80f, nextRun.Decibels(AudioService.kMusicVolMixerParam));
        Assert.Equal(0f, nextRun.Decibels(AudioService.kSFXVolMixerParam));
        Assert.False(nextVibration.IsAvailable);
    }
}
