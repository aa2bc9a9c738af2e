/*
 * Checks that the render registry finds the right mesh renderers by sphere, box and camera view,
 * and picks the main camera. BuildTower supplies a scene with known positions, and Found runs a
 * query and turns its result into sorted names. Most changes to a renderer are queried straight
 * away, without stepping the host, so the registry must be current at the time of the query.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>
    /// Block i is centred at y = i * 0.5 and is 0.5 high, so neighbours touch without gaps and the
    /// blocks a query should hit follow from its height range.
    /// </summary>
    private static (HeadlessHost Host, RenderRegistry Registry, List<MeshRenderer> Tower) BuildTower(int blocks)
    {
        var host = new HeadlessHost();
        var tower = new List<MeshRenderer>();
        for (var i = 0; i < blocks; i++)
        {
            var block = host.Scene.CreateObject($"block {i}");
            block.Transform.LocalPosition = new Vector3(0f, i * 0.5f, 0f);
            block.Transform.LocalScale = new Vector3(2f, 0.5f, 2f);
            var r = block.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            tower.Add(r);
        }

        return (host, RenderRegistry.Get(host.Runtime), tower);
    }

    /// <summary>
    /// Checks that the returned count matches the filled list. Names are sorted because the tests
    /// do not depend on query order; it is text order, so "block 10" would come before "block 2".
    /// </summary>
    private static string[] Found(Func<List<MeshRenderer>, int> query)
    {
        var results = new List<MeshRenderer>();
        var count = query(results);
        Assert.Equal(results.Count, count);
        return [.. results.Select(r => r.Name).Order()];
    }

    [Fact]
    public void A_query_near_the_top_of_a_tall_tower_returns_only_the_blocks_there()
    {
        var (_, registry, _) = BuildTower(400);

        // Blocks 198..202 span y 98.75..101.25; the sphere reaches y 99..101 on the axis.
        Assert.Equal(["block 198", "block 199", "block 200", "block 201", "block 202"], Found(r => registry.QuerySphere(new Vector3(0f, 100f, 0f), 1f, r)));
        // The box ends at y 0.9. Block 2 starts at 0.75 and is touched; block 3 starts at 1.25 and
        // is not.
        Assert.Equal(["block 0", "block 1", "block 2"], Found(r => registry.QueryBox(new Bounds(new Vector3(-5f, -1f, -5f), new Vector3(5f, 0.9f, 5f)), r)));
    }

    [Fact]
    public void Moved_disabled_hidden_and_destroyed_renderers_are_kept_up_to_date()
    {
        var (host, registry, tower) = BuildTower(20);
        // The tower reaches only to x = 1, so this box around x = 50 holds nothing but blocks
        // moved there.
        var probe = new Bounds(new Vector3(48f, -1f, -1f), new Vector3(52f, 1f, 1f));

        tower[5].Transform.Position = new Vector3(50f, 0f, 0f);
        Assert.Equal(["block 5"], Found(r => registry.QueryBox(probe, r)));

        tower[5].Enabled = false;
        Assert.Empty(Found(r => registry.QueryBox(probe, r)));
        tower[5].Enabled = true;
        // Enabled is restored first, so the empty result can only come from Visible.
        tower[5].Visible = false;
        Assert.Empty(Found(r => registry.QueryBox(probe, r)));
        tower[5].Visible = true;
        // Block 6 is moved into the box and then deactivated, so block 5 must still be the only
        // one found.
        tower[6].Transform.Position = new Vector3(50f, 0f, 0f);
        tower[6].GameObject.SetActive(false);
        Assert.Equal(["block 5"], Found(r => registry.QueryBox(probe, r)));

        tower[5].GameObject.Destroy();
        host.Step();
        Assert.Empty(Found(r => registry.QueryBox(probe, r)));
        // Of 20 blocks, number 5 is destroyed and number 6 inactive; both leave the list.
        Assert.Equal(18, registry.Renderers.Count);
        Assert.DoesNotContain(tower[5], registry.Renderers);
    }

    [Fact]
    public void A_child_moves_with_its_parent_and_a_big_renderer_is_found_anywhere_on_it()
    {
        var host = new HeadlessHost();
        var registry = RenderRegistry.Get(host.Runtime);
        var parent = host.Scene.CreateObject("group");
        var child = host.Scene.CreateObject("child", parent.Transform).AddComponent<MeshRenderer>();
        child.Mesh = Mesh.Sphere;
        var floor = host.Scene.CreateObject("floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Plane;
        floor.Transform.LocalScale = new Vector3(500f, 1f, 500f);

        // Only the parent moves, after the child was registered, so the child's place in the
        // registry must follow a change it did not make itself.
        parent.Transform.Position = new Vector3(0f, 30f, 0f);

        Assert.Equal(["child"], Found(r => registry.QuerySphere(new Vector3(0f, 30f, 0f), 0.1f, r)));
        // This point lies about 283 units from the floor's centre, so a search by centre alone
        // would miss it.
        Assert.Equal(["floor"], Found(r => registry.QuerySphere(new Vector3(200f, 0f, -200f), 0.1f, r)));
    }

    [Fact]
    public void The_camera_query_skips_what_is_behind_or_beyond_reach()
    {
        var (host, registry, _) = BuildTower(10);
        var camera = host.Scene.CreateObject("camera").AddComponent<Camera>();
        // The camera looks along +Z from z = -10: the tower is ahead, "behind" is at its back, and
        // "far" is 210 units away, past the limit of 100 but found without one.
        camera.Transform.Position = new Vector3(0f, 2f, -10f);
        var behind = host.Scene.CreateObject("behind").AddComponent<MeshRenderer>();
        behind.Mesh = Mesh.Cube;
        behind.Transform.Position = new Vector3(0f, 2f, -20f);
        var far = host.Scene.CreateObject("far").AddComponent<MeshRenderer>();
        far.Mesh = Mesh.Cube;
        far.Transform.Position = new Vector3(0f, 2f, 200f);

        var near = Found(r => registry.QueryVisible(camera, r, maxDistance: 100f));

        Assert.Equal(10, near.Length);
        Assert.All(near, name => Assert.StartsWith("block", name));
        Assert.Contains("far", Found(r => registry.QueryVisible(camera, r)));
        Assert.DoesNotContain("behind", Found(r => registry.QueryVisible(camera, r)));
    }

    [Fact]
    public void Querying_each_frame_while_a_block_slides_allocates_nothing()
    {
        var (_, registry, tower) = BuildTower(400);
        var camera = tower[0].GameObject.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 100f, -15f);
        // One list serves every query. Results that piled up instead of being replaced would
        // outgrow it and show as allocations.
        var results = new List<MeshRenderer>(64);
        var sliding = tower[200].Transform;

        void Frame(int i)
        {
            // The block slides from x = -6 to 5.7 in steps of 0.3 and jumps back every 40 frames.
            // The 80 warm-up frames therefore visit every position twice before the measurement.
            sliding.Position = new Vector3(-6f + (i % 40) * 0.3f, 100f, 0f);
            registry.QueryVisible(camera, results, maxDistance: 40f);
            registry.QuerySphere(new Vector3(0f, 100f, 0f), 2f, results);
        }

        for (var i = 0; i < 80; i++)
        {
            Frame(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Frame 20 puts the block at x = 0, inside the sphere queried last, which shows that the
        // queries kept tracking it.
        Frame(20);
        Assert.Contains(tower[200], results);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so_or_else_any()
    {
        var host = new HeadlessHost();
        var registry = RenderRegistry.Get(host.Runtime);
        var other = host.Scene.CreateObject("other").AddComponent<Camera>();
        Assert.Same(other, registry.MainCamera);

        var tagged = host.Scene.CreateObject("main");
        // The tag is set before the camera is added. The tagged camera then wins although the
        // other one came first.
        tagged.Tag = RenderRegistry.MAIN_CAMERA_TAG;
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, registry.MainCamera);

        // A disabled camera does not count even when tagged, so the untagged one takes over; with
        // that one inactive too, the result is null.
        main.Enabled = false;
        Assert.Same(other, registry.MainCamera);
        other.GameObject.SetActive(false);
        Assert.Null(registry.MainCamera);
    }
}
