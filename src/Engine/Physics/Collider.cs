using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that takes part in contacts. On an object with a dynamic <see cref="Rigidbody"/> (or under one) it moves
/// with the body; otherwise it is static or kinematic and may be moved through its transform at any time.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports <see cref="ITriggerListener.OnTriggerEnter"/> and is never pushed out of.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The nearest body on this object or its parents, dynamic or kinematic.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The world-space, axis-aligned box around the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var shape = ComputeShape();
            var extents = shape.BoundsExtents;
            return (shape.Center - extents, shape.Center + extents);
        }
    }

    internal PhysicsWorld? World { get; set; }

    /// <summary>The dynamic body this collider moves with; null while it sits in the static grid.</summary>
    internal Rigidbody? Body { get; set; }

    internal bool InGrid { get; set; }

    internal bool Dirty { get; set; }

    /// <summary>World shape cached for the grid; only kept current for static colliders.</summary>
    internal ColliderShape Shape { get; set; }

    internal SpatialHashGrid.CellRange Cells { get; set; }

    internal bool Oversized { get; set; }

    /// <summary>Centre before the latest move, valid while <see cref="MovedAtStep"/> equals the coming step.</summary>
    internal Vector3 PreviousCenter { get; set; }

    internal long MovedAtStep { get; set; } = -1;

    internal int QueryStamp { get; set; }

    internal Action? ChangedHandler { get; set; }

    internal abstract ColliderShape ComputeShape();

    protected sealed override void OnEnable() => Runtime.Physics.Register(this);

    protected sealed override void OnDisable() => World?.Unregister(this);

    protected sealed override void OnDestroy() => World?.Unregister(this);

    /// <summary>Size or centre changed: the grid re-bins this collider before the next query.</summary>
    private protected void OnShapeChanged() => World?.MarkDirty(this);

    /// <summary>The world rotation's turn about y; tilt is ignored since colliders only turn about the vertical axis.</summary>
    private protected static float Yaw(Transform transform)
    {
        var rotation = transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-8f)
        {
            return MathF.Atan2(forward.X, forward.Z);
        }

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(-right.Z, right.X);
    }

    private protected static Vector3 RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
        }

        return value;
    }
}
