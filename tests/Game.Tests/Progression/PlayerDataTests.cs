/*
 * Runs PlayerData against a real save file and compares what it holds in memory with what reached
 * the disk. xUnit builds a new instance of the class for each test, so each one works in its own
 * SaveFolder, disposed at the end. PlayerData.Instance loads or creates the save on first use; a
 * test calls Restart to make the next use read the file again, or SaveSystem.Load to look at the
 * file directly. The damaged and unreadable cases prepare the file before that first use.
 */
using Engine;
using Progression;

namespace Game.Tests.Progression;

[Collection(PlayerDataCollection.NAME)]
public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// Made before the test body runs, since the first use of PlayerData.Instance already touches
    /// the save file.
    /// </summary>
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AFirstStartCreatesTheSaveFileWithFirstStartValuesAndTheNextRunReadsThem()
    {
        PlayerData first = PlayerData.Instance;

        Assert.True(File.Exists(_folder.SaveFile));
        AssertFirstStart(first);

        // Without the restart, Instance would return the same object and the second check would
        // prove nothing about the file.
        _folder.Restart();
        PlayerData second = PlayerData.Instance;

        Assert.NotSame(first, second);
        AssertFirstStart(second);
        Assert.Same(second, PlayerData.Instance);
    }

    [Fact]
    public void EverySetRewritesTheFileEvenWithTheSameValue()
    {
        PlayerData data = PlayerData.Instance;
        // With the file gone, its return can only come from the setter under test.
        File.Delete(_folder.SaveFile);

        data.Coins = data.Coins;

        Assert.True(File.Exists(_folder.SaveFile));
        Assert.False(File.Exists(SaveSystem.TempPath));
    }

    [Fact]
    public void UnlockSkinBeyondTheFlagsChangesAndWritesNothing()
    {
        PlayerData data = PlayerData.Instance;
        File.Delete(_folder.SaveFile);
        bool[] before = (bool[])data.UnlockedSkins.Clone();

        // There are 100 flags, so 100 is the first id past the end. The largest uint also covers
        // an id that would turn negative if cast to int.
        data.UnlockSkin(100);
        data.UnlockSkin(uint.MaxValue);

        Assert.Equal(before, data.UnlockedSkins);
        Assert.False(File.Exists(_folder.SaveFile));

        data.UnlockSkin(99);
        Assert.True(data.UnlockedSkins[99]);
        Assert.True(SaveSystem.Load().unlockedSkins[99]);
    }

    /// <summary>
    /// Skins 0 to 18 need one part, so the first part gives (1, 1) and the second leaves it there.
    /// Skins from 19 on need none: the count stays (0, 0), yet adding a part still unlocks them.
    /// </summary>
    [Theory]
    [InlineData(3u, 1u)]
    [InlineData(18u, 1u)]
    [InlineData(40u, 0u)]
    [InlineData(99u, 0u)]
    public void ASkinPartUnlocksTheSkinAndFurtherPartsChangeNothing(uint skinId, uint parts)
    {
        PlayerData data = PlayerData.Instance;

        data.AddSkinPart(skinId);
        Assert.Equal(new SkinParts(parts, parts), data.SkinsParts[skinId]);
        Assert.True(data.UnlockedSkins[skinId]);

        // Deleting the file shows that a part which changes no count still causes a save.
        File.Delete(_folder.SaveFile);
        data.AddSkinPart(skinId);
        Assert.Equal(new SkinParts(parts, parts), data.SkinsParts[skinId]);
        Assert.True(File.Exists(_folder.SaveFile));
        Assert.True(SaveSystem.Load().unlockedSkins[skinId]);
    }

    [Fact]
    public void ASkinNeedingSeveralPartsUnlocksOnTheLastOne()
    {
        PlayerData data = PlayerData.Instance;
        // Replaces the entry in place, so the count runs 1, 2, 3 and the flag may turn only on the
        // third call.
        data.SkinsParts[30] = new SkinParts(0, 3);

        data.AddSkinPart(30);
        data.AddSkinPart(30);
        Assert.False(data.UnlockedSkins[30]);
        data.AddSkinPart(30);

        Assert.True(data.UnlockedSkins[30]);
        Assert.Equal(new SkinParts(3, 3), SaveSystem.Load().skinsParts[30]);
    }

    [Fact]
    public void ASkinPartForAnIdWithoutEntryIsRefused()
    {
        // Id 100 has no entry among the 100 skins. UnlockSkin ignores the same id silently, but
        // here the caller gets an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerData.Instance.AddSkinPart(100));
    }

    [Fact]
    public void AFlagSetInPlaceReachesTheFileWithTheNextSave()
    {
        PlayerData data = PlayerData.Instance;
        // The property hands out the live array, so writing to an element skips the setter and its
        // save. The change stays in memory until some setter writes the whole record.
        data.UnlockedSkins[1] = true;
        Assert.False(SaveSystem.Load().unlockedSkins[1]);

        data.HighScore = 10;

        Assert.True(SaveSystem.Load().unlockedSkins[1]);
    }

    /// <summary>
    /// Adding 5 to five below the maximum lands exactly on it. Adding 6 would wrap round to 0 in
    /// plain uint arithmetic, so the sum has to be capped.
    /// </summary>
    [Theory]
    [InlineData(0u, 5u, 5u)]
    [InlineData(uint.MaxValue - 5, 5u, uint.MaxValue)]
    [InlineData(uint.MaxValue - 5, 6u, uint.MaxValue)]
    [InlineData(uint.MaxValue, uint.MaxValue, uint.MaxValue)]
    public void CoinAdditionsStopAtTheLargestBalance(uint coins, uint added, uint expected)
    {
        PlayerData data = PlayerData.Instance;
        data.Coins = coins;

        data.AddCoins(added);

        Assert.Equal(expected, data.Coins);
        Assert.Equal(expected, SaveSystem.Load().coins);
    }

    [Fact]
    public void TheLevelStopsAtItsLargestValue()
    {
        PlayerData data = PlayerData.Instance;
        data.AdvanceLevel();
        Assert.Equal(2u, data.CurrentLevel);

        // One more step from here would wrap to level 0 without the limit.
        data.CurrentLevel = uint.MaxValue;
        data.AdvanceLevel();
        Assert.Equal(uint.MaxValue, SaveSystem.Load().currentLevel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(5000)]
    public void ADamagedFileIsKeptAsideAndTheGameStartsAfresh(int length)
    {
        byte[] damaged = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(damaged);
        File.WriteAllBytes(_folder.SaveFile, damaged);

        using LogCapture log = Log.Capture();
        PlayerData data = PlayerData.Instance;

        AssertFirstStart(data);
        string aside = Assert.Single(_folder.DamagedFiles());
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_folder.Path, aside)));
        // A new save has already taken the place of the damaged one, without waiting for a change.
        Assert.Equal(1u, SaveSystem.Load().currentLevel);
        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Save file '{_folder.SaveFile}' is damaged (", warning);
        Assert.EndsWith($"kept it as '{_folder.Path}/{aside}' and starting a new game.", warning);
    }

    [Fact]
    public void ATruncatedSaveIsDamageAndKeepsItsBytes()
    {
        PlayerData.Instance.Coins = 300;
        byte[] whole = File.ReadAllBytes(_folder.SaveFile);
        // Half of a real save starts with valid records, so the reader gets further than with
        // random bytes before it runs out.
        File.WriteAllBytes(_folder.SaveFile, whole[..(whole.Length / 2)]);
        _folder.Restart();

        Assert.Equal(0u, PlayerData.Instance.Coins);
        Assert.Equal(whole[..(whole.Length / 2)], File.ReadAllBytes(Path.Combine(_folder.Path, Assert.Single(_folder.DamagedFiles()))));
    }

    [Fact]
    public void OnlyTheLastThreeDamagedFilesAreKept()
    {
        for (int run = 0; run < 5; run++)
        {
            // The single byte is the run number, which later tells the kept files apart: runs 0
            // and 1 must be gone, and 2, 3 and 4 remain.
            File.WriteAllBytes(_folder.SaveFile, [(byte)run]);
            _folder.Restart();
            _ = PlayerData.Instance;
        }

        string[] kept = _folder.DamagedFiles();
        Assert.Equal(3, kept.Length);
        Assert.Equal([2, 3, 4], kept.Select(name => File.ReadAllBytes(Path.Combine(_folder.Path, name))[0]).Order().Select(b => (int)b));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsNeverReplacedAndItsProgressIsTakenUpOnceItCanBeRead()
    {
        PlayerData.Instance.Coins = 321;
        byte[] progress = File.ReadAllBytes(_folder.SaveFile);
        _folder.Restart();

        PlayerData data;
        // The exclusive handle makes opening fail while the content stays whole. Both the capture
        // and the handle are released at the end of the block, so the checks after it can read the
        // file.
        using (LogCapture log = Log.Capture())
        using (new FileStream(_folder.SaveFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            data = PlayerData.Instance;

            string error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith($"Save file '{_folder.SaveFile}' could not be read (", error);
            Assert.EndsWith("playing with new progress that is not saved until the file can be read.", error);
            AssertFirstStart(data);
            Assert.True(data.SavesFailing);

            // These changes must work in memory although nothing can be written; the 5 coins are
            // given up later.
            data.Coins = 5;
            data.UnlockSkin(3);
            data.AddSkinPart(4);
            Assert.Equal(5u, data.Coins);
        }

        // An unreadable file is not treated as damaged: same bytes, nothing set aside, no
        // temporary file left.
        Assert.Equal(progress, File.ReadAllBytes(_folder.SaveFile));
        Assert.Empty(_folder.DamagedFiles());
        Assert.False(File.Exists(SaveSystem.TempPath));

        // Readable again: the next change reads it before anything is written, and the stored progress wins.
        data.HighScore = 7;
        Assert.False(data.SavesFailing);
        Assert.Equal(321u, data.Coins);
        _folder.Restart();
        Assert.Equal(321u, PlayerData.Instance.Coins);
    }

    [Fact]
    public void ConfiguringAnotherFolderAfterTheFirstUseIsRefused()
    {
        _ = PlayerData.Instance;

        // A trailing slash still names the same folder, so this call is accepted; only a different
        // folder throws.
        PlayerData.Configure(_folder.Path + "/");
        Assert.Throws<InvalidOperationException>(() => PlayerData.Configure(Path.Combine(_folder.Path, "elsewhere")));
    }

    private static void AssertFirstStart(PlayerData data)
    {
        Assert.True(data.VibrationIsEnabled);
        Assert.True(data.SoundIsEnabled);
        Assert.False(data.ShouldShowNewShopIndicator);
        Assert.False(data.InfiniteLevelWasPlayed);
        Assert.Equal(0u, data.HighScore);
        Assert.Equal(1u, data.CurrentLevel);
        Assert.Equal(0u, data.CurrentSkin);
        Assert.Equal(0u, data.Coins);
        Assert.Equal(1u, data.PointsMultiplier);
        Assert.Equal(50u, data.UpgradeTileCost);
        Assert.True(data.IsSessionFirst);
        Assert.Equal(0u, data.CurrentBackgroundId);
        Assert.Equal(0u, data.CurrentBackgroundUpgrades);
        // Only skin 0 starts unlocked, and the required part count drops from one to zero at id
        // 19.
        Assert.Equal(Enumerable.Range(0, 100).Select(id => id == 0), data.UnlockedSkins);
        Assert.Equal(Enumerable.Range(0, 100).Select(id => new SkinParts(0, id < 19 ? 1u : 0u)), data.SkinsParts);
    }
}
