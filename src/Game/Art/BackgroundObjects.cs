/*
 * Builds the three far backgrounds as small object trees over shared procedural meshes.
 * CreateTemplates hands out closures, and running one builds a root through Root, which holds
 * position, growth and optional spin, then hangs mesh parts under it through Part. Each mesh is
 * made on first use and kept in a static Lazy, so copies share geometry but get materials of their
 * own. The mesh builders feed coloured faces to a LowPolyMeshBuilder, and their irregularities
 * come from Hash, so the shapes are the same on every run.
 */
using System.Numerics;
using Engine;
using Gameplay;

namespace Art;

/// <summary>
/// The three-dimensional backgrounds that grow with the points-multiplier upgrades: a floating island, a ringed
/// planet and a moon circled by crystals. Low-poly, vertex-coloured meshes built once per process; each copy carries
/// a <see cref="RescaleAnimator"/> for the growth and turns slowly.
/// </summary>
public static class BackgroundObjects
{
    /// <summary>
    /// Where a background sits relative to its parent. Meant for the camera as parent (x right, y up, z ahead):
    /// up and to the left, far behind the tower, so it frames the tower without hiding it.
    /// </summary>
    public static readonly Vector3 DEFAULT_POSITION = new(-4.6f, 8.6f, 30f);

    /// <summary>Seconds of real time one growth step of the upgrade takes.</summary>
    public const float GROWTH_SECONDS = 0.6f;

    /// <summary>
    /// Lazy's default mode runs each builder at most once, even when threads race for it, and it
    /// also keeps an exception: a builder that throws will throw again on every later read. Each
    /// mesh is shared by all copies of its background, so changing one in place would show in all
    /// of them.
    /// </summary>
    private static readonly Lazy<Mesh> _island = new(BuildIslandMesh);
    private static readonly Lazy<Mesh> _planet = new(BuildPlanetMesh);
    private static readonly Lazy<Mesh> _ring = new(BuildRingMesh);
    private static readonly Lazy<Mesh> _moon = new(BuildMoonMesh);
    private static readonly Lazy<Mesh> _crystal = new(BuildCrystalMesh);

    /// <summary>Builds the shared meshes now (they are otherwise built on first use).</summary>
    public static void Prepare()
    {
        // Reading Value is what forces the build; the result is thrown away here because the Lazy
        // keeps it. A mesh that was already built costs nothing more.
        _ = _island.Value;
        _ = _planet.Value;
        _ = _ring.Value;
        _ = _moon.Value;
        _ = _crystal.Value;
    }

    /// <summary>The templates in the order the player meets them.</summary>
    public static BackgroundTemplate[] CreateTemplates(Vector3? position = null)
    {
        // Only null picks the default; a zero vector is used as given. The closures below capture
        // this value, and no scene object exists until one of them is called.
        var at = position ?? DEFAULT_POSITION;
        // The order must match StartScales and FinalScales, which have one entry per template and
        // are paired with this array by index only.
        return
        [
            new BackgroundTemplate("Floating Island", (scene, parent) => BuildIsland(scene, parent, at)),
            new BackgroundTemplate("Ringed Planet", (scene, parent) => BuildPlanet(scene, parent, at)),
            new BackgroundTemplate("Crystal Moon", (scene, parent) => BuildMoon(scene, parent, at)),
        ];
    }

    /// <summary>Scales before the first upgrade, one per template: small enough that the growth is worth buying.</summary>
    public static Vector3[] StartScales() => [new(1.1f), new(1.0f), new(1.05f)];

    /// <summary>Scales once fully upgraded, one per template.</summary>
    public static Vector3[] FinalScales() => [new(2.2f), new(2.0f), new(2.1f)];

    /// <summary>
    /// White, because the colours sit in the mesh vertices. The crystals do the opposite: a
    /// near-white mesh under a coloured material.
    /// </summary>
    private static Material VertexColourMaterial(string name) => new(name, Color.White) { Glossiness = 0.12f };

    /// <summary>
    /// Makes the empty parent that carries position, growth and spin. Tilts belong on the parts
    /// below it, which leaves the root's own rotation to the spin script. A spinSpeed of exactly 0
    /// adds no spin component at all.
    /// </summary>
    private static GameObject Root(Scene scene, Transform? parent, string name, Vector3 position, float spinSpeed)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.LocalPosition = position;
        root.AddComponent<RescaleAnimator>().AnimationTime = GROWTH_SECONDS;
        if (spinSpeed != 0f)
        {
            root.AddComponent<EarthSpinScript>().Speed = spinSpeed;
        }

