using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device the game runs on. Screen values are set by the host once it has a window.</summary>
public sealed class DeviceInfo
{
    private const string DEVICE_ID_FILE = "device-id";
    private const string FALLBACK_VERSION = "0.1.0";
    private const string FALLBACK_LOCALE = "en-US";

    private static readonly string[] _machineIdPaths = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    private readonly string _dataFolder;
    private readonly IReadOnlyList<string> _machineIdSources;
    private readonly object _lock = new();
    /// <summary>
    /// Null until DeviceUniqueIdentifier is first read; read and written only while holding _lock.
    /// </summary>
    private string? _deviceId;
    private int _screenWidth = 540;
    private int _screenHeight = 960;
    private float _dpi = 160f;

    /// <param name="appName">The app's name from the host; null takes the entry assembly's name.</param>
    public DeviceInfo(string dataFolder, string? appName = null)
        : this(dataFolder, _machineIdPaths, appName)
    {
    }

    internal DeviceInfo(string dataFolder, IReadOnlyList<string> machineIdSources, string? appName = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _dataFolder = dataFolder;
        _machineIdSources = machineIdSources;
        AppName = appName ?? Assembly.GetEntryAssembly()?.GetName().Name ?? "app";
    }

    /// <summary>The app's name; it keys the device id, so each app hands out its own.</summary>
    public string AppName { get; }

    public int ScreenWidth
    {
        get => _screenWidth;
        set => _screenWidth = Positive(value, nameof(ScreenWidth));
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set => _screenHeight = Positive(value, nameof(ScreenHeight));
    }

    public float Dpi
    {
        get => _dpi;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Dpi), value, "Dpi must be a positive number.");
            }
            _dpi = value;
        }
    }

    /// <summary>32 lowercase hex characters, the same on every run on this machine.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            lock (_lock)
            {
                // Resolving inside the lock stops two simultaneous first readers from each
                // creating a random id and returning different values.
                return _deviceId ??= ResolveDeviceId();
            }
        }
    }

    /// <summary>The entry assembly's informational version without any "+commit" part.</summary>
    public string AppVersion
    {
        get
        {
            string? version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrWhiteSpace(version))
            {
                return FALLBACK_VERSION;
            }
            int plus = version.IndexOf('+', StringComparison.Ordinal);
            // Cuts at the first plus: "1.2.0+abc" gives "1.2.0", while "+abc" leaves nothing and
            // so yields the fallback.
            string trimmed = (plus >= 0 ? version[..plus] : version).Trim();
            return trimmed.Length == 0 ? FALLBACK_VERSION : trimmed;
        }
    }

    public string Locale
    {
        get
        {
            string name = CultureInfo.CurrentCulture.Name;
            // The invariant culture has an empty name, which is when the fallback applies.
            return string.IsNullOrEmpty(name) ? FALLBACK_LOCALE : name;
        }
    }

    public string DeviceModel => "Desktop " + OperatingSystem;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    private string ResolveDeviceId()
    {
        foreach (string source in _machineIdSources)
        {
            string? machineId = ReadMachineId(source);
            if (machineId is not null)
            {
                return Hash(machineId);
            }
        }
        return ReadOrCreateStoredId();
    }

    private static string? ReadMachineId(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            // Without Trim, a trailing newline would be hashed too and give a different id.
            string text = File.ReadAllText(path).Trim();
            // Images built without one ship an empty file or the word "uninitialized".
            return text.Length == 0 || text == "uninitialized" ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable source counts as a missing one, so ResolveDeviceId moves on to the
            // next.
            return null;
        }
    }

    // Keyed so the id we hand out can never be turned back into, or matched with, the machine's own id.
    private string Hash(string machineId)
    {
        byte[] key = Encoding.UTF8.GetBytes(AppName + " device id v1");
        byte[] digest = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(machineId));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    private string ReadOrCreateStoredId()
    {
        string path = Path.Combine(_dataFolder, DEVICE_ID_FILE);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                // Content that fails this check is not returned; control falls through, and the
                // new id below overwrites the file.
                if (IsDeviceId(stored))
                {
                    return stored;
                }
                Log.Warning($"DeviceInfo: '{path}' does not hold a device id; making a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DeviceInfo: could not read '{path}': {e.Message}");
        }

        // The "N" format gives 32 lowercase hex digits without dashes, exactly what IsDeviceId
        // accepts when the file is read on the next run.
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(_dataFolder);
            // Write then rename so a crash never leaves a half-written id behind; the name is ours alone, so
            // another process can never rename our half-written file.
            string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
            File.WriteAllText(temp, id);
            // The temp file sits beside its target, so the move stays within one folder; overwrite
            // lets it replace a rejected file.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DeviceInfo: could not save the device id to '{path}' ({e.Message}); it will change next run.");
        }
        // Returned even when saving failed; the cache in _deviceId then keeps it stable for this
        // instance.
        return id;
    }

    /// <summary>
    /// Uppercase digits and dashes are refused, so a hand-edited id in another GUID style gets
    /// replaced.
    /// </summary>
    private static bool IsDeviceId(string text) =>
        text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static int Positive(int value, string name)
    {
        if (value <= 0)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be positive.");
        }
        return value;
    }
}
