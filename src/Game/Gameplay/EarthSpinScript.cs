using Engine;

namespace Gameplay;

/// <summary>Spins its object about the world's up axis, like a planet turning.</summary>
public sealed class EarthSpinScript : Component
{
    private float speed = 10f;

    /// <summary>Degrees per second.</summary>
    public float Speed { get => speed; set => speed = value; }

    protected override void Update() => Transform.RotateAroundY(speed * Time.DeltaTime);
}
