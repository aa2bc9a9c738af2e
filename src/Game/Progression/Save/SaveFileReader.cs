/*
 * Turns the bytes of a save file into a PlayerDataStruct and keeps no state between calls. Read
 * decodes the bytes and checks the root's type name, then ReadRecord starts from a fresh record
 * and overwrites the fields whose members are present. The scalar helpers write through a ref,
 * while the array helpers return null when there is nothing to take. Content that cannot be used
 * leaves as SaveFileDamagedException, which PlayerData answers by keeping the file aside.
 */
using System.Formats.Nrbf;

namespace Progression.Save;

/// <summary>
/// Reads a progress record from MS-NRBF bytes with the safe decoder: the root must be the progress record class,
/// and members are found by name, so extra or reordered members from another writer do no harm. A member that is
/// missing keeps its first-start value.
/// </summary>
internal static class SaveFileReader
{
    /// <exception cref="SaveFileDamagedException">The bytes do not hold a progress record.</exception>
    public static PlayerDataStruct Read(byte[] bytes)
    {
        // Stands outside the try, so a null argument is reported as the caller's mistake and not
        // as a damaged file.
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            ClassRecord root = NrbfDecoder.DecodeClassRecord(stream);
            // FullName leaves out the assembly name, so the library a save was written with plays
            // no part in the check.
            string rootName = root.TypeName.FullName;
            if (!string.Equals(rootName, SaveFileLayout.ROOT_CLASS_NAME, StringComparison.Ordinal))
            {
                throw new SaveFileDamagedException($"the file holds a {rootName}, not a {SaveFileLayout.ROOT_CLASS_NAME}");
            }
            return ReadRecord(root);
        }
        catch (SaveFileDamagedException)
        {
            // Passes on the specific message as it is; the general catch below would wrap it a
            // second time.
            throw;
        }
        catch (Exception e)
        {
            // Everything here works on bytes already in memory, so any failure means the content is bad.
            throw new SaveFileDamagedException(e.Message, e);
        }
    }

    private static PlayerDataStruct ReadRecord(ClassRecord root)
    {
        // The initial values matter: without a currentLevel member the level stays 1, and without
        // upgradeTileCost the cost stays 50.
        var record = new PlayerDataStruct();
        ReadBoolean(root, SaveFileLayout.VIBRATION_IS_ENABLED, ref record.vibrationIsEnabled);
        ReadBoolean(root, SaveFileLayout.SOUND_IS_ENABLED, ref record.soundIsEnabled);
        ReadBoolean(root, SaveFileLayout.SHOULD_SHOW_NEW_SHOP_INDICATOR, ref record.shouldShowNewShopIndicator);
        ReadBoolean(root, SaveFileLayout.INFINITE_LEVEL_WAS_PLAYED, ref record.infiniteLevelWasPlayed);
        ReadUInt32(root, SaveFileLayout.HIGH_SCORE, ref record.highScore);
        ReadUInt32(root, SaveFileLayout.CURRENT_LEVEL, ref record.currentLevel);
        ReadUInt32(root, SaveFileLayout.CURRENT_SKIN, ref record.currentSkin);
        ReadUInt32(root, SaveFileLayout.COINS, ref record.coins);
        ReadUInt32(root, SaveFileLayout.POINTS_MULTIPLIER, ref record.pointsMultiplier);
        ReadUInt32(root, SaveFileLayout.UPGRADE_TILE_COST, ref record.upgradeTileCost);
        ReadBoolean(root, SaveFileLayout.IS_SESSION_FIRST, ref record.isSessionFirst);
        ReadUInt32(root, SaveFileLayout.CURRENT_BACKGROUND_ID, ref record.currentBackgroundId);
        ReadUInt32(root, SaveFileLayout.CURRENT_BACKGROUND_UPGRADES, ref record.currentBackgroundUpgrades);

        // A record without an array gets what a save would give it: no skin unlocked, first-start part counts.
        record.unlockedSkins = ReadUnlockedSkins(root) ?? new bool[PlayerDataStruct.SKINS_MAX_COUNT];
        record.skinsParts = ReadSkinsParts(root) ?? PlayerDataStruct.FirstStartSkinsParts();
        return record;
    }

    /// <summary>
    /// A member stored with another type makes the getter throw, which Read reports as damage.
    /// </summary>
    private static void ReadBoolean(ClassRecord root, string name, ref bool field)
    {
        if (root.HasMember(name))
        {
            field = root.GetBoolean(name);
        }
    }

    private static void ReadUInt32(ClassRecord root, string name, ref uint field)
    {
        if (root.HasMember(name))
        {
            field = root.GetUInt32(name);
        }
    }

    /// <summary>
    /// Null covers both a missing member and a stored null. An empty array is returned as it is, so
    /// the caller's fallback does not replace it.
    /// </summary>
    private static bool[]? ReadUnlockedSkins(ClassRecord root)
    {
        if (!root.HasMember(SaveFileLayout.UNLOCKED_SKINS) || root.GetArrayRecord(SaveFileLayout.UNLOCKED_SKINS) is not { } array)
        {
            return null;
        }
        if (array is not SZArrayRecord<bool> flags)
        {
            throw new SaveFileDamagedException($"{SaveFileLayout.UNLOCKED_SKINS} is not an array of Boolean");
        }
        // The length comes from the file and need not be 100; PlayerData checks skin ids against
        // the array's own length.
        return flags.GetArray();
    }

    private static SkinParts[]? ReadSkinsParts(ClassRecord root)
    {
        if (!root.HasMember(SaveFileLayout.SKINS_PARTS) || root.GetArrayRecord(SaveFileLayout.SKINS_PARTS) is not { } array)
        {
            return null;
        }
        if (array is not SZArrayRecord<SerializationRecord> elements)
        {
            throw new SaveFileDamagedException($"{SaveFileLayout.SKINS_PARTS} is not a single-dimensional array of records");
        }

        // Without allowNulls, a single null element would make the decoder throw and the entire
        // save count as damaged.
        SerializationRecord?[] records = elements.GetArray(allowNulls: true);
        var parts = new SkinParts[records.Length];
        for (int index = 0; index < records.Length; index++)
        {
            switch (records[index])
            {
                // The slot stays at 0 of 0 and is not skipped over, because the index is the skin
                // id and later entries must not shift.
                case null:
                    break;
                case ClassRecord element:
                    // Both start at 0, so an element holding only a requiredAmount of 1 becomes 0
                    // of 1.
                    uint unlocked = 0;
                    uint required = 0;
                    ReadUInt32(element, SaveFileLayout.UNLOCKED_AMOUNT, ref unlocked);
                    ReadUInt32(element, SaveFileLayout.REQUIRED_AMOUNT, ref required);
                    parts[index] = new SkinParts(unlocked, required);
                    break;
                default:
                    throw new SaveFileDamagedException($"{SaveFileLayout.SKINS_PARTS}[{index}] is not a {SaveFileLayout.SKIN_PARTS_CLASS_NAME}");
            }
        }
        return parts;
    }
}
