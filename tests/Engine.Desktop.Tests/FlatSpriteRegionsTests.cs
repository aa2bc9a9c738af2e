/*
 * Checks which triangles of an image's mesh FlatSpriteRegions reports as one flat colour.
 * FlatTriangles lays out a single image in a headless host, builds its mesh from the collected
 * draw item, and asks about the triangles one by one. The tests compare the number of flat
 * triangles and their colours for different sprites, image types and sizes, and again after a
 * sprite's pixels are redrawn.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Which triangles of a real UI image may be drawn untextured, in the one colour the sprite shows there.</summary>
public sealed class FlatSpriteRegionsTests
{
    private static readonly Color _teal = new(0.2f, 0.6f, 0.6f, 0.8f);

    /// <summary>
    /// The last number counts triangles, two to a quad: the sliced panel's middle and four sides
    /// make 5 quads, so 10, and the flat sprite's single quad makes 2. The flat sprite has 8 by 8
    /// pixels, so at 4 by 4 it is drawn below its own size and gives none.
    /// </summary>
    [Theory]
    [InlineData("panel", ImageType.Sliced, 600f, 400f, 10)] // the middle and the four straight sides; the round corners keep the sprite
    [InlineData("panel", ImageType.Sliced, 64f, 64f, 0)] // middle drawn smaller than its texels: mipmaps blend the border in
    [InlineData("panel", ImageType.Simple, 600f, 400f, 0)] // the whole sprite, edges and all
    [InlineData("disc", ImageType.Simple, 300f, 300f, 0)]
    [InlineData("flat", ImageType.Simple, 300f, 300f, 2)]
    [InlineData("flat", ImageType.Simple, 4f, 4f, 0)]
    public void Only_parts_where_the_sprite_shows_one_colour_at_or_above_its_size_are_flat(string sprite, ImageType type, float width, float height, int flat)
    {
        var picture = sprite switch
        {
            "panel" => Sprite.RoundedRect(0.2f),
            "disc" => Sprite.Circle(),
            _ => Sprite.Create("Flat teal", 8, 8, (_, _) => _teal),
        };

        var (triangles, colours) = FlatTriangles(picture, type, new Vector2(width, height));

        Assert.Equal(flat, triangles);
        // The colour comes from the sprite's pixels: teal is (51, 153, 153, 204) in bytes, and the
        // rounded panel is opaque white. Where no triangle is flat the list is empty and this
        // passes by itself, leaving the count above as the test.
        Assert.All(colours, c => Assert.Equal(sprite == "flat" ? Bytes(_teal) : (255, 255, 255, 255), c));
    }

    [Fact]
    public void A_redrawn_sprite_is_looked_at_again()
    {
        var picture = Sprite.Create("Flat, then striped", 8, 8, (_, _) => _teal);
        Assert.Equal(2, FlatTriangles(picture, ImageType.Simple, new Vector2(300f)).Triangles);

        // Columns now alternate between teal and white, so neither triangle of the quad lies over
        // a single colour.
        picture.Redraw((x, _) => x % 2 == 0 ? _teal : Color.White);

        Assert.Equal(0, FlatTriangles(picture, ImageType.Simple, new Vector2(300f)).Triangles);
    }

    private static (int Triangles, List<(byte, byte, byte, byte)> Colours) FlatTriangles(Sprite sprite, ImageType type, Vector2 size)
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var rect = host.Scene.CreateObject("Panel", canvas.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = size;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;

        var items = new List<UiDrawItem>();
        UiSystem.Get(host.Runtime).CollectDrawList(items);
        var mesh = new UiMesh();
        // Assert.Single makes sure the canvas yields this image's draw item and no other, so the
        // mesh holds its triangles alone.
        image.BuildMesh(Assert.Single(items), mesh);
        var regions = new FlatSpriteRegions();
        var colours = new List<(byte, byte, byte, byte)>();
        var v = mesh.Vertices;
        // The mesh has no index list: three vertices in a row make a triangle, and the bound skips
        // an incomplete last group.
        for (var i = 0; i + 2 < v.Count; i += 3)
        {
            if (regions.TryGetFlat(sprite, v[i], v[i + 1], v[i + 2], out var colour))
            {
                colours.Add(colour);
            }
        }

        return (colours.Count, colours);
    }

    /// <summary>
    /// Rounding keeps a product that lands just under a whole number, through float error, from
    /// dropping to the byte below.
    /// </summary>
    private static (byte, byte, byte, byte) Bytes(Color c) =>
        ((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f), (byte)MathF.Round(c.A * 255f));
}
