using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// Whether the machine looks connected, the coarse way an engine reports it: an interface that is up, is not loopback
/// or a tunnel, and has a gateway or an IPv4 address. It says nothing about whether a given server answers.
/// </summary>
public static class Reachability
{
    // Asking the OS walks every interface; callers may poll each frame, so keep an answer for a moment.
    private const long CACHE_MILLISECONDS = 1000;

    private static readonly object _lock = new();
    private static NetworkReachability _cached;
    private static long _cachedAt = long.MinValue;
    private static bool _warned;

    /// <summary>When set, <see cref="Current"/> returns this instead of asking the OS (tests, settings).</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Current
    {
        get
        {
            NetworkReachability? forced = Override;
            if (forced.HasValue)
            {
                return forced.Value;
            }
            lock (_lock)
            {
                long now = Environment.TickCount64;
                if (_cachedAt == long.MinValue || now - _cachedAt >= CACHE_MILLISECONDS)
                {
                    _cached = Detect();
                    _cachedAt = now;
                }
                return _cached;
            }
        }
    }

    /// <summary>Forgets the cached answer and the override. For tests.</summary>
    internal static void Reset()
    {
        lock (_lock)
        {
            Override = null;
            _cachedAt = long.MinValue;
        }
    }

    internal static NetworkReachability Detect()
    {
        try
        {
            bool carrier = false;
            foreach (NetworkInterface adapter in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (!IsUsable(adapter))
                {
                    continue;
                }
                if (adapter.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    carrier = true;
                    continue;
                }
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // When the OS cannot tell, let network code try and fail on its own rather than switching it off.
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Reachability: cannot read network interfaces ({e.Message}); assuming a local network.");
            }
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private static bool IsUsable(NetworkInterface adapter)
    {
        if (adapter.OperationalStatus != OperationalStatus.Up
            || adapter.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
        {
            return false;
        }
        IPInterfaceProperties properties = adapter.GetIPProperties();
        if (properties.GatewayAddresses.Count > 0)
        {
            return true;
        }
        foreach (UnicastIPAddressInformation address in properties.UnicastAddresses)
        {
            if (address.Address.AddressFamily == AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(address.Address))
            {
                return true;
            }
        }
        return false;
    }
}
