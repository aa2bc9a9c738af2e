using System.Numerics;

namespace Engine.UI;

/// <summary>A coloured rectangle, or a sprite tinted by the colour; can be sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The picture; without one the image is a plain rectangle of its colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a fill starts: see <see cref="UI.FillMethod"/> for what 0..3 mean per method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value is < 0 or > 3)
            {
                throw new ArgumentOutOfRangeException(nameof(FillOrigin), value, "Fill origin must be 0..3");
            }

            _fillOrigin = value;
        }
    }

    /// <summary>The sweep direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, clamped to 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fits the sprite inside the rectangle without stretching it, placed by the pivot (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced borders are drawn at sprite pixels / this many canvas units.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(PixelsPerUnitMultiplier), value, "Pixels per unit must be positive");
            }

            _pixelsPerUnitMultiplier = value;
        }
    }

    /// <summary>Fills <paramref name="mesh"/> with the triangles that draw this image for its draw item.</summary>
    public void BuildMesh(in UiDrawItem item, UiMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var frame = item.Frame;
        if (frame.Size.X <= 0f || frame.Size.Y <= 0f)
        {
            return;
        }

        if (Type == ImageType.Sliced && Sprite is { Border.IsEmpty: false } sprite)
        {
            BuildSliced(frame, sprite, mesh);
            return;
        }

        var area = DrawArea(frame.Size, frame.Pivot);
        if (Type != ImageType.Filled)
        {
            AddAreaQuad(frame, area, Vector2.Zero, Vector2.One, mesh);
            return;
        }

        if (_fillAmount <= 0f)
        {
            return;
        }

        var far = (_fillOrigin & 1) == 1;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                AddAreaQuad(frame, area, new Vector2(far ? 1f - _fillAmount : 0f, 0f), new Vector2(far ? 1f : _fillAmount, 1f), mesh);
                break;
            case FillMethod.Vertical:
                AddAreaQuad(frame, area, new Vector2(0f, far ? 1f - _fillAmount : 0f), new Vector2(1f, far ? 1f : _fillAmount), mesh);
                break;
            default:
                BuildRadial(frame, area, mesh);
                break;
        }
    }

    /// <summary>The part of the rectangle the sprite covers, as fractions (0,0 bottom-left); all of it unless the aspect is kept.</summary>
    internal Rect DrawArea(Vector2 size, Vector2 pivot)
    {
        if (!PreserveAspect || Sprite is null || Type == ImageType.Sliced || size.X <= 0f || size.Y <= 0f)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }

        var spriteAspect = Sprite.Width / (float)Sprite.Height;
        var rectAspect = size.X / size.Y;
        if (rectAspect > spriteAspect)
        {
            var width = spriteAspect / rectAspect;
            return new Rect((1f - width) * pivot.X, 0f, width, 1f);
        }

        var height = rectAspect / spriteAspect;
        return new Rect(0f, (1f - height) * pivot.Y, 1f, height);
    }

    // min/max are fractions of the draw area (y up); the texture shows the same part of the sprite.
    private static void AddAreaQuad(in UiFrame frame, Rect area, Vector2 min, Vector2 max, UiMesh mesh)
    {
        mesh.AddQuad(
            AreaVertex(frame, area, new Vector2(min.X, min.Y)),
            AreaVertex(frame, area, new Vector2(max.X, min.Y)),
            AreaVertex(frame, area, new Vector2(max.X, max.Y)),
            AreaVertex(frame, area, new Vector2(min.X, max.Y)));
    }

    private static UiVertex AreaVertex(in UiFrame frame, Rect area, Vector2 a) =>
        new(frame.PointToScreen(area.Position + area.Size * a), new Vector2(a.X, 1f - a.Y));

    private void BuildRadial(in UiFrame frame, Rect area, UiMesh mesh)
    {
        // Angles live in the unit square, so the corners sit at 45 degrees whatever the rectangle's shape.
        var start = _fillOrigin switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var step = FillClockwise ? -1f : 1f;
        var end = start + step * 360f * _fillAmount;
        // The start, at most five corners over a full turn, the end.
        Span<float> angles = stackalloc float[8];
        var count = 0;
        angles[count++] = start;
        if (FillClockwise)
        {
            var corner = MathF.Floor((start - 45f) / 90f) * 90f + 45f;
            if (corner >= start)
            {
                corner -= 90f;
            }

            for (; corner > end; corner -= 90f)
            {
                angles[count++] = corner;
            }
        }
        else
        {
            var corner = MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
            if (corner <= start)
            {
                corner += 90f;
            }

            for (; corner < end; corner += 90f)
            {
                angles[count++] = corner;
            }
        }

        angles[count++] = end;
        var centre = AreaVertex(frame, area, new Vector2(0.5f, 0.5f));
        for (var i = 0; i + 1 < count; i++)
        {
            mesh.AddTriangle(centre, AreaVertex(frame, area, SquareEdge(angles[i])), AreaVertex(frame, area, SquareEdge(angles[i + 1])));
        }
    }

    private static Vector2 SquareEdge(float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var reach = 0.5f / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return new Vector2(0.5f) + direction * reach;
    }

    private void BuildSliced(in UiFrame frame, Sprite sprite, UiMesh mesh)
    {
        var size = frame.Size;
        var border = sprite.Border;
        var left = border.Left / _pixelsPerUnitMultiplier;
        var right = border.Right / _pixelsPerUnitMultiplier;
        var bottom = border.Bottom / _pixelsPerUnitMultiplier;
        var top = border.Top / _pixelsPerUnitMultiplier;
        // A rectangle smaller than its borders shrinks all of them by one factor, so round corners stay round.
        var k = 1f;
        if (left + right > size.X)
        {
            k = size.X / (left + right);
        }

        if (bottom + top > size.Y)
        {
            k = MathF.Min(k, size.Y / (bottom + top));
        }

        left *= k;
        right *= k;
        bottom *= k;
        top *= k;

        ReadOnlySpan<float> xs = [0f, left / size.X, 1f - right / size.X, 1f];
        ReadOnlySpan<float> us = [0f, border.Left / (float)sprite.Width, 1f - border.Right / (float)sprite.Width, 1f];
        ReadOnlySpan<float> ys = [0f, bottom / size.Y, 1f - top / size.Y, 1f];
        ReadOnlySpan<float> vs = [1f, 1f - border.Bottom / (float)sprite.Height, border.Top / (float)sprite.Height, 0f];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                mesh.AddQuad(
                    Vertex(frame, xs[column], ys[row], us[column], vs[row]),
                    Vertex(frame, xs[column + 1], ys[row], us[column + 1], vs[row]),
                    Vertex(frame, xs[column + 1], ys[row + 1], us[column + 1], vs[row + 1]),
                    Vertex(frame, xs[column], ys[row + 1], us[column], vs[row + 1]));
            }
        }
    }

    private static UiVertex Vertex(in UiFrame frame, float x, float y, float u, float v) =>
        new(frame.PointToScreen(new Vector2(x, y)), new Vector2(u, v));
}
