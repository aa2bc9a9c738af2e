using System.Numerics;
using Engine;
using Engine.UI;

namespace Art;

/// <summary>
/// The game's icons, drawn in code from signed-distance shapes and shared per process. Most are white so an image's
/// colour tints them; the coin, the hand and the splat carry their own colours and are shown untinted.
/// </summary>
public static class UiArt
{
    public const int ICON_SIZE = 128;

    private static readonly Color _outline = Color.FromHex("#2B2D42");
    private static readonly Color _coinFace = Color.FromHex("#FFC83D");
    private static readonly Color _coinRim = Color.FromHex("#E89B0C");
    private static readonly Color _coinShine = Color.FromHex("#FFF0B3");
    private static readonly Color _skin = Color.FromHex("#FFE0C2");

    /// <summary>A speaker with two sound waves.</summary>
    public static Sprite SoundOn => Icon("SoundOn", p => Min(Speaker(p), Wave(p, 0.22f), Wave(p, 0.36f)));

    /// <summary>The speaker crossed out by a cross where the waves were.</summary>
    public static Sprite SoundOff => Icon("SoundOff", p => Min(Speaker(p),
        Segment(p, new(0.62f, 0.38f), new(0.86f, 0.62f), 0.045f),
        Segment(p, new(0.62f, 0.62f), new(0.86f, 0.38f), 0.045f)));

    /// <summary>A phone with buzz lines on both sides.</summary>
    public static Sprite VibrationOn => Icon("VibrationOn", p => Min(Phone(p),
        Segment(p, new(0.2f, 0.36f), new(0.2f, 0.64f), 0.035f),
        Segment(p, new(0.09f, 0.42f), new(0.09f, 0.58f), 0.035f),
        Segment(p, new(0.8f, 0.36f), new(0.8f, 0.64f), 0.035f),
        Segment(p, new(0.91f, 0.42f), new(0.91f, 0.58f), 0.035f)));

    /// <summary>The phone struck through.</summary>
    public static Sprite VibrationOff => Icon("VibrationOff", p => Min(
        Subtract(Phone(p), Segment(p, new(0.16f, 0.14f), new(0.84f, 0.86f), 0.085f)),
        Segment(p, new(0.2f, 0.18f), new(0.8f, 0.82f), 0.04f)));

    /// <summary>A video screen with a play mark cut out: "watch an advert".</summary>
    public static Sprite Advert => Icon("Advert", p => Subtract(
        RoundedBox(p, new(0.5f, 0.5f), new(0.4f, 0.3f), 0.09f),
        Triangle(p, new(0.42f, 0.34f), new(0.42f, 0.66f), new(0.68f, 0.5f))));

    /// <summary>A padlock with a keyhole.</summary>
    public static Sprite Lock => Icon("Lock", p => Min(
        Subtract(RoundedBox(p, new(0.5f, 0.64f), new(0.3f, 0.24f), 0.07f),
            Min(Circle(p, new(0.5f, 0.6f), 0.06f), Segment(p, new(0.5f, 0.6f), new(0.5f, 0.74f), 0.028f))),
        Max(Ring(p, new(0.5f, 0.38f), 0.18f, 0.055f), p.Y - 0.42f)));

    /// <summary>An arrow pointing up (the height indicator turns it towards the ball).</summary>
    public static Sprite Arrow => Icon("Arrow", p => Min(
        Triangle(p, new(0.5f, 0.08f), new(0.14f, 0.5f), new(0.86f, 0.5f)) - 0.02f,
        RoundedBox(p, new(0.5f, 0.68f), new(0.13f, 0.24f), 0.06f)));

    /// <summary>A play mark.</summary>
    public static Sprite Play => Icon("Play", p => Triangle(p, new(0.3f, 0.18f), new(0.3f, 0.82f), new(0.84f, 0.5f)) - 0.03f);

    /// <summary>A shopping bag: the shop of ball skins.</summary>
    public static Sprite Shop => Icon("Shop", p => Min(
        RoundedBox(p, new(0.5f, 0.62f), new(0.32f, 0.26f), 0.06f),
        Max(Ring(p, new(0.5f, 0.36f), 0.15f, 0.045f), p.Y - 0.38f)));

