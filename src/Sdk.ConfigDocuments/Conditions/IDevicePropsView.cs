namespace TolvikSdk.Vexaril.Conditions;

/// <summary>What a targeting test reads of the device.</summary>
public interface IDevicePropsView
{
    /// <summary>A new map of the device's properties on every call; the reader may change it.</summary>
    Dictionary<string, object?> GetPropsDictionary();
}
