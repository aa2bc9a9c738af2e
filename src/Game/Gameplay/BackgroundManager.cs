using Engine;

namespace Gameplay;

// Outline of the background manager's surface; its behaviour comes with the dressing work.
public sealed class BackgroundManager : Component
{
    public void UpgradeBackground()
    {
    }

    public void TryChangeBackground()
    {
    }

    public void Rescale(bool instant)
    {
    }
}
