using Engine;

namespace Art;

/// <summary>
/// A small painter for the background pictures: float colour layers, soft shapes with smooth edges, and a texture at
/// the end. Coordinates are pixels with y counted from the top.
/// </summary>
internal sealed class PictureCanvas
{
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Vertical gradient through colour stops at fractions of the height (0 top, 1 bottom), eased between stops.</summary>
    public void Gradient(params (float At, Color Color)[] stops)
    {
        for (var y = 0; y < Height; y++)
        {
            var t = (y + 0.5f) / Height;
            var color = Sample(stops, t);
            for (var x = 0; x < Width; x++)
            {
                Set(x, y, color);
            }
        }
    }

    /// <summary>A light that fades to nothing at <paramref name="radius"/>, added in screen mode so it brightens without clipping.</summary>
    public void Glow(float cx, float cy, float radius, Color color, float strength)
    {
        ForBox(cx, cy, radius, radius, (x, y, px, py) =>
        {
            var d = Distance(px, py, cx, cy) / radius;
            if (d >= 1f)
            {
                return;
            }

            var falloff = (1f - d) * (1f - d);
            Screen(x, y, color, strength * falloff);
        });
    }

    /// <summary>An out-of-focus light: a disc with a soft edge and a slightly brighter rim.</summary>
    public void Bokeh(float cx, float cy, float radius, Color color, float alpha, float softness = 0.35f)
    {
        var edge = Math.Max(1f, radius * softness);
        ForBox(cx, cy, radius + 1f, radius + 1f, (x, y, px, py) =>
        {
            var d = Distance(px, py, cx, cy);
            var inside = 1f - SmoothStep(radius - edge, radius, d);
            if (inside <= 0f)
            {
                return;
            }

            var rim = 0.75f + 0.25f * SmoothStep(radius * 0.5f, radius - edge * 0.5f, d);
            Screen(x, y, color, alpha * inside * rim);
        });
    }

    /// <summary>A solid disc with an anti-aliased edge, painted over what is there.</summary>
    public void Disc(float cx, float cy, float radius, Color color, float alpha = 1f)
    {
        ForBox(cx, cy, radius + 1f, radius + 1f, (x, y, px, py) =>
        {
            var coverage = Math.Clamp(radius - Distance(px, py, cx, cy) + 0.5f, 0f, 1f);
            if (coverage > 0f)
            {
                Over(x, y, color, alpha * coverage);
            }
        });
    }

    /// <summary>
    /// Rolling hills: everything below the line baseY + Σ amplitude·sin(frequency·x + phase) is painted, darkening
    /// from <paramref name="top"/> at the ridge to <paramref name="bottom"/> at the foot of the picture.
    /// </summary>
    public void Hills(float baseY, (float Amplitude, float Frequency, float Phase)[] waves, Color top, Color bottom, float alpha = 1f)
    {
        for (var x = 0; x < Width; x++)
        {
            var px = x + 0.5f;
            var ridge = baseY;
            foreach (var (amplitude, frequency, phase) in waves)
            {
                ridge += amplitude * MathF.Sin(frequency * px / Width * MathF.Tau + phase);
            }

            var startY = Math.Max(0, (int)MathF.Floor(ridge) - 1);
            for (var y = startY; y < Height; y++)
            {
                var coverage = Math.Clamp(y + 0.5f - ridge + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var depth = Math.Clamp((y - ridge) / Math.Max(1f, Height - ridge), 0f, 1f);
                Over(x, y, Color.Lerp(top, bottom, depth), alpha * coverage);
            }
        }
    }

    /// <summary>A horizontal band of soft light (mist, cloud banks, aurora) whose centre line waves across the picture.</summary>
    public void Band(float centreY, float thickness, float wave, float frequency, float phase, Color color, float strength)
    {
        for (var x = 0; x < Width; x++)
        {
            var px = x + 0.5f;
            var u = px / Width;
            var centre = centreY + wave * MathF.Sin(u * MathF.Tau * frequency + phase);
            // Aurora-like curtains: the band's brightness ripples along its length.
            var ripple = 0.7f + 0.3f * MathF.Sin(u * MathF.Tau * frequency * 3.1f + phase * 1.7f);
            var from = Math.Max(0, (int)(centre - thickness * 2f));
            var to = Math.Min(Height - 1, (int)(centre + thickness * 2f));
            for (var y = from; y <= to; y++)
            {
                var d = (y + 0.5f - centre) / thickness;
                var falloff = MathF.Exp(-d * d * 2f);
                Screen(x, y, color, strength * falloff * ripple);
            }
        }
    }

    /// <summary>
    /// An aurora curtain: a bright lower hem that waves across the picture, fading upwards over <paramref name="height"/>
    /// pixels, streaked by vertical rays.
    /// </summary>
    public void Curtain(float hemY, float height, float wave, float frequency, float phase, Color color, float strength)
    {
        for (var x = 0; x < Width; x++)
        {
            var u = (x + 0.5f) / Width;
            var hem = hemY + wave * MathF.Sin(u * MathF.Tau * frequency + phase) + wave * 0.3f * MathF.Sin(u * MathF.Tau * frequency * 2.7f + phase * 2f);
            var rays = 0.3f + 0.7f * MathF.Pow(0.5f + 0.5f * MathF.Sin(u * 71f + phase) * MathF.Sin(u * 23f + phase * 0.7f + 1f), 2f);
            var from = Math.Max(0, (int)(hem - height));
            var to = Math.Min(Height - 1, (int)(hem + 20f));
            for (var y = from; y <= to; y++)
            {
                var py = y + 0.5f;
                float falloff;
                if (py > hem)
                {
                    var d = (py - hem) / 9f;
                    falloff = MathF.Exp(-d * d);
                }
                else
                {
                    falloff = MathF.Pow(Math.Clamp(1f - (hem - py) / height, 0f, 1f), 2.2f);
                }

                Screen(x, y, color, strength * falloff * rays);
            }
        }
    }

    /// <summary>Small twinkling points, scattered by a fixed seed above <paramref name="maxY"/>.</summary>
    public void Stars(int count, int seed, float maxY, Color color)
    {
        var random = new GameRandom(seed);
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(0f, Width);
            var y = random.Range(0f, maxY);
            var size = random.Range(0.5f, 1.3f);
            var brightness = random.Range(0.35f, 1f) * (1f - 0.6f * y / Math.Max(1f, maxY));
            Glow(x, y, size * 2.6f, color, brightness);
            if (size > 1.1f)
            {
                Glow(x, y, size * 6f, color, brightness * 0.25f);
            }
        }
    }

