using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>
/// Stretches a backdrop (a screen's dim, the shop's background) or a frame of corner controls over the whole window,
/// although its canvas lays the controls out in a portrait column: in a wide window the sides darken with the column
/// instead of showing a pillar, and the switches and the balance sit in the window's own corners. Its parent must
/// span the canvas.
/// </summary>
public sealed class WindowFill : Component
{
    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        var area = canvas.ScreenArea;
        var scale = canvas.ScaleFactor;
        var left = area.X / scale;
        var right = (Runtime.Screen.Width - area.X - area.Width) / scale;
        rect.SetStretchToFill(-left, 0f, -right, 0f);
    }
}
