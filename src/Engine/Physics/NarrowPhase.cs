/*
 * Answers whether two world-space shapes touch and where a ray first meets one shape, keeping no
 * state between calls. Test chooses a routine by the two shape kinds, and turns the sphere's
 * answer round when the body is the box. Box work runs in the box's own frame through ToLocal and
 * goes back to world space with FromLocal and DirectionFromLocal. A true result may still be a
 * gap: depth is then negative, down to minus contactOffset, so a caller pushes only when it is
 * above zero. After a false result the out values describe no contact.
 */
using System.Numerics;

namespace Engine;

/// <summary>Exact shape-against-shape tests. Every result is seen from the body: the normal points from the other shape toward it.</summary>
internal static class NarrowPhase
{
    /// <summary>
    /// Serves both as the shortest distance that still gives a usable direction and as the ray
    /// component below which the ray counts as parallel to a box face.
    /// </summary>
    private const float EPSILON = 1e-6f;

    /// <summary>
    /// Tests the body's shape against another; true when they overlap or are closer than <paramref name="contactOffset"/>.
    /// <paramref name="depth"/> is the push along the normal that separates them (negative for a gap);
    /// <paramref name="point"/> lies on the other shape's surface.
    /// </summary>
    public static bool Test(in ColliderShape body, in ColliderShape other, float contactOffset, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (!body.IsBox)
        {
            return other.IsBox
                ? SphereBox(body.Center, body.Radius, other, contactOffset, out normal, out depth, out point)
                : SphereSphere(body.Center, body.Radius, other.Center, other.Radius, contactOffset, out normal, out depth, out point);
        }

        if (!other.IsBox)
        {
            // Seen from the sphere first, then turned round: the point stays on the body box, the normal flips.
            if (!SphereBox(other.Center, other.Radius, body, contactOffset, out var n, out depth, out var onBox))
            {
                normal = default;
                point = default;
                return false;
            }

            // Moving by depth takes the point from the box to the sphere's surface. With the box
            // face at x = 1 and a sphere of radius 1 centred at x = 1.5, depth is 0.5, the normal
            // is -x and the point lands at 0.5, the sphere's leftmost point.
            normal = -n;
            point = onBox + normal * depth;
            return true;
        }

        return BoxBox(body, other, contactOffset, out normal, out depth, out point);
    }

    public static bool SphereBox(Vector3 center, float radius, in ColliderShape box, float contactOffset, out Vector3 normal, out float depth, out Vector3 point)
    {
        var local = box.ToLocal(center);
        var h = box.HalfExtents;
        // The clamped centre is the box point nearest the sphere; it equals the centre itself when
        // that lies inside, which leaves diff at zero.
        var clamped = Vector3.Clamp(local, -h, h);
        var diff = local - clamped;
        var distanceSquared = diff.LengthSquared();
        var reach = radius + contactOffset;
        if (distanceSquared > reach * reach)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }

        // Below this distance diff has no reliable direction to divide by, so the face search
        // further down takes over.
        if (distanceSquared > EPSILON * EPSILON)
        {
            var distance = MathF.Sqrt(distanceSquared);
            normal = box.DirectionFromLocal(diff / distance);
            depth = radius - distance;
            point = box.FromLocal(clamped);
            return true;
        }

        // Centre inside (or on) the box: leave through the nearest face.
        var gap = h - Vector3.Abs(local);
        Vector3 axis;
        float face;
        // On equal gaps x wins over y and y over z, so a sphere at the exact centre of a cube
        // leaves along +x.
        if (gap.X <= gap.Y && gap.X <= gap.Z)
        {
            axis = new Vector3(Sign(local.X), 0f, 0f);
            face = gap.X;
        }
        else if (gap.Y <= gap.Z)
        {
            axis = new Vector3(0f, Sign(local.Y), 0f);
            face = gap.Y;
        }
        else
        {
            axis = new Vector3(0f, 0f, Sign(local.Z));
            face = gap.Z;
        }

