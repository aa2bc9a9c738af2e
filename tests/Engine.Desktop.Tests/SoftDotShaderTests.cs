namespace Engine.Desktop.Tests;

/// <summary>The soft dot a particle without a texture shows, worked out per pixel.</summary>
public sealed class SoftDotShaderTests
{
    [Theory]
    [InlineData(0f, 1f)] // solid in the middle
    [InlineData(0.5f, 1f)] // and over about half its radius
    [InlineData(0.75f, 0.3025f)] // then fading, steeper towards the middle: (0.25 · 2.2)²
    [InlineData(1f, 0f)] // gone at its edge
    [InlineData(1.2f, 0f)] // and past it, in the quad's corners
    public void A_dot_is_solid_in_its_middle_and_fades_to_nothing_at_its_edge(float distance, float alpha)
    {
        Assert.Equal(alpha, SoftDotShader.Alpha(distance), 4);
    }
}
