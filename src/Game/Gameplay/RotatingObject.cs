using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>Turns its object steadily about an axis of its own.</summary>
public sealed class RotatingObject : Component
{
    private Vector3 _rotationVector = Vector3.UnitX;
    private float _rotationSpeed = 30f;

    /// <summary>The axis in the object's own space; normalised at start.</summary>
    public Vector3 RotationVector { get => _rotationVector; set => _rotationVector = value; }

    /// <summary>Degrees per second.</summary>
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }

    protected override void Start()
    {
        var length = _rotationVector.Length();
        // A zero (or broken) axis has no direction to turn about; the object then stays still rather than turning into NaNs.
        _rotationVector = length > 1e-6f && float.IsFinite(length) ? _rotationVector / length : Vector3.Zero;
    }

    protected override void Update()
    {
        if (_rotationVector == Vector3.Zero)
        {
            return;
        }

        var radians = _rotationSpeed * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(_rotationVector, radians);
    }
}
