using System.Numerics;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// Finds where a sprite is one flat colour: the middle of a rounded panel or button, stretched over most of its area.
/// Such a part drawn untextured in that colour looks the same and costs a software GL far less per pixel than
/// filtering the sprite there. Answers are kept per sprite version and texel rectangle.
/// </summary>
internal sealed class FlatSpriteRegions
{
    private readonly Dictionary<(Sprite Sprite, int Version, int X0, int Y0, int X1, int Y1), RgbaOrNone> _known = new();

    /// <summary>
    /// The one colour the sprite shows over a triangle with these texture coordinates, drawn at these screen positions,
    /// or null when it shows more than one or could blend in mipmaps (drawn smaller than the sprite's own texels).
    /// </summary>
    public bool TryGetFlat(Sprite sprite, in UiVertex a, in UiVertex b, in UiVertex c, out (byte R, byte G, byte B, byte A) color)
    {
        color = default;
        var uvMin = Vector2.Min(Vector2.Min(a.Uv, b.Uv), c.Uv);
        var uvMax = Vector2.Max(Vector2.Max(a.Uv, b.Uv), c.Uv);
        var screenMin = Vector2.Min(Vector2.Min(a.Position, b.Position), c.Position);
        var screenMax = Vector2.Max(Vector2.Max(a.Position, b.Position), c.Position);
        var texels = (uvMax - uvMin) * new Vector2(sprite.Width, sprite.Height);
        var pixels = screenMax - screenMin;
        // Smaller on screen than in texels, the GL reads blurred mip levels, which mix in the neighbouring colours.
        if (texels.X * 1.01f > pixels.X && texels.X > 0f || texels.Y * 1.01f > pixels.Y && texels.Y > 0f)
        {
            return false;
        }

        // Bilinear filtering reads the texels on both sides of each sample's centre.
        var x0 = Math.Clamp((int)MathF.Floor(uvMin.X * sprite.Width - 0.5f), 0, sprite.Width - 1);
        var y0 = Math.Clamp((int)MathF.Floor(uvMin.Y * sprite.Height - 0.5f), 0, sprite.Height - 1);
        var x1 = Math.Clamp((int)MathF.Floor(uvMax.X * sprite.Width - 0.5f) + 1, 0, sprite.Width - 1);
        var y1 = Math.Clamp((int)MathF.Floor(uvMax.Y * sprite.Height - 0.5f) + 1, 0, sprite.Height - 1);
        var key = (sprite, sprite.Version, x0, y0, x1, y1);
        if (!_known.TryGetValue(key, out var known))
        {
            if (_known.Count > 4096)
            {
                _known.Clear();
            }

            known = Look(sprite, x0, y0, x1, y1);
            _known[key] = known;
        }

        color = known.Color;
        return known.Flat;
    }

    private static RgbaOrNone Look(Sprite sprite, int x0, int y0, int x1, int y1)
    {
        var pixels = sprite.Pixels;
        var first = (y0 * sprite.Width + x0) * 4;
        var (r, g, b, alpha) = (pixels[first], pixels[first + 1], pixels[first + 2], pixels[first + 3]);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = (y * sprite.Width + x) * 4;
                if (pixels[i] != r || pixels[i + 1] != g || pixels[i + 2] != b || pixels[i + 3] != alpha)
                {
                    return default;
                }
            }
        }

        return new RgbaOrNone(true, (r, g, b, alpha));
    }

    private readonly record struct RgbaOrNone(bool Flat, (byte R, byte G, byte B, byte A) Color);
}