        return root;
    }

    /// <summary>
    /// Adds one visible piece at the parent's origin; callers set any tilt, offset or scale on the
    /// returned object. Shadows are off because these pieces are scenery far behind the tower.
    /// </summary>
    private static GameObject Part(Scene scene, Transform parent, string name, Mesh mesh, Material material)
    {
        var part = scene.CreateObject(name, parent);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastShadow = false;
        return part;
    }

    private static GameObject BuildIsland(Scene scene, Transform? parent, Vector3 position)
    {
        var root = Root(scene, parent, "Floating Island", position, spinSpeed: 7f);
        var body = Part(scene, root.Transform, "Island", _island.Value, VertexColourMaterial("Island"));
        // The lean is on the child, so the root's turning carries the leaning island round with
        // it.
        body.Transform.LocalEulerAngles = new Vector3(12f, 0f, -6f);
        return root;
    }

    /// <summary>
    /// Globe and ring are separate parts, so one can turn while the other holds its tilt, yet both
    /// hang under the root and grow together.
    /// </summary>
    private static GameObject BuildPlanet(Scene scene, Transform? parent, Vector3 position)
    {
        // Only the globe turns: a spinning root would swing the tipped ring round to its edge.
        var root = Root(scene, parent, "Ringed Planet", position, spinSpeed: 0f);
        Part(scene, root.Transform, "Planet", _planet.Value, VertexColourMaterial("Planet")).AddComponent<EarthSpinScript>().Speed = 9f;
        var ring = Part(scene, root.Transform, "Planet Ring", _ring.Value, VertexColourMaterial("Planet Ring"));
        // Tipped towards the camera, so the lit upper face of the ring shows.
        ring.Transform.LocalEulerAngles = new Vector3(-50f, 0f, 16f);
        return root;
    }

    private static GameObject BuildMoon(Scene scene, Transform? parent, Vector3 position)
    {
        var root = Root(scene, parent, "Crystal Moon", position, spinSpeed: 5f);
        Part(scene, root.Transform, "Moon", _moon.Value, VertexColourMaterial("Moon"));
        // The crystals hang under this tilted pivot, so a single RotatingObject moves all four.
        // The pivot is itself a child of the spinning root, so the two turns add up.
        var orbit = scene.CreateObject("Crystal Orbit", root.Transform);
        orbit.Transform.LocalEulerAngles = new Vector3(18f, 0f, 0f);
        var spin = orbit.AddComponent<RotatingObject>();
        spin.RotationVector = Vector3.UnitY;
        spin.RotationSpeed = 24f;
        var colours = new[] { Color.FromHex("#FF7AD9"), Color.FromHex("#6FF2FF"), Color.FromHex("#B98CFF"), Color.FromHex("#7DFFB8") };
        for (var i = 0; i < colours.Length; i++)
        {
            // Each crystal glows with 30% of its own colour; the with expression keeps the alpha.
            var material = new Material($"Crystal {i}", colours[i]) { Glossiness = 0.8f, EmissionColor = colours[i] with { R = colours[i].R * 0.3f, G = colours[i].G * 0.3f, B = colours[i].B * 0.3f } };
            var crystal = Part(scene, orbit.Transform, $"Crystal {i}", _crystal.Value, material);
            // Four crystals sit a quarter turn apart, starting at 0.4 radians. Height uses twice
            // the angle, so neighbours alternate: about +0.086, -0.086, +0.086, -0.086.
            var angle = i * MathF.Tau / colours.Length + 0.4f;
            crystal.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 1.45f, 0.12f * MathF.Sin(angle * 2f), MathF.Sin(angle) * 1.45f);
            crystal.Transform.LocalEulerAngles = new Vector3(15f * i, 40f * i, 20f);
            // Even crystals get scale 0.22 and odd ones 0.26. The longest tip then reaches 1.6 ×
            // 0.26 = 0.42 from its centre, well short of the 0.65 gap between the orbit at 1.45
            // and the moon's surface at 0.8.
            crystal.Transform.LocalScale = new Vector3(0.22f + 0.04f * (i % 2));
        }

        return root;
    }

    // A grassy top on a rock that narrows to a point, with two cone trees: about 2 units across.
    private static Mesh BuildIslandMesh()
    {
        const int sides = 11;
        var b = new LowPolyMeshBuilder();
        // Ring heights from the grass rim downwards, paired by index with widths, so both arrays
        // must have the same length.
        float[] heights = [0.02f, -0.14f, -0.55f, -1.0f];
        float[] widths = [1f, 1.02f, 0.74f, 0.4f];
        var rings = new Vector3[heights.Length][];
        for (var r = 0; r < heights.Length; r++)
        {
            rings[r] = new Vector3[sides];
            for (var i = 0; i < sides; i++)
            {
                var angle = i * MathF.Tau / sides;
                // Scales the ring's width by 0.86 to just under 1.12. The salts differ per ring
                // and from those used for height, so the bumps don't line up.
                var radius = widths[r] * (0.86f + 0.26f * Hash(i, r + 1));
                // The rim stays level; lower rings move by at most 0.04 up or down. The smallest
                // gap between rings is 0.16, so they can't cross.
                var y = heights[r] + (r == 0 ? 0f : 0.08f * (Hash(i, r + 7) - 0.5f));
                rings[r][i] = new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
            }
        }

        var tip = new Vector3(0.08f, -1.55f, -0.05f);
        var grass = Color.FromHex("#6CCB5F");
        var grassSide = Color.FromHex("#4FA64A");
        Color[] rock = [Color.FromHex("#C9915E"), Color.FromHex("#A8714A"), Color.FromHex("#835438")];
        var top = new Vector3(0f, 0.09f, 0f);
        for (var i = 0; i < sides; i++)
        {
            // Wraps the last side back to corner 0, which closes the outline.
            var j = (i + 1) % sides;
            // The last argument here and in the calls below is a point inside the solid, behind
            // the face being added. When moving a ring, keep its point on the inner side of the
            // faces.
            b.Triangle(top, rings[0][i], rings[0][j], Shade(grass, Hash(i, 31)), new Vector3(0f, -1f, 0f));
            b.Quad(rings[0][i], rings[0][j], rings[1][j], rings[1][i], Shade(grassSide, Hash(i, 32)), new Vector3(0f, -0.05f, 0f));
            // Runs for r = 1 and 2, using rock[0] and rock[1]; rock[2] is left for the point
            // below. One more ring would share rock[2] with the tip, and two more would run past
            // the array.
            for (var r = 1; r < heights.Length - 1; r++)
            {
                b.Quad(rings[r][i], rings[r][j], rings[r + 1][j], rings[r + 1][i], Shade(rock[r - 1], Hash(i, 40 + r)), new Vector3(0f, (heights[r] + heights[r + 1]) / 2f, 0f));
            }

            b.Triangle(rings[^1][i], rings[^1][j], tip, Shade(rock[2], Hash(i, 50)), new Vector3(0f, -1.1f, 0f));
        }

        AddTree(b, new Vector3(0.35f, 0.05f, 0.2f), 0.75f);
        AddTree(b, new Vector3(-0.38f, 0.05f, -0.22f), 0.55f);
        AddTree(b, new Vector3(-0.05f, 0.07f, 0.5f), 0.42f);
        return b.Build("Floating Island");
    }

    /// <summary>
    /// Adds a tree to the island's own mesh, so it needs no object or material. All sizes are
    /// fractions of height, and the top ends at 0.95 of it: for height 0.75 the trunk stops 0.225
    /// above the foot and the upper apex is at about 0.71.
    /// </summary>
    private static void AddTree(LowPolyMeshBuilder b, Vector3 foot, float height)
    {
        const int sides = 6;
        var trunk = Color.FromHex("#7A4E2D");
        var leaves = Color.FromHex("#2F9E5B");
        var trunkTop = foot + new Vector3(0f, height * 0.3f, 0f);
        var trunkRadius = height * 0.07f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var o0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * trunkRadius;
            var o1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * trunkRadius;
            b.Quad(foot + o0, foot + o1, trunkTop + o1, trunkTop + o0, trunk, foot + new Vector3(0f, height * 0.15f, 0f));
        }

        // Two stacked cones, the upper one smaller, like a little fir.
        for (var layer = 0; layer < 2; layer++)
        {
            // Each cone starts a little below where it would meet the trunk or the cone beneath,
            // which hides the trunk's open top. In units of height above the foot, the lower cone
            // spans 0.25 to 0.75 and the upper 0.53 to 0.95, so they overlap.
            var baseY = trunkTop.Y + layer * height * 0.28f - height * 0.05f;
            var radius = height * (0.34f - layer * 0.1f);
            var apex = new Vector3(foot.X, baseY + height * (0.5f - layer * 0.08f), foot.Z);
            var centre = new Vector3(foot.X, baseY, foot.Z);
            for (var i = 0; i < sides; i++)
            {
                // Turning the upper cone by 0.5 radians, about half a side, keeps its edges from
                // lining up with the lower ones.
                var a0 = i * MathF.Tau / sides + layer * 0.5f;
                var a1 = (i + 1) * MathF.Tau / sides + layer * 0.5f;
                var p0 = centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
                var p1 = centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
                var inside = centre + new Vector3(0f, (apex.Y - baseY) * 0.3f, 0f);
                b.Triangle(p0, p1, apex, Shade(leaves, Hash(i, 60 + layer)), inside);
                // Closes the cone from below, using a fixed, slightly darker green (factor 0.952).
                b.Triangle(p0, p1, centre, Shade(leaves, 0.2f), inside);
            }
        }
    }

    // Oceans, green land, brown hills and white peaks on a sphere of radius 1.
    private static Mesh BuildPlanetMesh()
    {
        var b = new LowPolyMeshBuilder();
        foreach (var (p0, p1, p2) in Icosphere(2))
        {
            var corners = new[] { p0, p1, p2 };
            // Heights are sampled at the unit corners, before any displacement.
            var heights = corners.Select(Terrain).ToArray();
            var average = heights.Average();
            // The arms are tested from the top, so the limits must stay ascending. One colour
            // covers the whole face: corner heights 0.2, 0.1 and 0.3 average 0.2 and give green,
            // while the first corner rises to radius 1.014. A face that averages below 0 is sea
            // even if one corner is raised.
            var color = average switch
            {
                < 0f => Color.FromHex("#3BA7E8"),
                < 0.12f => Color.FromHex("#F2D98D"),
                < 0.32f => Color.FromHex("#6FCB6A"),
                < 0.5f => Color.FromHex("#A98B62"),
                _ => Color.FromHex("#F4F7FA"),
            };
            // The sea is flat at the base radius; land rises above it.
            var a = p0 * (1f + 0.07f * MathF.Max(0f, heights[0]));
            var c1 = p1 * (1f + 0.07f * MathF.Max(0f, heights[1]));
            var c2 = p2 * (1f + 0.07f * MathF.Max(0f, heights[2]));
            // The shade key mixes height and position, so faces of equal height can still differ:
            // average 0.25 with p0.X 0.5 gives 250 + 48 = 298.
            b.Triangle(a, c1, c2, Shade(color, Hash((int)(average * 1000f) + (int)(p0.X * 97f), 70)), Vector3.Zero);
        }

        return b.Build("Planet");
    }

    private static Mesh BuildRingMesh()
    {
        const int segments = 48;
        var b = new LowPolyMeshBuilder();
        // Band edges from the inside out, always one more than there are colours. The inner edge
        // clears the globe: Terrain can't exceed 1.63, so land stays below radius 1.12.
        float[] radii = [1.45f, 1.7f, 1.78f, 2.05f];
        Color[] bands = [Color.FromHex("#F6D7A7"), Color.FromHex("#D9A46E"), Color.FromHex("#F1E2C4")];
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            for (var band = 0; band < bands.Length; band++)
            {
                // The ring is a flat sheet with no inside, so it is drawn on both sides and given
                // an up direction instead of an inner point.
                b.TwoSidedQuad(d0 * radii[band], d1 * radii[band], d1 * radii[band + 1], d0 * radii[band + 1], bands[band], Vector3.UnitY);
            }
        }

        return b.Build("Planet Ring");
    }

    // A lavender moon of radius 0.8 with darker crater faces.
    private static Mesh BuildMoonMesh()
    {
        var b = new LowPolyMeshBuilder();
        var surface = Color.FromHex("#C3B5EA");
        var crater = Color.FromHex("#8E7FC4");
        var index = 0;
        foreach (var (p0, p1, p2) in Icosphere(2))
        {
            var centre = Vector3.Normalize(p0 + p1 + p2);
            // Taking the largest of the three keeps the blend within 0 to 1 where craters might
            // overlap. All three centres have negative z, the side that first faces a camera used
            // as parent. Craters only change colour; the surface stays round.
            var craterness = MathF.Max(Crater(centre, new Vector3(0.6f, 0.5f, -0.6f), 0.35f),
                MathF.Max(Crater(centre, new Vector3(-0.7f, -0.2f, -0.7f), 0.28f), Crater(centre, new Vector3(0.1f, -0.8f, -0.5f), 0.22f)));
            var color = Color.Lerp(surface, crater, craterness);
            // The shade follows the face's position in the list, so reordering Icosphere's output
            // would reshuffle the moon's pattern.
            b.Triangle(p0 * 0.8f, p1 * 0.8f, p2 * 0.8f, Shade(color, Hash(index++, 80)), Vector3.Zero);
        }

        return b.Build("Moon");
    }

    // An elongated octahedron, pointing up and down.
    private static Mesh BuildCrystalMesh()
    {
        var b = new LowPolyMeshBuilder();
        var up = new Vector3(0f, 1.6f, 0f);
        var down = new Vector3(0f, -1.1f, 0f);
        Vector3[] waist = [new(1f, 0f, 0f), new(0f, 0f, 1f), new(-1f, 0f, 0f), new(0f, 0f, -1f)];
        for (var i = 0; i < waist.Length; i++)
        {
            var next = waist[(i + 1) % waist.Length];
            b.Triangle(waist[i], next, up, Color.White, Vector3.Zero);
            // Both halves list the waist corners in the same order, so their windings are opposite
            // and the inner point at the origin is what marks the outside. The greyer lower half
            // keeps the two apart under one material colour.
            b.Triangle(waist[i], next, down, new Color(0.82f, 0.82f, 0.88f), Vector3.Zero);
        }

        return b.Build("Crystal");
    }

    /// <summary>
    /// Gives 1 in the crater's middle, fades from 60% of the radius and reaches 0 at the rim. The
    /// centre may have any non-zero length, but direction must be a unit vector. The radius is a
    /// straight-line distance between points on the unit sphere, not an angle: 0.35 spans about 20
    /// degrees.
    /// </summary>
    private static float Crater(Vector3 direction, Vector3 centre, float radius)
    {
        var d = Vector3.Distance(direction, Vector3.Normalize(centre));
        return d < radius ? 1f - PictureCanvas.SmoothStep(radius * 0.6f, radius, d) : 0f;
    }

    // Smooth and continuous on the sphere, so neighbouring faces agree at their shared corners.
    private static float Terrain(Vector3 d) =>
        0.55f * MathF.Sin(2.6f * d.X + 1.3f) * MathF.Sin(2.2f * d.Y + 0.7f) * MathF.Sin(2.9f * d.Z + 2.1f) * 2.2f
        + 0.25f * MathF.Sin(5.3f * d.X + 0.2f) * MathF.Sin(4.7f * d.Z + 1.9f)
        + 0.12f * MathF.Sin(9.1f * d.Y + 2.5f)
        + 0.05f;

    /// <summary>
    /// Returns the triangles of a unit sphere, made by splitting an icosahedron's 20 faces. Each
    /// pass multiplies the count by four, so 2 passes give 320; 0 returns the plain icosahedron.
    /// The list is complete on return, not produced lazily.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Icosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        // Corner indices into v, three per face.
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var faces = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < f.Length; i += 3)
        {
            faces.Add((Vector3.Normalize(v[f[i]]), Vector3.Normalize(v[f[i + 1]]), Vector3.Normalize(v[f[i + 2]])));
        }

        for (var s = 0; s < subdivisions; s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                // Midpoints are pushed out to the sphere. A neighbour adds the same two corners in
                // the other order and gets an identical sum, so shared edges leave no cracks.
                var ab = Vector3.Normalize(a + b);
                var bc = Vector3.Normalize(b + c);
                var ca = Vector3.Normalize(c + a);
                // The three corner triangles and the middle one all keep the parent's winding.
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }

            faces = next;
        }

        return faces;
    }

    // A little per-face lightness change, which is what makes low-poly read as faceted.
    private static Color Shade(Color color, float amount)
    {
        // Amount 0 darkens to 0.92, 0.5 leaves the colour alone and 1 brightens to 1.08, so bright
        // channels need the cap at 1 below. Alpha is untouched.
        var k = 0.92f + 0.16f * amount;
        return new Color(Math.Min(1f, color.R * k), Math.Min(1f, color.G * k), Math.Min(1f, color.B * k), color.A);
    }

    private static float Hash(int i, int salt)
    {
        unchecked
        {
            // The products are meant to wrap: i = 6 already exceeds the int range, which would
            // throw in a checked context.
            var h = (uint)(i * 374761393 + salt * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the largest result can't round up to
            // 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
