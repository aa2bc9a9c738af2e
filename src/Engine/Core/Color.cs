/*
 * An immutable colour value with named constants, blending, and conversions from bytes, hex text
 * and HSV. Construction does not clamp, so keeping components in 0..1 is up to the caller. The HSV
 * pair ignores alpha: RgbToHsv drops it and HsvToRgb returns an opaque colour.
 */
namespace Engine;

/// <summary>Linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The leading # is optional, since trimming removes it if present.
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        }

        // Reads the i-th pair of digits: in "#FF8000" Part(1) is "80", or 128. A pair such as "GG"
        // makes Convert throw a FormatException too.
        byte Part(int i) => Convert.ToByte(s.Substring(i * 2, 2), 16);
        return FromBytes(Part(0), Part(1), Part(2), s.Length == 8 ? Part(3) : (byte)255);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Hue, saturation and value of an RGB colour, each in 0..1.</summary>
    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        var delta = max - min;
        v = max;
        s = max <= 0f ? 0f : delta / max;
        // Greys have no hue, and the divisions below would be by zero, so 0 is reported.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float hue;
        if (max == c.R)
        {
            // Adding 6 keeps hues just below red from going negative: (1, 0, 0.5) gives -0.5 + 6 =
            // 5.5, so h is about 0.917.
            hue = (c.G - c.B) / delta + (c.G < c.B ? 6f : 0f);
        }
        else if (max == c.G)
        {
            hue = (c.B - c.R) / delta + 2f;
        }
        else
        {
            hue = (c.R - c.G) / delta + 4f;
        }

        h = hue / 6f;
    }

    /// <summary>RGB colour of a hue, saturation and value; the hue wraps around 0..1.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        s = Math.Clamp(s, 0f, 1f);
        var sector = h * 6f;
        // The remainder matters when a tiny negative hue rounds up to 1 above: sector 6 becomes 0,
        // which is red again.
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        // For h 0.5, s 1, v 1 the sector is 3 and f is 0, so p = 0, q = 1 and the result is (0, 1,
        // 1), cyan.
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }
}
