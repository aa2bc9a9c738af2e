/*
 * Produces a save in the .NET binary serialization format, with the fifteen player values as one
 * root object. ToBytes describes the class first, then writes its values, then the two arrays
 * those values refer to by id, and closes with the end record. A test sets the properties it cares
 * about and gets the matching bytes, so the game's reader can be checked against data its own
 * writer did not make.
 */
using System.Text;

namespace Game.Tests.Progression;

/// <summary>
/// Builds a save file byte by byte from the record description, independently of the game's writer, the way another
/// program would. The element ids and the library name are parameters because other writers choose their own.
/// </summary>
internal sealed class HandWrittenSaveFile
{
    public string LibraryName { get; init; } = "Hopspire.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Object id of skin-parts element i.</summary>
    public Func<int, int> ElementId { get; init; } = i => 5 + i;

    public bool VibrationIsEnabled { get; init; } = true;
    public bool SoundIsEnabled { get; init; } = true;
    public bool ShouldShowNewShopIndicator { get; init; }
    public bool InfiniteLevelWasPlayed { get; init; }
    public uint HighScore { get; init; }
    public uint CurrentLevel { get; init; } = 1;
    public uint CurrentSkin { get; init; }
    public bool[] UnlockedSkins { get; init; } = [true];
    public uint Coins { get; init; }
    public uint PointsMultiplier { get; init; } = 1;
    public uint UpgradeTileCost { get; init; } = 50;
    public (uint Unlocked, uint Required)[] SkinsParts { get; init; } = [(0, 1)];
    public bool IsSessionFirst { get; init; } = true;
    public uint CurrentBackgroundId { get; init; }
    public uint CurrentBackgroundUpgrades { get; init; }

    public byte[] ToBytes()
    {
        var stream = new MemoryStream();
        // BinaryWriter writes numbers little-endian and puts a variable-length byte count before
        // each string, which is how this format stores both.
        var w = new BinaryWriter(stream, Encoding.UTF8);

        // SerializedStreamHeader: root 1, header -1, version 1.0
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // BinaryLibrary 2
        w.Write((byte)12); w.Write(2); w.Write(LibraryName);

        // ClassWithMembersAndTypes, object 1
        w.Write((byte)5); w.Write(1); w.Write("PlayerData+PlayerDataStruct"); w.Write(15);
        // The order of these names also governs the type bytes, the additional infos and the
        // values below. Moving a name means moving its entry in all of them, and adding one also
        // changes the member count of 15 above.
        string[] names =
        [
            "vibrationIsEnabled", "soundIsEnabled", "shouldShowNewShopIndicator", "infiniteLevelWasPlayed", "highScore",
            "currentLevel", "currentSkin", "unlockedSkins", "coins", "pointsMultiplier", "upgradeTileCost", "skinsParts",
            "isSessionFirst", "currentBackgroundId", "currentBackgroundUpgrades",
        ];
        foreach (string name in names)
        {
            w.Write(name);
        }
        // BinaryTypeEnumeration: Primitive 0, Class 4, PrimitiveArray 7
        byte[] binaryTypes = [0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0, 4, 0, 0, 0];
        // A byte array goes out raw, without a length. Index 7 is unlockedSkins and index 11 is
        // skinsParts, the two members that are not plain values.
        w.Write(binaryTypes);
        // Additional infos: Boolean 1, UInt32 15, class type info for the array
        w.Write((byte)1); w.Write((byte)1); w.Write((byte)1); w.Write((byte)1);
        w.Write((byte)15); w.Write((byte)15); w.Write((byte)15);
        // The element type of unlockedSkins, which stands between the UInt32 members on either
        // side.
        w.Write((byte)1);
        w.Write((byte)15); w.Write((byte)15); w.Write((byte)15);
        w.Write("PlayerData+PlayerDataStruct+SkinParts[]"); w.Write(2);
        w.Write((byte)1); w.Write((byte)15); w.Write((byte)15);
        w.Write(2);

        w.Write(VibrationIsEnabled); w.Write(SoundIsEnabled); w.Write(ShouldShowNewShopIndicator); w.Write(InfiniteLevelWasPlayed);
        w.Write(HighScore); w.Write(CurrentLevel); w.Write(CurrentSkin);
        // Record 9 is a reference: the array itself comes later under id 3, and skinsParts
        // likewise points to id 4. These ids must match the ones in the array records.
        w.Write((byte)9); w.Write(3);
        w.Write(Coins); w.Write(PointsMultiplier); w.Write(UpgradeTileCost);
        w.Write((byte)9); w.Write(4);
        w.Write(IsSessionFirst); w.Write(CurrentBackgroundId); w.Write(CurrentBackgroundUpgrades);

        // ArraySinglePrimitive 3 of Boolean
        w.Write((byte)15); w.Write(3); w.Write(UnlockedSkins.Length); w.Write((byte)1);
        foreach (bool unlocked in UnlockedSkins)
        {
            w.Write(unlocked);
        }

        // BinaryArray 4: single, rank 1, class element type of library 2
        w.Write((byte)7); w.Write(4); w.Write((byte)0); w.Write(1); w.Write(SkinsParts.Length);
        w.Write((byte)4); w.Write("PlayerData+PlayerDataStruct+SkinParts"); w.Write(2);
        for (int i = 0; i < SkinsParts.Length; i++)
        {
            // The first element carries the member names and types, and later ones only point back
            // to it. With the default ids, element 2 is written as record 1, id 7, metadata id 5.
            // ElementId must therefore give distinct ids that stay clear of 1, 3 and 4, used by
            // the root and the arrays.
            if (i == 0)
            {
                w.Write((byte)5); w.Write(ElementId(0)); w.Write("PlayerData+PlayerDataStruct+SkinParts"); w.Write(2);
                w.Write("unlockedAmount"); w.Write("requiredAmount");
                w.Write((byte)0); w.Write((byte)0); w.Write((byte)15); w.Write((byte)15);
                w.Write(2);
            }
            else
            {
                // ClassWithId referring to the first element's metadata
                w.Write((byte)1); w.Write(ElementId(i)); w.Write(ElementId(0));
            }
            // Both kinds of element record are followed by the two numbers in the order the
            // metadata names them.
            w.Write(SkinsParts[i].Unlocked);
            w.Write(SkinsParts[i].Required);
        }

        // MessageEnd
        w.Write((byte)11);
        w.Flush();
        return stream.ToArray();
    }
}
