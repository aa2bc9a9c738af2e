using Progression;
using static Gameplay.Constants;

namespace Gameplay;

/// <summary>The kind of the level being played: worked out from the level number, except the endless switch.</summary>
public static class LevelManager
{
    private static LevelType _levelType = LevelType.DEFAULT;

    public static LevelType LevelType
    {
        get
        {
            if (_levelType == LevelType.INFINITY)
            {
                return LevelType.INFINITY;
            }

            return (long)PlayerData.Instance.CurrentLevel % BONUS_LEVEL_INTERVAL == 0 ? LevelType.BONUS : LevelType.DEFAULT;
        }
        set => _levelType = value;
    }

    internal static void Reset() => _levelType = LevelType.DEFAULT;
}
