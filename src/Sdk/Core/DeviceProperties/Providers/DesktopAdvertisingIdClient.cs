namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>A desktop has no advertising identifier; every ask says so.</summary>
public sealed class DesktopAdvertisingIdClient : IAdvertisingIdClient
{
    public const string UNAVAILABLE = "No advertising identifier on the desktop";

    public string GetAdvertisingId() => throw new PlatformNotSupportedException(UNAVAILABLE);
}
