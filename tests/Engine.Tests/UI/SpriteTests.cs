/*
 * Checks the sprites that are drawn by code: the shapes' transparency, the reuse of finished
 * sprites, and custom drawing through Create and Redraw. The tests read single pixels with
 * GetPixel, where row 0 is the top, or the raw bytes in Pixels, four to a pixel with alpha last.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class SpriteTests
{
    [Theory]
    [InlineData("RoundedRect")]
    [InlineData("Circle")]
    [InlineData("Triangle")]
    public void Shapes_HaveTransparentCornersAnOpaqueCentreAndSoftEdges(string shape)
    {
        var sprite = shape switch
        {
            "RoundedRect" => Sprite.RoundedRect(0.25f),
            "Circle" => Sprite.Circle(),
            _ => Sprite.Triangle(),
        };
        var last = sprite.Width - 1;

        Assert.Equal(0f, sprite.GetPixel(0, 0).A);
        Assert.Equal(0f, sprite.GetPixel(last, 0).A);
        // Two thirds of the way down lies inside all three shapes, including the triangle, which
        // is narrow near the top.
        Assert.Equal(Color.White, sprite.GetPixel(sprite.Width / 2, sprite.Height * 2 / 3));
        // A partly transparent pixel proves that the edge is smoothed and does not jump from clear
        // to opaque.
        Assert.Contains(Enumerable.Range(0, sprite.Width * sprite.Height), i => sprite.Pixels[i * 4 + 3] is > 0 and < 255);
    }

    [Fact]
    public void Ring_IsHollow()
    {
        var ring = Sprite.Ring(0.2f);

        // These fixed coordinates depend on the ring's default size: (64, 64) must fall in the
        // hole and (64, 5) in the band.
        Assert.Equal(0f, ring.GetPixel(64, 64).A);
        Assert.Equal(1f, ring.GetPixel(64, 5).A);
        Assert.Equal(0f, ring.GetPixel(0, 0).A);
    }

    [Fact]
    public void Shapes_AreDrawnOnce_AndGradientRunsTopToBottom()
    {
        // Equal arguments give the same instance, so a caller that redrew it would change it for
        // the others; another size is a separate sprite.
        Assert.Same(Sprite.Circle(), Sprite.Circle());
        Assert.NotSame(Sprite.Circle(), Sprite.Circle(64));

        var gradient = Sprite.VerticalGradient(Color.Red, Color.Blue);
        Assert.Equal(1f, gradient.GetPixel(0, 0).R, 2);
        Assert.Equal(1f, gradient.GetPixel(0, gradient.Height - 1).B, 2);
    }

    [Fact]
    public void Create_RejectsBadSizes_AndRedrawBumpsTheVersion()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create("Empty", 0, 4, (_, _) => Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create("Huge", 5000, 4, (_, _) => Color.White));

        // Only the diagonal is black, so (0, 1) starts clear and turning white shows that Redraw
        // replaced the pixels of the same sprite.
        var sprite = Sprite.Create("Dot", 2, 2, (x, y) => x == y ? Color.Black : Color.Clear);
        Assert.Equal(Color.Black, sprite.GetPixel(1, 1));
        sprite.Redraw((_, _) => Color.White);

        Assert.Equal(1, sprite.Version);
        Assert.Equal(Color.White, sprite.GetPixel(0, 1));
    }
}
