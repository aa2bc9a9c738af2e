namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>An advertising-identifier client that answers what it is told to and counts the asks.</summary>
public sealed class ScriptedAdvertisingIdClient : IAdvertisingIdClient
{
    /// <summary>The identifier handed out; null makes every ask fail.</summary>
    public string? Id { get; set; }

    public int Asks { get; private set; }

    public string GetAdvertisingId()
    {
        Asks++;
        return Id ?? throw new InvalidOperationException("Advertising identifier unavailable");
    }
}
