/*
 * Starts the real game in a window through WindowRun, has it save a screenshot, and reads that
 * back with PngImage to judge the window's size and contents. Each test has its own data folder,
 * so a remembered window size can carry over only between runs within one test.
 */
namespace App.Tests;

public class WindowTests
{
    [Fact]
    public void The_window_renders_a_scene_and_writes_a_screenshot()
    {
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");

        var result = WindowRun.Start(["--seconds", "3", "--screenshot", shot, "--data-dir", dir, "--Desktop:Width=540", "--Desktop:Height=960"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written: " + result.StdErr);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // A rendered scene has many colours: sky gradient, lit platform, ball. One flat colour means nothing drew.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours in the screenshot");
        // Compares the middle column ten rows from the top and ten from the bottom, so a picture
        // that is the same at both ends fails.
        Assert.NotEqual(png[png.Width / 2, 10], png[png.Width / 2, png.Height - 10]);
    }

    [Fact]
    public void The_window_opens_at_the_size_the_player_left_it_at()
    {
        var dir = AppProcess.TempDir();
        var first = Path.Combine(dir, "first.png");
        var second = Path.Combine(dir, "second.png");

        var sized = WindowRun.Start(["--seconds", "1", "--screenshot", first, "--data-dir", dir, "--Desktop:Width=700", "--Desktop:Height=800"]);
        // Must follow the sized run and share its folder: with no size options given, 700x800 can
        // only come from what the first run stored.
        var remembered = WindowRun.Start(["--seconds", "1", "--screenshot", second, "--data-dir", dir]);

        Assert.True(sized.ExitCode == 0 && remembered.ExitCode == 0, sized.StdErr + remembered.StdErr);
        Assert.Equal((700, 800), (PngImage.Load(first).Width, PngImage.Load(first).Height));
        Assert.Equal((700, 800), (PngImage.Load(second).Width, PngImage.Load(second).Height));
    }

    [Fact]
    public void With_no_size_set_the_window_is_portrait_and_fits_a_small_screen()
    {
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");

        var result = WindowRun.Start(["--seconds", "1", "--screenshot", shot, "--data-dir", dir], screenWidth: 1366, screenHeight: 768);

        Assert.True(result.ExitCode == 0, result.StdErr);
        var png = PngImage.Load(shot);
        // Nine tenths of 768 is 691.2, and the extra 1 leaves room for rounding to whole pixels.
        Assert.True(png.Height <= 768 * 0.9 + 1 && png.Width < png.Height, $"{png.Width}x{png.Height} on a 1366x768 screen");
        // Compared to two decimals, because whole pixels bend the shape slightly: 388x691 gives
        // 0.5615 against 0.5625, and both round to 0.56.
        Assert.Equal(540.0 / 960.0, png.Width / (double)png.Height, 2);
    }
}
