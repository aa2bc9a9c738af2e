using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Root of a UI tree, drawn over the 3D scene as a screen overlay. Its rectangle is the whole screen in canvas units:
/// the screen is scaled from a reference resolution, matching width, height or a blend of both.
/// A canvas under another canvas is just a container; only root canvases sort and draw.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _matchWidthOrHeight = 0.5f;

    /// <summary>The portrait layout the UI is designed for.</summary>
    public static Vector2 DefaultReferenceResolution => new(540f, 960f);

    /// <summary>Canvases with a higher order draw over lower ones and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Lays the UI out in a column of the reference resolution's shape, fitted whole into the screen: centred between
    /// empty sides on a screen wider than the reference, as tall as the screen on a narrower one. Every control of a
    /// layout designed for the reference stays on screen and apart, whatever the window's shape. Off, the canvas
    /// covers the whole screen and scales by <see cref="MatchWidthOrHeight"/>.
    /// </summary>
    public bool FitColumn { get; set; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(ReferenceResolution), value, "Reference resolution must be positive");
            }

            _referenceResolution = value;
        }
    }

    /// <summary>0 scales by width, 1 by height, in between blends them logarithmically. Clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(MatchWidthOrHeight), value, "Match must be a number in 0..1");
            }

            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => FitColumn
        ? ComputeFitScale(new Vector2(Runtime.Screen.Width, Runtime.Screen.Height), _referenceResolution)
        : ComputeScaleFactor(new Vector2(Runtime.Screen.Width, Runtime.Screen.Height), _referenceResolution, _matchWidthOrHeight);

    /// <summary>The canvas rectangle in canvas units: its screen area divided by the scale factor.</summary>
    public Vector2 Size => ScreenArea.Size / ScaleFactor;

    /// <summary>The part of the screen the canvas covers, in screen pixels (top-left origin).</summary>
    public Rect ScreenArea
    {
        get
        {
            var screen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
            if (!FitColumn || !(screen.X > 0f) || !(screen.Y > 0f))
            {
                return new Rect(0f, 0f, screen.X, screen.Y);
            }

            var width = MathF.Min(screen.X, screen.Y * _referenceResolution.X / _referenceResolution.Y);
            return new Rect(MathF.Round((screen.X - width) / 2f), 0f, MathF.Round(width), screen.Y);
        }
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The canvas's own rectangle (only its pivot matters), added on first use if the object has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Blends the width and height ratios in log space, so a screen twice as wide and half as tall scales by 1 at 0.5.</summary>
    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        if (!(screenSize.X > 0f) || !(screenSize.Y > 0f) || !(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f))
        {
            // A minimised window reports zero; keep the maths finite until it comes back.
            return 1f;
        }

        var match = Math.Clamp(float.IsNaN(matchWidthOrHeight) ? 0.5f : matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log(screenSize.X / referenceResolution.X);
        var logHeight = MathF.Log(screenSize.Y / referenceResolution.Y);
        var scale = MathF.Exp(logWidth + (logHeight - logWidth) * match);
        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    /// <summary>The largest scale at which the whole reference resolution fits the screen.</summary>
    public static float ComputeFitScale(Vector2 screenSize, Vector2 referenceResolution)
    {
        if (!(screenSize.X > 0f) || !(screenSize.Y > 0f) || !(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f))
        {
            return 1f;
        }

        var scale = MathF.Min(screenSize.X / referenceResolution.X, screenSize.Y / referenceResolution.Y);
        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    protected override void OnEnable() => UiSystem.Get(Runtime).Register(this);

    protected override void OnDisable() => UiSystem.Get(Runtime).Unregister(this);

    internal UiFrame GetFrame()
    {
        var scale = ScaleFactor;
        var screen = UiFrame.Area(Runtime.Screen, ScreenArea, scale);
        var pivot = GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new UiFrame(Matrix3x2.CreateTranslation(screen.Size * pivot) * screen.ToScreen, screen.Size, pivot);
    }
}
