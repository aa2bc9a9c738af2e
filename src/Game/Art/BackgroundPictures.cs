using Engine;

namespace Art;

/// <summary>
/// The full-screen background pictures, painted in code once per process and shared. The three normal pictures
/// come in the order of the tower's starting hues: teal lagoon (0.54), violet dusk (0.75), ember sunset (0.01).
/// </summary>
public static class BackgroundPictures
{
    // Portrait, half the window's size: the pictures are soft, so the upscale costs nothing visible.
    public const int WIDTH = 270;
    public const int HEIGHT = 480;

    private static readonly Lazy<Texture2D> _lagoon = new(PaintLagoon);
    private static readonly Lazy<Texture2D> _dusk = new(PaintDusk);
    private static readonly Lazy<Texture2D> _ember = new(PaintEmber);
    private static readonly Lazy<Texture2D> _starlight = new(PaintStarlight);
    private static readonly Lazy<Texture2D> _aurora = new(PaintAurora);
    private static readonly Lazy<Texture2D> _halloween = new(PaintHalloween);

    /// <summary>Teal and cyan, with drifting bokeh and a low mist: the calm picture.</summary>
    public static Texture2D Lagoon => _lagoon.Value;

    /// <summary>Indigo to lavender with pink lights and far purple hills.</summary>
    public static Texture2D Dusk => _dusk.Value;

    /// <summary>Crimson to peach with a low sun behind layered red hills.</summary>
    public static Texture2D Ember => _ember.Value;

    /// <summary>Bonus level: a deep blue to magenta night full of stars.</summary>
    public static Texture2D Starlight => _starlight.Value;

    /// <summary>Bonus level: green and cyan aurora curtains over dark peaks.</summary>
    public static Texture2D Aurora => _aurora.Value;

    /// <summary>The seasonal picture: a purple night, an orange horizon, a big moon and bats.</summary>
    public static Texture2D Halloween => _halloween.Value;

    /// <summary>The normal pictures in starting-hue order (new list each call; the pictures are shared).</summary>
    public static List<Texture2D> Normal() => [Lagoon, Dusk, Ember];

    public static List<Texture2D> Bonus() => [Starlight, Aurora];

    /// <summary>Every picture: the normal ones, the bonus ones and the seasonal one.</summary>
    public static List<Texture2D> All() => [.. Normal(), .. Bonus(), Halloween];

    private static Color Hex(string hex) => Color.FromHex(hex);

    private static Texture2D PaintLagoon()
    {
        var c = new PictureCanvas(WIDTH, HEIGHT);
        c.Gradient((0f, Hex("#0B4F66")), (0.45f, Hex("#1E9BAE")), (0.8f, Hex("#7FD9D2")), (1f, Hex("#CFF3EA")));
        c.Glow(WIDTH * 0.75f, HEIGHT * 0.12f, 210f, Hex("#9FF3FF"), 0.35f);
        Scatter(c, seed: 11, count: 14, Hex("#BFFBFF"), minRadius: 10f, maxRadius: 46f, alpha: 0.16f);
        Scatter(c, seed: 12, count: 9, Hex("#E8FFFB"), minRadius: 4f, maxRadius: 12f, alpha: 0.3f);
        c.Band(HEIGHT * 0.86f, 26f, 8f, 1.3f, 0.4f, Hex("#E9FFFA"), 0.35f);
        c.Band(HEIGHT * 0.95f, 22f, 5f, 2.1f, 2.0f, Hex("#FFFFFF"), 0.3f);
        c.Vignette(0.18f);
        return c.ToTexture("Lagoon Background", 101);
    }

