using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh data. Triangles are wound so that <c>Cross(b - a, c - a)</c> points along the outward normal.
/// Texture coordinate (0, 0) is the top-left pixel of a texture. Built-in shapes are shared and read-only.
/// </summary>
public sealed class Mesh
{
    // Raylib indexes meshes with 16-bit indices.
    public const int MAX_VERTICES = 65536;

    private const int DEFAULT_SEGMENTS = 24;

    private static readonly Lazy<Mesh> _cube = new(() => MeshGenerator.Box("Cube", Vector3.One, 0f, 1, readOnly: true));
    private static readonly Lazy<Mesh> _sphere = new(() => MeshGenerator.Sphere("Sphere", DEFAULT_SEGMENTS, DEFAULT_SEGMENTS / 2, true));
    private static readonly Lazy<Mesh> _cylinder = new(() => MeshGenerator.Cylinder("Cylinder", DEFAULT_SEGMENTS, true));
    private static readonly Lazy<Mesh> _plane = new(() => MeshGenerator.Plane("Plane", true));
    private static readonly Lazy<Mesh> _quad = new(() => MeshGenerator.Quad("Quad", true));
    private static readonly ConcurrentDictionary<(Vector3 Size, float Bevel, int Segments), Mesh> _roundedBoxes = new();

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[]? _colors;
    private int[] _indices = [];

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        SetData(vertices, normals, uvs, colors, indices);
    }

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, bool readOnly)
        : this(name, vertices, normals, uvs, null, indices)
    {
        IsReadOnly = readOnly;
    }

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Cube => _cube.Value;

    /// <summary>UV sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere => _sphere.Value;

    /// <summary>Cylinder along y, diameter 1 and height 1, centred on the origin, with caps.</summary>
    public static Mesh Cylinder => _cylinder.Value;

    /// <summary>1 × 1 square in the xz plane facing up (+y).</summary>
    public static Mesh Plane => _plane.Value;

    /// <summary>1 × 1 square in the xy plane facing −z, towards a camera that looks along +z.</summary>
    public static Mesh Quad => _quad.Value;

    public string Name { get; set; }

    /// <summary>Built-in shapes are shared by every renderer and cannot be changed.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Bumped whenever the data changes, so a renderer knows to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>Local axis-aligned box around the vertices.</summary>
    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>Per-vertex colours multiplied into the material colour; empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    public bool HasColors => _colors is not null;

    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Unit cube with edges rounded by <paramref name="bevel"/> (clamped to 0..0.5); shared per parameter set.</summary>
    public static Mesh RoundedBox(float bevel, int segments = 4) => RoundedBox(Vector3.One, bevel, segments);

    /// <summary>Box of <paramref name="size"/> with rounded edges; the bevel stays round whatever the box's proportions.</summary>
    public static Mesh RoundedBox(Vector3 size, float bevel, int segments = 4)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"Box size {size} must be positive");
        }

        if (!float.IsFinite(bevel))
        {
            throw new ArgumentOutOfRangeException(nameof(bevel), "Bevel must be a finite number");
        }

        var half = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f;
        bevel = Math.Clamp(bevel, 0f, half);
        segments = Math.Clamp(segments, 1, 16);
        return _roundedBoxes.GetOrAdd((size, bevel, segments), static key =>
            MeshGenerator.Box($"RoundedBox {key.Bevel:0.###}", key.Size, key.Bevel, key.Segments, readOnly: true));
    }

    /// <summary>A new, changeable UV sphere with the given number of segments around and from pole to pole.</summary>
    public static Mesh CreateSphere(int longitudeSegments, int latitudeSegments) =>
        MeshGenerator.Sphere("Sphere", Math.Clamp(longitudeSegments, 3, 256), Math.Clamp(latitudeSegments, 2, 128), false);

    /// <summary>A new, changeable cylinder with the given number of sides.</summary>
    public static Mesh CreateCylinder(int segments) => MeshGenerator.Cylinder("Cylinder", Math.Clamp(segments, 3, 256), false);

    /// <summary>Replaces the data after checking it; the old data stays when the new one is refused.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is a shared built-in shape; create your own mesh to change it");
        }

        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        var count = vertices.Length;
        if (count > MAX_VERTICES)
        {
            throw new ArgumentException($"Mesh '{Name}' has {count} vertices; at most {MAX_VERTICES} are supported", nameof(vertices));
        }

        if (normals.Length != count || uvs.Length != count || (colors is not null && colors.Length != count))
        {
            throw new ArgumentException($"Mesh '{Name}': normals, uvs and colors must have one entry per vertex ({count})");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)count)
            {
                throw new ArgumentException($"Mesh '{Name}': index {indices[i]} at {i} is outside 0..{count - 1}", nameof(indices));
            }
        }

        for (var i = 0; i < count; i++)
        {
            if (!float.IsFinite(vertices[i].X + vertices[i].Y + vertices[i].Z))
            {
                throw new ArgumentException($"Mesh '{Name}': vertex {i} is not a finite position", nameof(vertices));
            }
        }

        _vertices = vertices;
        _normals = normals;
        _uvs = uvs;
        _colors = colors;
        _indices = indices;
        Bounds = Bounds.FromPoints(vertices);
        Version++;
    }

    public override string ToString() => Name;

    internal static Mesh CreateBuiltIn(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, bool readOnly) =>
        new(name, vertices, normals, uvs, indices, readOnly);
}
