namespace App.Tests;

public class WindowTests
{
    [Fact]
    public void The_window_renders_a_scene_and_writes_a_screenshot()
    {
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        string? wrapper = null;
        string[] wrapperArgs = [];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            wrapper = "/usr/bin/xvfb-run";
            Assert.True(File.Exists(wrapper), "The window test needs an X display or xvfb-run (apt-get install xvfb; .ci/run does it)");
            wrapperArgs = ["-a", "-s", "-screen 0 1280x1024x24"];
        }

        var result = AppProcess.Run(["--seconds", "3", "--screenshot", shot, "--data-dir", dir], TimeSpan.FromSeconds(120), wrapper, wrapperArgs);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written: " + result.StdErr);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // A rendered scene has many colours: sky gradient, lit platform, ball. One flat colour means nothing drew.
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 4)
        {
            for (var x = 0; x < png.Width; x += 4)
            {
                colours.Add(png[x, y]);
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
        Assert.NotEqual(png[png.Width / 2, 10], png[png.Width / 2, png.Height - 10]);
    }
}
