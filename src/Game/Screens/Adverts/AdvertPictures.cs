using System.Numerics;
using Engine;
using Engine.UI;

namespace Screens.Adverts;

/// <summary>
/// The pictures of the simulated adverts, painted in code: a product per advert from a few signed-distance shapes
/// laid over each other, and the card behind it. Painted on first use and shared per process.
/// </summary>
public static class AdvertPictures
{
    public const int PICTURE_SIZE = 256;

    private const int CARD_WIDTH = 230;
    private const int CARD_HEIGHT = 360;
    private const float CARD_RADIUS = 14f;

    /// <summary>One shape of a picture: where it is (a distance, negative inside, in picture units 0..1) and its colour.</summary>
    public readonly record struct Layer(Func<Vector2, float> Shape, Color Colour);

    /// <summary>Paints <paramref name="layers"/> in order, each over the ones before, with soft edges.</summary>
    public static Sprite Paint(string name, params Layer[] layers) =>
        Sprite.GetOrCreate("Advert:" + name, PICTURE_SIZE, PICTURE_SIZE, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / PICTURE_SIZE, (y + 0.5f) / PICTURE_SIZE);
            var colour = Color.Clear;
            foreach (var layer in layers)
            {
                var cover = Math.Clamp(0.5f - layer.Shape(p) * PICTURE_SIZE, 0f, 1f) * layer.Colour.A;
                if (cover <= 0f)
                {
                    continue;
                }

                var alpha = cover + colour.A * (1f - cover);
                colour = new Color(
                    (layer.Colour.R * cover + colour.R * colour.A * (1f - cover)) / alpha,
                    (layer.Colour.G * cover + colour.G * colour.A * (1f - cover)) / alpha,
                    (layer.Colour.B * cover + colour.B * colour.A * (1f - cover)) / alpha,
                    alpha);
            }

            return colour;
        });

    /// <summary>The advert's card: a rounded panel from <paramref name="top"/> to <paramref name="bottom"/> with soft light spots.</summary>
    public static Sprite Card(string name, Color top, Color bottom) =>
        Sprite.GetOrCreate("Advert:Card:" + name, CARD_WIDTH, CARD_HEIGHT, (x, y) =>
        {
            var t = (y + 0.5f) / CARD_HEIGHT;
            var colour = Color.Lerp(top, bottom, t);
            var p = new Vector2(x + 0.5f, y + 0.5f);
            foreach (var (centre, radius) in _spots)
            {
                var d = Vector2.Distance(p, centre * new Vector2(CARD_WIDTH, CARD_HEIGHT)) / (radius * CARD_WIDTH);
                var light = Math.Clamp(1f - d, 0f, 1f);
                colour = Color.Lerp(colour, Color.White, light * light * 0.18f);
            }

            var inner = new Vector2(CARD_WIDTH / 2f - CARD_RADIUS, CARD_HEIGHT / 2f - CARD_RADIUS);
            var q = Vector2.Abs(p - new Vector2(CARD_WIDTH / 2f, CARD_HEIGHT / 2f)) - inner;
            var distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - CARD_RADIUS;
            return colour.WithAlpha(Math.Clamp(0.5f - distance, 0f, 1f));
        });

    private static readonly (Vector2 Centre, float Radius)[] _spots =
    [
        (new Vector2(0.2f, 0.12f), 0.5f), (new Vector2(0.9f, 0.35f), 0.35f), (new Vector2(0.15f, 0.7f), 0.3f), (new Vector2(0.8f, 0.9f), 0.45f),
    ];

    public static float Circle(Vector2 p, float cx, float cy, float radius) => Vector2.Distance(p, new Vector2(cx, cy)) - radius;

    public static float Box(Vector2 p, float cx, float cy, float halfWidth, float halfHeight, float radius = 0f)
    {
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(halfWidth - radius, halfHeight - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A gem seen from the front: a diamond, taller than wide.</summary>
    public static float Diamond(Vector2 p, float cx, float cy, float halfWidth, float halfHeight) =>
        (MathF.Abs(p.X - cx) / halfWidth + MathF.Abs(p.Y - cy) / halfHeight - 1f) * MathF.Min(halfWidth, halfHeight) * 0.75f;

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var inside = Cross(b - a, p - a) >= 0 == Cross(c - b, p - b) >= 0 && Cross(c - b, p - b) >= 0 == Cross(a - c, p - c) >= 0;
        var distance = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        return inside ? -distance : distance;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius = 0f)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    public static float Union(params float[] distances) => distances.Min();

    public static float Cut(float shape, float cut) => MathF.Max(shape, -cut);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
