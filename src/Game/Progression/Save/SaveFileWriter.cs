/*
 * Serialises a player's progress into a byte array that SaveSystem.Save then puts on disk. Write
 * checks the record, opens the stream with its header and library record, then calls WriteRoot,
 * WriteUnlockedSkins and WriteSkinsParts in turn and closes with the end marker. The root holds
 * only references to its two arrays, so the ids it writes must be the ones the array methods give
 * their records. Everything goes through one BinaryWriter and nothing is ever patched afterwards,
 * so the order of the calls is the file format.
 */
using System.Text;

namespace Progression.Save;

/// <summary>
/// Writes a progress record as one MS-NRBF object graph: header, library, the root class with its members and
/// types, the skin-flag array, the skin-parts array (first element with full metadata, the rest by class id)
/// and the message end.
/// </summary>
internal static class SaveFileWriter
{
    private const byte SERIALIZED_STREAM_HEADER = 0;
    private const byte CLASS_WITH_ID = 1;
    private const byte CLASS_WITH_MEMBERS_AND_TYPES = 5;
    private const byte BINARY_ARRAY = 7;
    private const byte MEMBER_REFERENCE = 9;
    private const byte MESSAGE_END = 11;
    private const byte BINARY_LIBRARY = 12;
    private const byte ARRAY_SINGLE_PRIMITIVE = 15;

    private const byte BINARY_TYPE_PRIMITIVE = 0;
    private const byte BINARY_TYPE_CLASS = 4;
    private const byte BINARY_TYPE_PRIMITIVE_ARRAY = 7;

    private const byte PRIMITIVE_BOOLEAN = 1;
    private const byte PRIMITIVE_UINT32 = 15;

    private const byte BINARY_ARRAY_SINGLE = 0;

    /// <summary>
    /// Object ids must be unique within the stream. Array elements count upwards from
    /// FIRST_ELEMENT_ID, so it has to stay the highest of these constants.
    /// </summary>
    private const int ROOT_ID = 1;
    private const int LIBRARY_ID = 2;
    private const int UNLOCKED_SKINS_ID = 3;
    private const int SKINS_PARTS_ID = 4;
    private const int FIRST_ELEMENT_ID = 5;

