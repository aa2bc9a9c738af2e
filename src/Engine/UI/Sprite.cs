using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A picture drawn in code: RGBA8 pixels, rows from the top, computed once and kept. The renderer uploads it and
/// uploads it again whenever <see cref="Version"/> changes. Ready-made shapes are white with anti-aliased edges
/// (tint them with the image colour) and are shared: asking twice gives the same sprite.
/// </summary>
public sealed class Sprite
{
    public const int MAX_SIZE = 4096;
    public const int DEFAULT_SHAPE_SIZE = 128;

    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> _shared = new();
    private static int _nextId;

    private Sprite(string name, int width, int height, SpriteBorder border)
    {
        Name = name;
        Width = width;
        Height = height;
        Border = border;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, row by row from the top; straight (not premultiplied) alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Unique per sprite in this process, handy as a texture cache key.</summary>
    public int Id { get; }

    /// <summary>Edges kept at their size when drawn with <see cref="ImageType.Sliced"/>.</summary>
    public SpriteBorder Border { get; }

    /// <summary>Draws a new sprite; <paramref name="pixel"/> gets x from the left and y from the top.</summary>
    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixel);
        if (width is <= 0 or > MAX_SIZE || height is <= 0 or > MAX_SIZE)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' must be 1..{MAX_SIZE} pixels on each side, not {width}x{height}");
        }

        if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0
            || border.Left + border.Right > width || border.Top + border.Bottom > height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), border, $"Border does not fit sprite '{name}' of {width}x{height}");
        }

        var sprite = new Sprite(name, width, height, border);
        sprite.Fill(pixel);
        return sprite;
    }

    /// <summary>The sprite drawn once per key: later calls with the same key return it without drawing.</summary>
    public static Sprite GetOrCreate(string key, int width, int height, Func<int, int, Color> pixel, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _shared.GetOrAdd(key, k => new Lazy<Sprite>(() => Create(k, width, height, pixel, border))).Value;
    }

    /// <summary>A white rounded rectangle; the radius is a fraction of the side (0..0.5), kept round when drawn sliced.</summary>
    public static Sprite RoundedRect(float radiusFraction, int size = DEFAULT_SHAPE_SIZE)
    {
        if (float.IsNaN(radiusFraction))
        {
            throw new ArgumentOutOfRangeException(nameof(radiusFraction), "Radius must be a number");
        }

        var fraction = Math.Clamp(radiusFraction, 0f, 0.5f);
        var radius = fraction * size;
        var half = size / 2f;
        var border = Math.Min((int)MathF.Ceiling(radius) + 1, size / 2);
        return GetOrCreate(Key("RoundedRect", size, fraction), size, size, (x, y) =>
        {
            var p = new Vector2(MathF.Abs(x + 0.5f - half), MathF.Abs(y + 0.5f - half));
            var q = p - new Vector2(half - radius);
            var distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
            return Coverage(distance);
        }, SpriteBorder.Uniform(border));
    }

    /// <summary>A white disc touching the sprite's edges.</summary>
    public static Sprite Circle(int size = DEFAULT_SHAPE_SIZE)
    {
        var radius = size / 2f;
        return GetOrCreate(Key("Circle", size, 0f), size, size, (x, y) =>
            Coverage(new Vector2(x + 0.5f - radius, y + 0.5f - radius).Length() - radius));
    }

    /// <summary>A white ring; thickness is a fraction of the radius (0..1], 1 being a full disc.</summary>
    public static Sprite Ring(float thickness, int size = DEFAULT_SHAPE_SIZE)
    {
        if (!(thickness > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "Ring thickness must be above 0");
        }

        var fraction = Math.Min(thickness, 1f);
        var outer = size / 2f;
        var inner = outer * (1f - fraction);
        return GetOrCreate(Key("Ring", size, fraction), size, size, (x, y) =>
        {
            var r = new Vector2(x + 0.5f - outer, y + 0.5f - outer).Length();
            return Coverage(MathF.Max(r - outer, inner - r));
        });
    }

    /// <summary>A vertical blend from <paramref name="top"/> to <paramref name="bottom"/>, for stretched backgrounds.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"VerticalGradient:{height}:{top}:{bottom}");
        return GetOrCreate(key, 4, height, (_, y) => Color.Lerp(top, bottom, (y + 0.5f) / height));
    }

    /// <summary>A white triangle pointing up.</summary>
    public static Sprite Triangle(int size = DEFAULT_SHAPE_SIZE)
    {
        var apex = new Vector2(size / 2f, 1f);
        var left = new Vector2(1f, size - 1f);
        var right = new Vector2(size - 1f, size - 1f);
        return GetOrCreate(Key("Triangle", size, 0f), size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var distance = MathF.Max(EdgeDistance(p, apex, left), MathF.Max(EdgeDistance(p, left, right), EdgeDistance(p, right, apex)));
            return Coverage(distance);
        });
    }

    /// <summary>Draws the pixels again (for pictures that change) and bumps <see cref="Version"/>.</summary>
    public void Redraw(Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        Fill(pixel);
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside sprite '{Name}' of {Width}x{Height}");
        }

        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private void Fill(Func<int, int, Color> pixel)
    {
        var i = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = pixel(x, y);
                Pixels[i++] = ToByte(c.R);
                Pixels[i++] = ToByte(c.G);
                Pixels[i++] = ToByte(c.B);
                Pixels[i++] = ToByte(c.A);
            }
        }
    }

    private static byte ToByte(float value) => float.IsNaN(value) ? (byte)0 : (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    // Signed distance in pixels (negative inside) to white with the edge pixel's covered share as alpha.
    private static Color Coverage(float distance) => new(1f, 1f, 1f, Math.Clamp(0.5f - distance, 0f, 1f));

    // Positive outside the edge a->b of a triangle wound counter-clockwise on screen (y down).
    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var edge = Vector2.Normalize(b - a);
        var outward = new Vector2(-edge.Y, edge.X);
        return Vector2.Dot(p - a, outward);
    }

    private static string Key(string shape, int size, float parameter) =>
        string.Create(CultureInfo.InvariantCulture, $"{shape}:{size}:{parameter:R}");
}