    /// <summary>An arrow back to the left, for the shop's back control.</summary>
    public static Sprite Back => Icon("Back", p => Min(
        Segment(p, new(0.3f, 0.5f), new(0.8f, 0.5f), 0.065f),
        Segment(p, new(0.26f, 0.5f), new(0.5f, 0.26f), 0.065f),
        Segment(p, new(0.26f, 0.5f), new(0.5f, 0.74f), 0.065f)));

    /// <summary>A star, for the best score and the level-complete banner.</summary>
    public static Sprite Star => Icon("Star", p => StarShape(p, new(0.5f, 0.54f), 0.44f, 0.2f));

    /// <summary>A lemniscate: the endless level's sign.</summary>
    public static Sprite Infinity => Sprite.GetOrCreate("UiArt:Infinity", ICON_SIZE, ICON_SIZE, (x, y) =>
    {
        const float thickness = 0.06f;
        var p = new Vector2((x + 0.5f) / ICON_SIZE - 0.5f, (y + 0.5f) / ICON_SIZE - 0.5f);
        var nearest = float.MaxValue;
        foreach (var q in _lemniscate.Value)
        {
            nearest = MathF.Min(nearest, Vector2.DistanceSquared(p, q));
        }

        return Color.White.WithAlpha(Math.Clamp(0.5f - (MathF.Sqrt(nearest) - thickness) * ICON_SIZE, 0f, 1f));
    });

    /// <summary>A gold coin with a darker rim and a shine; shown untinted.</summary>
    public static Sprite Coin => Sprite.GetOrCreate("UiArt:Coin", ICON_SIZE, ICON_SIZE, (x, y) =>
    {
        var p = Point(x, y);
        var centre = new Vector2(0.5f, 0.5f);
        var disc = Circle(p, centre, 0.46f);
        if (Coverage(disc) <= 0f)
        {
            return Color.Clear;
        }

        var face = Circle(p, centre, 0.34f);
        var star = StarShape(p, centre + new Vector2(0f, 0.02f), 0.2f, 0.09f);
        var shine = Segment(p, new(0.34f, 0.28f), new(0.26f, 0.42f), 0.035f);
        var colour = Blend(_coinRim, _coinFace, Coverage(face));
        colour = Blend(colour, _coinRim, Coverage(star) * 0.9f);
        colour = Blend(colour, _coinShine, Coverage(shine) * 0.9f);
        return colour.WithAlpha(Coverage(disc));
    });

    /// <summary>Tutorial frame 1: a pointing hand lifted above the screen.</summary>
    public static Sprite HandUp => Sprite.GetOrCreate("UiArt:HandUp", ICON_SIZE, ICON_SIZE, (x, y) => Hand(Point(x, y), lift: 0.08f, pressed: false));

    /// <summary>Tutorial frame 2: the hand pressed down, with a ring where the finger holds.</summary>
    public static Sprite HandDown => Sprite.GetOrCreate("UiArt:HandDown", ICON_SIZE, ICON_SIZE, (x, y) => Hand(Point(x, y), lift: 0f, pressed: true));

    /// <summary>A soft round glow (white, alpha falling to the edge): behind the ball, under the tower, on particles.</summary>
    public static Sprite Glow => Sprite.GetOrCreate("UiArt:Glow", 64, 64, (x, y) =>
    {
        var d = new Vector2((x + 0.5f) / 64f - 0.5f, (y + 0.5f) / 64f - 0.5f).Length() * 2f;
        var a = Math.Clamp(1f - d, 0f, 1f);
        return Color.White.WithAlpha(a * a);
    });

