/*
 * Loads the font file FontLocator picks, or logs a warning and falls back to raylib's built-in
 * font. Measure and Draw use the same spacing, so measured widths match the drawn text. Loading
 * creates GPU textures, so the window must be open before Load and stay open until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>The one font the window draws text with, rasterised large so scaled-down text stays smooth.</summary>
internal sealed class DesktopFont : IDisposable
{
    public const int BASE_SIZE = 96;

    /// <summary>
    /// True for a font loaded from a file, which Dispose must unload; the built-in font belongs to
    /// raylib. Spacing reads it too.
    /// </summary>
    private bool _owned;

    private DesktopFont(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
    }

    public Font Font { get; }

    /// <summary>The file the glyphs came from, or "built-in".</summary>
    public string Source { get; }

    public static DesktopFont Load(string? configuredPath)
    {
        var path = FontLocator.Find(configuredPath);
        if (path is not null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BASE_SIZE, codepoints, codepoints.Length);
            // On failure LoadFontEx hands back the default font, which is itself valid, so the
            // texture ids are compared as well.
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                // Trilinear filtering blends between mipmap levels, so these must exist before the
                // filter is set.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
                return new DesktopFont(font, owned: true, path);
            }

            Log.Warning($"Font '{path}' could not be loaded; using the built-in font");
        }
        else
        {
            Log.Warning("No bold sans font found; using the built-in font");
        }

        return new DesktopFont(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, RlColor color) =>
        Raylib.DrawTextEx(Font, text, position, size, Spacing(size), color);

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
            // Cleared so that a second Dispose does not unload the font twice.
            _owned = false;
        }
    }

    // The built-in bitmap font needs a pixel between letters; outline fonts carry their own advance.
    private float Spacing(float size) => _owned ? 0f : size / 10f;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Punctuation that shows up in shop and dialog texts.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7 });
        // 0x00D7 is 215, already added by the 160 to 255 loop, so duplicates are dropped here.
        return list.Distinct().ToArray();
    }
}
