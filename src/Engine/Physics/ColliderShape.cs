using System.Numerics;

namespace Engine;

/// <summary>A collider's shape in world space: a sphere, or a box turned only about the vertical axis.</summary>
internal readonly struct ColliderShape
{
    private ColliderShape(bool isBox, Vector3 center, Vector3 halfExtents, Vector3 axisX, Vector3 axisZ, float radius)
    {
        IsBox = isBox;
        Center = center;
        HalfExtents = halfExtents;
        AxisX = axisX;
        AxisZ = axisZ;
        Radius = radius;
    }

    public bool IsBox { get; }

    public Vector3 Center { get; }

    /// <summary>Box half sizes along its own x, y, z axes.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>The box's local x axis in world space (horizontal, unit length).</summary>
    public Vector3 AxisX { get; }

    /// <summary>The box's local z axis in world space (horizontal, unit length).</summary>
    public Vector3 AxisZ { get; }

    public float Radius { get; }

    /// <summary>Half size of the world-aligned box around the shape.</summary>
    public Vector3 BoundsExtents => IsBox
        ? new Vector3(
            MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisZ.X) * HalfExtents.Z,
            HalfExtents.Y,
            MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisZ.Z) * HalfExtents.Z)
        : new Vector3(Radius);

    /// <summary>The thinnest half size: moves per substep are a fraction of it.</summary>
    public float MinExtent => IsBox ? MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)) : Radius;

    public float MaxExtent => IsBox ? MathF.Max(HalfExtents.X, MathF.Max(HalfExtents.Y, HalfExtents.Z)) : Radius;

    public static ColliderShape Sphere(Vector3 center, float radius) =>
        new(false, center, default, Vector3.UnitX, Vector3.UnitZ, radius);

    /// <summary>A box turned by <paramref name="yawRadians"/> about the world y axis.</summary>
    public static ColliderShape Box(Vector3 center, Vector3 halfExtents, float yawRadians)
    {
        var (sin, cos) = MathF.SinCos(yawRadians);
        return new ColliderShape(true, center, halfExtents, new Vector3(cos, 0f, -sin), new Vector3(sin, 0f, cos), 0f);
    }

    public ColliderShape At(Vector3 center) => new(IsBox, center, HalfExtents, AxisX, AxisZ, Radius);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (!IsBox)
        {
            var d = point - Center;
            var length = d.Length();
            return length <= Radius ? point : Center + d * (Radius / length);
        }

        var local = ToLocal(point);
        return FromLocal(Vector3.Clamp(local, -HalfExtents, HalfExtents));
    }

    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), d.Y, Vector3.Dot(d, AxisZ));
    }

    public Vector3 FromLocal(Vector3 local) => Center + AxisX * local.X + Vector3.UnitY * local.Y + AxisZ * local.Z;

    public Vector3 DirectionFromLocal(Vector3 local) => AxisX * local.X + Vector3.UnitY * local.Y + AxisZ * local.Z;
}
