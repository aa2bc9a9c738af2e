using System.Numerics;
using Engine;

namespace Art;

/// <summary>Collects flat-shaded, vertex-coloured triangles (each with its own three vertices) into a mesh.</summary>
internal sealed class LowPolyMeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds a triangle facing away from <paramref name="inside"/>, whatever order its corners come in.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        var normal = Vector3.Cross(b - a, c - a);
        var length = normal.Length();
        if (length < 1e-9f)
        {
            return;
        }

        normal /= length;
        if (Vector3.Dot(normal, (a + b + c) / 3f - inside) < 0f)
        {
            (b, c) = (c, b);
            normal = -normal;
        }

        var start = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        for (var i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _colors.Add(color);
            _indices.Add(start + i);
        }
    }

    /// <summary>A quad a-b-c-d (corners in order around it) as two triangles facing away from <paramref name="inside"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside)
    {
        Triangle(a, b, c, color, inside);
        Triangle(a, c, d, color, inside);
    }

    /// <summary>A thin surface seen from both sides (a planet's ring).</summary>
    public void TwoSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 up)
    {
        var centre = (a + b + c + d) / 4f;
        Quad(a, b, c, d, color, centre - up);
        Quad(a, b, c, d, color, centre + up);
    }

    public Mesh Build(string name)
    {
        var uvs = new Vector2[_vertices.Count];
        return new Mesh(name, [.. _vertices], [.. _normals], uvs, [.. _colors], [.. _indices]);
    }
}
