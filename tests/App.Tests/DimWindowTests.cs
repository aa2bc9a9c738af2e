namespace App.Tests;

/// <summary>
/// The dim behind the win and restart screens, drawn in a real full-screen window: it must shade the sky as one even
/// layer over the picture the game screen shows, whichever way the renderer lays it on.
/// </summary>
public class DimWindowTests
{
    // Levels of one channel a pixel may stray from the even shade: rounding, twice.
    private const double TOLERANCE = 3.0;

    [Fact]
    public void The_dim_shades_the_sky_beneath_it_evenly()
    {
        var dir = AppProcess.TempDir();
        var tour = Path.Combine(dir, "tour");
        var result = WindowRun.Start(["--tour", tour, "--seconds", "90", "--data-dir", dir, "--Desktop:Fullscreen=true"],
            screenWidth: 1920, screenHeight: 1080);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var game = PngImage.Load(Path.Combine(tour, "game.png"));
        foreach (var screen in new[] { "win", "restart" })
        {
            var dimmed = PngImage.Load(Path.Combine(tour, screen + ".png"));
            var samples = SkySamples(game, dimmed);
            for (var channel = 0; channel < 3; channel++)
            {
                var (keep, add, worst) = FitLayer(samples, channel);
                Assert.True(keep < 0.9, $"{screen}: the sky is not dimmed (channel {channel} keeps {keep:0.00} of itself)");
                Assert.True(worst <= TOLERANCE, $"{screen}: channel {channel} strays {worst:0.0} levels from one even layer ({keep:0.00} x + {add:0.0})");
            }
        }
    }

    // The window's side strips, clear of the centre where the tower, the ball and the panels are.
    private static List<(byte[] Under, byte[] Over)> SkySamples(PngImage under, PngImage over)
    {
        var samples = new List<(byte[], byte[])>();
        var strip = under.Width / 12;
        for (var y = under.Height * 3 / 10; y < under.Height * 7 / 10; y += 7)
        {
            foreach (var x0 in new[] { 0, under.Width - strip })
            {
                for (var x = x0 + 3; x < x0 + strip; x += 9)
                {
                    var (r, g, b) = under[x, y];
                    var (r2, g2, b2) = over[x, y];
                    samples.Add(([r, g, b], [r2, g2, b2]));
                }
            }
        }

        return samples;
    }

    // Least squares over = keep × under + add, and the largest miss.
    private static (double Keep, double Add, double Worst) FitLayer(List<(byte[] Under, byte[] Over)> samples, int channel)
    {
        double n = samples.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (under, over) in samples)
        {
            sx += under[channel];
            sy += over[channel];
            sxx += under[channel] * (double)under[channel];
            sxy += under[channel] * (double)over[channel];
        }

        var spread = n * sxx - sx * sx;
        Assert.True(spread > n * n * 4, $"the sky samples of channel {channel} are too even to judge");
        var keep = (n * sxy - sx * sy) / spread;
        var add = (sy - keep * sx) / n;
        var worst = samples.Max(s => Math.Abs(s.Over[channel] - (keep * s.Under[channel] + add)));
        return (keep, add, worst);
    }
}
