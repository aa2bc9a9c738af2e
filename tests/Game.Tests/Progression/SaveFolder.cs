using Progression;

namespace Game.Tests.Progression;

/// <summary>
/// A fresh data folder that the player data is configured to, as a new run of the game would be.
/// <see cref="Restart"/> forgets the loaded record, like the next start of the game.
/// </summary>
internal sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hopspire-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Restart();
    }

    public string Path { get; }

    public string SaveFile => Path + "/save.bin";

    public string[] DamagedFiles() => Directory.GetFiles(Path, "save.bin.corrupt-*").Select(System.IO.Path.GetFileName).OrderBy(n => n).ToArray()!;

    public void Restart()
    {
        PlayerData.Reset();
        PlayerData.Configure(Path);
    }

    public void Dispose()
    {
        PlayerData.Reset();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
