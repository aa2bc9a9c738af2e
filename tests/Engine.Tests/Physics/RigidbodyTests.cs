/*
 * Checks how bodies move: gravity, landing, kinematic bodies, force modes and rejected values.
 * Most tests build a PhysicsScene, let simulated time pass and compare positions and velocities
 * with values worked out by hand. They rely on the fixed step, so expectations follow the stepwise
 * integration rather than the continuous formula.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    private const float G = 9.81f;

    [Fact]
    public void FreeFall_FollowsWorldGravity_AndGravityOffBodyStaysPut()
    {
        var scene = new PhysicsScene();
        var falling = scene.Ball(new Vector3(0f, 50f, 0f));
        var floating = scene.Ball(new Vector3(5f, 50f, 0f), useGravity: false);

        scene.Host.RunSeconds(1.0);

        // Counted from FixedTime, because the number of fixed steps within one second of frames is
        // not taken for granted.
        var steps = (int)Math.Round(scene.Host.Runtime.Time.FixedTime / Time.FIXED_DELTA_TIME);
        const float DT = Time.FIXED_DELTA_TIME;
        // Velocity is updated before position, so step k moves the ball by G * DT * DT * k, and
        // the sum over all steps holds steps * (steps + 1) / 2. With 50 steps of 0.02 s that is a
        // drop of about 5.003, against 4.905 from the continuous formula.
        Assert.Equal(50f - G * DT * DT * steps * (steps + 1) / 2f, falling.Position.Y, 3);
        Assert.Equal(-G * DT * steps, falling.Body.Velocity.Y, 3);
        Assert.Equal(new Vector3(5f, 50f, 0f), floating.Position);
        Assert.Equal(Vector3.Zero, floating.Body.Velocity);
    }

    [Fact]
    public void SphereFallingOntoBox_LandsAndRestsOnTop()
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
        var ball = scene.Ball(new Vector3(0.3f, 4f, -0.2f));

        scene.Host.RunSeconds(2.0);
        var heights = new List<float>();
        // Samples every frame for a while, since a single reading could miss a ball that jitters
        // or slowly sinks.
        for (var i = 0; i < 60; i++)
        {
            scene.Host.Step();
            heights.Add(ball.Position.Y);
        }

        Assert.All(heights, y => Assert.Equal(1.0f, y, 3));
        Assert.Equal(0f, ball.Body.Velocity.Y, 3);
        Assert.Equal(0.3f, ball.Position.X, 4);
    }

    /// <summary>
    /// PhysicsScene.Ball adds the body first, so this object is built by hand in the opposite
    /// order. The scaled radius is 0.5 * 0.7 = 0.35, giving a resting height of 0.85.
    /// </summary>
    [Fact]
    public void ColliderAddedBeforeItsBody_MovesWithIt_AndScaleGrowsTheRadius()
    {
        var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
        var ball = scene.Scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.Transform.LocalScale = new Vector3(0.7f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var probe = ball.AddComponent<ContactProbe>();

        scene.Host.RunSeconds(2.0);

        Assert.Equal(0.5f + 0.35f, ball.Transform.Position.Y, 3);
        Assert.Equal(0.5f, Assert.Single(probe.Hits).Collision.GetContact(0).Point.Y, 3);
    }

    [Fact]
    public void KinematicBody_IsMovedOnlyByItsTransform_AndCarriesBallsLikeAStaticBox()
    {
        var scene = new PhysicsScene();
        var platform = scene.Box(Vector3.Zero, new Vector3(4f, 1f, 4f));
        var platformBody = platform.AddComponent<Rigidbody>();
        platformBody.IsKinematic = true;
        // If this velocity were applied, the platform would be 10 units lower after 2 s.
        platformBody.Velocity = new Vector3(0f, -5f, 0f);
        var ball = scene.Ball(new Vector3(0f, 3f, 0f));

        scene.Host.RunSeconds(2.0);

        Assert.Equal(Vector3.Zero, platform.Transform.Position);
        Assert.Equal(1.0f, ball.Position.Y, 3);
        Assert.Single(ball.Probe.Hits);
    }

    /// <summary>
    /// Force gives 10 / 2 * 0.02 = 0.1, Impulse gives 10 / 2 = 5, and VelocityChange ignores the
    /// mass and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)] // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void AddForce_ChangesVelocityByMode(ForceMode mode, float mass, float expectedSpeed)
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero, useGravity: false);
        ball.Body.Mass = mass;

        ball.Body.AddForce(new Vector3(10f, 0f, 0f), mode);
        scene.RunFixedStep();

        Assert.Equal(expectedSpeed, ball.Body.Velocity.X, 4);
        // A second step must add nothing: a force acts for one step and is then used up.
        scene.RunFixedStep();
        Assert.Equal(expectedSpeed, ball.Body.Velocity.X, 4);
    }

    /// <summary>
    /// Actions run later, against the ball of the test. The NaN rows matter because comparisons
    /// with NaN are false, so a plain "less than or equal to zero" check would let it through.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> BadValues => new()
    {
        { "zero mass", go => go.GetComponent<Rigidbody>()!.Mass = 0f },
        { "NaN mass", go => go.GetComponent<Rigidbody>()!.Mass = float.NaN },
        { "infinite velocity", go => go.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f) },
        { "NaN force", go => go.GetComponent<Rigidbody>()!.AddForce(new Vector3(float.NaN, 0f, 0f)) },
        { "negative radius", go => go.GetComponent<SphereCollider>()!.Radius = -1f },
        { "negative box size", go => go.AddComponent<BoxCollider>().Size = new Vector3(1f, -1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValues_AreRejected_AndLeaveTheBodyAsItWas(string name, Action<GameObject> apply)
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero, useGravity: false, velocity: new Vector3(1f, 0f, 0f));

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => apply(ball.GameObject));

        Assert.False(string.IsNullOrEmpty(error.Message), name);
        // The mass was never set here, so 1 is the default that a rejected value must leave in
        // place.
        Assert.Equal(1f, ball.Body.Mass);
        Assert.Equal(new Vector3(1f, 0f, 0f), ball.Body.Velocity);
        Assert.Equal(0.5f, ball.GameObject.GetComponent<SphereCollider>()!.Radius);
    }
}
