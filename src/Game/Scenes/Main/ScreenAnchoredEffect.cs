using Configs;
using Engine;
using Engine.UI;

namespace Scenes.Main;

/// <summary>
/// Keeps a 3D effect (the upgrade button's sparkle) in front of the camera exactly where a UI element is on screen,
/// whatever the window's size.
/// </summary>
public sealed class ScreenAnchoredEffect : Component
{
    public RectTransform? Anchor { get; set; }

    public Camera? Camera { get; set; }

    /// <summary>World units in front of the camera.</summary>
    public float Distance { get; set; } = SceneValues.SCREEN_EFFECT_DISTANCE;

    protected override void LateUpdate()
    {
        if (Anchor is null || Camera is null)
        {
            return;
        }

        Transform.Position = Camera.ScreenPointToRay(Anchor.GetScreenCenter()).GetPoint(Distance);
    }
}
