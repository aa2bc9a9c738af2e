namespace Engine.Desktop;

/// <summary>
/// Caps how large a billboard particle shows on screen. A piece of confetti flying past the camera would fill a good
/// part of the window with a blended quad for a frame or two, which a software GL pays for in full while the eye
/// hardly sees it; capped, it still passes as a large piece.
/// </summary>
internal static class BillboardCap
{
    /// <summary>The largest on-screen height of a billboard, as a share of the window's height.</summary>
    public const float MAX_SHARE_OF_HEIGHT = 0.125f;

    /// <summary>
    /// The world half-size to draw a billboard of <paramref name="half"/> at <paramref name="depth"/> along the
    /// camera's forward, for a projection whose vertical scale is <paramref name="yScale"/> (1 / tan(fov / 2)).
    /// </summary>
    public static float HalfSize(float half, float depth, float yScale)
    {
        if (!(depth > 0f) || !(yScale > 0f))
        {
            return half;
        }

        // On screen the billboard spans half · yScale / depth of the half-height the window's ±1 covers.
        var limit = MAX_SHARE_OF_HEIGHT * depth / yScale;
        return MathF.Min(half, limit);
    }
}
