using System.Numerics;

namespace Engine;

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Center"/> (local space). The object's scale multiplies the size and its
/// world turn about the vertical axis turns the box; tilt about other axes is ignored.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set
        {
            RequireFinite(value, nameof(Size));
            if (value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Size), value, "Size must not be negative");
            }

            _size = value;
            OnShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = RequireFinite(value, nameof(Center));
            OnShapeChanged();
        }
    }

    internal override ColliderShape ComputeShape()
    {
        var transform = Transform;
        var center = Vector3.Transform(_center, transform.LocalToWorldMatrix);
        var half = _size * Vector3.Abs(transform.LossyScale) * 0.5f;
        return ColliderShape.Box(center, half, Yaw(transform));
    }
}
