namespace App.Tests;

/// <summary>
/// How the tower reads in a real window: block tops lit above darker sides of the same hue, and the scene's edges
/// smoothed, whatever smoothing path the GL allows. The scenes are random (colours, backgrounds), so the pictures are
/// judged by what every such scene shows, not by fixed pixels.
/// </summary>
public class BlockLookWindowTests
{
    // Long enough to get past the loading picture on a busy machine; the start screen then waits for a tap, and the
    // built-in player is still on its first level.
    private const string SECONDS = "8";

    // Within a face, neighbouring pixels differ by at most this (sum over channels); more starts another face.
    private const int FLAT = 8;

    [Fact]
    public void Block_tops_are_lit_above_two_darker_sides_of_their_own_hue()
    {
        // The block colours are drawn at random; a gradient whose neighbouring blocks part in hue leaves few top-over-
        // side pairs this can judge, so a second scene is drawn before the look is called flat.
        string? problem = null;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            problem = TowerLookProblem();
            if (problem is null)
            {
                return;
            }
        }

        Assert.Fail(problem);
    }

    // Null when the tower's blocks show lit tops over two darker sides; otherwise what is wrong.
    private static string? TowerLookProblem()
    {
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "tower.png");

        var result = WindowRun.Start(["--autoplay", "--seconds", SECONDS, "--screenshot", shot, "--data-dir", dir, "--Desktop:Width=720", "--Desktop:Height=1080"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var png = PngImage.Load(shot);
        var ratios = TopToSideBrightness(png);
        // Flat-looking blocks (each face clipped to the same bright value) give almost no darker face under a top.
        var shaded = ratios.Where(r => r < 0.85).ToList();
        if (shaded.Count < 60)
        {
            return $"only {shaded.Count} of {ratios.Count} top-over-face pairs show a darker side";
        }

        // The block's two visible sides face the light differently.
        return shaded.Max() - shaded.Min() >= 0.15 ? null : $"sides all alike: {shaded.Min():0.00}..{shaded.Max():0.00} of the top";
    }

    [Theory]
    [InlineData(720, 1080, false)]
    [InlineData(1920, 1080, true)]
    public void The_scene_edges_are_smoothed_over_the_whole_window(int width, int height, bool fullscreen)
    {
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "start.png");
        string[] size = fullscreen ? ["--Desktop:Fullscreen=true"] : [$"--Desktop:Width={width}", $"--Desktop:Height={height}"];

        // Kept on: a busy test machine would otherwise give smoothing up for the frame rate's sake.
        var result = WindowRun.Start(["--seconds", SECONDS, "--screenshot", shot, "--data-dir", dir, "--Desktop:Antialiasing=on", .. size],
            screenWidth: fullscreen ? width : 1920, screenHeight: fullscreen ? height : 1200);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var path = result.StdErr.Split('\n').Single(l => l.Contains("Anti-aliasing: ")).Trim();
        Assert.DoesNotContain("Anti-aliasing: none", path);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        // A hard edge between two flat areas is one colour or the other at every pixel; a smoothed one blends them
        // where the edge cuts a pixel. The start platform's outline gives plenty of such edges.
        var (edges, blended) = EdgeCrossings(png);
        Assert.True(edges >= 50, $"only {edges} edges found ({path})");
        // Smoothed edges blend about half their crossings, whatever the scene drew; hard ones about one in twenty.
        Assert.True(blended >= edges * 0.25, $"{blended} of {edges} edge pixels blended ({path})");

        // The smoothed scene covers the window, up to its far corner, after the window took its final size.
        Assert.True(Distance(png[width - 2, 2], default) > 0, "the top right corner is black");
        Assert.True(Distance(png[width - 2, height - 2], default) > 0, "the bottom right corner is black");
    }

    // Down each column of the tower's part of the picture: a face of a colour (a top), then, past at most a few pixels
    // of rounded edge, a face of the same hue (its side). Returns the side's brightness over the top's for each pair.
    private static List<double> TopToSideBrightness(PngImage png)
    {
        var ratios = new List<double>();
        for (var x = png.Width / 5; x < png.Width * 4 / 5; x += 2)
        {
            var faces = Faces(png, x, png.Height / 3, png.Height);
            for (var i = 1; i < faces.Count; i++)
            {
                var (top, side) = (faces[i - 1], faces[i]);
                if (side.Start - top.End > 5 || top.End - top.Start < 6)
                {
                    continue;
                }

                var (h1, s1, v1) = Hsv(top.Colour);
                var (h2, s2, v2) = Hsv(side.Colour);
                var hueapart = Math.Min(Math.Abs(h1 - h2), 360 - Math.Abs(h1 - h2));
                if (s1 >= 0.35 && s2 >= 0.35 && v1 >= 0.2 && hueapart <= 10)
                {
                    ratios.Add(v2 / v1);
                }
            }
        }

        return ratios;
    }

    private static List<Face> Faces(PngImage png, int x, int from, int to)
    {
        var faces = new List<Face>();
        var start = from;
        for (var y = from + 1; y <= to; y++)
        {
            if (y < to && Distance(png[x, y], png[x, y - 1]) <= FLAT)
            {
                continue;
            }

            if (y - start >= 3)
            {
                double r = 0, g = 0, b = 0;
                for (var k = start; k < y; k++)
                {
                    (r, g, b) = (r + png[x, k].R, g + png[x, k].G, b + png[x, k].B);
                }

                var n = y - start;
                faces.Add(new Face(start, y, (r / n, g / n, b / n)));
            }

            start = y;
        }

        return faces;
    }

    // Along the rows of the scene's lower half (the platform), away from the side buttons: each pixel standing
    // between two flat areas of clearly different colour is a crossing, blended when it is far from both.
    private static (int Edges, int Blended) EdgeCrossings(PngImage png)
    {
        int edges = 0, blended = 0;
        for (var y = png.Height / 2; y < png.Height; y++)
        {
            for (var x = Math.Max(3, png.Width / 5); x < Math.Min(png.Width - 3, png.Width * 4 / 5); x++)
            {
                var (a, p, b) = (png[x - 1, y], png[x, y], png[x + 1, y]);
                if (Distance(png[x - 2, y], a) > 6 || Distance(png[x - 3, y], a) > 6 || Distance(png[x + 2, y], b) > 6 || Distance(png[x + 3, y], b) > 6)
                {
                    continue;
                }

                var apart = Distance(a, b);
                if (apart < 90)
                {
                    continue;
                }

                edges++;
                if (Distance(p, a) > apart / 5 && Distance(p, b) > apart / 5)
                {
                    blended++;
                }
            }
        }

        return (edges, blended);
    }

    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static (double Hue, double Saturation, double Value) Hsv((double R, double G, double B) c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        var delta = max - min;
        if (max <= 0)
        {
            return (0, 0, 0);
        }

        double hue = 0;
        if (delta > 0)
        {
            hue = max == c.R ? 60 * ((c.G - c.B) / delta) : max == c.G ? 60 * ((c.B - c.R) / delta + 2) : 60 * ((c.R - c.G) / delta + 4);
            hue = (hue + 360) % 360;
        }

        return (hue, delta / max, max / 255);
    }

    private sealed record Face(int Start, int End, (double R, double G, double B) Colour);
}
