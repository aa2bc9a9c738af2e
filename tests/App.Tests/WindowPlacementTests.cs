using Engine.Desktop;

namespace App.Tests;

public class WindowPlacementTests
{
    [Theory]
    // Nothing set: the design size, scaled by DPI, shrunk to the work area with its shape kept.
    [InlineData(null, null, 1920, 1200, 1f, 540, 960)]
    [InlineData(null, null, 1366, 768, 1f, 388, 691)]
    [InlineData(null, null, 3840, 2160, 2f, 1080, 1920)]
    // Set sizes win, within the work area and above the smallest layout.
    [InlineData(1280, 720, 1920, 1200, 1f, 1280, 720)]
    [InlineData(5000, 4000, 1920, 1200, 1f, 1920, 1080)]
    [InlineData(100, 100, 1920, 1200, 1f, 320, 320)]
    // One side given: the other keeps the portrait shape.
    [InlineData(null, 640, 1920, 1200, 1f, 360, 640)]
    public void The_window_fits_the_screen(int? width, int? height, int monitorWidth, int monitorHeight, float dpi, int expectedWidth, int expectedHeight)
    {
        var place = WindowPlacement.Choose(width, height, null, monitorWidth, monitorHeight, dpi);

        Assert.Equal((expectedWidth, expectedHeight), (place.Width, place.Height));
        Assert.Equal(((monitorWidth - place.Width) / 2, (monitorHeight - place.Height) / 2), (place.X, place.Y));
    }

    [Fact]
    public void A_remembered_window_comes_back_where_it_was_while_it_stays_on_the_monitor()
    {
        var remembered = new WindowPlacement(100, 50, 700, 800);

        Assert.Equal(remembered, WindowPlacement.Choose(null, null, remembered, 1920, 1200, 1f));
        // A set size still wins over the remembered one, at the remembered place.
        Assert.Equal(new WindowPlacement(100, 50, 600, 600), WindowPlacement.Choose(600, 600, remembered, 1920, 1200, 1f));
        // Left on a monitor that is gone: centred on this one, and no larger than it.
        var moved = WindowPlacement.Choose(null, null, new WindowPlacement(2500, 100, 700, 1400), 1366, 768, 1f);
        Assert.Equal(new WindowPlacement(333, 38, 700, 691), moved);
    }
}
