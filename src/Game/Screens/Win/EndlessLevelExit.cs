using Gameplay;
using static Gameplay.Constants;

namespace Screens.Win;

/// <summary>The endless level's way out: it ends on its win screen, and the level after it is an ordinary one again.</summary>
public static class EndlessLevelExit
{
    public static void DropLevelTypeIfInfinity()
    {
        if (LevelManager.LevelType == LevelType.INFINITY)
        {
            LevelManager.LevelType = LevelType.DEFAULT;
        }
    }
}
