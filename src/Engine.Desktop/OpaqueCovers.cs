using System.Numerics;
using Engine.UI;
using UiImage = Engine.UI.Image;

namespace Engine.Desktop;

/// <summary>
/// The screen rectangles this frame's UI paints in one opaque colour (a panel's or a button's flat middle), with their
/// place in the draw order. What lies wholly under a later one (the layers of a panel beneath its face, the blocks of a
/// tower behind a panel) would be painted over anyway, and with a software GL every pixel and every draw costs.
/// </summary>
internal sealed class OpaqueCovers
{
    // Smaller covers hide too little to pay for looking them up.
    private const float MIN_SIDE = 24f;

    private readonly List<Cover> _covers = new();

    public int Count => _covers.Count;

    /// <summary>Finds the covers in <paramref name="items"/>, leaving out the item at <paramref name="skipped"/> (one not drawn).</summary>
    public void Collect(List<UiDrawItem> items, UiMesh mesh, FlatSpriteRegions flat, int skipped)
    {
        _covers.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (i == skipped || item.Graphic is not UiImage image || ColorConversion.ToByte(item.Color.A) != 255)
            {
                continue;
            }

            image.BuildMesh(item, mesh);
            var vertices = mesh.Vertices;
            for (var t = 0; t + 5 < vertices.Count; t += 3)
            {
                if (!IsRectangle(vertices, t, out var min, out var max) || max.X - min.X < MIN_SIDE || max.Y - min.Y < MIN_SIDE
                    || !IsOpaque(image, flat, vertices, t) || !IsOpaque(image, flat, vertices, t + 3))
                {
                    continue;
                }

                _covers.Add(new Cover(min, max, i));
                t += 3;
            }
        }
    }

    /// <summary>Whether the screen box from <paramref name="min"/> to <paramref name="max"/> lies wholly under a cover
    /// drawn after the item at <paramref name="after"/> (−1: after the scene), shrunk by <paramref name="margin"/>.</summary>
    public bool Hides(Vector2 min, Vector2 max, int after, float margin = 0f)
    {
        foreach (var cover in _covers)
        {
            if (cover.Item > after
                && min.X >= cover.Min.X + margin && min.Y >= cover.Min.Y + margin
                && max.X <= cover.Max.X - margin && max.Y <= cover.Max.Y - margin)
            {
                return true;
            }
        }

        return false;
    }

    public void Clear() => _covers.Clear();

    /// <summary>The screen box of cover <paramref name="index"/> (0 to <see cref="Count"/> − 1); every cover is drawn after the scene.</summary>
    public (Vector2 Min, Vector2 Max) this[int index] => (_covers[index].Min, _covers[index].Max);

    /// <summary>The largest cover drawn by one of the items <paramref name="first"/> to <paramref name="last"/>, if any.</summary>
    public bool TryLargestAmong(int first, int last, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var best = 0f;
        foreach (var cover in _covers)
        {
            var area = (cover.Max.X - cover.Min.X) * (cover.Max.Y - cover.Min.Y);
            if (cover.Item >= first && cover.Item <= last && area > best)
            {
                (min, max, best) = (cover.Min, cover.Max, area);
            }
        }

        return best > 0f;
    }

    /// <summary>
    /// Writes the triangles of <paramref name="vertices"/> to <paramref name="output"/> less what covers drawn after
    /// the item at <paramref name="after"/> hide: a triangle wholly under one is left out, and an axis-aligned
    /// rectangle (a quad's pair) partly under one is cut into the strips around it, their texture coordinates
    /// following. Returns false, writing nothing, when nothing is hidden.
    /// </summary>
    public bool Cut(IReadOnlyList<UiVertex> vertices, int after, List<UiVertex> output)
    {
        output.Clear();
        var changed = false;
        for (var t = 0; t + 2 < vertices.Count; t += 3)
        {
            if (t + 5 < vertices.Count && IsRectangle(vertices, t, out var min, out var max) && TryCorners(vertices, t, min, max, out var corners))
            {
                if (TryLargestOverlap(min, max, after, out var coverMin, out var coverMax))
                {
                    changed = true;
                    AddStrips(min, max, coverMin, coverMax, corners, output);
                }
                else
                {
                    for (var k = t; k < t + 6; k++)
                    {
                        output.Add(vertices[k]);
                    }
                }

                t += 3;
                continue;
            }

            var a = vertices[t];
            var b = vertices[t + 1];
            var c = vertices[t + 2];
            if (Hides(Vector2.Min(Vector2.Min(a.Position, b.Position), c.Position), Vector2.Max(Vector2.Max(a.Position, b.Position), c.Position), after))
            {
                changed = true;
                continue;
            }

            output.Add(a);
            output.Add(b);
            output.Add(c);
        }

        if (!changed)
        {
            output.Clear();
        }

        return changed;
    }

    // The cover drawn after that hides most of the box, when it hides enough to be worth cutting around.
    private bool TryLargestOverlap(Vector2 min, Vector2 max, int after, out Vector2 coverMin, out Vector2 coverMax)
    {
        var best = MIN_SIDE * MIN_SIDE;
        coverMin = coverMax = default;
        var found = false;
        foreach (var cover in _covers)
        {
            if (cover.Item <= after)
            {
                continue;
            }

            var overlap = Vector2.Max(Vector2.Zero, Vector2.Min(max, cover.Max) - Vector2.Max(min, cover.Min));
            var area = overlap.X * overlap.Y;
            if (area > best)
            {
                best = area;
                (coverMin, coverMax) = (cover.Min, cover.Max);
                found = true;
            }
        }

        return found;
    }

    // A rectangle less the cover: the full-width strips above and below it and the pieces left and right of it.
    private static void AddStrips(Vector2 min, Vector2 max, Vector2 coverMin, Vector2 coverMax, in Corners corners, List<UiVertex> output)
    {
        var top = MathF.Max(min.Y, coverMin.Y);
        var bottom = MathF.Min(max.Y, coverMax.Y);
        AddPiece(new Vector2(min.X, min.Y), new Vector2(max.X, top), min, max, corners, output);
        AddPiece(new Vector2(min.X, bottom), new Vector2(max.X, max.Y), min, max, corners, output);
        AddPiece(new Vector2(min.X, top), new Vector2(MathF.Max(min.X, MathF.Min(max.X, coverMin.X)), bottom), min, max, corners, output);
        AddPiece(new Vector2(MathF.Min(max.X, MathF.Max(min.X, coverMax.X)), top), new Vector2(max.X, bottom), min, max, corners, output);
    }

    private static void AddPiece(Vector2 from, Vector2 to, Vector2 min, Vector2 max, in Corners corners, List<UiVertex> output)
    {
        if (to.X - from.X <= 0f || to.Y - from.Y <= 0f)
        {
            return;
        }

        var topLeft = At(from, min, max, corners);
        var topRight = At(new Vector2(to.X, from.Y), min, max, corners);
        var bottomRight = At(to, min, max, corners);
        var bottomLeft = At(new Vector2(from.X, to.Y), min, max, corners);
        output.Add(topLeft);
        output.Add(bottomLeft);
        output.Add(bottomRight);
        output.Add(topLeft);
        output.Add(bottomRight);
        output.Add(topRight);
    }

    private static UiVertex At(Vector2 position, Vector2 min, Vector2 max, in Corners c)
    {
        var size = max - min;
        var u = size.X > 0f ? (position.X - min.X) / size.X : 0f;
        var v = size.Y > 0f ? (position.Y - min.Y) / size.Y : 0f;
        var uv = Vector2.Lerp(Vector2.Lerp(c.TopLeft, c.TopRight, u), Vector2.Lerp(c.BottomLeft, c.BottomRight, u), v);
        return new UiVertex(position, uv);
    }

    // The texture coordinates at a rectangle's four corners, each found among its pair's vertices.
    private static bool TryCorners(IReadOnlyList<UiVertex> vertices, int t, Vector2 min, Vector2 max, out Corners corners)
    {
        corners = default;
        Vector2? topLeft = null, topRight = null, bottomLeft = null, bottomRight = null;
        const float EPSILON = 0.01f;
        for (var k = t; k < t + 6; k++)
        {
            var p = vertices[k].Position;
            var left = MathF.Abs(p.X - min.X) <= EPSILON;
            var upper = MathF.Abs(p.Y - min.Y) <= EPSILON;
            if (left && upper)
            {
                topLeft = vertices[k].Uv;
            }
            else if (!left && upper)
            {
                topRight = vertices[k].Uv;
            }
            else if (left)
            {
                bottomLeft = vertices[k].Uv;
            }
            else
            {
                bottomRight = vertices[k].Uv;
            }
        }

        if (topLeft is not { } tl || topRight is not { } tr || bottomLeft is not { } bl || bottomRight is not { } br)
        {
            return false;
        }

        corners = new Corners(tl, tr, bl, br);
        return true;
    }

    private readonly record struct Corners(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, Vector2 BottomRight);


    private static bool IsOpaque(UiImage image, FlatSpriteRegions flat, IReadOnlyList<UiVertex> vertices, int t)
    {
        if (image.Sprite is not { } sprite)
        {
            return true;
        }

        return flat.TryGetFlat(sprite, vertices[t], vertices[t + 1], vertices[t + 2], out var texel) && texel.A == 255;
    }

    // Two triangles in a row that make one axis-aligned rectangle, as a quad is built.
    private static bool IsRectangle(IReadOnlyList<UiVertex> vertices, int t, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var k = t; k < t + 6; k++)
        {
            min = Vector2.Min(min, vertices[k].Position);
            max = Vector2.Max(max, vertices[k].Position);
        }

        const float EPSILON = 0.01f;
        for (var k = t; k < t + 6; k++)
        {
            var p = vertices[k].Position;
            if (MathF.Abs(p.X - min.X) > EPSILON && MathF.Abs(p.X - max.X) > EPSILON
                || MathF.Abs(p.Y - min.Y) > EPSILON && MathF.Abs(p.Y - max.Y) > EPSILON)
            {
                return false;
            }
        }

        // Each triangle of a rectangle's pair fills half of it.
        return Math.Abs(Area(vertices, t) + Area(vertices, t + 3) - (max.X - min.X) * (max.Y - min.Y)) < 0.5f;
    }

    private static float Area(IReadOnlyList<UiVertex> v, int t)
    {
        var a = v[t].Position;
        var b = v[t + 1].Position;
        var c = v[t + 2].Position;
        return MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
    }

    private readonly record struct Cover(Vector2 Min, Vector2 Max, int Item);
}