    /// <summary>
    /// A white capsule drawn at twice the given size, for bars that are filled from one end: a filled image crops the
    /// picture rather than slicing it, so the round ends have to be in the picture at the bar's own proportions.
    /// </summary>
    public static Sprite Capsule(int width, int height)
    {
        var w = Math.Clamp(width * 2, 2, Sprite.MAX_SIZE);
        var h = Math.Clamp(height * 2, 2, Sprite.MAX_SIZE);
        return Sprite.GetOrCreate($"UiArt:Capsule:{w}x{h}", w, h, (x, y) =>
        {
            var radius = MathF.Min(w, h) / 2f;
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var a = w >= h ? new Vector2(radius, h / 2f) : new Vector2(w / 2f, radius);
            var b = w >= h ? new Vector2(w - radius, h / 2f) : new Vector2(w / 2f, h - radius);
            var d = SegmentDistance(p, a, b) - (radius - 0.5f);
            return Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f));
        });
    }

    /// <summary>Every icon above (painted on first use; <see cref="Prepare"/> paints them all).</summary>
    public static Sprite[] Icons() =>
    [
        SoundOn, SoundOff, VibrationOn, VibrationOff, Advert, Lock, Arrow, Play, Shop, Back, Star, Infinity, Coin, HandUp, HandDown, Glow,
    ];

    /// <summary>The textures for meshes and particles.</summary>
    public static Texture2D[] Textures() => [Splat, SoftDisc];

    /// <summary>Paints every icon and texture now (they are otherwise painted on first use); safe on any thread.</summary>
    public static void Prepare()
    {
        Icons();
        Textures();
    }

    /// <summary>A paint splat (white blob with droplets) as a texture for the splash marks; tinted by the material.</summary>
    public static Texture2D Splat => _splat.Value;

    /// <summary>The round glow as a texture, for the platform's contact shadow.</summary>
    public static Texture2D SoftDisc => _softDisc.Value;

    // Points along the lemniscate, computed once rather than once per pixel.
    private static readonly Lazy<Vector2[]> _lemniscate = new(() =>
    {
        const int samples = 240;
        const float width = 0.4f;
        var points = new Vector2[samples];
        for (var i = 0; i < samples; i++)
        {
            var t = i * MathF.Tau / samples;
            var s = MathF.Sin(t);
            var k = 1f + s * s;
            points[i] = new Vector2(width * MathF.Cos(t) / k, width * s * MathF.Cos(t) / k);
        }

        return points;
    });

    private static readonly Lazy<Texture2D> _splat = new(() =>
    {
        const int size = 128;
        var texture = Texture2D.Create("Splat", size, size, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            var c = p - new Vector2(0.5f);
            var angle = MathF.Atan2(c.Y, c.X);
            // A wobbly blob: a few sine lobes on the radius.
            var radius = 0.27f + 0.035f * MathF.Sin(angle * 5f + 0.6f) + 0.02f * MathF.Sin(angle * 9f + 2.1f);
            var d = c.Length() - radius;
            d = MathF.Min(d, Circle(p, new(0.86f, 0.42f), 0.045f));
            d = MathF.Min(d, Circle(p, new(0.2f, 0.78f), 0.04f));
            d = MathF.Min(d, Circle(p, new(0.3f, 0.14f), 0.03f));
            d = MathF.Min(d, Circle(p, new(0.74f, 0.86f), 0.028f));
            d = MathF.Min(d, Circle(p, new(0.1f, 0.4f), 0.022f));
            var alpha = Math.Clamp(0.5f - d * size, 0f, 1f);
            // Slightly lighter in the middle so the mark reads as wet paint rather than a flat sticker.
            var shade = 0.86f + 0.14f * Math.Clamp(1f - c.Length() / 0.3f, 0f, 1f);
            return new Color(shade, shade, shade, alpha);
        });
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    });

    private static readonly Lazy<Texture2D> _softDisc = new(() =>
    {
        const int size = 64;
        var texture = Texture2D.Create("Soft Disc", size, size, (x, y) =>
        {
            var d = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f).Length() * 2f;
            var a = Math.Clamp(1f - d, 0f, 1f);
            return Color.White.WithAlpha(a * a * (3f - 2f * a));
        });
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    });

    private static Sprite Icon(string name, Func<Vector2, float> shape) =>
        Sprite.GetOrCreate("UiArt:" + name, ICON_SIZE, ICON_SIZE, (x, y) => Color.White.WithAlpha(Coverage(shape(Point(x, y)))));

    // The pointing hand: white glove-like fill with a dark outline so it reads on any background.
    private static Color Hand(Vector2 p, float lift, bool pressed)
    {
        var o = new Vector2(0f, -lift);
        var finger = Segment(p, new Vector2(0.47f, 0.2f) + o, new Vector2(0.47f, 0.56f) + o, 0.075f);
        var palm = RoundedBox(p, new Vector2(0.56f, 0.72f) + o, new(0.2f, 0.17f), 0.1f);
        var knuckles = Min(
            Segment(p, new Vector2(0.6f, 0.52f) + o, new Vector2(0.6f, 0.6f) + o, 0.07f),
            Segment(p, new Vector2(0.72f, 0.56f) + o, new Vector2(0.72f, 0.64f) + o, 0.065f));
        var thumb = Segment(p, new Vector2(0.3f, 0.58f) + o, new Vector2(0.4f, 0.72f) + o, 0.07f);
        var hand = Min(finger, palm, knuckles, thumb);

        var colour = Color.Clear;
        if (pressed)
        {
            var ring = Ring(p, new(0.47f, 0.16f), 0.11f, 0.025f);
            colour = Color.White.WithAlpha(Coverage(ring) * 0.9f);
        }

        var outlineCover = Coverage(hand - 0.03f);
        if (outlineCover > 0f)
        {
            var fill = Blend(_outline, _skin, Coverage(hand));
            colour = Blend(colour, fill, outlineCover);
            if (colour.A < outlineCover)
            {
                colour = fill.WithAlpha(Math.Max(colour.A, outlineCover));
            }
        }

        return colour;
    }

    private static float Speaker(Vector2 p) => Min(
        RoundedBox(p, new(0.22f, 0.5f), new(0.09f, 0.12f), 0.03f),
        Triangle(p, new(0.22f, 0.5f), new(0.5f, 0.2f), new(0.5f, 0.8f)) - 0.01f);

    private static float Wave(Vector2 p, float radius)
    {
        var centre = new Vector2(0.42f, 0.5f);
        var ring = Ring(p, centre, radius, 0.045f);
        var q = p - centre;
        // Only the right-hand 45° either side of the horizontal.
        var wedge = MathF.Abs(q.Y) * MathF.Cos(MathF.PI / 4f) - q.X * MathF.Sin(MathF.PI / 4f);
        return Max(ring, wedge);
    }

    private static float Phone(Vector2 p) => Subtract(
        RoundedBox(p, new(0.5f, 0.5f), new(0.18f, 0.32f), 0.06f),
        RoundedBox(p, new(0.5f, 0.47f), new(0.11f, 0.22f), 0.02f));

    private static float StarShape(Vector2 p, Vector2 centre, float outer, float inner)
    {
        // Distance to a five-pointed star polygon: inside when inside the union of its five triangles' fan.
        var q = p - centre;
        var d = float.MaxValue;
        var inside = false;
        for (var i = 0; i < 10; i++)
        {
            var a0 = -MathF.PI / 2f + i * MathF.PI / 5f;
            var a1 = a0 + MathF.PI / 5f;
            var r0 = i % 2 == 0 ? outer : inner;
            var r1 = i % 2 == 0 ? inner : outer;
            var v0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            var v1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            d = MathF.Min(d, SegmentDistance(q, v0, v1));
            if ((v0.Y > q.Y) != (v1.Y > q.Y) && q.X < (v1.X - v0.X) * (q.Y - v0.Y) / (v1.Y - v0.Y) + v0.X)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    }

    private static Vector2 Point(int x, int y) => new((x + 0.5f) / ICON_SIZE, (y + 0.5f) / ICON_SIZE);

    // Normalised distance to the covered share of a pixel.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance * ICON_SIZE, 0f, 1f);

    private static Color Blend(Color under, Color over, float t) =>
        new(under.R + (over.R - under.R) * t, under.G + (over.G - under.G) * t, under.B + (over.B - under.B) * t, Math.Max(under.A, over.A * t));

    private static float Min(params float[] distances)
    {
        var d = float.MaxValue;
        foreach (var value in distances)
        {
            d = MathF.Min(d, value);
        }

        return d;
    }

    private static float Max(float a, float b) => MathF.Max(a, b);

    private static float Subtract(float shape, float cut) => MathF.Max(shape, -cut);

    private static float Circle(Vector2 p, Vector2 centre, float radius) => (p - centre).Length() - radius;

    private static float Ring(Vector2 p, Vector2 centre, float radius, float halfThickness) =>
        MathF.Abs((p - centre).Length() - radius) - halfThickness;

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius) => SegmentDistance(p, a, b) - radius;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }

    // Signed distance to a triangle (negative inside), any winding.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
