namespace Engine;

/// <summary>An RGBA8 picture made in code. Row 0 is the top of the picture; a renderer re-uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public const int MAX_SIZE = 4096;

    private readonly byte[] _pixels;

    public Texture2D(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width is < 1 or > MAX_SIZE || height is < 1 or > MAX_SIZE)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' size {width}×{height} must be within 1..{MAX_SIZE}");
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; }

    /// <summary>Repeat the picture outside 0..1 texture coordinates (otherwise the edge pixels stretch).</summary>
    public bool Repeat { get; set; }

    public int Version { get; private set; }

    /// <summary>Width × height × 4 bytes, RGBA, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Fills a new texture from a function of (x, y), y counted from the top.</summary>
    public static Texture2D Create(string name, int width, int height, Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var texture = new Texture2D(name, width, height);
        texture.SetPixels(pixel);
        return texture;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        Write(Offset(x, y), color);
        Version++;
    }

    public void SetPixels(Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Write((y * Width + x) * 4, pixel(x, y));
            }
        }

        Version++;
    }

    public override string ToString() => Name;

    private static byte ToByte(float value) => float.IsNaN(value) ? (byte)0 : (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' ({Width}×{Height})");
        }

        return (y * Width + x) * 4;
    }

    private void Write(int offset, Color color)
    {
        _pixels[offset] = ToByte(color.R);
        _pixels[offset + 1] = ToByte(color.G);
        _pixels[offset + 2] = ToByte(color.B);
        _pixels[offset + 3] = ToByte(color.A);
    }
}
