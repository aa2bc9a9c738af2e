using Engine;
using TolvikSdk.Core.DeviceProperties.Providers;

namespace TolvikSdk.Core;

/// <summary>
/// The engine services the SDK runs on: the frame loop (its main thread and delays), the preference store, the device
/// facts, random numbers and the advertising-identifier client.
/// </summary>
public sealed class SdkPlatform
{
    public SdkPlatform(Runtime runtime, PreferenceStore preferences, DeviceInfo device,
        GameRandom? random = null, IAdvertisingIdClient? advertisingIdClient = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(device);
        Runtime = runtime;
        Preferences = preferences;
        Device = device;
        Random = random ?? GameRandom.Shared;
        AdvertisingIdClient = advertisingIdClient ?? new DesktopAdvertisingIdClient();
    }

    public Runtime Runtime { get; }

    public PreferenceStore Preferences { get; }

    public DeviceInfo Device { get; }

    public GameRandom Random { get; }

    public IAdvertisingIdClient AdvertisingIdClient { get; }
}
