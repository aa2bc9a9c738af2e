/*
 * Checks the device id, screen values, locale and descriptions that DeviceInfo reports. The id
 * comes from the first usable machine-id file, or else from a random value kept as "device-id" in
 * the data folder. Passing a list of source paths lets tests pick either route without depending
 * on the real machine, and temporary folders keep stored ids apart.
 */
using System.Globalization;

namespace Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private const string MACHINE_ID = "0123456789abcdef0123456789abcdef";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Id_IsStableOnThisMachine_AndDoesNotExposeTheMachineId()
    {
        using var other = new TempFolder();

        string first = new DeviceInfo(_folder.Path).DeviceUniqueIdentifier;
        // A different data folder gives the same id, so it has to come from the machine and not
        // from stored state.
        string second = new DeviceInfo(other.Path).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        foreach (string path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" }.Where(File.Exists))
        {
            string machineId = File.ReadAllText(path).Trim();
            if (machineId.Length > 0)
            {
                Assert.DoesNotContain(first, machineId);
                Assert.NotEqual(machineId, first);
            }
        }
    }

    [Fact]
    public void Id_FromAMachineIdFile_IsAKeyedHashOfIt()
    {
        string source = _folder.File("machine-id");
        File.WriteAllText(source, MACHINE_ID + "\n");
        string otherSource = _folder.File("machine-id-2");
        File.WriteAllText(otherSource, "fedcba9876543210fedcba9876543210");

        // The missing first path must be skipped, so this id has to equal the one read from the
        // source alone.
        string id = new DeviceInfo(_folder.Path, new[] { _folder.File("missing"), source }).DeviceUniqueIdentifier;
        string again = new DeviceInfo(_folder.Path, new[] { source }).DeviceUniqueIdentifier;
        string otherMachine = new DeviceInfo(_folder.Path, new[] { otherSource }).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(MACHINE_ID, id);
        Assert.Equal(id, again);
        Assert.NotEqual(id, otherMachine);
        // An id derived from the machine can be worked out again, so nothing is stored.
        Assert.False(File.Exists(_folder.File("device-id")));
    }

    /// <summary>
    /// Both contents count as having no machine id. The data folder does not exist yet, so the
    /// first instance has to create it and save its id; the second can match a random value only by
    /// reading that file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("uninitialized\n")]
    public void Id_WithoutAMachineId_IsARandomIdKeptInTheDataFolder(string emptyMachineId)
    {
        string source = _folder.File("machine-id");
        File.WriteAllText(source, emptyMachineId);
        string data = Path.Combine(_folder.Path, "data");

        string first = new DeviceInfo(data, new[] { source }).DeviceUniqueIdentifier;
        string second = new DeviceInfo(data, new[] { source }).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(data, "device-id")));
    }

    [Fact]
    public void Id_WithAGarbledStoredFile_IsReplacedWithAWarning()
    {
        File.WriteAllText(_folder.File("device-id"), "not an id");
        using LogCapture capture = Log.Capture();

        // The empty source list rules out a machine id and forces a look at the stored file. Its
        // bad content is overwritten, so a later start finds a valid id.
        string id = new DeviceInfo(_folder.Path, Array.Empty<string>()).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(_folder.File("device-id")));
        Assert.Equal(LogLevel.Warning, Assert.Single(capture.Entries).Level);
    }

    [Fact]
    public void Screen_HasDefaults_TakesHostValues_AndRejectsNonsense()
    {
        var device = new DeviceInfo(_folder.Path);
        Assert.Equal((540, 960, 160f), (device.ScreenWidth, device.ScreenHeight, device.Dpi));

        device.ScreenWidth = 1920;
        device.ScreenHeight = 1080;
        device.Dpi = 96f;
        Assert.Equal((1920, 1080, 96f), (device.ScreenWidth, device.ScreenHeight, device.Dpi));

        Assert.Throws<ArgumentOutOfRangeException>(() => device.ScreenWidth = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.ScreenHeight = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.Dpi = float.NaN);
        // A rejected value must leave the previous one in place.
        Assert.Equal(1920, device.ScreenWidth);
    }

    /// <summary>
    /// An empty culture name creates the invariant culture, which names no real locale, hence the
    /// fallback to en-US.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "fr-FR")]
    [InlineData("en-US", "en-US")]
    [InlineData("", "en-US")]
    public void Locale_IsTheCurrentCulture_OrEnglishWhenInvariant(string culture, string expected)
    {
        CultureInfo old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(expected, new DeviceInfo(_folder.Path).Locale);
        }
        finally
        {
            // Restored even when the assertion fails, so that the changed culture cannot affect
            // other code.
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Descriptions_NameTheDesktopAndOs()
    {
        var device = new DeviceInfo(_folder.Path);

        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, device.OperatingSystem);
        Assert.Equal("Desktop " + device.OperatingSystem, device.DeviceModel);
        // In semantic versioning "+" starts the build metadata, as in 1.2.3+abc, and that part
        // must not appear here.
        Assert.DoesNotContain("+", device.AppVersion);
        Assert.NotEmpty(device.AppVersion);
    }
}
