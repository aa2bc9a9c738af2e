namespace Engine.UI;

/// <summary>
/// Something a canvas draws. Graphics draw in depth-first order of the hierarchy under their canvas (a parent before
/// its children, siblings in order), and the last drawn one under the pointer gets it.
/// </summary>
public abstract class Graphic : Component
{
    private Selectable? _tintSource;

    /// <summary>The colour set by the game; the drawn colour also carries the button tint and the group alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer. Transparent graphics still catch it when this is on.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's rectangle, added on first use if the object has none (until then the graphic fills its parent).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic draws on, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                {
                    root = canvas;
                }
            }

            return root;
        }
    }

    /// <summary>The pressed, disabled or normal tint of the button or slider that uses this graphic, white otherwise.</summary>
    public Color Tint
    {
        get
        {
            var source = _tintSource ?? GetComponent<Selectable>();
            return source is not null && source.IsActiveAndEnabled && ReferenceEquals(source.TargetGraphic, this) ? source.CurrentTint : Color.White;
        }
    }

    /// <summary>The colour as drawn: colour times tint, alpha times every canvas group above.</summary>
    public Color EffectiveColor => ComposeColor(UiSystem.GroupAlpha(GameObject));

    public Rect GetScreenRect() => RectTransform.GetScreenRect();

    internal Selectable? TintSource
    {
        get => _tintSource;
        set => _tintSource = value;
    }

    internal Color ComposeColor(float groupAlpha)
    {
        var tint = Tint;
        var c = Color;
        return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * groupAlpha);
    }
}
