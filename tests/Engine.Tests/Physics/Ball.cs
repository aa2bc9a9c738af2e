using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A dynamic sphere made by <see cref="PhysicsScene.Ball"/>.</summary>
internal sealed record Ball(GameObject GameObject, Rigidbody Body, ContactProbe Probe)
{
    public Vector3 Position => GameObject.Transform.Position;
}
