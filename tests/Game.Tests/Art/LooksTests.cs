/*
 * Checks the blocks, platforms and background objects that the game builds in code. Block
 * templates pair a unit mesh with a scale, so the tests look at both the raw mesh and its shape
 * after scaling. Material tests compare colours and glow, and the background test builds its
 * objects in a headless host and runs them for a moment.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.Hosting;
using Gameplay;

namespace Game.Tests.Art;

public sealed class LooksTests
{
    [Theory]
    [InlineData(2.0f, 0.25f, 2.0f)]
    [InlineData(1.5f, 0.4f, 1.2f)]
    public void Block_templates_take_their_size_as_scale_on_a_unit_mesh_with_a_white_material_each(float width, float height, float depth)
    {
        var templates = BlockLooks.CreateTemplates(width, height, depth);

        Assert.InRange(templates.Count, 2, 3);
        // Names and materials are each distinct across the templates, so changing one template's
        // material leaves the others alone.
        Assert.Equal(templates.Count, templates.Select(t => t.Name).Distinct().Count());
        Assert.Equal(templates.Count, templates.Select(t => t.Material).Distinct().Count());
        foreach (var template in templates)
        {
            Assert.Equal(new Vector3(width, height, depth), template.Scale);
            Assert.Equal(Color.White, template.Material.Color);
            // The mesh must fill exactly -0.5 to 0.5 on each axis; then the scale alone gives the
            // block's real size, and the tolerance covers float rounding.
            var bounds = template.Mesh.Bounds;
            Assert.True(Vector3.Distance(new Vector3(-0.5f), bounds.Min) < 1e-4f, $"{template.Name} min {bounds.Min}");
            Assert.True(Vector3.Distance(new Vector3(0.5f), bounds.Max) < 1e-4f, $"{template.Name} max {bounds.Max}");
        }
    }

    [Fact]
    public void A_scaled_block_keeps_its_rounded_edges_round()
    {
        var size = new Vector3(2f, 0.25f, 2f);
        var mesh = BlockLooks.UnitBlockMesh(size, bevelFraction: 1f);

        // Scaled to the block's size, the normal at each vertex points straight out of the rounding: the vertex lies
        // on a circle of the bevel's radius around its inner point.
        var bevel = 0.125f;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        // Checks every seventh vertex, a sample spread over the mesh.
        for (var i = 0; i < vertices.Length; i += 7)
        {
            var point = vertices[i] * size;
            // Under uneven scaling a normal is divided by the scale where a point is multiplied;
            // multiplying would tilt it away from the surface.
            var normal = Vector3.Normalize(normals[i] / size);
            // The inner point is the vertex clamped to the block shrunk by the bevel. In y that
            // box runs from -0.125 + 0.125 to 0.125 - 0.125, a single plane at 0, so the sides are
            // half circles. A vertex on the flat top has its inner point straight below, 0.125
            // away, and passes too.
            var inner = Vector3.Clamp(point, -size / 2 + new Vector3(bevel), size / 2 - new Vector3(bevel));
            Assert.True(Vector3.Distance(point, inner + normal * bevel) < 1e-3f, $"vertex {i}");
        }
    }

    /// <summary>
    /// Zero, negative and NaN are tried on different axes, so each of the three sizes is checked
    /// once.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 2f)]
    [InlineData(2f, -1f, 2f)]
    [InlineData(2f, 0.25f, float.NaN)]
    public void A_block_size_that_is_not_positive_is_refused(float width, float height, float depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BlockLooks.CreateTemplates(width, height, depth));

    [Fact]
    public void The_finishing_and_bonus_blocks_look_different_from_the_tower()
    {
        var finish = BlockLooks.CreateFinishBlockMaterial();
        Assert.True(finish.Glossiness > 0.8f);
        Assert.NotEqual(Color.Black, finish.EmissionColor);
        // More red than blue is a loose test for gold that leaves room to tune the shade.
        Assert.True(finish.Color.R > finish.Color.B, "gold");

        Assert.InRange(BlockLooks.CreateBonusLevelDefaultMaterials().Count, 1, 4);
        Assert.All(BlockLooks.CreateBonusLevelHyperJumpMaterials(), m => Assert.NotEqual(Color.Black, m.EmissionColor));
        // There must be as many platform materials as normal background pictures.
        Assert.Equal(BackgroundPictures.Normal().Count, PlatformLooks.CreateMaterials().Count);
    }

    [Fact]
    public void Background_objects_build_under_their_parent_with_a_growth_animator_and_coloured_meshes()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("Main Camera");
        var templates = BackgroundObjects.CreateTemplates();
        // Start and final scales are arrays parallel to the templates, so adding a template means
        // adding an entry to both.
        var start = BackgroundObjects.StartScales();
        var final = BackgroundObjects.FinalScales();

        Assert.Equal(templates.Length, start.Length);
        Assert.Equal(templates.Length, final.Length);
        for (var i = 0; i < templates.Length; i++)
        {
            // Growth is compared on x alone.
            Assert.True(final[i].X > start[i].X, templates[i].Name);
            var background = templates[i].Build(host.Scene, parent.Transform);
            Assert.Same(parent.Transform, background.Transform.Parent);
            // Position is local to the parent, so the object keeps its place relative to the
            // camera object.
            Assert.Equal(BackgroundObjects.DEFAULT_POSITION, background.Transform.LocalPosition);
            Assert.NotNull(background.GetComponent<RescaleAnimator>());
            var renderers = background.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            // Eight triangles rule out a bare quad, and the vertex colours must come with the
            // mesh.
            Assert.All(renderers, r => Assert.True(r.Mesh!.TriangleCount >= 8 && r.Mesh.HasColors, r.Mesh.Name));
        }

        // Lets the built objects update for half a second; nothing is asserted afterwards, so this
        // guards against exceptions while they run.
        host.RunSeconds(0.5);
    }
}
