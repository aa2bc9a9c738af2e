namespace Services.Settings;

public interface ISettingsService
{
    /// <summary>Applies the stored vibration, music and effects settings; an absent setting counts as on.</summary>
    void Bootstrap();

    void SetVibrationStatus(bool isEnabled);

    void SetMusicStatus(bool isEnabled);

    void SetSFXStatus(bool isEnabled);
}
