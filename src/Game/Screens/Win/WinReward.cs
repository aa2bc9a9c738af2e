using Gameplay;
using Progression;
using static Gameplay.Constants;

namespace Screens.Win;

/// <summary>
/// The coins a won level pays: the endless level by its score, levels 1 to 7 a fixed amount, later ones the score
/// less part of the upgrade price, so a higher points multiplier does not simply buy more coins. One instance holds
/// the reward of one opening of the win screen, fixed to the level just won.
/// </summary>
public sealed class WinReward
{
    public const uint INFINITY_MIN_REWARD = 20;
    public const uint INFINITY_POINTS_PER_COIN = 25;

    private readonly IntVariable _score;
    private uint? _level;
    private LevelType _kind;
    private uint _amount;

    public WinReward(IntVariable score)
    {
        _score = score;
    }

    /// <summary>Which rule applies above level 7; the win screen reads it from the remote switch when it is created.</summary>
    public static bool TilesVariationEnabled { get; internal set; } = true;

    /// <summary>The level the reward is for: the one just won once the screen has opened, else the current one.</summary>
    public uint Level => _level ?? PlayerData.Instance.CurrentLevel;

    /// <summary>The coins to be paid; a stored 0 (a score too low to pay) is worked out again on every read.</summary>
    public uint Amount
    {
        get
        {
            if (_amount == 0)
            {
                _amount = Compute();
            }

            return _amount;
        }

        set => _amount = value;
    }

    /// <summary>The amount as stored, without working a 0 out again: what the payout pays.</summary>
    public uint Stored => _amount;

    /// <summary>The coins for <paramref name="points"/> on the current level, of the current kind, at the current upgrade price.</summary>
    public static uint ConvertPointsToCoins(uint points)
    {
        var player = PlayerData.Instance;
        return ConvertPointsToCoins(points, player.CurrentLevel, LevelManager.LevelType, player.UpgradeTileCost, TilesVariationEnabled);
    }

    public static uint ConvertPointsToCoins(uint points, uint level, LevelType kind, uint upgradeTileCost, bool tilesVariationEnabled)
    {
        if (kind == LevelType.INFINITY)
        {
            return Math.Max(INFINITY_MIN_REWARD, points / INFINITY_POINTS_PER_COIN);
        }

        if (level is >= 1 and <= 7)
        {
            return 5 * level + 55;
        }

        if (!tilesVariationEnabled)
        {
            var quarter = points / 4;
            // In 64 bits: two thirds of a price above 2^31 would otherwise wrap.
            var share = (uint)(2UL * upgradeTileCost / 3);
            return quarter > share ? quarter - share : 0;
        }

        var sixth = points / 6;
        var cost = level <= 12 ? upgradeTileCost / 2 : upgradeTileCost;
        return sixth > cost ? sixth - cost : 0;
    }

    /// <summary><paramref name="coins"/> times <paramref name="factor"/>, held at the largest balance instead of wrapping.</summary>
    public static uint Multiply(uint coins, uint factor) => (uint)Math.Min((ulong)coins * factor, uint.MaxValue);

    /// <summary>Fixes the level just won and works out its reward: the level number may move on once this is known.</summary>
    public uint Open(uint level, LevelType kind)
    {
        _level = level;
        _kind = kind;
        _amount = Compute();
        return _amount;
    }

    private uint Compute()
    {
        // A score pushed below zero (a continue removes blocks) pays as no points, not as four billion.
        var points = (uint)Math.Max(0, _score.Value);
        return _level is { } level
            ? ConvertPointsToCoins(points, level, _kind, PlayerData.Instance.UpgradeTileCost, TilesVariationEnabled)
            : ConvertPointsToCoins(points);
    }
}
