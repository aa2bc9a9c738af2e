using Engine.Injection;
using Vendors.Haptics;

namespace Services.Vibration;

/// <summary>Plays haptics through the device's haptics facility while the player allows vibration.</summary>
public sealed class VibrationService : IVibrationService, IInitializable
{
    private readonly Haptics _haptics;

    public VibrationService(Haptics haptics)
    {
        _haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));
    }

    // Off until the settings bootstrap applies the stored choice, so nothing buzzes before the player's wish is known.
    public bool IsAvailable { get; private set; }

    public void Initialize()
    {
    }

    public void Vibrate(HapticTypes type)
    {
        if (IsAvailable)
        {
            _haptics.Haptic(type);
        }
    }

    public void SetVibrationAvailability(bool isAvailable) => IsAvailable = isAvailable;
}
