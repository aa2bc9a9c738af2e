using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class BillboardCapTests
{
    // A 60° camera: 1 / tan(30°).
    private static readonly float Y_SCALE = 1f / MathF.Tan(MathF.PI / 6f);

    /// <summary>Share of the window's height a billboard of half-size <c>half</c> at <c>depth</c> covers once capped.</summary>
    [Theory]
    [InlineData(0.5f, 30f, 0.5f)] // confetti across the tower: left alone
    [InlineData(0.6f, 3f, 0.217f)] // a piece just before the lens: held to the cap
    [InlineData(0.6f, 0.2f, 0.0144f)] // almost on the lens
    public void Holds_a_near_piece_to_the_cap_and_leaves_far_ones_alone(float half, float depth, float expectedHalf)
    {
        var drawn = BillboardCap.HalfSize(half, depth, Y_SCALE);

        Assert.Equal(expectedHalf, drawn, 3);
        Assert.True(drawn * Y_SCALE / depth <= BillboardCap.MAX_SHARE_OF_HEIGHT + 1e-5f);
    }

    [Theory]
    [InlineData(0f, 1.73f)] // an orthographic camera: no nearer, no larger
    [InlineData(1.73f, 0f)] // at the eye
    [InlineData(1.73f, -4f)] // behind the camera: clipped anyway
    public void Leaves_sizes_alone_where_nearness_does_not_enlarge(float yScale, float depth)
    {
        Assert.Equal(0.6f, BillboardCap.HalfSize(0.6f, depth, yScale));
    }
}
