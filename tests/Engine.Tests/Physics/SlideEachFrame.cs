using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Moves its object kinematically in Update, like a block sliding toward the tower.</summary>
internal sealed class SlideEachFrame : Component
{
    public Vector3 Step { get; set; }

    protected override void Update() => Transform.Position += Step;
}
