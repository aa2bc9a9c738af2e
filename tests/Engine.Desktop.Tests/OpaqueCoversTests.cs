/*
 * Measures how much of a panel is still drawn once OpaqueCovers has cut away what later opaque
 * panels hide. Drawn collects the draw list, lets the covers gather from all of it, then builds
 * one panel's mesh and cuts it at its place in the list. The tests compare the remaining triangle
 * area with the uncut area, and check that vertices made by a cut keep matching texture
 * coordinates. Window and AddPanel set up the scene, where a panel added later is drawn on top.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>What of a panel the real UI's draw list paints over with a later opaque panel, on a 1920×1080 window.</summary>
public sealed class OpaqueCoversTests
{
    /// <summary>
    /// The number is the share of the measured panel left after cutting. Panels are 400 by 300, so
    /// a face 20 lower leaves 20/300 and one 30 to the right leaves 30/400. The -1 stands for "some
    /// but not all", where no exact share is asked for.
    /// </summary>
    [Theory]
    [InlineData("over", 0f)] // a face exactly over its base hides it all
    [InlineData("lower", 20f / 300f)] // a face a little lower leaves the base's top strip showing
    [InlineData("beside", 30f / 400f)] // to the right it leaves the left strip
    [InlineData("drawn first", 1f)] // what is drawn before a panel is drawn over it, not the other way round
    [InlineData("translucent", 1f)]
    [InlineData("rounded", -1f)] // only a rounded face's flat middle hides: the rim around it shows
    public void A_later_opaque_panel_hides_what_lies_under_it_and_no_more(string kind, float shownFraction)
    {
        var (host, canvas) = Window();
        var first = AddPanel(host, canvas, "Base", Vector2.Zero);
        var second = AddPanel(host, canvas, "Face", kind switch
        {
            "lower" => new Vector2(0f, -20f),
            "beside" => new Vector2(30f, 0f),
            _ => Vector2.Zero,
        });
        var under = first;
        switch (kind)
        {
            case "drawn first":
                // Measures the face and not the base: the base has the same place and size but
                // comes earlier in the list, so it must not cut anything from it.
                under = second;
                break;
            case "translucent":
                second.Color = new Color(1f, 1f, 1f, 0.9f);
                break;
            case "rounded":
                second.Sprite = Sprite.RoundedRect(0.25f);
                second.Type = ImageType.Sliced;
                break;
        }

        var (shown, vertices) = Drawn(host, under, out var original);

        var fraction = shown / Area(original);
        if (shownFraction < 0f)
        {
            Assert.InRange(fraction, 0.01f, 0.99f);
        }
        else
        {
            Assert.True(MathF.Abs(fraction - shownFraction) < 1e-3f, $"{fraction} of the panel drawn, expected {shownFraction}");
        }

        // A cut may add vertices, and their U has to stay within the picture's 0 to 1, give or
        // take rounding.
        Assert.All(vertices, v => Assert.InRange(v.Uv.X, -1e-4f, 1.0001f));
    }

    [Fact]
    public void A_strip_left_over_keeps_the_pictures_coordinates_where_it_lies()
    {
        var (host, canvas) = Window();
        var under = AddPanel(host, canvas, "Base", Vector2.Zero);
        AddPanel(host, canvas, "Face", new Vector2(0f, -30f));

        var (_, vertices) = Drawn(host, under, out var original);

        // Y grows downwards in the draw list's positions, so the smallest Y is the top edge.
        var top = original.Min(v => v.Position.Y);
        // The face lies 30 of 300 units lower, so the cut falls a tenth of the way down. Working
        // from the mesh's own height keeps this right at any canvas scale.
        var cut = top + (original.Max(v => v.Position.Y) - top) * 30f / 300f;
        var vAtTop = original.First(v => MathF.Abs(v.Position.Y - top) < 0.01f).Uv.Y;
        var vAtBottom = original.First(v => MathF.Abs(v.Position.Y - top) > 0.01f).Uv.Y;
        // V must move by the same tenth between the two edges: if it ran from 1 at the top to 0 at
        // the bottom, the cut would be at 0.9. Restarting V at the strip's edge would squeeze the
        // whole picture into the strip.
        var expected = vAtTop + (vAtBottom - vAtTop) * 30f / 300f;
        Assert.Contains(vertices, v => MathF.Abs(v.Position.Y - cut) < 0.01f && MathF.Abs(v.Uv.Y - expected) < 1e-4f);
    }

    private static (float Area, List<UiVertex> Vertices) Drawn(HeadlessHost host, Image image, out List<UiVertex> original)
    {
        var items = new List<UiDrawItem>();
        UiSystem.Get(host.Runtime).CollectDrawList(items);
        var mesh = new UiMesh();
        var covers = new OpaqueCovers();
        // Covers are gathered from the whole list before the cut, because what hides a panel comes
        // after it. The -1 matches no index, so no item is skipped.
        covers.Collect(items, mesh, new FlatSpriteRegions(), skipped: -1);
        var index = items.FindIndex(i => ReferenceEquals(i.Graphic, image));
        image.BuildMesh(items[index], mesh);
        // Copied because Area and the callers need the uncut triangles as a list of their own,
        // apart from the mesh.
        original = mesh.Vertices.ToList();
        var output = new List<UiVertex>();
        // When Cut returns false the panel counts as drawn whole. When it returns true the output
        // may be empty, which is a fully hidden panel with area 0.
        var vertices = covers.Cut(mesh.Vertices, index, output) ? output : original;
        return (Area(vertices), vertices);
    }

    private static float Area(List<UiVertex> vertices)
    {
        var area = 0f;
        for (var t = 0; t + 2 < vertices.Count; t += 3)
        {
            var (a, b, c) = (vertices[t].Position, vertices[t + 1].Position, vertices[t + 2].Position);
            // Half the absolute cross product of two edges, so the winding of a triangle does not
            // matter. Overlapping pieces would be counted twice and push the share too high.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }

        return area;
    }

    private static (HeadlessHost Host, Canvas Canvas) Window()
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        return (host, canvas);
    }

    private static Image AddPanel(HeadlessHost host, Canvas canvas, string name, Vector2 offset)
    {
        var rect = host.Scene.CreateObject(name, canvas.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400f, 300f);
        rect.AnchoredPosition = offset;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        return image;
    }
}
