/*
 * Turns engine colours into the forms raylib takes; only the byte conversions clamp, while
 * ToVector3 and Multiply work on the raw channels.
 */
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

internal static class ColorConversion
{
    public static RlColor ToRaylib(this Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static RlColor ToRaylib(this Color color, float alpha) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A * alpha));

    public static System.Numerics.Vector3 ToVector3(this Color color) => new(color.R, color.G, color.B);

    public static Color Multiply(this Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Math.Clamp lets NaN through, so it is mapped to 0 first; 0.25 gives 63.75, stored as 64.
    /// </summary>
    public static byte ToByte(float value) => float.IsNaN(value) ? (byte)0 : (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
