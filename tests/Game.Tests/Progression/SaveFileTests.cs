/*
 * Checks the binary save format from both directions. Output of SaveFileWriter is compared with a
 * hand-built file and decoded by the platform's NRBF decoder, while hand-built bytes are put in
 * the save folder and read back through PlayerData.Instance or SaveSystem.Load. PlayerData loads
 * on first use and keeps its record in static state, so a test that supplies its own file must
 * write it before touching PlayerData.Instance. Later changes to the live record are saved by its
 * setters, and SaveSystem.Load then shows what reached the disk.
 */
using System.Formats.Nrbf;
using Progression;
using Progression.Save;

namespace Game.Tests.Progression;

/// <summary>
/// xUnit runs the tests of one collection one after another. Without that, one test could reset or
/// reconfigure the static PlayerData while another is using it.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with an empty
    /// folder and no loaded record.
    /// </summary>
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The vibration and infinite-level flags are set on neither side, so the defaults of the two
    /// types must agree as well. The third skin's required amount of 9 must come out as given: the
    /// writer does not apply the table of required amounts, which happens earlier, in the copy made
    /// for saving.
    /// </summary>
    [Fact]
    public void TheWriterProducesTheRecordLayoutByteForByte()
    {
        var record = new PlayerDataStruct
        {
            soundIsEnabled = false,
            shouldShowNewShopIndicator = true,
            highScore = 123456,
            currentLevel = 42,
            currentSkin = 7,
            coins = 999,
            pointsMultiplier = 3,
            upgradeTileCost = 250,
            isSessionFirst = false,
            currentBackgroundId = 2,
            currentBackgroundUpgrades = 1,
            unlockedSkins = [true, false, true],
            skinsParts = [new SkinParts(1, 1), new SkinParts(0, 1), new SkinParts(5, 9)],
        };
        var byHand = new HandWrittenSaveFile
        {
            SoundIsEnabled = false,
            ShouldShowNewShopIndicator = true,
            HighScore = 123456,
            CurrentLevel = 42,
            CurrentSkin = 7,
            Coins = 999,
            PointsMultiplier = 3,
            UpgradeTileCost = 250,
            IsSessionFirst = false,
            CurrentBackgroundId = 2,
            CurrentBackgroundUpgrades = 1,
            UnlockedSkins = [true, false, true],
            SkinsParts = [(1, 1), (0, 1), (5, 9)],
        };

        Assert.Equal(byHand.ToBytes(), SaveFileWriter.Write(record));
    }

    [Fact]
    public void TheFirstStartFileDecodesAsTheDescribedRecords()
    {
        // The first use finds no save file and writes a new one, which the next line opens.
        _ = PlayerData.Instance;

        using FileStream stream = File.OpenRead(_folder.SaveFile);
        ClassRecord root = (ClassRecord)NrbfDecoder.Decode(stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records);

        // The file names the record as nested in PlayerData and without a namespace, although the
        // C# type is reached through Progression. The string belongs to the format and must
        // survive a rename or move of the type.
        Assert.Equal("PlayerData+PlayerDataStruct", root.TypeName.FullName);
        // The comparison is ordered, so moving a member fails here just as a missing one does.
        Assert.Equal(
            [
                "vibrationIsEnabled", "soundIsEnabled", "shouldShowNewShopIndicator", "infiniteLevelWasPlayed", "highScore",
                "currentLevel", "currentSkin", "unlockedSkins", "coins", "pointsMultiplier", "upgradeTileCost", "skinsParts",
                "isSessionFirst", "currentBackgroundId", "currentBackgroundUpgrades",
            ],
            root.MemberNames);
        ArrayRecord unlocked = root.GetArrayRecord("unlockedSkins")!;
        ArrayRecord parts = root.GetArrayRecord("skinsParts")!;
        // An array of bools is stored as packed primitives, while an array of class instances
        // needs the general array record that names its element type.
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, unlocked.RecordType);
        Assert.Equal(SerializationRecordType.BinaryArray, parts.RecordType);
        Assert.Equal(100, unlocked.Lengths[0]);
        Assert.Equal(100, parts.Lengths[0]);

        SerializationRecord?[] elements = ((SZArrayRecord<SerializationRecord>)parts).GetArray();
        // The first element carries the member layout of its class; the later ones only refer back
        // to that layout by id.
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, elements[0]!.RecordType);
        Assert.All(elements.Skip(1), e => Assert.Equal(SerializationRecordType.ClassWithId, e!.RecordType));
        Assert.All(elements, e => Assert.Equal("PlayerData+PlayerDataStruct+SkinParts", e!.TypeName.FullName));
        // the root, the two arrays and one record per skin-parts element
        Assert.Equal(3 + 100, records.Count(r => r.Value is ClassRecord or ArrayRecord));
    }

    /// <summary>
    /// Library name, object ids and array lengths differ from what the game itself writes, so the
    /// reader may rely on none of them. The ids are negative and fall: element 0 gets -10, element
    /// 1 gets -11. The coin count is above int.MaxValue (2,147,483,647) and must therefore be read
    /// as unsigned.
    /// </summary>
    [Fact]
    public void AFileWrittenByAnotherProgramLoads()
    {
        var byHand = new HandWrittenSaveFile
        {
            LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
            ElementId = i => -(i + 10),
            VibrationIsEnabled = false,
            HighScore = 77,
            CurrentLevel = 12,
            CurrentSkin = 4,
            Coins = 4_000_000_000,
            PointsMultiplier = 6,
            UpgradeTileCost = 400,
            IsSessionFirst = false,
            CurrentBackgroundId = 1,
            CurrentBackgroundUpgrades = 2,
            UnlockedSkins = [true, true, false, false, true],
            SkinsParts = [(1, 1), (1, 1), (0, 1), (0, 3), (2, 2), (0, 0)],
        };
        File.WriteAllBytes(_folder.SaveFile, byHand.ToBytes());

        PlayerData data = PlayerData.Instance;

        Assert.False(data.VibrationIsEnabled);
        // Not set in the file above, so this is the default of HandWrittenSaveFile.
        Assert.True(data.SoundIsEnabled);
        Assert.Equal(77u, data.HighScore);
        Assert.Equal(12u, data.CurrentLevel);
        Assert.Equal(4u, data.CurrentSkin);
        Assert.Equal(4_000_000_000u, data.Coins);
        Assert.Equal(6u, data.PointsMultiplier);
        Assert.Equal(400u, data.UpgradeTileCost);
        Assert.False(data.IsSessionFirst);
        Assert.Equal(1u, data.CurrentBackgroundId);
        Assert.Equal(2u, data.CurrentBackgroundUpgrades);
        Assert.Equal([true, true, false, false, true], data.UnlockedSkins);
        // The amounts arrive as stored, such as (0, 3) for id 3: loading does not apply the table,
        // only saving does.
        Assert.Equal(
            [new SkinParts(1, 1), new SkinParts(1, 1), new SkinParts(0, 1), new SkinParts(0, 3), new SkinParts(2, 2), new SkinParts(0, 0)],
            data.SkinsParts);
        // A file judged damaged would leave a save.bin.corrupt-* file in the folder.
        Assert.Empty(_folder.DamagedFiles());
    }

    [Fact]
    public void SaveThenLoadKeepsEveryFieldAndArrayLength()
    {
        PlayerData data = PlayerData.Instance;
        data.VibrationIsEnabled = false;
        data.SoundIsEnabled = false;
        data.ShouldShowNewShopIndicator = true;
        data.InfiniteLevelWasPlayed = true;
        data.HighScore = uint.MaxValue;
        data.CurrentLevel = 31;
        data.CurrentSkin = 18;
        data.Coins = 1234;
        data.PointsMultiplier = 9;
        data.UpgradeTileCost = 650;
        data.IsSessionFirst = false;
        data.CurrentBackgroundId = 3;
        data.CurrentBackgroundUpgrades = 2;
        // This changes an array element, not a property of the record, and the UnlockSkin call
        // after it makes the save that carries it to disk.
        data.SkinsParts[50] = new SkinParts(2, 4);
        data.UnlockSkin(99);

        PlayerDataStruct saved = SaveSystem.Load();

        // Compared with the save's copy and not with the live record, because the copy has its
        // required amounts for ids 0 to 18 replaced from the table.
        Assert.Equivalent(SaveSystem.CopyForSave(data), saved, strict: true);
        Assert.Equal(100, saved.unlockedSkins.Length);
        Assert.True(saved.unlockedSkins[99]);
        Assert.Equal(new SkinParts(2, 4), saved.skinsParts[50]);
    }

    /// <summary>
    /// Covers empty arrays, arrays shorter than the table of 19 required amounts, and arrays longer
    /// than the usual hundred. Part i is stored as (i, i + 1), so after the save element 2 goes
    /// from (2, 3) to (2, 1), while element 19 stays (19, 20).
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 3)]
    [InlineData(150, 250)]
    public void ArrayLengthsOtherThanAHundredRoundTrip(int unlockedLength, int partsLength)
    {
        File.WriteAllBytes(_folder.SaveFile, new HandWrittenSaveFile
        {
            UnlockedSkins = Enumerable.Range(0, unlockedLength).Select(i => i % 2 == 0).ToArray(),
            SkinsParts = Enumerable.Range(0, partsLength).Select(i => ((uint)i, (uint)i + 1)).ToArray(),
        }.ToBytes());

        // Loads the hand-written file and, through the setter, saves it again in the game's own
        // form.
        PlayerData.Instance.Coins = 5;
        PlayerDataStruct saved = SaveSystem.Load();

        Assert.Equal(unlockedLength, saved.unlockedSkins.Length);
        Assert.Equal(partsLength, saved.skinsParts.Length);
        Assert.Equal(Enumerable.Range(0, unlockedLength).Select(i => i % 2 == 0), saved.unlockedSkins);
        // Only ids 0..18 have their required amount taken from the table.
        Assert.All(Enumerable.Range(0, partsLength), i =>
            Assert.Equal(new SkinParts((uint)i, i < 19 ? 1u : (uint)i + 1), saved.skinsParts[i]));
    }

    [Fact]
    public void RequiredAmountsAreRewrittenFromTheTableOnEverySave()
    {
        PlayerData data = PlayerData.Instance;
        for (int id = 0; id < 30; id++)
        {
            data.SkinsParts[id] = new SkinParts(3, 7);
        }

        // Assigning the same value still saves, which is all this line is for.
        data.Coins = data.Coins;
        PlayerDataStruct saved = SaveSystem.Load();

        Assert.All(Enumerable.Range(0, 19), id => Assert.Equal(new SkinParts(3, PlayerDataStruct.REQUIRED_BY_ID[id]), saved.skinsParts[id]));
        Assert.All(Enumerable.Range(19, 11), id => Assert.Equal(new SkinParts(3, 7), saved.skinsParts[id]));
        // The live record is not touched by the save's copy.
        Assert.Equal(new SkinParts(3, 7), data.SkinsParts[0]);
    }

    /// <summary>
    /// Load itself creates nothing: in an empty folder it throws, whereas PlayerData.Instance
    /// starts a new file.
    /// </summary>
    [Fact]
    public void TheLoadOfAMissingFileFailsWithItsMessage()
    {
        var error = Assert.Throws<FileNotFoundException>(SaveSystem.Load);
        Assert.Equal("save file not found", error.Message);
    }

    [Fact]
    public void WithoutADataFolderTheFirstUseFailsClearly()
    {
        // Drops the folder that SaveFolder configured, leaving PlayerData as it is before any
        // Configure call.
        PlayerData.Reset();

        var error = Assert.Throws<InvalidOperationException>(() => PlayerData.Instance);
        Assert.Contains("PlayerData.Configure", error.Message);
    }

    /// <summary>
    /// The bytes go straight to the reader, so the exception is seen directly. The skin-parts class
    /// name begins with the same text, so the search has to hit the root's name, which comes first.
    /// </summary>
    [Fact]
    public void AnotherRootClassIsDamage()
    {
        byte[] bytes = new HandWrittenSaveFile().ToBytes();
        // Change one letter of the root class name; the length prefix stays right, so only the name is wrong.
        bytes[IndexOf(bytes, "PlayerData+PlayerDataStruct"u8.ToArray())] = (byte)'Q';

        var error = Assert.Throws<SaveFileDamagedException>(() => SaveFileReader.Read(bytes));
        Assert.Contains("QlayerData+PlayerDataStruct", error.Message);
    }

    /// <summary>
    /// Returns the first match or -1. The bound lets the needle end exactly at the last byte and
    /// skips the loop when the needle is longer than the haystack; the caller's indexer would throw
    /// on -1.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }
        return -1;
    }
}
