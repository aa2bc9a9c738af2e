using Engine;

namespace Gameplay;

// Outline of the scene dressing's surface; its behaviour comes with the dressing work.
public sealed class UIGeneration : Component
{
    public void SetDefaultBackground()
    {
    }

    public void SetHalloweenBackground()
    {
    }

    public void SetBonusBackground()
    {
    }

    public Material? GetBonusLevelDefaultBlockMaterial() => null;

    public Material? GetBonusLevelHyperJumpBlockMaterial() => null;
}
