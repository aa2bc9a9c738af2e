namespace Engine.Desktop.Tests;

/// <summary>What the window needs cleared under the sky.</summary>
public sealed class SkyCacheTests
{
    [Theory]
    [InlineData(true, false)] // the opaque sky was copied over every pixel: clearing the colour would only be painted over
    [InlineData(false, true)] // a see-through sky, or one drawn into a smoothing target, lies over the cleared colour
    public void The_window_colour_is_cleared_only_when_the_sky_copy_does_not_cover_it(bool copied, bool colour)
    {
        var mask = SkyCache.WindowClear(copied);

        Assert.Equal(colour, (mask & GlFunctions.COLOR_BUFFER_BIT) != 0);
        Assert.NotEqual(0, mask & GlFunctions.DEPTH_BUFFER_BIT);
    }
}
