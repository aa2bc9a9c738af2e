using System.Numerics;

namespace Engine;

/// <summary>The physics layer of one runtime. Stepped at the fixed rate by the frame loop.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal void Step(float dt)
    {
        _ = _runtime;
        _ = dt;
    }
}
