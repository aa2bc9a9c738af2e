using System.Security;
using Engine;
using Progression.Save;

namespace Progression;

/// <summary>
/// The player's progress and personal settings: one shared instance, loaded on first use and written back whole
/// to the save file after every change. A save that fails never reaches the game: the progress stays in memory,
/// the next change tries again, and <see cref="SavesFailing"/> tells the player.
/// </summary>
public sealed class PlayerData
{
    private static readonly object _lock = new();
    private static PlayerData? _instance;

    private PlayerDataStruct _dataStruct;

    // The save file was there but could not be read at the start: it may hold real progress, so it is read again
    // before any save and only replaced once it was read or kept aside.
    private bool _storedFileUnread;
    private int _failedSaves;

    private PlayerData(PlayerDataStruct dataStruct, bool storedFileUnread = false)
    {
        _dataStruct = dataStruct;
        _storedFileUnread = storedFileUnread;
    }

    /// <summary>The shared instance. The first use loads the save file, or starts a new game when there is none.</summary>
    public static PlayerData Instance
    {
        get
        {
            lock (_lock)
            {
                return _instance ??= LoadOrStartFresh();
            }
        }
    }

    public bool VibrationIsEnabled
    {
        get => _dataStruct.vibrationIsEnabled;
        set
        {
            _dataStruct.vibrationIsEnabled = value;
            Save();
        }
    }

    public bool SoundIsEnabled
    {
        get => _dataStruct.soundIsEnabled;
        set
        {
            _dataStruct.soundIsEnabled = value;
            Save();
        }
    }

    public bool ShouldShowNewShopIndicator
    {
        get => _dataStruct.shouldShowNewShopIndicator;
        set
        {
            _dataStruct.shouldShowNewShopIndicator = value;
            Save();
        }
    }

    public bool InfiniteLevelWasPlayed
    {
        get => _dataStruct.infiniteLevelWasPlayed;
        set
        {
            _dataStruct.infiniteLevelWasPlayed = value;
            Save();
        }
    }

    public uint HighScore
    {
        get => _dataStruct.highScore;
        set
        {
            _dataStruct.highScore = value;
            Save();
        }
    }

    public uint CurrentLevel
    {
        get => _dataStruct.currentLevel;
        set
        {
            _dataStruct.currentLevel = value;
            Save();
        }
    }

    public uint CurrentSkin
    {
        get => _dataStruct.currentSkin;
        set
        {
            _dataStruct.currentSkin = value;
            Save();
        }
    }

    public uint Coins
    {
        get => _dataStruct.coins;
        set
        {
            _dataStruct.coins = value;
            Save();
        }
    }

    public uint PointsMultiplier
    {
        get => _dataStruct.pointsMultiplier;
        set
        {
            _dataStruct.pointsMultiplier = value;
            Save();
        }
    }

    public uint UpgradeTileCost
    {
        get => _dataStruct.upgradeTileCost;
        set
        {
            _dataStruct.upgradeTileCost = value;
            Save();
        }
    }

    public bool IsSessionFirst
    {
        get => _dataStruct.isSessionFirst;
        set
        {
            _dataStruct.isSessionFirst = value;
            Save();
        }
    }

    public uint CurrentBackgroundId
    {
        get => _dataStruct.currentBackgroundId;
        set
        {
            _dataStruct.currentBackgroundId = value;
            Save();
        }
    }

    public uint CurrentBackgroundUpgrades
    {
        get => _dataStruct.currentBackgroundUpgrades;
        set
        {
            _dataStruct.currentBackgroundUpgrades = value;
            Save();
        }
    }

    /// <summary>True while the progress cannot be written: the latest save failed, or the stored file cannot be read yet.</summary>
    public bool SavesFailing => _failedSaves > 0 || _storedFileUnread;

    /// <summary>The live flags, one per skin id. An entry set in place reaches the file with the next save.</summary>
    public bool[] UnlockedSkins => _dataStruct.unlockedSkins;

    /// <summary>The live part counts, one per skin id.</summary>
    public SkinParts[] SkinsParts => _dataStruct.skinsParts;

    /// <summary>
    /// Sets the folder the save file lives in. The composition root calls it once, before the first use of
    /// <see cref="Instance"/>; calling it again with the same folder changes nothing.
    /// </summary>
    public static void Configure(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        lock (_lock)
        {
            string? current = SaveSystem.DataFolder;
            if (_instance is not null && !string.Equals(current, folder, StringComparison.Ordinal))
            {
                throw new InvalidOperationException(
                    $"The player data is already loaded from '{current}' and cannot move to '{folder}'.");
            }
            SaveSystem.Configure(folder);
        }
    }

    /// <summary>Adds coins, stopping at the largest balance instead of wrapping round to a small one.</summary>
    public void AddCoins(uint amount) => Coins = SaturatingAdd(Coins, amount);

