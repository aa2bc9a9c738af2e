using System.Diagnostics;
using Progression;

namespace Game.Tests.Progression;

/// <summary>
/// A child process saves in a tight loop and is killed at a random moment, many times over the same folder. After
/// every kill the save file must load and hold one whole save: the coin count never goes back, and every skin's part
/// counter carries the coin count of the same save.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class SaveFileKillTests : IDisposable
{
    private const int KILLS = 25;
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(20);

    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AProcessKilledDuringSavesLeavesALoadableWholeSave()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "SaveStress.dll");
        Assert.True(File.Exists(child), $"{child} is missing");
        var random = new Random(20240611);
        uint lastCoins = 0;

        for (int kill = 0; kill < KILLS; kill++)
        {
            RunAndKill(child, TimeSpan.FromMilliseconds(random.Next(20, 201)));

            _folder.Restart();
            PlayerDataStruct saved = SaveSystem.Load();
            Assert.True(saved.coins >= lastCoins, $"kill {kill}: coins went back from {lastCoins} to {saved.coins}");
            Assert.All(saved.skinsParts, parts => Assert.Equal(saved.coins, parts.unlockedAmount));
            Assert.Equal(100, saved.unlockedSkins.Length);
            lastCoins = saved.coins;
        }

        Assert.True(lastCoins > KILLS, $"only {lastCoins} saves were made");
        Assert.Empty(_folder.DamagedFiles());
    }

    private void RunAndKill(string child, TimeSpan runFor)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(_folder.Path);

        using Process process = Process.Start(start)!;
        try
        {
            Task<string?> ready = process.StandardOutput.ReadLineAsync();
            if (!ready.Wait(START_TIMEOUT))
            {
                process.Kill();
                Assert.Fail("the child did not start saving: " + process.StandardError.ReadToEnd());
            }
            Assert.Equal(SaveStress.Program.READY, ready.Result);
            Thread.Sleep(runFor);
            if (process.HasExited)
            {
                Assert.Fail("the child stopped by itself: " + process.StandardError.ReadToEnd());
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.WaitForExit();
        }
    }
}
