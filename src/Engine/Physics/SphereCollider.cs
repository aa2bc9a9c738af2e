/*
 * Describes a sphere in local space and turns it into a world-space shape. Each setter stores its
 * value and then calls OnShapeChanged, while ComputeShape reads the radius, center and transform
 * afresh on every call.
 */
using System.Numerics;

namespace Engine;

/// <summary>A sphere around <see cref="Center"/> (local space); the largest axis of the world scale multiplies the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "Radius must be a finite number of zero or more");
            }

            _radius = value;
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
        // Abs keeps a mirrored axis from shrinking or negating the radius: 0.5 under scale (-3, 1,
        // 2) becomes 0.5 * 3 = 1.5.
        var scale = Vector3.Abs(transform.LossyScale);
        var center = Vector3.Transform(_center, transform.LocalToWorldMatrix);
        return ColliderShape.Sphere(center, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
