/*
 * Checks the geometry of the built-in shapes and the rules for custom mesh data. Shapes lists
 * names, and Make turns each one into a mesh, so the general checks run once per shape and report
 * it by name. Those checks cover index ranges, unit normals, texture coordinates and winding;
 * others compare bounds and the form of the rounded box. The custom mesh tests show that SetData
 * replaces everything together or, on bad input, nothing, and that shared shapes refuse changes.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A name added here also needs an arm in Make, which throws on names it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Cube", "Sphere", "Cylinder", "Plane", "Quad", "RoundedBox 0.1", "RoundedBox 0.5", "RoundedBox tall", "Sphere 5x3", "Cylinder 3" };

    private static Mesh Make(string shape) => shape switch
    {
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Plane" => Mesh.Plane,
        "Quad" => Mesh.Quad,
        "RoundedBox 0.1" => Mesh.RoundedBox(0.1f),
        "RoundedBox 0.5" => Mesh.RoundedBox(0.5f, 3),
        "RoundedBox tall" => Mesh.RoundedBox(new Vector3(2f, 0.5f, 1f), 0.1f),
        "Sphere 5x3" => Mesh.CreateSphere(5, 3),
        "Cylinder 3" => Mesh.CreateCylinder(3),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_have_unit_normals_indices_in_range_and_outward_triangles(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }

        foreach (var uv in mesh.Uvs)
        {
            // The small margin allows for float rounding at the edges of the 0 to 1 range.
            Assert.InRange(uv.X, -1e-5f, 1f + 1e-5f);
            Assert.InRange(uv.Y, -1e-5f, 1f + 1e-5f);
        }

        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        for (var t = 0; t < indices.Length; t += 3)
        {
            Assert.InRange(indices[t], 0, mesh.VertexCount - 1);
            Assert.InRange(indices[t + 1], 0, mesh.VertexCount - 1);
            Assert.InRange(indices[t + 2], 0, mesh.VertexCount - 1);
            var a = vertices[indices[t]];
            // The cross product of two edges points out of the side from which the corners run
            // counter-clockwise in right-handed terms. Its length is zero when the corners lie on
            // one line or coincide.
            var face = Vector3.Cross(vertices[indices[t + 1]] - a, vertices[indices[t + 2]] - a);
            Assert.True(face.LengthSquared() > 0f, $"triangle {t / 3} of {shape} is degenerate");
            // Curved shapes have a different normal at each corner, so their sum stands for the
            // triangle. Only the sign of the dot product matters, so nothing is normalised.
            var normal = normals[indices[t]] + normals[indices[t + 1]] + normals[indices[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {t / 3} of {shape} faces inwards");
        }
    }

    [Theory]
    [InlineData("Cube", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Cylinder", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Plane", -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData("Quad", -0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData("RoundedBox 0.1", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("RoundedBox tall", -1f, -0.25f, -0.5f, 1f, 0.25f, 0.5f)]
    public void Built_in_shapes_fill_their_unit_box(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var bounds = Make(shape).Bounds;
        // The flat shapes have no thickness: Plane lies at y = 0 and Quad at z = 0. The tall box
        // of size 2 by 0.5 by 1 reaches half of each size from the centre.
        AssertNear(new Vector3(x0, y0, z0), bounds.Min);
        AssertNear(new Vector3(x1, y1, z1), bounds.Max);
    }

    [Fact]
    public void A_rounded_box_keeps_flat_faces_and_rounds_only_its_edges()
    {
        var mesh = Mesh.RoundedBox(0.2f);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var onTop = 0;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Every point sits at the bevel radius from the inner box it rounds.
            var inner = Vector3.Clamp(vertices[i], new Vector3(-0.3f), new Vector3(0.3f));
            // The inner box reaches 0.5 - 0.2 = 0.3 from the centre. A point on a flat face lies
            // 0.2 straight out from it, and a point on a rounded edge or corner lies 0.2 away at a
            // slant.
            Assert.Equal(0.2f, Vector3.Distance(vertices[i], inner), 3);
            if (MathF.Abs(vertices[i].Y - 0.5f) < 1e-5f)
            {
                onTop++;
                // Points on the top plane must point straight up, or the flat face would be shaded
                // as if it curved.
                AssertNear(Vector3.UnitY, normals[i]);
            }
        }

        Assert.True(onTop >= 4);
        // Asking again for the same radius returns the same mesh object, not an equal copy.
        Assert.Same(mesh, Mesh.RoundedBox(0.2f));
    }

    [Fact]
    public void A_custom_mesh_keeps_its_data_and_bumps_its_version_on_change()
    {
        var mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [Color.Red, Color.Green, Color.Blue], [0, 1, 2]);
        var version = mesh.Version;
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)), mesh.Bounds);
        Assert.Equal(Color.Green, mesh.Colors[1]);

        // Passing null for the colours removes the earlier ones, and the wider triangle forces the
        // bounds to be worked out again.
        mesh.SetData([Vector3.Zero, new(2f, 0f, 0f), Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], null, [0, 1, 2]);
        // A holder of the mesh can compare versions to learn that its data has changed.
        Assert.True(mesh.Version > version);
        Assert.Equal(2f, mesh.Bounds.Max.X);
        Assert.False(mesh.HasColors);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid: an index past the last vertex (2), an
    /// index below zero, a count not divisible by three, or two normals for three vertices.
    /// </summary>
    public static TheoryData<string, int[], int> BadMeshes => new()
    {
        { "index out of range", [0, 1, 3], 3 },
        { "negative index", [0, -1, 2], 3 },
        { "not whole triangles", [0, 1], 3 },
        { "normals short", [0, 1, 2], 2 },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_mesh_data_is_refused_and_the_old_data_stays(string _, int[] indices, int normalCount)
    {
        var mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], null, [0, 1, 2]);
        var normals = Enumerable.Repeat(Vector3.UnitZ, normalCount).ToArray();

        // Throws accepts only this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], normals, [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], null, indices));
        // The data must be checked before any of it is stored; otherwise a refused call could
        // leave new normals beside old indices.
        Assert.Equal([0, 1, 2], mesh.Indices.ToArray());
        Assert.Equal(3, mesh.Normals.Length);
    }

    [Fact]
    public void Shared_built_in_shapes_cannot_be_changed()
    {
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube.SetData([], [], [], null, []));
        // Six faces with four corners each. Corners are not shared between faces, because each
        // face needs its own normal.
        Assert.Equal(24, Mesh.Cube.VertexCount);
    }

    /// <summary>
    /// Compares by distance, because positions built with float arithmetic seldom match exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
