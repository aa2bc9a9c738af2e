using Engine;

namespace Game.Tests.Utils.Persistent;

/// <summary>A real preference store in a fresh temp folder, removed afterwards.</summary>
internal sealed class PreferenceFolder : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "hopspire-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceFolder()
    {
        Directory.CreateDirectory(_path);
        Store = new PreferenceStore(Path.Combine(_path, "prefs.db"));
    }

    public PreferenceStore Store { get; private set; }

    /// <summary>Closes and reopens the store file, as the next run of the game would.</summary>
    public PreferenceStore Reopen()
    {
        Store.Dispose();
        Store = new PreferenceStore(Path.Combine(_path, "prefs.db"));
        return Store;
    }

    public void Dispose()
    {
        Store.Dispose();
        try
        {
            Directory.Delete(_path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
