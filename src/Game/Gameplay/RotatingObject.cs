using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>Turns its object steadily about an axis of its own.</summary>
public sealed class RotatingObject : Component
{
    /// <summary>The axis in the object's own space; normalised at start.</summary>
    public Vector3 RotationVector { get; set; } = Vector3.UnitX;

    /// <summary>Degrees per second.</summary>
    public float RotationSpeed { get; set; } = 30f;

    protected override void Start()
    {
        var length = RotationVector.Length();
        // A zero (or broken) axis has no direction to turn about; the object then stays still rather than turning into NaNs.
        RotationVector = length > 1e-6f && float.IsFinite(length) ? RotationVector / length : Vector3.Zero;
    }

    protected override void Update()
    {
        if (RotationVector == Vector3.Zero)
        {
            return;
        }

        var radians = RotationSpeed * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(RotationVector, radians);
    }
}
