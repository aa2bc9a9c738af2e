/*
 * Sets up physics tests: Box and Ball create objects in the active scene of a headless host, and
 * the test then steps Host to simulate them. Both attach a ContactProbe, so either side of a
 * meeting can be asked what it heard.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Physics;

/// <summary>A headless host with helpers that drop balls and boxes into its active scene.</summary>
internal sealed class PhysicsScene
{
    public HeadlessHost Host { get; } = new();

    public PhysicsWorld Physics => Host.Runtime.Physics;

    public Scene Scene => Host.Runtime.Scenes.ActiveScene;

    public GameObject Box(Vector3 position, Vector3 size, float yawDegrees = 0f, Vector3? scale = null, string name = "box")
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        // Callers give degrees, while the quaternion needs radians.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<ContactProbe>();
        return go;
    }

    public Ball Ball(Vector3 position, bool useGravity = true, Vector3 velocity = default, float radius = 0.5f)
    {
        var go = Scene.CreateObject("ball");
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = useGravity;
        body.Velocity = velocity;
        go.AddComponent<SphereCollider>().Radius = radius;
        return new Ball(go, body, go.AddComponent<ContactProbe>());
    }

    /// <summary>Steps frames until exactly one more fixed step has run.</summary>
    public void RunFixedStep()
    {
        var before = Host.Runtime.Time.FixedTime;
        // A frame may pass without a fixed step, so frames run until the fixed clock moves. The
        // small margin keeps rounding from passing as a step.
        Host.StepUntil(() => Host.Runtime.Time.FixedTime > before + 1e-6, gameSeconds: 1);
    }
}
