/*
 * Checks the grid that narrows down collider pairs and rays before exact tests. Scenes come from
 * PhysicsScene, run for a fixed simulated time, and are judged by where the ball rests, by work
 * counters or by the ray hit. The resting height is the box's top plus the ball's radius of 0.5,
 * so a collider lost from the grid shows up as a ball that keeps falling.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void FarAwayBoxes_AreNeverTested()
    {
        // Returns the work counters of one complete run, so two runs that differ just in the
        // number of far boxes can be compared as tuples.
        static (long Candidates, long Tests) WorkWithFarBoxes(int farBoxes)
        {
            var scene = new PhysicsScene();
            scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
            for (var i = 0; i < farBoxes; i++)
            {
                // A tall tower below, and a row off to the side.
                scene.Box(new Vector3(0f, -10f - i, 0f), new Vector3(4f, 1f, 4f));
                scene.Box(new Vector3(20f + 2f * i, 0f, 0f), Vector3.One);
            }

            var ball = scene.Ball(new Vector3(0f, 3f, 0f));
            scene.Host.RunSeconds(2.0);
            Assert.Equal(1.0f, ball.Position.Y, 3);
            return (scene.Physics.GridCandidates, scene.Physics.NarrowPhaseTests);
        }

        var alone = WorkWithFarBoxes(0);

        // The lower bound of 1 proves the counter really counts; without it, two runs reporting
        // zero would pass the comparison below.
        Assert.InRange(alone.Tests, 1, 2000);
        Assert.Equal(alone, WorkWithFarBoxes(2000));
    }

    /// <summary>
    /// The box starts 500 units away and is moved through its Transform while the simulation is
    /// already running. Its top is then at -2 + 0.5 = -1.5, so the ball rests at -1.0 only if the
    /// grid has followed the move.
    /// </summary>
    [Fact]
    public void FarBoxMovedUnderTheBall_IsFoundAtItsNewPlace()
    {
        var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(500f, 0f, 0f), new Vector3(4f, 1f, 4f));
        var ball = scene.Ball(new Vector3(0f, 3f, 0f));
        scene.Host.RunSeconds(0.3);

        box.Transform.Position = new Vector3(0f, -2f, 0f);
        scene.Host.RunSeconds(2.0);

        Assert.Equal(-1.0f, ball.Position.Y, 3);
        Assert.Same(box, Assert.Single(ball.Probe.Hits).Collision.GameObject);
    }

    [Fact]
    public void CellSizeChange_KeepsEveryCollider()
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
        var ball = scene.Ball(new Vector3(0f, 3f, 0f));

        // Set after the colliders exist, so they have to be carried over into the new cells.
        scene.Physics.GridCellSize = 0.5f;
        scene.Host.RunSeconds(2.0);

        Assert.Equal(1.0f, ball.Position.Y, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.GridCellSize = 0f);
    }

    /// <summary>
    /// The turned box reaches 1.414 along X (half its diagonal), so a ray at x = 1.2 hits its top
    /// at 5 - 0.5 = 4.5, while one at 1.6 falls to the floor's top at -2.5, a distance of 7.5. The
    /// sphere's near side is at x = 6, 4 units from x = 10, although the direction has length 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 100f, "box", 4.5f, 0f, 1f, 0f)]
    [InlineData(1.2f, 5f, 0f, 0f, -1f, 0f, 100f, "box", 4.5f, 0f, 1f, 0f)] // inside the turned footprint
    [InlineData(1.6f, 5f, 0f, 0f, -1f, 0f, 100f, "floor", 7.5f, 0f, 1f, 0f)] // outside it: down to the floor
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 4f, null, 0f, 0f, 0f, 0f)] // too short
    [InlineData(10f, 0f, 0f, -2f, 0f, 0f, float.PositiveInfinity, "sphere", 4f, 1f, 0f, 0f)] // direction need not be unit length
    [InlineData(0f, 5f, 0f, 0f, 0f, 0f, 100f, null, 0f, 0f, 0f, 0f)] // no direction
    [InlineData(0f, 200f, 0f, 0f, -1f, 0f, float.PositiveInfinity, "box", 199.5f, 0f, 1f, 0f)] // passes the trigger above
    public void Raycast_FindsTheNearestSolidCollider(
        float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance,
        string? expected, float distance, float nx, float ny, float nz)
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(2f, 1f, 2f), yawDegrees: 45f, name: "box");
        scene.Box(new Vector3(0f, -3f, 0f), new Vector3(8f, 1f, 8f), name: "floor");
        scene.Box(new Vector3(0f, 50f, 0f), new Vector3(8f, 1f, 8f), name: "zone").GetComponent<BoxCollider>()!.IsTrigger = true;
        var sphere = scene.Scene.CreateObject("sphere");
        sphere.Transform.Position = new Vector3(5f, 0f, 0f);
        sphere.AddComponent<SphereCollider>().Radius = 1f;
        for (var i = 0; i < 500; i++)
        {
            scene.Box(new Vector3(-50f, -10f - i, 30f), Vector3.One, name: "far");
        }

        // No step has run yet, so the query must see colliders and transforms as they were just
        // set. On a miss the hit has a null Collider.
        var found = scene.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), maxDistance, out var hit);

        Assert.Equal(expected is not null, found);
        Assert.Equal(expected, hit.Collider?.GameObject.Name);
        if (found)
        {
            Assert.Equal(distance, hit.Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
            Assert.Same(hit.Collider!.Transform, hit.Transform);
        }
    }
}
