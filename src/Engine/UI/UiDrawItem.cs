using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One graphic ready to draw, in the order the list gives (canvases by sorting order, then hierarchy order).
/// Draw <see cref="ScreenRect"/> turned clockwise by <see cref="Rotation"/> degrees about <see cref="ScreenPivot"/>;
/// for an image, <see cref="Image.BuildMesh"/> gives the exact triangles (slices, fills, preserved aspect).
/// </summary>
public readonly struct UiDrawItem
{
    private readonly UiFrame _frame;

    internal UiDrawItem(Graphic graphic, Canvas canvas, int order, in UiFrame frame, Color color, bool isRaycastTarget)
    {
        Graphic = graphic;
        Canvas = canvas;
        Order = order;
        _frame = frame;
        Color = color;
        IsRaycastTarget = isRaycastTarget;
    }

    public Graphic Graphic { get; }

    public Canvas Canvas { get; }

    /// <summary>Position in the whole draw list, lowest first.</summary>
    public int Order { get; }

    /// <summary>The drawn colour: the graphic's colour, its button tint and the alpha of the canvas groups above.</summary>
    public Color Color { get; }

    /// <summary>Whether the pointer can hit it (raycast target and no group above lets the pointer through).</summary>
    public bool IsRaycastTarget { get; }

    /// <summary>Pixels, origin top-left, y down; the rectangle before <see cref="Rotation"/>.</summary>
    public Rect ScreenRect => _frame.ScreenRect;

    public Vector2 ScreenPivot => _frame.ScreenPivot;

    /// <summary>The pivot as fractions of the rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot => _frame.Pivot;

    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation => _frame.Rotation;

    /// <summary>Screen pixels per canvas unit along x and y, local scales included: a text's pixel size is FontSize * Scale.Y.</summary>
    public Vector2 Scale => _frame.Scale;

    /// <summary>Size in canvas units before scale.</summary>
    public Vector2 Size => _frame.Size;

    /// <summary>From the element's pivot-relative space (canvas units, y up) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen => _frame.ToScreen;

    internal UiFrame Frame => _frame;

    /// <summary>A point given as fractions of the rectangle (0,0 bottom-left, 1,1 top-right) in screen pixels.</summary>
    public Vector2 PointToScreen(Vector2 normalized) => _frame.PointToScreen(normalized);

    public bool Contains(Vector2 screenPoint) => _frame.Contains(screenPoint);
}
