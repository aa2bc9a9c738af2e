using System.Text.Json.Nodes;
using DevMenu;

namespace App.Tests;

/// <summary>
/// Every screen of the game at window sizes from a small landscape window to full HD full screen, through the
/// screen tour: each picture must be a drawn frame of the window's size, and the layout report taken with it must
/// show every control inside the window and apart from the others, and the ball clear of the HUD while playing.
/// </summary>
public class LayoutWindowTests
{
    // Rectangles may touch; a shared area larger than this (pixels, and a share of the smaller one) is an overlap.
    private const double OVERLAP_PIXELS = 4;
    private const double OVERLAP_SHARE = 0.02;

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, false)]
    public void Every_screen_fits_the_window_with_no_control_over_another(int width, int height, bool fullscreen)
    {
        var dir = AppProcess.TempDir();
        var tour = Path.Combine(dir, "tour");
        string[] size = fullscreen ? ["--Desktop:Fullscreen=true"] : [$"--Desktop:Width={width}", $"--Desktop:Height={height}"];
        var result = WindowRun.Start(
            ["--tour", tour, "--seconds", "90", "--data-dir", dir, .. size],
            screenWidth: fullscreen ? width : 1920, screenHeight: fullscreen ? height : 1200);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var problems = new List<string>();
        foreach (var screen in ScreenTour.Screens)
        {
            var png = PngImage.Load(Path.Combine(tour, screen + ".png"));
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 100, $"{screen}: the picture is nearly blank");

            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tour, screen + ".json")))!;
            var controls = report["controls"]!.AsArray().Select(Box.From).ToList();
            Assert.NotEmpty(controls);
            problems.AddRange(controls.Where(c => !c.Inside(width, height)).Select(c => $"{screen}: {c} leaves the {width}x{height} window"));
            for (var i = 0; i < controls.Count; i++)
            {
                for (var j = i + 1; j < controls.Count; j++)
                {
                    if (controls[i].Overlaps(controls[j]))
                    {
                        problems.Add($"{screen}: {controls[i]} overlaps {controls[j]}");
                    }
                }
            }

            if (screen == "game" && report["ball"] is { } ball)
            {
                var b = Box.From(ball);
                problems.AddRange(controls.Where(c => c.Area(b) > OVERLAP_PIXELS).Select(c => $"game: {c} covers the ball"));
            }
        }

        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    private sealed record Box(string Path, double X, double Y, double W, double H)
    {
        public static Box From(JsonNode? n) =>
            new((string?)n!["path"] ?? "ball", (double)n["x"]!, (double)n["y"]!, (double)n["w"]!, (double)n["h"]!);

        public bool Inside(int width, int height) => X >= -1 && Y >= -1 && X + W <= width + 1 && Y + H <= height + 1;

        public double Area(Box o) =>
            Math.Max(0, Math.Min(X + W, o.X + o.W) - Math.Max(X, o.X)) * Math.Max(0, Math.Min(Y + H, o.Y + o.H) - Math.Max(Y, o.Y));

        // A control's own parts (a label on its button) are not another control.
        public bool Overlaps(Box o) =>
            !Path.StartsWith(o.Path + "/", StringComparison.Ordinal) && !o.Path.StartsWith(Path + "/", StringComparison.Ordinal)
            && Area(o) > OVERLAP_PIXELS && Area(o) > OVERLAP_SHARE * Math.Min(W * H, o.W * o.H);

        public override string ToString() => $"{Path} ({X:0},{Y:0} {W:0}x{H:0})";
    }
}
