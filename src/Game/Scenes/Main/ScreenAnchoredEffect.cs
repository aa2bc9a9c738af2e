using Engine;
using Engine.UI;

namespace Hopspire.Main;

/// <summary>
/// Keeps a 3D effect (the upgrade button's sparkle) in front of the camera exactly where a UI element is on screen,
/// whatever the window's size.
/// </summary>
public sealed class ScreenAnchoredEffect : Component
{
    private RectTransform? _anchor;
    private Camera? _camera;
    private float _distance = SceneValues.SCREEN_EFFECT_DISTANCE;

    public RectTransform? Anchor { get => _anchor; set => _anchor = value; }

    public Camera? Camera { get => _camera; set => _camera = value; }

    /// <summary>World units in front of the camera.</summary>
    public float Distance { get => _distance; set => _distance = value; }

    protected override void LateUpdate()
    {
        if (_anchor is null || _camera is null)
        {
            return;
        }

        Transform.Position = _camera.ScreenPointToRay(_anchor.GetScreenCenter()).GetPoint(_distance);
    }
}
