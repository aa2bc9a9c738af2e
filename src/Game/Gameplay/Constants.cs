namespace Gameplay;

public static class Constants
{
    /// <summary>A level whose number is a multiple of this is a bonus level.</summary>
    public static readonly int BONUS_LEVEL_INTERVAL = 5;

    /// <summary>The seasonal ball skin, which brings its own background.</summary>
    public static readonly int HALLOWWEN_SKIN_ID = 18;

    public enum LevelType
    {
        DEFAULT = 0,
        BONUS = 1,
        INFINITY = 2,
    }
}
