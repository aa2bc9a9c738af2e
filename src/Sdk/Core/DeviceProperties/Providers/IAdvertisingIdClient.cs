namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>The platform's advertising-identifier service.</summary>
public interface IAdvertisingIdClient
{
    /// <summary>The device's advertising identifier; throws when the platform has none to give.</summary>
    string GetAdvertisingId();
}