    public static byte[] Write(PlayerDataStruct record)
    {
        // All checks come before the first byte is written. SaveSystem.CopyForSave replaces null
        // arrays with defaults, so its records pass them.
        ArgumentNullException.ThrowIfNull(record);
        bool[] unlockedSkins = record.unlockedSkins ?? throw new ArgumentException("The record has no skin flags", nameof(record));
        SkinParts[] skinsParts = record.skinsParts ?? throw new ArgumentException("The record has no skin parts", nameof(record));

        // The capacity is only a starting size; the stream grows when the record needs more.
        using var buffer = new MemoryStream(1024 + unlockedSkins.Length + skinsParts.Length * 16);
        // The strict UTF-8 encoding throws on invalid text instead of replacing characters.
        // Leaving the buffer open lets the writer be disposed, and so flushed, before ToArray
        // reads the bytes.
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true))
        {
            writer.Write(SERIALIZED_STREAM_HEADER);
            writer.Write(ROOT_ID);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);

            writer.Write(BINARY_LIBRARY);
            writer.Write(LIBRARY_ID);
            writer.Write(SaveFileLayout.LIBRARY_NAME);

            WriteRoot(writer, record);
            WriteUnlockedSkins(writer, unlockedSkins);
            WriteSkinsParts(writer, skinsParts);

            writer.Write(MESSAGE_END);
        }
        return buffer.ToArray();
    }

    private static void WriteRoot(BinaryWriter writer, PlayerDataStruct record)
    {
        writer.Write(CLASS_WITH_MEMBERS_AND_TYPES);
        writer.Write(ROOT_ID);
        writer.Write(SaveFileLayout.ROOT_CLASS_NAME);
        writer.Write(SaveFileLayout.ROOT_MEMBERS.Count);
        // The names, their type codes and their extra type details are three separate runs over
        // the same list, because the format stores them as consecutive blocks. A reader pairs the
        // entries by position.
        foreach (string name in SaveFileLayout.ROOT_MEMBERS)
        {
            writer.Write(name);
        }
        foreach (string name in SaveFileLayout.ROOT_MEMBERS)
        {
            writer.Write(name switch
            {
                SaveFileLayout.UNLOCKED_SKINS => BINARY_TYPE_PRIMITIVE_ARRAY,
                SaveFileLayout.SKINS_PARTS => BINARY_TYPE_CLASS,
                _ => BINARY_TYPE_PRIMITIVE,
            });
        }
        foreach (string name in SaveFileLayout.ROOT_MEMBERS)
        {
            switch (name)
            {
                case SaveFileLayout.UNLOCKED_SKINS:
                    writer.Write(PRIMITIVE_BOOLEAN);
                    break;
                case SaveFileLayout.SKINS_PARTS:
                    writer.Write(SaveFileLayout.SKIN_PARTS_ARRAY_CLASS_NAME);
                    writer.Write(LIBRARY_ID);
                    break;
                default:
                    // A member that is neither an array nor listed in IsBooleanMember is declared
                    // as UInt32, so a new member of another type needs its own case here and in
                    // the type codes above.
                    writer.Write(IsBooleanMember(name) ? PRIMITIVE_BOOLEAN : PRIMITIVE_UINT32);
                    break;
            }
        }
        writer.Write(LIBRARY_ID);

        // The values carry no names or tags, so these lines must follow the order of ROOT_MEMBERS
        // and write the declared widths; one swap or omission shifts whatever is read after it.
        writer.Write(record.vibrationIsEnabled);
        writer.Write(record.soundIsEnabled);
        writer.Write(record.shouldShowNewShopIndicator);
        writer.Write(record.infiniteLevelWasPlayed);
        writer.Write(record.highScore);
        writer.Write(record.currentLevel);
        writer.Write(record.currentSkin);
        WriteReference(writer, UNLOCKED_SKINS_ID);
        writer.Write(record.coins);
        writer.Write(record.pointsMultiplier);
        writer.Write(record.upgradeTileCost);
        WriteReference(writer, SKINS_PARTS_ID);
        writer.Write(record.isSessionFirst);
        writer.Write(record.currentBackgroundId);
        writer.Write(record.currentBackgroundUpgrades);
    }

    private static bool IsBooleanMember(string name) => name is SaveFileLayout.VIBRATION_IS_ENABLED
        or SaveFileLayout.SOUND_IS_ENABLED
        or SaveFileLayout.SHOULD_SHOW_NEW_SHOP_INDICATOR
        or SaveFileLayout.INFINITE_LEVEL_WAS_PLAYED
        or SaveFileLayout.IS_SESSION_FIRST;

    private static void WriteReference(BinaryWriter writer, int id)
    {
        writer.Write(MEMBER_REFERENCE);
        writer.Write(id);
    }

    private static void WriteUnlockedSkins(BinaryWriter writer, bool[] unlockedSkins)
    {
        writer.Write(ARRAY_SINGLE_PRIMITIVE);
        writer.Write(UNLOCKED_SKINS_ID);
        // An empty array is valid: the length is 0 and no flags follow.
        writer.Write(unlockedSkins.Length);
        writer.Write(PRIMITIVE_BOOLEAN);
        foreach (bool unlocked in unlockedSkins)
        {
            writer.Write(unlocked);
        }
    }

    private static void WriteSkinsParts(BinaryWriter writer, SkinParts[] skinsParts)
    {
        writer.Write(BINARY_ARRAY);
        writer.Write(SKINS_PARTS_ID);
        writer.Write(BINARY_ARRAY_SINGLE);
        writer.Write(1);
        writer.Write(skinsParts.Length);
        writer.Write(BINARY_TYPE_CLASS);
        writer.Write(SaveFileLayout.SKIN_PARTS_CLASS_NAME);
        writer.Write(LIBRARY_ID);

        for (int index = 0; index < skinsParts.Length; index++)
        {
            // Three elements get the ids 5, 6 and 7. The first describes the class in full; the
            // other two name id 5 as the place to find that description, then give just their two
            // amounts.
            int id = FIRST_ELEMENT_ID + index;
            if (index == 0)
            {
                writer.Write(CLASS_WITH_MEMBERS_AND_TYPES);
                writer.Write(id);
                writer.Write(SaveFileLayout.SKIN_PARTS_CLASS_NAME);
                writer.Write(2);
                writer.Write(SaveFileLayout.UNLOCKED_AMOUNT);
                writer.Write(SaveFileLayout.REQUIRED_AMOUNT);
                writer.Write(BINARY_TYPE_PRIMITIVE);
                writer.Write(BINARY_TYPE_PRIMITIVE);
                writer.Write(PRIMITIVE_UINT32);
                writer.Write(PRIMITIVE_UINT32);
                writer.Write(LIBRARY_ID);
            }
            else
            {
                writer.Write(CLASS_WITH_ID);
                writer.Write(id);
                writer.Write(FIRST_ELEMENT_ID);
            }
            writer.Write(skinsParts[index].unlockedAmount);
            writer.Write(skinsParts[index].requiredAmount);
        }
    }
}
