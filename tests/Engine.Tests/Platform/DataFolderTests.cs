/*
 * Checks where DataFolder places an application's data and that Ensure creates it. The Linux tests
 * change XDG_DATA_HOME, which belongs to the whole process, so the class joins a shared collection
 * to keep from running beside others in it, and Dispose puts the old value back after each case.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformStateCollection.NAME)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Read as the instance is created, before a test body can change the variable.
    /// </summary>
    private readonly string? _oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // A null old value removes the variable again.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldXdg);
        _folder.Dispose();
    }

    [Theory]
    [InlineData("Hopspire")]
    [InlineData("OtherApp")]
    public void Linux_UsesXdgDataHome(string appName)
    {
        // Elsewhere the case passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.Path);

        Assert.Equal(Path.Combine(_folder.Path, appName), DataFolder.Default(appName));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/share")]
    public void Linux_FallsBackToLocalShare_WhenXdgIsUnsetOrRelative(string? xdg)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string home = Environment.GetEnvironmentVariable("HOME")!;

        Assert.Equal(Path.Combine(home, ".local", "share", "Hopspire"), DataFolder.Default("Hopspire"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Default_RejectsAppNamesThatAreNotOneFolder(string appName)
    {
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => DataFolder.Default(appName));
    }

    [Fact]
    public void Ensure_CreatesNestedFolders_AndReturnsTheFullPath()
    {
        string target = Path.Combine(_folder.Path, "a", "b", "Hopspire");

        string result = DataFolder.Ensure(target);
        // The second call meets an existing folder and must return the same path without throwing.
        string again = DataFolder.Ensure(target);

        Assert.True(Directory.Exists(target));
        Assert.Equal(Path.GetFullPath(target), result);
        Assert.Equal(result, again);
    }
}
