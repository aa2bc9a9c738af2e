/*
 * Computes positions, normals, texture coordinates and indices for boxes, spheres, cylinders,
 * planes and quads, and passes them to Mesh.CreateBuiltIn, whose constructor validates them. Box
 * lays a grid over each face, spaced by Steps and joined by AddGrid; Cylinder builds its side
 * first and then closes it with AddCap. Index order matters throughout, because Cross(b - a, c -
 * a) must point outwards. Ranges are not checked here: Mesh's public methods limit segments and
 * bevel and refuse sizes that are not positive before calling in.
 */
using System.Numerics;

namespace Engine;

/// <summary>Builds the procedural shapes behind <see cref="Mesh"/>'s built-ins.</summary>
internal static class MeshGenerator
{
    // Each box face: its outward normal and two in-plane axes with Cross(u, v) = normal.
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] _faces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>
    /// A box whose edges are rounded with radius <paramref name="bevel"/>: each face is a grid whose outer rows are
    /// pushed onto the rounding, spaced so the arc is cut into even angles.
    /// </summary>
    public static Mesh Box(string name, Vector3 size, float bevel, int segments, bool readOnly)
    {
        var half = size * 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (normal, u, v) in _faces)
        {
            // The axes are signed unit vectors, so the dot product with their absolute value picks
            // the matching component of half, always positive.
            var halfU = Vector3.Dot(Vector3.Abs(u), half);
            var halfV = Vector3.Dot(Vector3.Abs(v), half);
            var halfN = Vector3.Dot(Vector3.Abs(normal), half);
            var us = Steps(halfU, bevel, segments);
            var vs = Steps(halfV, bevel, segments);
            // Faces do not share vertices, so each keeps its own texture coordinates; start shifts
            // the grid's indices past the earlier faces.
            var start = vertices.Count;
            for (var j = 0; j < vs.Length; j++)
            {
                for (var i = 0; i < us.Length; i++)
                {
                    var flat = normal * halfN + u * us[i] + v * vs[j];
                    if (bevel > 0f)
                    {
                        // Inner is the nearest point of the box shrunk by the bevel. Pushing out
                        // from it by the bevel radius leaves the middle of the face flat and bends
                        // the outer rows into cylinder edges and sphere corners. The offset cannot
                        // be zero, since the face lies one bevel beyond the shrunken box.
                        var inner = Vector3.Clamp(flat, -half + new Vector3(bevel), half - new Vector3(bevel));
                        var n = Vector3.Normalize(flat - inner);
                        vertices.Add(inner + n * bevel);
                        normals.Add(n);
                    }
                    else
                    {
                        // Without a bevel the shrunken box equals the full one, so the offset
                        // would be zero and could not be normalized; the face normal is used
                        // instead.
                        vertices.Add(flat);
                        normals.Add(normal);
                    }

                    // V is flipped so that the +v edge of the face gets 0, the top of the texture.
                    uvs.Add(new Vector2((us[i] + halfU) / (2f * halfU), 1f - (vs[j] + halfV) / (2f * halfV)));
                }
            }

            AddGrid(indices, start, us.Length, vs.Length);
        }

        return Mesh.CreateBuiltIn(name, [.. vertices], [.. normals], [.. uvs], [.. indices], readOnly);
    }

    public static Mesh Sphere(string name, int longitude, int latitude, bool readOnly)
    {
        const float radius = 0.5f;
        // The extra column repeats the first one's positions, so u can run up to 1 at the seam
        // instead of jumping back to 0.
        var columns = longitude + 1;
        var vertices = new Vector3[(latitude + 1) * columns];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (var i = 0; i <= latitude; i++)
        {
            var theta = MathF.PI * i / latitude;
            var y = MathF.Cos(theta);
            var ring = MathF.Sin(theta);
            for (var j = 0; j <= longitude; j++)
            {
                var phi = 2f * MathF.PI * j / longitude;
                // The poles get exact normals, as the sine of a rounded pi is not quite zero. Each
                // column still has its own pole vertex, with its own u.
                var n = i == 0 ? Vector3.UnitY : i == latitude ? -Vector3.UnitY : Vector3.Normalize(new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi)));
                var k = i * columns + j;
                normals[k] = n;
                vertices[k] = n * radius;
                uvs[k] = new Vector2((float)j / longitude, (float)i / latitude);
            }
        }

        var indices = new List<int>();
        for (var i = 0; i < latitude; i++)
        {
            for (var j = 0; j < longitude; j++)
            {
                // Row 0 is the top, so a and d lie above b and c. In the first row a and d meet at
                // the pole, and in the last row b and c do. The default 24 by 12 sphere thus has 2
                // * 24 * 11 = 528 triangles.
                var a = i * columns + j;
                var b = a + columns;
                var c = b + 1;
                var d = a + 1;

                // The pole rows collapse one of the two triangles to a line; leave it out.
                if (i != latitude - 1)
                {
                    indices.AddRange([a, c, b]);
                }

                if (i != 0)
                {
                    indices.AddRange([a, d, c]);
                }
            }
        }

        return Mesh.CreateBuiltIn(name, vertices, normals, uvs, [.. indices], readOnly);
    }

    public static Mesh Cylinder(string name, int segments, bool readOnly)
    {
        const float radius = 0.5f;
        const float halfHeight = 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();

        // Each step adds a bottom vertex and then a top one, so evens are bottom and odds are top.
        // The last pair repeats the first position with u = 1.
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var u = (float)j / segments;
            vertices.Add(n * radius - Vector3.UnitY * halfHeight);
            normals.Add(n);
            uvs.Add(new Vector2(u, 1f));
            vertices.Add(n * radius + Vector3.UnitY * halfHeight);
            normals.Add(n);
            uvs.Add(new Vector2(u, 0f));
        }

        for (var j = 0; j < segments; j++)
        {
            // These indices assume the side's vertices start at 0, so the caps must be added after
            // them.
            var a = 2 * j;
            var b = a + 2;
            var c = a + 3;
            var d = a + 1;
            indices.AddRange([a, d, c, a, c, b]);
        }

        // Caps bring their own rim vertices because their normals point along y, while the side's
        // point outwards; sharing them would smooth the sharp edge.
        AddCap(vertices, normals, uvs, indices, segments, radius, halfHeight, up: true);
        AddCap(vertices, normals, uvs, indices, segments, radius, halfHeight, up: false);
        return Mesh.CreateBuiltIn(name, [.. vertices], [.. normals], [.. uvs], [.. indices], readOnly);
    }

    /// <summary>
    /// The texture's top edge lies at +z and v grows towards -z.
    /// </summary>
    public static Mesh Plane(string name, bool readOnly) =>
        Mesh.CreateBuiltIn(
            name,
            [new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), new(-0.5f, 0f, -0.5f)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            [0, 1, 2, 0, 2, 3],
            readOnly);

    /// <summary>
    /// The indices run the opposite way round from Plane's, which turns the front towards -z.
    /// </summary>
    public static Mesh Quad(string name, bool readOnly) =>
        Mesh.CreateBuiltIn(
            name,
            [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
            [0, 2, 1, 0, 3, 2],
            readOnly);

    /// <summary>Grid coordinates across one face: the flat middle plus even-angle steps over each half of the rounding.</summary>
    private static float[] Steps(float half, float bevel, int segments)
    {
        // Two coordinates make a single quad per face.
        if (bevel <= 0f)
        {
            return [-half, half];
        }

        var steps = new List<float>();
        var inner = half - bevel;
        for (var k = segments; k >= 0; k--)
        {
            // A face covers 45 degrees of each rounded edge and its neighbour covers the rest. The
            // tangent places flat points so that, once pushed onto the arc, they are evenly spaced
            // in angle. Half 0.5, bevel 0.1 and 2 segments give -0.5, -0.441, -0.4, 0.4, 0.441,
            // 0.5.
            steps.Add(-inner - bevel * MathF.Tan(MathF.PI / 4f * k / segments));
        }

        // A bevel of the full half size meets in the middle; do not repeat the centre line.
        var mirror = inner > 1e-5f ? 0 : 1;
        for (var k = mirror; k <= segments; k++)
        {
            steps.Add(inner + bevel * MathF.Tan(MathF.PI / 4f * k / segments));
        }

        return [.. steps];
    }

    /// <summary>
    /// Joins rows of vertices stored one after another into two triangles per cell. Columns must
    /// advance along u and rows along v, both ascending, because Cross(u, v) is the outward normal.
    /// </summary>
    private static void AddGrid(List<int> indices, int start, int columns, int rows)
    {
        for (var j = 0; j < rows - 1; j++)
        {
            for (var i = 0; i < columns - 1; i++)
            {
                var a = start + j * columns + i;
                var b = a + 1;
                var c = b + columns;
                var d = a + columns;
                indices.AddRange([a, b, c, a, c, d]);
            }
        }
    }

    private static void AddCap(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> indices, int segments, float radius, float halfHeight, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = vertices.Count;
        vertices.Add(normal * halfHeight);
        normals.Add(normal);
        uvs.Add(new Vector2(0.5f, 0.5f));
        // The rim's last point repeats its first, so p + 1 below needs no wrap-around.
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var (sin, cos) = MathF.SinCos(phi);
            vertices.Add(new Vector3(cos * radius, 0f, sin * radius) + normal * halfHeight);
            normals.Add(normal);
            uvs.Add(new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }

        for (var j = 0; j < segments; j++)
        {
            // Rim points run from +x towards +z, which is clockwise seen from above, so the top
            // cap swaps the two rim indices to face up while the bottom cap keeps their order.
            var p = centre + 1 + j;
            if (up)
            {
                indices.AddRange([centre, p + 1, p]);
            }
            else
            {
                indices.AddRange([centre, p, p + 1]);
            }
        }
    }
}
