using Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlTextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Desktop;

/// <summary>
/// Textures and sprites uploaded once each, again when their pixels change, and dropped when no longer drawn. Art
/// preloaded ahead stays: it is the game's shared art, drawn again whenever its screen or skin comes back.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly GpuResourceCache<object, Entry> _entries = new(static entry => Raylib.UnloadTexture(entry.Texture));

    public GpuTextureCache()
    {
        White = new RlTexture
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Counts uploads; an upload rebinds the GL's texture unit, which a caller keeping track of it must know.</summary>
    public int Uploads { get; private set; }

    /// <summary>Raylib's 1×1 white texture, for untextured draws.</summary>
    public RlTexture White { get; }

    public RlTexture Get(Texture2D texture) =>
        Get(texture, texture.Version, texture.Width, texture.Height, texture.Pixels, texture.Filter == TextureFilter.Point, texture.Repeat);

    public RlTexture Get(Sprite sprite) => Get(sprite, sprite.Version, sprite.Width, sprite.Height, sprite.Pixels, point: false, repeat: false);

    /// <summary>Uploads a texture ahead of its first draw and keeps it.</summary>
    public RlTexture Preload(Texture2D texture)
    {
        var uploaded = Get(texture);
        _entries.Pin(texture);
        return uploaded;
    }

    /// <summary>Uploads a sprite ahead of its first draw and keeps it.</summary>
    public RlTexture Preload(Sprite sprite)
    {
        var uploaded = Get(sprite);
        _entries.Pin(sprite);
        return uploaded;
    }

    public void EndFrame() => _entries.EndFrame();

    public void Dispose() => _entries.Clear();

    private RlTexture Get(object key, int version, int width, int height, ReadOnlySpan<byte> pixels, bool point, bool repeat)
    {
        if (_entries.TryGet(key, out var entry))
        {
            if (entry.Version != version)
            {
                var texture = entry.Texture;
                Raylib.UpdateTexture(texture, pixels);
                Uploads++;
                FrameProfiler.CountTextureUpload(width * height);
                if (!point)
                {
                    Raylib.GenTextureMipmaps(ref texture);
                }

                entry.Texture = texture;
                entry.Version = version;
            }

            return entry.Texture;
        }

        var uploaded = Upload(width, height, pixels, point, repeat);
        Uploads++;
        FrameProfiler.CountTextureUpload(width * height);
        _entries.Add(key, new Entry(uploaded, version));
        return uploaded;
    }

    private static unsafe RlTexture Upload(int width, int height, ReadOnlySpan<byte> pixels, bool point, bool repeat)
    {
        RlTexture texture;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (point)
        {
            Raylib.SetTextureFilter(texture, RlTextureFilter.Point);
        }
        else
        {
            // Sprites are drawn well below their size on small screens; mipmaps keep the edges smooth there.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, RlTextureFilter.Trilinear);
        }

        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    private sealed class Entry(RlTexture texture, int version)
    {
        public RlTexture Texture { get; set; } = texture;

        public int Version { get; set; } = version;
    }
}
