using Engine;
using Scenes.Main;

namespace Scenes;

/// <summary>Build position 1: the tower game. The scene itself is made by <see cref="MainSceneBuilder"/>.</summary>
public static class MainScene
{
    /// <summary>The sky's own colours, shown until the dressing puts up its picture and behind it.</summary>
    public static readonly Color SkyTop = Color.FromHex("#4FB3E8");
    public static readonly Color SkyBottom = Color.FromHex("#FCE3EC");

    public static void Build(Scene scene) => MainSceneBuilder.Build(scene);
}
