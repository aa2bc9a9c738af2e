/*
 * Checks the contacts and triggers that balls and boxes report when they meet in a simulated
 * scene. Each test places objects through PhysicsScene, runs the host for some game time, then
 * reads what the ContactProbe on either object recorded. A probe stores the object's position with
 * each hit, so contact points can be compared with where the ball was at that moment and not where
 * it came to rest.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Has to equal the default radius of PhysicsScene.Ball, because no test here passes its own.
    /// </summary>
    private const float R = 0.5f;

    /// <summary>
    /// The last case also pins the direction of the yaw. Measured along the box's turned axes,
    /// (1.15, 0.3) lies at about 0.85 and 0.83, inside the half size of 1; turned 30 degrees the
    /// other way it would lie at about 1.15, off the face.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 0.3f, 0.2f, 0.5f)] // plain cube
    [InlineData(2f, 0.5f, 0f, 0.4f, 0f, 0.25f)] // scaled flat: scale multiplies the size
    [InlineData(2f, 1f, 45f, 1.2f, 0f, 0.5f)] // turned: (1.2, 0) is inside the turned footprint but past an unturned edge
    [InlineData(2f, 1f, 30f, 1.15f, 0.3f, 0.5f)]
    public void Landing_ReportsThePointStraightBelowTheCentre(float size, float scaleY, float yaw, float x, float z, float top)
    {
        var scene = new PhysicsScene();
        var box = scene.Box(Vector3.Zero, new Vector3(size, 1f, size), yaw, new Vector3(1f, scaleY, 1f));
        var ball = scene.Ball(new Vector3(x, 3f, z));

        scene.Host.RunSeconds(1.5);

        // Exactly one hit in the whole run, so a ball that bounced and landed again would fail
        // here.
        var (collision, centre) = Assert.Single(ball.Probe.Hits);
        var contact = Assert.Single(collision.Contacts);
        Assert.Same(box, collision.GameObject);
        Assert.InRange(contact.Point.X - centre.X, -0.01f, 0.01f);
        Assert.InRange(contact.Point.Z - centre.Z, -0.01f, 0.01f);
        Assert.Equal(centre.Y - R, contact.Point.Y, 2);
        Assert.Equal(top, contact.Point.Y, 2);
        Assert.True(Vector3.Distance(Vector3.UnitY, contact.Normal) < 1e-3f, $"normal {contact.Normal}");
        // Positive although the ball falls: the velocity is that of the other object relative to
        // the ball, so a still box appears to come up.
        Assert.True(collision.RelativeVelocity.Y > 4f, $"relative velocity {collision.RelativeVelocity}");
        Assert.Equal(top + R, ball.Position.Y, 3);
    }

    [Fact]
    public void LandingPastAnUnturnedEdge_TouchesTheEdgeInstead()
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(2f, 1f, 2f));
        var ball = scene.Ball(new Vector3(1.2f, 3f, 0f));

        scene.Host.RunSeconds(1.0);

        var contact = ball.Probe.Hits[0].Collision.GetContact(0);
        Assert.Equal(1.0f, contact.Point.X, 2);
        Assert.Equal(0.5f, contact.Point.Y, 2);
        // The centre is 0.2 past the edge at x = 1, so with a radius of 0.5 the normal leans by
        // 0.2 / 0.5 = 0.4; 0.3 leaves some slack.
        Assert.True(contact.Normal.X > 0.3f, $"normal {contact.Normal}");
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)] // half the block's width per frame: up to a full width between two fixed steps
    public void BlockSlidingIntoARestingBall_ReportsASideContact(float stepPerFrame)
    {
        var scene = new PhysicsScene();
        var tower = scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f), name: "tower");
        var ball = scene.Ball(new Vector3(0f, 1f, 0f));
        // Lets the ball settle on the tower first, which takes up hit 0 and leaves hit 1 for the
        // block.
        scene.Host.RunSeconds(0.5);
        Assert.Same(tower, Assert.Single(ball.Probe.Hits).Collision.GameObject);

        var block = scene.Box(new Vector3(-3f, 1f, 0f), Vector3.One, name: "block");
        block.AddComponent<SlideEachFrame>().Step = new Vector3(stepPerFrame, 0f, 0f);
        // The faces start 2 units apart, so even the slowest case, 0.05 per frame, meets the ball
        // after about 40 frames, well within three seconds.
        scene.Host.StepUntil(() => ball.Probe.Hits.Count > 1, gameSeconds: 3);

        var (collision, centre) = ball.Probe.Hits[1];
        var contact = collision.GetContact(0);
        Assert.Same(block, collision.GameObject);
        Assert.Equal(-R, contact.Point.X - centre.X, 2);
        Assert.Equal(0f, contact.Point.Y - centre.Y, 2);
        // The block's underside is level with the tower's top, yet the normal must stay horizontal
        // and not tip the ball upward.
        Assert.Equal(0f, contact.Normal.Y, 3);
        Assert.Equal(1f, contact.Normal.X, 3);
        Assert.True(collision.RelativeVelocity.X > 0f);

        // The block hears it too, naming the ball, with the normal toward itself.
        var (forBlock, _) = Assert.Single(block.GetComponent<ContactProbe>()!.Hits);
        Assert.Same(ball.GameObject, forBlock.GameObject);
        Assert.Same(ball.Body, forBlock.Rigidbody);
        Assert.Equal(-1f, forBlock.GetContact(0).Normal.X, 3);
        // Compared without tolerance: both sides must be given the very same point.
        Assert.Equal(contact.Point, forBlock.GetContact(0).Point);
    }

    [Fact]
    public void BallMeetingATurnedBoxFace_GetsTheFaceNormal()
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(2f, 2f, 2f), yawDegrees: 45f);
        var diagonal = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        // Without gravity the ball stays level with the box's centre and meets the middle of the
        // turned face head on.
        var ball = scene.Ball(diagonal * 4f, useGravity: false, velocity: -diagonal * 5f);

        scene.Host.RunSeconds(1.0);

        var contact = Assert.Single(ball.Probe.Hits).Collision.GetContact(0);
        Assert.True(Vector3.Distance(diagonal, contact.Normal) < 1e-3f, $"normal {contact.Normal}");
        // The face is 1 from the centre and the radius adds 0.5, so the ball must stop at 1.5 and
        // stay there.
        Assert.True(Vector3.Distance(diagonal * 1.5f, ball.Position) < 1e-3f, $"ball at {ball.Position}");
        Assert.True(Vector3.Distance(diagonal, contact.Point) < 1e-3f, $"point {contact.Point}");
    }

    [Fact]
    public void Enter_FiresOncePerContact_AndAgainAfterSeparation()
    {
        var scene = new PhysicsScene();
        var box = scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
        var ball = scene.Ball(new Vector3(0f, 2f, 0f));

        scene.Host.RunSeconds(3.0);
        Assert.Single(ball.Probe.Hits);
        Assert.Single(box.GetComponent<ContactProbe>()!.Hits);

        // Lifts the ball clear of the box, which ends the contact and allows a second enter.
        ball.Body.Position += new Vector3(0f, 2f, 0f);
        scene.Host.RunSeconds(0.2);
        // Still falling after 0.2 seconds, so the lift alone must not count as a hit.
        Assert.Single(ball.Probe.Hits);
        scene.Host.RunSeconds(2.0);

        Assert.Equal(2, ball.Probe.Hits.Count);
        Assert.Equal(2, box.GetComponent<ContactProbe>()!.Hits.Count);
    }

    [Fact]
    public void DisablingAColliderEndsItsContact_SoItsReturnEntersAgain()
    {
        var scene = new PhysicsScene();
        var box = scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
        // Placed exactly touching: the top at 0.5 plus the radius gives 1. With no gravity,
        // nothing but the box can start or end the contact.
        var ball = scene.Ball(new Vector3(0f, 1f, 0f), useGravity: false);
        scene.Host.RunSeconds(0.2);

        box.SetActive(false);
        scene.Host.RunSeconds(0.2);
        box.SetActive(true);
        scene.Host.RunSeconds(0.2);

        Assert.Equal(2, ball.Probe.Hits.Count);
        // Exact equality, so neither contact may push the ball even slightly.
        Assert.Equal(new Vector3(0f, 1f, 0f), ball.Position);
    }

    [Fact]
    public void Trigger_IsPassedThrough_AndReportedOnceToBothSides()
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f), name: "floor");
        var zone = scene.Box(new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f), name: "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var ball = scene.Ball(new Vector3(0f, 6f, 0f));

        scene.Host.RunSeconds(2.0);

        // Resting on the floor at 0.5 + 0.5 shows that the zone, which spans 2.5 to 3.5, did not
        // hold the ball up.
        Assert.Equal(1.0f, ball.Position.Y, 3);
        Assert.Same(zone.GetComponent<BoxCollider>(), Assert.Single(ball.Probe.Triggers));
        Assert.Same(ball.GameObject.GetComponent<SphereCollider>(), Assert.Single(zone.GetComponent<ContactProbe>()!.Triggers));
        Assert.Equal("floor", Assert.Single(ball.Probe.Hits).Collision.GameObject.Name);
        // A trigger must reach the probes through Triggers alone, never as a collision too.
        Assert.Empty(zone.GetComponent<ContactProbe>()!.Hits);
    }
}
