/*
 * Gathers what can be read locally about the application and the machine, without network access.
 * DeviceProps calls CollectProps once during initialisation, and the properties then return the
 * stored values without asking the system again; until that call they are null. The screen test
 * and the OS name are public static methods that depend on no collected state, while the vendor
 * lookup takes a different route on each operating system and falls back to "unknown".
 */
using System.Runtime.InteropServices;
using Engine;

namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>Application and system facts: version, device kind, maker, OS name and version.</summary>
public sealed class EnvironmentPropsProvider
{
    public const string PHONE = "phone";
    public const string TABLET = "tablet";

    private const int TABLET_CHECK_SIZE = 800;
    private const float TABLET_MIN_DIAGONAL_INCHES = 6.5f;
    private const string UNKNOWN_VENDOR = "unknown";

    /// <summary>
    /// Tried in this order by ReadVendor; the first file with non-blank text wins.
    /// </summary>
    private static readonly string[] _vendorFiles = { "/sys/devices/virtual/dmi/id/sys_vendor", "/sys/class/dmi/id/sys_vendor" };

    private string? _appVersion;
    private string? _deviceType;
    private string? _deviceVendor;
    private string? _os;
    private string? _osVersion;

    public string? AppVersion => _appVersion;

    public string? DeviceType => _deviceType;

    public string? DeviceVendor => _deviceVendor;

    public string? OS => _os;

    public string? OSVersion => _osVersion;

    public void CollectProps()
    {
        // Platform throws when the SDK is not configured, so Configure has to come before this
        // call.
        DeviceInfo device = SdkContext.Platform.Device;
        _appVersion = device.AppVersion;
        CollectDeviceType(device);
        CollectDeviceVendor();
        CollectOS();
        CollectOSVersion();
    }

    /// <summary>Only a screen whose long side is exactly 800 pixels can be a tablet, and only with a large diagonal.</summary>
    public static string GetDeviceType(int width, int height, float dpi)
    {
        int longSide = Math.Max(width, height);
        if (longSide != TABLET_CHECK_SIZE)
        {
            return PHONE;
        }
        // Pixels divided by dots per inch give inches. An 800 x 480 screen at 160 dpi is 5 x 3
        // inches with a diagonal of about 5.8, a phone; at 120 dpi the diagonal is about 7.8, a
        // tablet.
        float widthInches = width / dpi;
        float heightInches = height / dpi;
        float diagonal = MathF.Sqrt(widthInches * widthInches + heightInches * heightInches);
        return diagonal >= TABLET_MIN_DIAGONAL_INCHES ? TABLET : PHONE;
    }

    /// <summary>The OS name as the SDK reports it: "linux", "windows", "macos" (else the lower-cased platform).</summary>
    public static string GetOSName()
    {
        if (OperatingSystem.IsLinux())
        {
            return "linux";
        }
        if (OperatingSystem.IsWindows())
        {
            return "windows";
        }
        if (OperatingSystem.IsMacOS())
        {
            return "macos";
        }
        // Keeps the first word of the description, so a text starting "FreeBSD 14" gives
        // "freebsd".
        return RuntimeInformation.OSDescription.Split(' ')[0].ToLowerInvariant();
    }

    private void CollectDeviceType(DeviceInfo device) =>
        _deviceType = GetDeviceType(device.ScreenWidth, device.ScreenHeight, device.Dpi);

    private void CollectDeviceVendor() => _deviceVendor = ReadVendor();

    private void CollectOS() => _os = GetOSName();

    /// <summary>
    /// On Linux this is the kernel's version, not the distribution's.
    /// </summary>
    private void CollectOSVersion() => _osVersion = Environment.OSVersion.Version.ToString();

    private static string ReadVendor()
    {
        if (OperatingSystem.IsMacOS())
        {
            return "Apple";
        }
        if (OperatingSystem.IsWindows())
        {
            using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
            // A missing key, a missing value and a value that is not a string all become null
            // here, and so end as "unknown".
            string? maker = key?.GetValue("SystemManufacturer") as string;
            return string.IsNullOrWhiteSpace(maker) ? UNKNOWN_VENDOR : maker.Trim();
        }
        // Reached on Linux and on any other system not handled above. An absent, blank or
        // unreadable file only moves the search on to the next path.
        foreach (string path in _vendorFiles)
        {
            try
            {
                if (File.Exists(path))
                {
                    string vendor = File.ReadAllText(path).Trim();
                    if (vendor.Length > 0)
                    {
                        return vendor;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Containers often hide the firmware tables; the vendor is then unknown.
            }
        }
        return UNKNOWN_VENDOR;
    }
}
