using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Triangles that draw an image: three vertices each, counter-clockwise as seen on screen (the way 2D quads are wound),
/// all in the image's drawn colour.
/// </summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();

    public IReadOnlyList<UiVertex> Vertices => _vertices;

    public int TriangleCount => _vertices.Count / 3;

    public void Clear() => _vertices.Clear();

    internal void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        // With y down, a negative cross product is counter-clockwise on screen; mirrored scales flip it, so fix it here.
        var cross = Cross(b.Position - a.Position, c.Position - a.Position);
        if (MathF.Abs(cross) < 1e-9f)
        {
            return;
        }

        _vertices.Add(a);
        if (cross > 0f)
        {
            _vertices.Add(c);
            _vertices.Add(b);
        }
        else
        {
            _vertices.Add(b);
            _vertices.Add(c);
        }
    }

    internal void AddQuad(UiVertex bottomLeft, UiVertex bottomRight, UiVertex topRight, UiVertex topLeft)
    {
        AddTriangle(topLeft, bottomLeft, bottomRight);
        AddTriangle(topLeft, bottomRight, topRight);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
