/*
 * Each switch is applied to its service and then stored in one flag dictionary under a shared
 * prefix. Bootstrap reads the stored flags and sends them through the same public setters, so
 * start-up and a later change take one path. Vibration stays off until one of those calls has run.
 */
using Engine;
using Services.Audio;
using Services.Vibration;
using Utils.Persistent;

namespace Services.Settings;

/// <summary>Keeps the vibration, music and effects switches in the preference store and applies them to the services.</summary>
public sealed class SettingsService : ISettingsService
{
    /// <summary>
    /// These names form the stored keys, such as "SETTINGS/FLAGS/VIBRATION"; after a rename the
    /// saved choice is no longer found and the switch reads as on.
    /// </summary>
    public const string kSettingsFlags = "SETTINGS/FLAGS";
    public const string kVibrationFlag = "VIBRATION";
    public const string kMusicFlag = "MUSIC";
    public const string kSFXFlag = "SFX";

    private readonly IVibrationService _vibrationService;
    private readonly IAudioService _audioService;
    private readonly PersistentBoolDictionary _flags;

    public SettingsService(IVibrationService vibrationService, IAudioService audioService, PreferenceStore preferences)
    {
        _vibrationService = vibrationService ?? throw new ArgumentNullException(nameof(vibrationService));
        _audioService = audioService ?? throw new ArgumentNullException(nameof(audioService));
        _flags = new PersistentBoolDictionary(kSettingsFlags, preferences ?? throw new ArgumentNullException(nameof(preferences)));
    }

    public void Bootstrap()
    {
        // The setter also writes, so a flag that was absent is stored as 1 after the first start.
        SetVibrationStatus(_flags.Get(kVibrationFlag, true));
        SetMusicStatus(_flags.Get(kMusicFlag, true));
        SetSFXStatus(_flags.Get(kSFXFlag, true));
    }

    public void SetVibrationStatus(bool isEnabled)
    {
        _vibrationService.SetVibrationAvailability(isEnabled);
        _flags.Set(kVibrationFlag, isEnabled);
    }

    public void SetMusicStatus(bool isEnabled)
    {
        _audioService.SetMusicLevel(isEnabled ? 1 : 0);
        _flags.Set(kMusicFlag, isEnabled);
    }

    public void SetSFXStatus(bool isEnabled)
    {
        _audioService.SetSFXLevel(isEnabled ? 1 : 0);
        _flags.Set(kSFXFlag, isEnabled);
    }
}
