/*
 * Checks the mesh an Image produces against screen rectangles worked out by hand. The mesh tests
 * build a fresh UiScene, set the image up and call the BuildMesh helper, which finds the image's
 * entry in the UI draw list and returns the resulting vertices. Positions are screen pixels with y
 * growing downwards, so the bottom edge of an image has the larger y.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Values outside 0 to 1 go to the nearer end; NaN has no nearer end and must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmount_IsClamped(float set, float expected)
    {
        var image = new UiScene().AddImage("Bar", Vector2.Zero, new Vector2(100f, 10f));

        image.FillAmount = set;

        Assert.Equal(expected, image.FillAmount);
    }

    // A 200x100 image centred on the 540x960 screen covers x 170..370, y 430..530.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 170f, 430f, 220f, 530f)]
    [InlineData(FillMethod.Horizontal, 1, 320f, 430f, 370f, 530f)]
    [InlineData(FillMethod.Vertical, 0, 170f, 505f, 370f, 530f)]
    [InlineData(FillMethod.Vertical, 1, 170f, 430f, 370f, 455f)]
    [InlineData(FillMethod.Radial360, 2, 270f, 430f, 370f, 480f)]
    public void FilledMesh_CoversTheFilledPartOnly(FillMethod method, int origin, float xMin, float yMin, float xMax, float yMax)
    {
        var scene = new UiScene();
        var image = scene.AddImage("Bar", Vector2.Zero, new Vector2(200f, 100f));
        image.Sprite = Sprite.Circle();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        // A quarter of 200 is 50 and a quarter of 100 is 25, which gives the expected strips:
        // horizontal origin 0 ends at 170 + 50 = 220, vertical origin 0 starts at 530 - 25 = 505.
        // Radial origin 2 sweeps the upper right quarter.
        image.FillAmount = 0.25f;

        var vertices = BuildMesh(scene, image);

        Assert.Equal(xMin, vertices.Min(v => v.Position.X), 2);
        Assert.Equal(yMin, vertices.Min(v => v.Position.Y), 2);
        Assert.Equal(xMax, vertices.Max(v => v.Position.X), 2);
        Assert.Equal(yMax, vertices.Max(v => v.Position.Y), 2);
    }

    [Fact]
    public void EmptyFill_DrawsNothing_AndSlicedKeepsItsCorners()
    {
        var scene = new UiScene();
        var bar = scene.AddImage("Bar", Vector2.Zero, new Vector2(200f, 100f));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        // The helper looks the bar up with Single, so an empty fill must still have a draw item,
        // one that yields no vertices.
        Assert.Empty(BuildMesh(scene, bar));

        var panel = scene.AddImage("Panel", Vector2.Zero, new Vector2(400f, 60f));
        panel.Sprite = Sprite.RoundedRect(0.25f);
        panel.Type = ImageType.Sliced;
        var vertices = BuildMesh(scene, panel);

        // The 33-pixel border does not fit the 60-unit height: every border shrinks to 30 so the corners stay round,
        // and the middle row vanishes.
        Assert.Equal(12, vertices.Count / 3);
        // The distinct coordinates are the grid lines: four x values and two y gaps bound 3 by 2
        // cells, and two triangles a cell make the 12 above.
        var xs = vertices.Select(v => MathF.Round(v.Position.X, 2)).Distinct().Order().ToArray();
        var ys = vertices.Select(v => MathF.Round(v.Position.Y, 2)).Distinct().Order().ToArray();
        Assert.Equal([70f, 100f, 440f, 470f], xs);
        Assert.Equal([450f, 480f, 510f], ys);

        // At height 100 two 33-pixel borders fit, so they keep their size: 70 + 33 = 103 and 470 -
        // 33 = 437.
        panel.RectTransform.SizeDelta = new Vector2(400f, 100f);
        xs = BuildMesh(scene, panel).Select(v => MathF.Round(v.Position.X, 2)).Distinct().Order().ToArray();
        Assert.Equal([70f, 103f, 437f, 470f], xs);
    }

    private static List<UiVertex> BuildMesh(UiScene scene, Image image)
    {
        var items = new List<UiDrawItem>();
        scene.Ui.CollectDrawList(items);
        var mesh = new UiMesh();
        image.BuildMesh(items.Single(i => i.Graphic == image), mesh);
        return mesh.Vertices.ToList();
    }
}