    private static Texture2D PaintDusk()
    {
        var c = new PictureCanvas(WIDTH, HEIGHT);
        c.Gradient((0f, Hex("#23164F")), (0.4f, Hex("#5B3BA6")), (0.75f, Hex("#A77BD6")), (1f, Hex("#E9C3EC")));
        c.Glow(WIDTH * 0.2f, HEIGHT * 0.18f, 190f, Hex("#C7A0FF"), 0.3f);
        c.Stars(40, 21, HEIGHT * 0.35f, Hex("#F3E9FF"));
        Scatter(c, seed: 22, count: 12, Hex("#FFB8EC"), minRadius: 10f, maxRadius: 40f, alpha: 0.15f);
        Scatter(c, seed: 23, count: 8, Hex("#D9C2FF"), minRadius: 4f, maxRadius: 11f, alpha: 0.28f);
        c.Hills(HEIGHT * 0.8f, [(10f, 1.2f, 0.3f), (5f, 2.7f, 1.9f)], Hex("#8A63C4"), Hex("#B48DDB"), 0.7f);
        c.Hills(HEIGHT * 0.87f, [(12f, 0.9f, 2.2f), (4f, 3.3f, 0.5f)], Hex("#6A4AAE"), Hex("#9C74CF"));
        c.Vignette(0.2f);
        return c.ToTexture("Dusk Background", 202);
    }

    private static Texture2D PaintEmber()
    {
        var c = new PictureCanvas(WIDTH, HEIGHT);
        c.Gradient((0f, Hex("#4A0B25")), (0.4f, Hex("#B3263E")), (0.72f, Hex("#F0644F")), (1f, Hex("#FFC08A")));
        c.Glow(WIDTH * 0.5f, HEIGHT * 0.74f, 240f, Hex("#FFB07A"), 0.45f);
        c.Disc(WIDTH * 0.5f, HEIGHT * 0.74f, 46f, Hex("#FFE2B0"), 0.9f);
        Scatter(c, seed: 31, count: 11, Hex("#FF9C8A"), minRadius: 9f, maxRadius: 38f, alpha: 0.13f);
        c.Hills(HEIGHT * 0.8f, [(9f, 1.1f, 0.8f), (4f, 3.1f, 2.4f)], Hex("#C8404A"), Hex("#D9574E"), 0.85f);
        c.Hills(HEIGHT * 0.88f, [(11f, 0.8f, 2.9f), (5f, 2.3f, 0.2f)], Hex("#8E1F3A"), Hex("#A8303F"));
        c.Vignette(0.2f);
        return c.ToTexture("Ember Background", 303);
    }

    private static Texture2D PaintStarlight()
    {
        var c = new PictureCanvas(WIDTH, HEIGHT);
        c.Gradient((0f, Hex("#0A0F3D")), (0.5f, Hex("#3A1A78")), (0.85f, Hex("#9B2F9E")), (1f, Hex("#E16AB5")));
        c.Glow(WIDTH * 0.3f, HEIGHT * 0.35f, 170f, Hex("#6E5BFF"), 0.3f);
        c.Glow(WIDTH * 0.8f, HEIGHT * 0.6f, 150f, Hex("#FF5FD2"), 0.25f);
        c.Stars(150, 41, HEIGHT * 0.85f, Hex("#FFFFFF"));
        Scatter(c, seed: 42, count: 10, Hex("#FFD1F5"), minRadius: 6f, maxRadius: 24f, alpha: 0.16f);
        c.Vignette(0.25f);
        return c.ToTexture("Starlight Bonus Background", 404);
    }

    private static Texture2D PaintAurora()
    {
        var c = new PictureCanvas(WIDTH, HEIGHT);
        c.Gradient((0f, Hex("#03141F")), (0.55f, Hex("#0A3346")), (1f, Hex("#1B5E63")));
        c.Stars(90, 51, HEIGHT * 0.7f, Hex("#E6FFFA"));
        c.Curtain(HEIGHT * 0.36f, 150f, 26f, 0.9f, 0.6f, Hex("#4DFFB0"), 0.7f);
        c.Curtain(HEIGHT * 0.5f, 110f, 18f, 1.4f, 2.3f, Hex("#3BD7FF"), 0.45f);
        c.Curtain(HEIGHT * 0.24f, 90f, 14f, 1.9f, 4.1f, Hex("#B58CFF"), 0.3f);
        c.Glow(WIDTH * 0.5f, HEIGHT * 0.45f, 220f, Hex("#2BE0A0"), 0.12f);
        c.Hills(HEIGHT * 0.84f, [(18f, 1.4f, 0.7f), (9f, 3.8f, 1.3f)], Hex("#0C2A35"), Hex("#071B24"));
        c.Vignette(0.25f);
        return c.ToTexture("Aurora Bonus Background", 505);
    }

