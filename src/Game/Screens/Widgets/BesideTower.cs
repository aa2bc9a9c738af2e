using System.Numerics;
using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>
/// Keeps a gauge (the bonus bar) beside the tower's right side, hanging from the tower's top, in a window wider than
/// the portrait column, so it reads as part of the tower instead of floating half-way to the column's edge. Where the column fills the window the
/// element stays where its builder placed it. Its parent must span the canvas.
/// </summary>
public sealed class BesideTower : Component
{
    private bool _captured;
    private Vector2 _anchor;
    private Vector2 _position;

    public Camera? Camera { get; set; }

    /// <summary>The tower's top; the spawner follows it.</summary>
    public Transform? Tower { get; set; }

    /// <summary>The tower's radius in world units.</summary>
    public float TowerRadius { get; set; } = 1f;

    /// <summary>Canvas units between the tower's side and the element's near edge.</summary>
    public float Gap { get; set; } = 28f;

    /// <summary>Canvas units the element keeps above the window's bottom (the banner's strip)...</summary>
    public float BottomClearance { get; set; } = 80f;

    /// <summary>...and below its top (the level bar and the score).</summary>
    public float TopClearance { get; set; } = 260f;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        if (!_captured)
        {
            _captured = true;
            _anchor = rect.AnchorMin;
            _position = rect.AnchoredPosition;
        }

        var area = canvas.ScreenArea;
        var scale = canvas.ScaleFactor;
        if (area.Width >= Runtime.Screen.Width - 1f || Camera is null || Tower is null || !(scale > 0f))
        {
            Place(rect, _anchor, _position);
            return;
        }

        var side = Camera.WorldToScreenPoint(Tower.Position + Camera.Transform.Right * TowerRadius);
        if (side.Z <= 0f || !float.IsFinite(side.X))
        {
            // The tower is behind the camera (never in play): keep the built place.
            Place(rect, _anchor, _position);
            return;
        }

        // Beside the tower's side, hanging down from its top, kept clear of the banner below and the HUD above.
        var x = (side.X - area.X) / scale + Gap + rect.SizeDelta.X * rect.Pivot.X;
        var height = rect.SizeDelta.Y;
        var top = (area.Y + area.Height - side.Y) / scale;
        var canvasHeight = area.Height / scale;
        var low = BottomClearance + height * rect.Pivot.Y;
        var high = MathF.Max(low, canvasHeight - TopClearance - height * (1f - rect.Pivot.Y));
        var y = Math.Clamp(top - height * (1f - rect.Pivot.Y), low, high);
        Place(rect, Vector2.Zero, new Vector2(x, y));
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.SetAnchors(anchor, anchor);
        rect.AnchoredPosition = position;
    }
}
