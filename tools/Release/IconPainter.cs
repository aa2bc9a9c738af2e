using System.Numerics;

namespace Release;

/// <summary>
/// Paints the game's icon in code: a tower of blocks on a sky tile with the ball bouncing above it. Any size, so each
/// platform's icon file gets sharp pictures rather than scaled ones.
/// </summary>
public static class IconPainter
{
    // Samples per pixel side: smooth edges without a drawing library.
    private const int SUPERSAMPLE = 4;

    private static readonly Vector3 SkyTop = new(0.33f, 0.62f, 0.98f);
    private static readonly Vector3 SkyBottom = new(0.62f, 0.42f, 0.95f);
    private static readonly Vector3[] BlockColours =
    [
        new(0.98f, 0.36f, 0.42f), new(0.99f, 0.72f, 0.25f), new(0.30f, 0.82f, 0.55f), new(0.25f, 0.55f, 0.95f),
    ];

    private static readonly Vector3 Ball = new(1.0f, 0.93f, 0.85f);

    /// <summary>Straight RGBA, rows top to bottom.</summary>
    public static byte[] Paint(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < SUPERSAMPLE; sy++)
                {
                    for (var sx = 0; sx < SUPERSAMPLE; sx++)
                    {
                        var u = (x + (sx + 0.5f) / SUPERSAMPLE) / size;
                        var v = (y + (sy + 0.5f) / SUPERSAMPLE) / size;
                        var (colour, alpha) = Sample(u, v);
                        sum += new Vector4(colour * alpha, alpha);
                    }
                }

                sum /= SUPERSAMPLE * SUPERSAMPLE;
                var at = (y * size + x) * 4;
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                pixels[at] = ToByte(rgb.X);
                pixels[at + 1] = ToByte(rgb.Y);
                pixels[at + 2] = ToByte(rgb.Z);
                pixels[at + 3] = ToByte(sum.W);
            }
        }

        return pixels;
    }

    // u, v from 0 to 1 across the icon, v downwards.
    private static (Vector3 Colour, float Alpha) Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, margin: 0.04f, radius: 0.2f))
        {
            return (Vector3.Zero, 0f);
        }

        var colour = Vector3.Lerp(SkyTop, SkyBottom, v);

        // Six blocks, each a little narrower than the one below: the tower the ball climbs.
        const int blocks = 6;
        const float bottom = 0.9f, blockHeight = 0.085f;
        for (var i = 0; i < blocks; i++)
        {
            var half = 0.24f - i * 0.018f;
            var top = bottom - (i + 1) * blockHeight;
            if (Math.Abs(u - 0.5f) <= half && v >= top + 0.008f && v <= top + blockHeight)
            {
                var shade = u < 0.5f ? 1f : 0.82f;
                colour = BlockColours[i % BlockColours.Length] * shade;
            }
        }

        // The ball, lit from the upper left, above the top block.
        var centre = new Vector2(0.5f, 0.25f);
        const float ballRadius = 0.11f;
        var offset = new Vector2(u, v) - centre;
        if (offset.Length() <= ballRadius)
        {
            var light = Math.Clamp(1.1f - (offset - new Vector2(-0.04f, -0.04f)).Length() / ballRadius * 0.55f, 0.45f, 1f);
            colour = Ball * light;
        }

        return (colour, 1f);
    }

    private static bool InRoundedSquare(float u, float v, float margin, float radius)
    {
        var qx = Math.Max(Math.Abs(u - 0.5f) - (0.5f - margin - radius), 0f);
        var qy = Math.Max(Math.Abs(v - 0.5f) - (0.5f - margin - radius), 0f);
        return qx * qx + qy * qy <= radius * radius;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