        normal = box.DirectionFromLocal(axis);
        // The centre must first reach the face and then go one radius beyond it: 0.2 inside with
        // radius 0.5 gives a depth of 0.7.
        depth = face + radius;
        point = center + normal * face;
        return true;
    }

    public static bool SphereSphere(Vector3 center, float radius, Vector3 otherCenter, float otherRadius, float contactOffset, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = center - otherCenter;
        var reach = radius + otherRadius + contactOffset;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared > reach * reach)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        // Spheres with the same centre have no direction between them, so up is chosen and depth
        // becomes the sum of both radii.
        normal = distance > EPSILON ? d / distance : Vector3.UnitY;
        depth = radius + otherRadius - distance;
        point = otherCenter + normal * otherRadius;
        return true;
    }

    /// <summary>Two boxes turned about y: separating axes are y and the four horizontal box axes.</summary>
    public static bool BoxBox(in ColliderShape body, in ColliderShape other, float contactOffset, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = body.Center - other.Center;
        normal = default;
        point = default;
        // The vertical overlap is the starting value that the horizontal axes must beat. One axis
        // with a gap wider than contactOffset is enough to prove the boxes apart.
        depth = body.HalfExtents.Y + other.HalfExtents.Y - MathF.Abs(d.Y);
        if (depth < -contactOffset)
        {
            return false;
        }

        normal = d.Y >= 0f ? Vector3.UnitY : -Vector3.UnitY;
        Span<Vector3> axes = [body.AxisX, body.AxisZ, other.AxisX, other.AxisZ];
        foreach (var axis in axes)
        {
            // Both half widths along the axis minus the centre distance: half widths 1 and 1 with
            // centres 1.5 apart overlap by 0.5.
            var overlap = Reach(body, axis) + Reach(other, axis) - MathF.Abs(Vector3.Dot(d, axis));
            if (overlap < -contactOffset)
            {
                return false;
            }

            // The smallest overlap gives the shortest way out. The strict comparison keeps the
            // earlier axis on a tie, so y is preferred to the horizontal axes.
            if (overlap < depth)
            {
                depth = overlap;
                normal = Vector3.Dot(d, axis) >= 0f ? axis : -axis;
            }
        }

        // The other box's point nearest the body's centre, moved onto the touching face.
        var local = Vector3.Clamp(other.ToLocal(body.Center), -other.HalfExtents, other.HalfExtents);
        // In the other box's frame, a normal along one of its own axes has a component near 1 and
        // selects that face. If an axis of the body won at an angle, say 45 degrees with
        // components of about 0.707, no face matches and the clamped point stays.
        var localNormal = new Vector3(Vector3.Dot(normal, other.AxisX), normal.Y, Vector3.Dot(normal, other.AxisZ));
        if (MathF.Abs(localNormal.X) > 0.999f)
        {
            local.X = other.HalfExtents.X * Sign(localNormal.X);
        }
        else if (MathF.Abs(localNormal.Y) > 0.999f)
        {
            local.Y = other.HalfExtents.Y * Sign(localNormal.Y);
        }
        else if (MathF.Abs(localNormal.Z) > 0.999f)
        {
            local.Z = other.HalfExtents.Z * Sign(localNormal.Z);
        }

        point = other.FromLocal(local);
        return true;
    }

    /// <summary>The first hit of a ray (unit direction) with a shape, from outside; a ray starting inside finds nothing.</summary>
    public static bool Raycast(in ColliderShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (!shape.IsBox)
        {
            var m = origin - shape.Center;
            var c = m.LengthSquared() - shape.Radius * shape.Radius;
            if (c <= 0f)
            {
                return false;
            }

            // With a unit direction the hit distance t solves t² + 2bt + c = 0, and the smaller
            // root is the entry. From 5 away toward a sphere of radius 1, b = -5 and c = 24, so
            // disc = 1 and t = 4. A positive b means the ray points away.
            var b = Vector3.Dot(m, direction);
            var disc = b * b - c;
            if (b > 0f || disc < 0f)
            {
                return false;
            }

            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance)
            {
                return false;
            }

            normal = Vector3.Normalize(origin + direction * distance - shape.Center);
            return true;
        }

        var o = shape.ToLocal(origin);
        var dir = new Vector3(Vector3.Dot(direction, shape.AxisX), direction.Y, Vector3.Dot(direction, shape.AxisZ));
        var h = shape.HalfExtents;
        // The ray is inside the box only while it is between all three pairs of faces, so the
        // latest entry and the earliest exit bound the hit.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = dir[i];
            var hi = h[i];
            // Dividing by a component this small would be unstable. Such a ray either stays
            // between the two faces, and this axis sets no limit, or misses the box.
            if (MathF.Abs(di) < EPSILON)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Travelling in the positive direction enters through the negative face, whose outward
            // normal is -1; swapping t1 and t2 means the opposite.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                // Clears the axis of an earlier, nearer entry, so the normal keeps a single
                // component.
                enterAxis = default;
                enterAxis[i] = sign;
            }

            exit = MathF.Min(exit, t2);
        }

        // A negative entry means the origin is already inside or the box lies behind it.
        if (enter < 0f || enter > exit || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        normal = shape.DirectionFromLocal(enterAxis);
        return true;
    }

    /// <summary>
    /// Half the width of the box's shadow on a horizontal axis; the y size has no part in it. Half
    /// sizes 1 and 1 seen at 45 degrees give about 1.414.
    /// </summary>
    private static float Reach(in ColliderShape box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) + box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>
    /// Zero counts as positive, so a normal built from it cannot collapse to a zero vector.
    /// </summary>
    private static float Sign(float value) => value < 0f ? -1f : 1f;
}
