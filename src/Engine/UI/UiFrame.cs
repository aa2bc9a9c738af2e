using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where one element sits: the map from its pivot-relative space (canvas units, y up) to screen pixels, its size and pivot.
/// </summary>
internal readonly record struct UiFrame(Matrix3x2 ToScreen, Vector2 Size, Vector2 Pivot)
{
    /// <summary>The whole screen as a parent at <paramref name="scale"/> pixels per unit, pivot bottom-left.</summary>
    public static UiFrame Screen(Screen screen, float scale)
    {
        var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0f, screen.Height);
        return new UiFrame(toScreen, new Vector2(screen.Width, screen.Height) / scale, Vector2.Zero);
    }

    /// <summary>A part of the screen (top-left origin, pixels) as a frame in canvas units, origin at its bottom left.</summary>
    public static UiFrame Area(Screen screen, Rect area, float scale)
    {
        var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(area.X, area.Y + area.Height);
        return new UiFrame(toScreen, new Vector2(area.Width, area.Height) / scale, Vector2.Zero);
    }

    public Vector2 RectMin => -Size * Pivot;

    public Vector2 ScreenPivot => ToScreen.Translation;

    /// <summary>Screen pixels per canvas unit along the element's own x and y.</summary>
    public Vector2 Scale => new(new Vector2(ToScreen.M11, ToScreen.M12).Length(), new Vector2(ToScreen.M21, ToScreen.M22).Length());

    /// <summary>Clockwise turn on screen in degrees (y points down there).</summary>
    public float Rotation
    {
        get
        {
            var degrees = MathF.Atan2(ToScreen.M12, ToScreen.M11) * (180f / MathF.PI);
            return MathF.Abs(degrees) < 1e-4f ? 0f : degrees;
        }
    }

    /// <summary>The element's rectangle before any turn: turning it by <see cref="Rotation"/> about the pivot gives the drawn quad.</summary>
    public Rect ScreenRect
    {
        get
        {
            var scale = Scale;
            var pivot = ScreenPivot;
            var width = Size.X * scale.X;
            var height = Size.Y * scale.Y;
            return new Rect(pivot.X - width * Pivot.X, pivot.Y - height * (1f - Pivot.Y), width, height);
        }
    }

    /// <summary>A point given as fractions of the rectangle (0,0 bottom-left, 1,1 top-right) in screen pixels.</summary>
    public Vector2 PointToScreen(Vector2 normalized) => Vector2.Transform(RectMin + Size * normalized, ToScreen);

    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    public bool Contains(Vector2 screenPoint)
    {
        if (Size.X <= 0f || Size.Y <= 0f || !TryScreenToLocal(screenPoint, out var local))
        {
            return false;
        }

        // Local y points up, so the screen's inclusive top edge is the local maximum.
        var min = RectMin;
        return local.X >= min.X && local.X < min.X + Size.X && local.Y > min.Y && local.Y <= min.Y + Size.Y;
    }
}