    /// <summary>Paints a shape given by <paramref name="inside"/> over a box, with 3×3 samples per pixel for smooth edges.</summary>
    public void Shape(float cx, float cy, float halfWidth, float halfHeight, Func<float, float, bool> inside, Color color, float alpha = 1f)
    {
        ForBox(cx, cy, halfWidth, halfHeight, (x, y, px, py) =>
        {
            var hits = 0;
            for (var sy = 0; sy < 3; sy++)
            {
                for (var sx = 0; sx < 3; sx++)
                {
                    if (inside(px - 0.5f + (sx + 0.5f) / 3f, py - 0.5f + (sy + 0.5f) / 3f))
                    {
                        hits++;
                    }
                }
            }

            if (hits > 0)
            {
                Over(x, y, color, alpha * hits / 9f);
            }
        });
    }

    /// <summary>Darkens the corners a little, which keeps the eye on the tower in the middle.</summary>
    public void Vignette(float strength)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = (x + 0.5f) / Width * 2f - 1f;
                var dy = (y + 0.5f) / Height * 2f - 1f;
                var shade = 1f - strength * SmoothStep(0.55f, 1.45f, MathF.Sqrt(dx * dx + dy * dy));
                var i = y * Width + x;
                _r[i] *= shade;
                _g[i] *= shade;
                _b[i] *= shade;
            }
        }
    }

    /// <summary>The picture, with a faint fixed dither so the long gradients do not band in 8 bits.</summary>
    public Texture2D ToTexture(string name, int seed)
    {
        var random = new GameRandom(seed);
        var noise = new float[Width * Height];
        for (var i = 0; i < noise.Length; i++)
        {
            noise[i] = (random.Value - 0.5f) / 255f;
        }

        return Texture2D.Create(name, Width, Height, (x, y) =>
        {
            var i = y * Width + x;
            return new Color(_r[i] + noise[i], _g[i] + noise[i], _b[i] + noise[i]);
        });
    }

    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        if (edge1 <= edge0)
        {
            return x < edge0 ? 0f : 1f;
        }

        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Distance(float x0, float y0, float x1, float y1)
    {
        var dx = x0 - x1;
        var dy = y0 - y1;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Color Sample((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At)
        {
            return stops[0].Color;
        }

        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var span = stops[i].At - stops[i - 1].At;
                var local = span > 0f ? (t - stops[i - 1].At) / span : 1f;
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, SmoothStep(0f, 1f, local));
            }
        }

        return stops[^1].Color;
    }

    private void ForBox(float cx, float cy, float halfWidth, float halfHeight, Action<int, int, float, float> paint)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(cx - halfWidth));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + halfWidth));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - halfHeight));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + halfHeight));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                paint(x, y, x + 0.5f, y + 0.5f);
            }
        }
    }

    private void Set(int x, int y, Color color)
    {
        var i = y * Width + x;
        _r[i] = color.R;
        _g[i] = color.G;
        _b[i] = color.B;
    }

    private void Over(int x, int y, Color color, float alpha)
    {
        var i = y * Width + x;
        _r[i] += (color.R - _r[i]) * alpha;
        _g[i] += (color.G - _g[i]) * alpha;
        _b[i] += (color.B - _b[i]) * alpha;
    }

    private void Screen(int x, int y, Color color, float amount)
    {
        var i = y * Width + x;
        _r[i] = 1f - (1f - _r[i]) * (1f - color.R * amount);
        _g[i] = 1f - (1f - _g[i]) * (1f - color.G * amount);
        _b[i] = 1f - (1f - _b[i]) * (1f - color.B * amount);
    }
}