    private static Texture2D PaintHalloween()
    {
        var c = new PictureCanvas(WIDTH, HEIGHT);
        c.Gradient((0f, Hex("#12061F")), (0.45f, Hex("#3A1552")), (0.78f, Hex("#7A2C5C")), (1f, Hex("#FF8A2A")));
        c.Glow(WIDTH * 0.5f, HEIGHT, 260f, Hex("#FF9A3C"), 0.5f);
        c.Stars(60, 61, HEIGHT * 0.5f, Hex("#FFE9C7"));

        var moonX = WIDTH * 0.68f;
        var moonY = HEIGHT * 0.2f;
        c.Glow(moonX, moonY, 150f, Hex("#FFE3A3"), 0.35f);
        c.Disc(moonX, moonY, 42f, Hex("#FFF1C9"));
        c.Disc(moonX - 14f, moonY - 9f, 8f, Hex("#EED9A6"), 0.7f);
        c.Disc(moonX + 13f, moonY + 12f, 11f, Hex("#EED9A6"), 0.6f);
        c.Disc(moonX + 6f, moonY - 20f, 5f, Hex("#EED9A6"), 0.6f);

        var batColour = Hex("#14081C");
        Bat(c, moonX - 18f, moonY + 6f, 30f, batColour);
        Bat(c, WIDTH * 0.24f, HEIGHT * 0.13f, 22f, batColour);
        Bat(c, WIDTH * 0.4f, HEIGHT * 0.29f, 17f, batColour);
        Bat(c, WIDTH * 0.86f, HEIGHT * 0.39f, 14f, batColour);
        Bat(c, WIDTH * 0.14f, HEIGHT * 0.43f, 12f, batColour);

        c.Hills(HEIGHT * 0.84f, [(10f, 1.0f, 1.2f), (4f, 2.9f, 0.4f)], Hex("#3B1434"), Hex("#2A0D26"));
        c.Hills(HEIGHT * 0.91f, [(8f, 1.6f, 2.6f), (3f, 4.2f, 1.0f)], Hex("#1C0A1E"), Hex("#120614"));
        // A few lit pumpkins on the near hill.
        var glow = Hex("#FF9A2E");
        foreach (var (x, y) in new[] { (0.2f, 0.95f), (0.73f, 0.955f), (0.86f, 0.975f) })
        {
            c.Glow(WIDTH * x, HEIGHT * y, 16f, glow, 0.7f);
            c.Disc(WIDTH * x, HEIGHT * y, 3.4f, Hex("#FFB347"));
        }

        c.Vignette(0.3f);
        return c.ToTexture("Halloween Background", 606);
    }

    private static void Scatter(PictureCanvas c, int seed, int count, Color color, float minRadius, float maxRadius, float alpha)
    {
        var random = new GameRandom(seed);
        for (var i = 0; i < count; i++)
        {
            var radius = random.Range(minRadius, maxRadius);
            c.Bokeh(random.Range(0f, c.Width), random.Range(0f, c.Height * 0.85f), radius, color, alpha * random.Range(0.6f, 1f));
        }
    }

    // A bat seen from the front, wings spread: body, head with ears, and wings whose lower edge is scalloped between the fingers.
    private static void Bat(PictureCanvas c, float cx, float cy, float size, Color color) =>
        c.Shape(cx, cy, size, size * 0.6f, (px, py) =>
        {
            var u = (px - cx) / size;
            var v = (py - cy) / size;
            var au = MathF.Abs(u);
            if ((u * u) / 0.012f + ((v - 0.03f) * (v - 0.03f)) / 0.045f <= 1f)
            {
                return true;
            }

            if (u * u + (v + 0.17f) * (v + 0.17f) <= 0.0085f)
            {
                return true;
            }

            // Ears: two small upward points over the head.
            if (au is > 0.02f and < 0.085f && v < -0.2f && v > -0.33f + (0.085f - au) * 1.2f)
            {
                return true;
            }

            if (au < 0.06f || au > 1f)
            {
                return false;
            }

            var top = -0.1f - 0.28f * au + 0.05f * au * au;
            var scallop = 0.09f * MathF.Sin(MathF.PI * ((au * 3f) % 1f));
            var bottom = top + 0.14f + 0.38f * MathF.Pow(1f - au, 0.7f) - scallop;
            return v >= top && v <= bottom;
        }, color);
}
