/*
 * Checks the generated background pictures by measuring their pixels, since there is no reference
 * image to compare with. Luminances turns a picture into brightness values for the detail and
 * night tests, and AverageHue reduces one to a single hue for the mood test. Picture maps the
 * theory's names to the static properties.
 */
using Art;
using Engine;
using Gameplay;

namespace Game.Tests.Art;

public sealed class BackgroundPicturesTests
{
    /// <summary>
    /// A name added here also needs a case in Picture, whose default branch returns Halloween and
    /// would silently test the wrong picture.
    /// </summary>
    public static TheoryData<string> Names => new() { "Lagoon", "Dusk", "Ember", "Starlight", "Aurora", "Halloween" };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_picture_is_a_portrait_with_real_detail_not_a_flat_fill(string name)
    {
        var picture = Picture(name);

        Assert.Equal((BackgroundPictures.WIDTH, BackgroundPictures.HEIGHT), (picture.Width, picture.Height));
        var luminance = Luminances(picture);
        var mean = luminance.Average();
        // The standard deviation of brightness, on a scale of 0 to 1; a flat fill would give 0.
        var spread = Math.Sqrt(luminance.Average(l => (l - mean) * (l - mean)));
        Assert.True(spread > 0.05, $"{name}: brightness spread {spread:0.000}");
        var colours = new HashSet<int>();
        var pixels = picture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Red, green and blue are packed into one int so the set can count distinct colours;
            // alpha is left out.
            colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        }

        Assert.True(colours.Count > 2000, $"{name}: only {colours.Count} colours");
        // Asking again must return the same texture and not paint a new one.
        Assert.Same(picture, Picture(name));
    }

    [Fact]
    public void Each_normal_picture_carries_the_mood_of_its_starting_hue()
    {
        var pictures = BackgroundPictures.Normal();

        // Pictures and hues are matched by index below, so both lists need the same length and
        // order.
        Assert.Equal(UIGeneration.BlockColorHues.Count, pictures.Count);
        for (var i = 0; i < pictures.Count; i++)
        {
            var hue = AverageHue(pictures[i]);
            var target = UIGeneration.BlockColorHues[i];
            // Hue is a circle from 0 to 1, so the shorter way round counts: 0.98 and 0.02 differ
            // by 0.96 directly but by 1 - 0.96 = 0.04 across the wrap, which passes.
            var distance = MathF.Min(MathF.Abs(hue - target), 1f - MathF.Abs(hue - target));
            Assert.True(distance < 0.06f, $"{pictures[i].Name}: hue {hue:0.000}, starting hue {target}");
        }
    }

    [Fact]
    public void The_seasonal_picture_is_a_dark_night_with_a_bright_moon_and_a_warm_horizon()
    {
        var picture = BackgroundPictures.Halloween;
        var luminance = Luminances(picture);

        Assert.True(luminance.Average() < 0.3, $"mean brightness {luminance.Average():0.000}");
        // One bright pixel is enough for this check, while the average above keeps the rest of the
        // picture dark.
        Assert.True(luminance.Max() > 0.85, "no bright moon");
        // Samples the middle column 40 rows before the last; warm here means more red than blue.
        var horizon = picture.GetPixel(picture.Width / 2, picture.Height - 40);
        Assert.True(horizon.R > horizon.B, $"horizon {horizon}");
    }

    private static Texture2D Picture(string name) => name switch
    {
        "Lagoon" => BackgroundPictures.Lagoon,
        "Dusk" => BackgroundPictures.Dusk,
        "Ember" => BackgroundPictures.Ember,
        "Starlight" => BackgroundPictures.Starlight,
        "Aurora" => BackgroundPictures.Aurora,
        _ => BackgroundPictures.Halloween,
    };

    private static double[] Luminances(Texture2D picture)
    {
        var pixels = picture.Pixels;
        var result = new double[pixels.Length / 4];
        for (var i = 0; i < result.Length; i++)
        {
            // The weights are the usual ones for red, green and blue and add up to 1, so a white
            // pixel gives 1 and a black one 0. The bytes are used as stored, without undoing
            // gamma.
            result[i] = (0.2126 * pixels[i * 4] + 0.7152 * pixels[i * 4 + 1] + 0.0722 * pixels[i * 4 + 2]) / 255.0;
        }

        return result;
    }

    // The hue of the mean colour of the picture's saturated pixels, weighted by saturation.
    private static float AverageHue(Texture2D picture)
    {
        // Each hue becomes an arrow on a circle, and the arrows are added up. A plain average
        // would fail at the wrap: hues 0.9 and 0.1 average to 0.5, but their arrows add up to
        // point at 0.
        double x = 0, y = 0;
        // Every second row and column is read, a quarter of the pixels, which is enough for an
        // average.
        for (var py = 0; py < picture.Height; py += 2)
        {
            for (var px = 0; px < picture.Width; px += 2)
            {
                Color.RgbToHsv(picture.GetPixel(px, py), out var h, out var s, out _);
                x += s * Math.Cos(h * Math.Tau);
                y += s * Math.Sin(h * Math.Tau);
            }
        }

        var hue = Math.Atan2(y, x) / Math.Tau;
        // Atan2 gives an angle from minus half a turn to half a turn; negative results move up by
        // one to match hues from 0 to 1, so -0.25 becomes 0.75.
        return (float)(hue < 0 ? hue + 1 : hue);
    }
}
