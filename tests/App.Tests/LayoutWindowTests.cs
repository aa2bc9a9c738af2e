using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using DevMenu;

namespace App.Tests;

/// <summary>
/// Every screen of the game at window sizes from a small landscape window to full HD full screen, through the
/// screen tour: each picture must be a drawn frame of the window's size, and the layout report taken with it must
/// show every control inside the window and apart from the others, and the ball clear of the HUD while playing. In a
/// landscape window the layout is made for its shape: the HUD in the window's corners, the tower framed as in portrait
/// with the bonus bar at its side, the banner a sensible strip at the bottom centre.
/// </summary>
public class LayoutWindowTests
{
    // Rectangles may touch; a shared area larger than this (pixels, and a share of the smaller one) is an overlap.
    private const double OVERLAP_PIXELS = 4;
    private const double OVERLAP_SHARE = 0.02;

    // Within this share of the window's height of the edges they belong to: the HUD's corners, the tower's side.
    private const double EDGE_SHARE = 0.1;

    // The tower may differ this much, as a share of the window's height, from its portrait size.
    private const double TOWER_TOLERANCE = 0.1;

    private const int PORTRAIT_WIDTH = 540;
    private const int PORTRAIT_HEIGHT = 960;

    // One tour per window size, shared by the tests that read it.
    private static readonly ConcurrentDictionary<(int Width, int Height, bool Fullscreen), Lazy<Tour>> _tours = new();

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, false)]
    public void Every_screen_fits_the_window_with_no_control_over_another(int width, int height, bool fullscreen)
    {
        var tour = TourAt(width, height, fullscreen);
        var problems = new List<string>();
        foreach (var screen in ScreenTour.Screens)
        {
            var png = PngImage.Load(Path.Combine(tour.Folder, screen + ".png"));
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 100, $"{screen}: the picture is nearly blank");

            var report = tour.Reports[screen];
            var controls = Controls(report);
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

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, false)]
    public void The_layout_is_made_for_the_window_shape(int width, int height, bool fullscreen)
    {
        var tour = TourAt(width, height, fullscreen);
        var margin = EDGE_SHARE * height;
        var problems = new List<string>();

        // The HUD in the window's own top corners, whatever its shape.
        (string Screen, string Control, bool Left)[] corners =
        [
            ("start", "SoundButton", true), ("start", "VibrationButton", true), ("start", "Coins Text", false),
            ("shop", "ShopBackButton", true), ("shop", "GetCoinsForRewardButton", false), ("win", "Coins Text", false),
        ];
        foreach (var (screen, name, left) in corners)
        {
            var c = Find(tour, screen, name);
            var fromSide = left ? c.X : width - (c.X + c.W);
            if (c.Y > margin || fromSide > 2 * margin)
            {
                problems.Add($"{screen}: {c} is not in the window's top {(left ? "left" : "right")} corner");
            }
        }

        // The main buttons in the lower half, about the window's middle.
        foreach (var (screen, name) in new[] { ("start", "PlayButton"), ("restart", "ContinueButton"), ("win", "CollectButton") })
        {
            var c = Find(tour, screen, name);
            if (Math.Abs(c.X + c.W / 2 - width / 2.0) > 0.05 * width || c.Y + c.H / 2 < height / 2.0)
            {
                problems.Add($"{screen}: {c} is not near the bottom centre");
            }
        }

        // The banner at the bottom centre, wider than a phone column in a landscape window, never wider than the window.
        var banner = Find(tour, "start", "Banner");
        var column = height * (double)PORTRAIT_WIDTH / PORTRAIT_HEIGHT;
        if (Math.Abs(banner.Y + banner.H - height) > 1 || Math.Abs(banner.X + banner.W / 2 - width / 2.0) > 1 || banner.W > width + 1
            || (width > column + 1 && banner.W < 1.2 * column))
        {
            problems.Add($"start: {banner} is not a bottom-centre banner of a sensible width");
        }

        // The tower as tall and wide on screen, for the window's height, as in portrait; the bonus bar at its side.
        var tower = Box.From(tour.Reports["game"]["tower"]);
        var portrait = Box.From(TourAt(PORTRAIT_WIDTH, PORTRAIT_HEIGHT, false).Reports["game"]["tower"]);
        if (Math.Abs(tower.H / height - portrait.H / PORTRAIT_HEIGHT) > TOWER_TOLERANCE * portrait.H / PORTRAIT_HEIGHT
            || Math.Abs(tower.W / height - portrait.W / PORTRAIT_HEIGHT) > TOWER_TOLERANCE * portrait.W / PORTRAIT_HEIGHT)
        {
            problems.Add($"game: the tower {tower} is not framed like the portrait one {portrait}");
        }

        var bar = Box.From(tour.Reports["game"]["bonusBar"]);
        var gap = bar.X - (tower.X + tower.W);
        if (width > column + 1 && (gap < 0 || gap > margin))
        {
            problems.Add($"game: the bonus bar {bar} is not beside the tower {tower}");
        }

        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    private static Tour TourAt(int width, int height, bool fullscreen) =>
        _tours.GetOrAdd((width, height, fullscreen), key => new Lazy<Tour>(() => RunTour(key.Width, key.Height, key.Fullscreen))).Value;

    private static Tour RunTour(int width, int height, bool fullscreen)
    {
        var dir = AppProcess.TempDir();
        var folder = Path.Combine(dir, "tour");
        string[] size = fullscreen ? ["--Desktop:Fullscreen=true"] : [$"--Desktop:Width={width}", $"--Desktop:Height={height}"];
        var result = WindowRun.Start(
            ["--tour", folder, "--seconds", "90", "--data-dir", dir, .. size],
            screenWidth: fullscreen ? width : 1920, screenHeight: fullscreen ? height : 1200);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var reports = ScreenTour.Screens.ToDictionary(
            screen => screen, screen => JsonNode.Parse(File.ReadAllText(Path.Combine(folder, screen + ".json")))!);
        return new Tour(folder, reports);
    }

    private static List<Box> Controls(JsonNode report) => report["controls"]!.AsArray().Select(Box.From).ToList();

    private static Box Find(Tour tour, string screen, string name) =>
        Controls(tour.Reports[screen]).FirstOrDefault(c => c.Path.EndsWith("/" + name, StringComparison.Ordinal) || c.Path == name)
        ?? throw new Xunit.Sdk.XunitException($"{screen}: no {name} in the layout report");

    private sealed record Tour(string Folder, IReadOnlyDictionary<string, JsonNode> Reports);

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
