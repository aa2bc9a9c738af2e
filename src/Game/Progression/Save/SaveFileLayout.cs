/*
 * Holds the type and member names by which a progress record is recognised inside a save file.
 * SaveFileReader compares the root's type name with ROOT_CLASS_NAME and looks up each value by its
 * member constant, so the strings, not the C# field names, decide what is found. ROOT_MEMBERS
 * lists the root's names in the same order as the fields of PlayerDataStruct.
 */
namespace Progression.Save;

/// <summary>The names the save file's records carry. Older saves and other writers use the same names, so they never change.</summary>
internal static class SaveFileLayout
{
    /// <summary>
    /// The plus sign is .NET's mark for a nested type. This differs from the present type's own
    /// name, so it cannot be taken from typeof.
    /// </summary>
    public const string ROOT_CLASS_NAME = "PlayerData+PlayerDataStruct";
    public const string SKIN_PARTS_CLASS_NAME = "PlayerData+PlayerDataStruct+SkinParts";
    public const string SKIN_PARTS_ARRAY_CLASS_NAME = SKIN_PARTS_CLASS_NAME + "[]";
    public const string LIBRARY_NAME = "Hopspire.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// A misspelt member name raises no error when reading: the member counts as missing and the
    /// field keeps its first-start value.
    /// </summary>
    public const string VIBRATION_IS_ENABLED = "vibrationIsEnabled";
    public const string SOUND_IS_ENABLED = "soundIsEnabled";
    public const string SHOULD_SHOW_NEW_SHOP_INDICATOR = "shouldShowNewShopIndicator";
    public const string INFINITE_LEVEL_WAS_PLAYED = "infiniteLevelWasPlayed";
    public const string HIGH_SCORE = "highScore";
    public const string CURRENT_LEVEL = "currentLevel";
    public const string CURRENT_SKIN = "currentSkin";
    public const string UNLOCKED_SKINS = "unlockedSkins";
    public const string COINS = "coins";
    public const string POINTS_MULTIPLIER = "pointsMultiplier";
    public const string UPGRADE_TILE_COST = "upgradeTileCost";
    public const string SKINS_PARTS = "skinsParts";
    public const string IS_SESSION_FIRST = "isSessionFirst";
    public const string CURRENT_BACKGROUND_ID = "currentBackgroundId";
    public const string CURRENT_BACKGROUND_UPGRADES = "currentBackgroundUpgrades";

    /// <summary>
    /// These two belong to each skinsParts element, not to the root.
    /// </summary>
    public const string UNLOCKED_AMOUNT = "unlockedAmount";
    public const string REQUIRED_AMOUNT = "requiredAmount";

    /// <summary>The root's members in file order.</summary>
    public static readonly IReadOnlyList<string> ROOT_MEMBERS =
    [
        VIBRATION_IS_ENABLED,
        SOUND_IS_ENABLED,
        SHOULD_SHOW_NEW_SHOP_INDICATOR,
        INFINITE_LEVEL_WAS_PLAYED,
        HIGH_SCORE,
        CURRENT_LEVEL,
        CURRENT_SKIN,
        UNLOCKED_SKINS,
        COINS,
        POINTS_MULTIPLIER,
        UPGRADE_TILE_COST,
        SKINS_PARTS,
        IS_SESSION_FIRST,
        CURRENT_BACKGROUND_ID,
        CURRENT_BACKGROUND_UPGRADES,
    ];
}