    /// <summary>Moves on to the next level; the level number stops at its largest value.</summary>
    public void AdvanceLevel() => CurrentLevel = SaturatingAdd(CurrentLevel, 1);

    /// <summary>Unsigned addition that stops at <see cref="uint.MaxValue"/>, for every progress counter.</summary>
    public static uint SaturatingAdd(uint value, uint amount) =>
        amount > uint.MaxValue - value ? uint.MaxValue : value + amount;

    /// <summary>Unlocks a skin and saves; an id beyond the flags changes nothing and writes nothing.</summary>
    public void UnlockSkin(uint id)
    {
        if (id >= (uint)_dataStruct.unlockedSkins.Length)
        {
            return;
        }
        _dataStruct.unlockedSkins[id] = true;
        Save();
    }

    /// <summary>Adds one collected part to a skin, unlocks it once enough parts are in, and saves in every case.</summary>
    public void AddSkinPart(uint skinId)
    {
        SkinParts[] skinsParts = _dataStruct.skinsParts;
        if (skinId >= (uint)skinsParts.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(skinId), skinId, $"Skin ids go up to {skinsParts.Length - 1}.");
        }

        ref SkinParts parts = ref skinsParts[skinId];
        if (parts.unlockedAmount < parts.requiredAmount)
        {
            parts.unlockedAmount++;
        }
        if (parts.unlockedAmount >= parts.requiredAmount && skinId < (uint)_dataStruct.unlockedSkins.Length)
        {
            _dataStruct.unlockedSkins[skinId] = true;
        }
        Save();
    }

    /// <summary>Forgets the shared instance and the data folder. For tests only.</summary>
    internal static void Reset()
    {
        lock (_lock)
        {
            _instance = null;
            SaveSystem.Reset();
        }
    }

    private void Save()
    {
        string path = SaveSystem.FullPath;
        try
        {
            if (_storedFileUnread && TakeUpStoredFile(path))
            {
                return;
            }
            SaveSystem.Save(this);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // One line per streak: a full disk would otherwise log at every change.
            if (_failedSaves++ == 0)
            {
                Log.Error($"Could not save progress to '{path}' ({e.Message}); keeping it in memory and trying again at the next change.");
            }
            return;
        }

        if (_failedSaves > 0)
        {
            Log.Info($"Progress saved to '{path}' again after {_failedSaves} failed attempts.");
            _failedSaves = 0;
        }
    }

    /// <summary>
    /// Reads the save file that could not be read at the start. Returns true when its progress was taken up, which
    /// then stands in for this run's fresh record; false when the file is gone or was kept aside as damaged and the
    /// save may go ahead. Throws while the file still cannot be read, which fails the save.
    /// </summary>
    private bool TakeUpStoredFile(string path)
    {
        try
        {
            _dataStruct = SaveSystem.Load();
            _storedFileUnread = false;
            _failedSaves = 0;
            Log.Warning($"Save file '{path}' can be read again; going on with the progress it holds.");
            return true;
        }
        catch (FileNotFoundException)
        {
        }
        catch (SaveFileDamagedException damage)
        {
            string aside = SaveSystem.KeepDamagedFile();
            Log.Warning($"Save file '{path}' is damaged ({damage.Message}); kept it as '{aside}'.");
        }
        _storedFileUnread = false;
        return false;
    }

    private static PlayerData LoadOrStartFresh()
    {
        string path = SaveSystem.FullPath;
        SaveSystem.RemoveStaleTempFiles();
        try
        {
            return new PlayerData(SaveSystem.Load());
        }
        catch (FileNotFoundException)
        {
            Log.Info($"No save file at '{path}', starting a new game.");
        }
        catch (SaveFileDamagedException damage)
        {
            string aside;
            try
            {
                aside = SaveSystem.KeepDamagedFile();
            }
            catch (Exception e) when (IsFileError(e))
            {
                return PlayUnsaved(path, $"is damaged ({damage.Message}) and could not be moved aside ({e.Message})");
            }
            Log.Warning($"Save file '{path}' is damaged ({damage.Message}); kept it as '{aside}' and starting a new game.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            return PlayUnsaved(path, $"could not be read ({e.Message})");
        }

        var fresh = new PlayerData(new PlayerDataStruct());
        fresh.Save();
        return fresh;
    }

    // The file may hold real progress we merely cannot reach right now: it is read again at the next change and
    // never replaced before that succeeds.
    private static PlayerData PlayUnsaved(string path, string problem)
    {
        Log.Error($"Save file '{path}' {problem}; playing with new progress that is not saved until the file can be read.");
        return new PlayerData(new PlayerDataStruct(), storedFileUnread: true);
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or SecurityException;
}
