using System.Numerics;
using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>
/// Widens the canvas's reference resolution on screens wider than 9:16, so the portrait layout does not
/// blow up on tablets. Runs once, when the canvas is created.
/// </summary>
public sealed class ConditionalCanvasScaler : Component
{
    /// <summary>Width over height of the layout's design screen.</summary>
    public const float DESIGN_ASPECT = 0.5625f;

    /// <summary>Reference width at aspect 0; the interpolation runs from here...</summary>
    public float NarrowReferenceWidth { get; set; } = 1280f;

    /// <summary>...to here at aspect 1.</summary>
    public float WideReferenceWidth { get; set; } = 2200f;

    /// <summary>The reference width for a screen of this aspect, or null when the screen is not wider than 9:16.</summary>
    public float? ReferenceWidthFor(float aspect)
    {
        if (!(aspect > DESIGN_ASPECT))
        {
            return null;
        }

        var t = Math.Clamp(aspect, 0f, 1f);
        return NarrowReferenceWidth + (WideReferenceWidth - NarrowReferenceWidth) * t;
    }

    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        var screen = Runtime.Screen;
        if (canvas is null || screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        if (ReferenceWidthFor(screen.Width / (float)screen.Height) is { } width)
        {
            canvas.ReferenceResolution = new Vector2(width, canvas.ReferenceResolution.Y);
        }
    }
}
