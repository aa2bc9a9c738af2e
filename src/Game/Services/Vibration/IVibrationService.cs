/*
 * Lets callers request haptics, which play only while availability is switched on.
 */
using Vendors.Haptics;

namespace Services.Vibration;

public interface IVibrationService
{
    bool IsAvailable { get; }

    void Vibrate(HapticTypes type);

    void SetVibrationAvailability(bool isAvailable);
}
