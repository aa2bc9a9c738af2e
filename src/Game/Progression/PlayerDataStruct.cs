namespace Progression;

/// <summary>
/// The stored progress record. The field names and their order are the member names and order of the save file,
/// and a new record holds the first-start values.
/// </summary>
public sealed class PlayerDataStruct
{
    /// <summary>Length of both arrays at first start.</summary>
    public const uint SKINS_MAX_COUNT = 100;

    /// <summary>Parts needed to unlock skins 0..18; a save always rewrites those required amounts from here.</summary>
    public static readonly IReadOnlyList<uint> REQUIRED_BY_ID = Array.AsReadOnly(Enumerable.Repeat(1u, 19).ToArray());

    public bool vibrationIsEnabled = true;
    public bool soundIsEnabled = true;
    public bool shouldShowNewShopIndicator;
    public bool infiniteLevelWasPlayed;
    public uint highScore;
    public uint currentLevel = 1;
    public uint currentSkin;
    public bool[] unlockedSkins = FirstStartUnlockedSkins();
    public uint coins;
    public uint pointsMultiplier = 1;
    public uint upgradeTileCost = 50;
    public SkinParts[] skinsParts = FirstStartSkinsParts();
    public bool isSessionFirst = true;
    public uint currentBackgroundId;
    public uint currentBackgroundUpgrades;

    /// <summary>100 flags with only the starting skin 0 unlocked.</summary>
    public static bool[] FirstStartUnlockedSkins()
    {
        var unlocked = new bool[SKINS_MAX_COUNT];
        unlocked[0] = true;
        return unlocked;
    }

    /// <summary>100 entries: 0 of the table's amount for skins 0..18, 0 of 0 for the rest.</summary>
    public static SkinParts[] FirstStartSkinsParts()
    {
        var parts = new SkinParts[SKINS_MAX_COUNT];
        for (int id = 0; id < REQUIRED_BY_ID.Count; id++)
        {
            parts[id] = new SkinParts(0, REQUIRED_BY_ID[id]);
        }
        return parts;
    }
}
