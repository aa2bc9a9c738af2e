/*
 * Checks that VibrationService passes a haptic on while vibration is allowed and the device
 * supports it, judged by the Played list of Haptics and the file it writes in the test's folder.
 */
using Services.Vibration;
using Vendors.Haptics;

namespace Game.Tests.Services.Vibration;

public sealed class VibrationServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-haptics-" + Guid.NewGuid().ToString("N"));

    public VibrationServiceTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Nothing_plays_until_vibration_is_allowed_and_nothing_after_it_is_taken_back()
    {
        var haptics = new Haptics(_folder);
        var vibration = new VibrationService(haptics);

        Assert.False(vibration.IsAvailable);
        // Dropped, not queued: allowing vibration afterwards does not play it, so the list below
        // holds SoftImpact once although it was requested twice.
        vibration.Vibrate(HapticTypes.SoftImpact);

        vibration.SetVibrationAvailability(true);
        vibration.Vibrate(HapticTypes.SoftImpact);
        vibration.Vibrate(HapticTypes.Success);

        vibration.SetVibrationAvailability(false);
        vibration.Vibrate(HapticTypes.HeavyImpact);

        Assert.Equal([HapticTypes.SoftImpact, HapticTypes.Success], haptics.Played.Select(p => p.Type));
        var lines = File.ReadAllLines(Path.Combine(_folder, Haptics.FILE_NAME));
        Assert.Equal(2, lines.Length);
        // The start of the line alone is compared, because the time that follows changes from run
        // to run.
        Assert.StartsWith("{\"type\":\"SoftImpact\",\"time\":", lines[0]);
    }

    [Fact]
    public void A_device_without_haptics_records_nothing()
    {
        var haptics = new Haptics(_folder) { IsSupported = false };
        var vibration = new VibrationService(haptics);
        // Vibration is allowed here, so the missing support is what stops the haptic; the file is
        // not even created.
        vibration.SetVibrationAvailability(true);

        vibration.Vibrate(HapticTypes.SoftImpact);

        Assert.Empty(haptics.Played);
        Assert.False(File.Exists(Path.Combine(_folder, Haptics.FILE_NAME)));
    }
}
