/*
 * Covers saves that fail, odd things found at the save path, and leftover temporary files. A save
 * is written through SaveSystem.TempPath, so a folder placed there makes each attempt fail, and
 * deleting it lets the next change succeed. The tests then check that play goes on in memory, what
 * is logged, and what ends up on disk.
 */
using System.Diagnostics;
using Engine;
using Progression;

namespace Game.Tests.Progression;

[Collection(PlayerDataCollection.NAME)]
public sealed class SaveFailureTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AFailedSaveKeepsTheChangeInMemoryLogsOncePerStreakAndTheNextChangeTriesAgain()
    {
        PlayerData data = PlayerData.Instance;
        data.Coins = 40;
        // Kept to prove that failed attempts leave the last complete save as it was.
        byte[] lastGood = File.ReadAllBytes(_folder.SaveFile);

        // A folder where this process's temporary file goes: every save fails at the OS, like a full disk.
        Directory.CreateDirectory(SaveSystem.TempPath);
        using (LogCapture log = Log.Capture())
        {
            // Three changes make three failed attempts but only one error entry; the count of 3
            // appears later in the recovery message.
            data.Coins = 41;
            data.AdvanceLevel();
            data.UnlockSkin(5);

            Assert.Equal((41u, 2u), (data.Coins, data.CurrentLevel));
            Assert.True(data.UnlockedSkins[5]);
            Assert.True(data.SavesFailing);
            string error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith($"Could not save progress to '{_folder.SaveFile}' (", error);
            Assert.EndsWith("keeping it in memory and trying again at the next change.", error);
            Assert.Equal(lastGood, File.ReadAllBytes(_folder.SaveFile));
        }

        Directory.Delete(SaveSystem.TempPath);
        using (LogCapture log = Log.Capture())
        {
            // One successful save writes the whole state, so the coins, level and skin that failed
            // earlier reach the file together with this score.
            data.HighScore = 9;

            Assert.False(data.SavesFailing);
            Assert.Equal($"Progress saved to '{_folder.SaveFile}' again after 3 failed attempts.", Assert.Single(log.Messages(LogLevel.Info)));
            Assert.Empty(log.Messages(LogLevel.Error));
        }

        _folder.Restart();
        PlayerData reloaded = PlayerData.Instance;
        Assert.Equal((41u, 2u, 9u), (reloaded.Coins, reloaded.CurrentLevel, reloaded.HighScore));
        Assert.True(reloaded.UnlockedSkins[5]);
    }

    [Fact]
    public void AFirstStartThatCannotSaveStillPlaysAndSavesOnceItCan()
    {
        Directory.CreateDirectory(SaveSystem.TempPath);
        using (LogCapture log = Log.Capture())
        {
            // Creating the first save fails here, yet Instance must still return usable data.
            PlayerData data = PlayerData.Instance;

            Assert.Equal(1u, data.CurrentLevel);
            Assert.True(data.SavesFailing);
            Assert.False(File.Exists(_folder.SaveFile));
            Assert.Single(log.Messages(LogLevel.Error));
        }

        Directory.Delete(SaveSystem.TempPath);
        // No restart comes before this, so the same object that failed at the start has to recover
        // by itself.
        PlayerData.Instance.Coins = 3;
        Assert.Equal(3u, SaveSystem.Load().coins);
    }

    public static TheoryData<string> NotRegularFiles => new() { "folder", "pipe", "empty" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task WhatIsNotASaveFileAtTheSavePathIsSetAsideUnopenedAndTheGameStartsAfresh(string kind)
    {
        // Puts one kind of obstacle at the save path before PlayerData is first used. On Windows
        // the pipe case returns early and checks nothing, as mkfifo is a Unix tool.
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(_folder.SaveFile);
                // Finding this text again afterwards shows that the folder was moved with its
                // content, not emptied or recreated.
                File.WriteAllText(Path.Combine(_folder.SaveFile, "keep.txt"), "mine");
                break;
            case "pipe":
                if (OperatingSystem.IsWindows())
                {
                    return;
                }
                MakeFifo(_folder.SaveFile);
                break;
            default:
                File.WriteAllBytes(_folder.SaveFile, []);
                break;
        }

        // Opening a pipe for reading waits for a writer that never comes: give the start a deadline instead of hanging.
        PlayerData data = await Task.Run(() => PlayerData.Instance).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1u, data.CurrentLevel);
        Assert.False(data.SavesFailing);
        // Looks for entries of any kind, because a file-only search would miss the folder that was
        // set aside.
        string aside = Path.Combine(_folder.Path, Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "save.bin.corrupt-*")));
        if (kind == "folder")
        {
            Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        }
        data.Coins = 12;
        Assert.Equal(12u, SaveSystem.Load().coins);
    }

    [Fact]
    public void TemporaryFilesOfDeadWritersAreRemovedAtTheStartAndFreshOnesAreLeftAlone()
    {
        // Both names have the form of a temporary file with another process's id. Only age
        // differs: the one dated an hour back goes, while the one just written may belong to a
        // running writer and stays.
        string stale = _folder.SaveFile + ".99999999.tmp";
        string fresh = _folder.SaveFile + ".99999998.tmp";
        File.WriteAllText(stale, "half");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, "half");

        _ = PlayerData.Instance;

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        // The process id in the name keeps two running games from writing to the same temporary
        // file.
        Assert.StartsWith(_folder.SaveFile + "." + Environment.ProcessId + ".", SaveSystem.TempPath);
    }

    private static void MakeFifo(string path)
    {
        // The exit code is checked so that the test can't go on without a pipe and pass as an
        // ordinary first start.
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
