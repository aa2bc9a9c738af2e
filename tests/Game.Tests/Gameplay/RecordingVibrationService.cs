using Services.Vibration;
using Vendors.Haptics;

namespace Game.Tests.Gameplay;

/// <summary>Remembers every haptic asked for, with the game's unscaled time of the request.</summary>
internal sealed class RecordingVibrationService : IVibrationService
{
    private readonly Func<double> _clock;

    public RecordingVibrationService(Func<double> clock) => _clock = clock;

    public List<(HapticTypes Type, double Time)> Calls { get; } = new();

    public bool IsAvailable { get; private set; } = true;

    public void Vibrate(HapticTypes type) => Calls.Add((type, _clock()));

    public void SetVibrationAvailability(bool isAvailable) => IsAvailable = isAvailable;
}
