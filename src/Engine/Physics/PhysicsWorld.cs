using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// The physics layer of one runtime. Stepped at the fixed rate by the frame loop: dynamic bodies move, are pushed out of
/// the static and kinematic colliders near them, and new contacts are reported once each after every body has moved.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Shapes this close count as touching, so a resting contact does not flicker on and off.</summary>
    public const float CONTACT_OFFSET = 0.01f;

    public const float DEFAULT_CELL_SIZE = 2f;

    /// <summary>Upper bound of substeps per body and step; beyond it a substep covers more than the usual fraction.</summary>
    public const int MAX_SUBSTEPS = 128;

    // A substep moves a shape (relative to what it may hit) by at most this share of its thinnest half size,
    // so nothing thinner than the shape can be skipped over.
    private const float SUBSTEP_FRACTION = 0.25f;

    // A static collider that jumps further than this many of its largest half sizes in one step was placed, not slid:
    // it is not swept across the way between.
    private const float TELEPORT_EXTENTS = 3f;

    /// <summary>
    /// Floor for the thinnest half size when substeps are counted, so a flat box does not lead to a
    /// division by zero.
    /// </summary>
    private const float MIN_EXTENT = 1e-3f;

    private readonly Runtime _runtime;
    private readonly SpatialHashGrid _grid = new(DEFAULT_CELL_SIZE);
    // A set: removing one block's collider must not cost a walk over the whole tower.
    private readonly HashSet<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Grid colliders whose transform changed since the last flush. An entry may outlive its
    /// collider's Dirty flag; FlushDirty skips those.
    /// </summary>
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _found = new();
    /// <summary>
    /// Refilled for each body, like _parts and _found, so the contents hold only during that body's
    /// StepBody.
    /// </summary>
    private readonly List<Candidate> _candidates = new();
    private readonly List<BodyPart> _parts = new();
    private List<PendingContact> _pending = new();
    private List<PendingContact> _dispatching = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Compared with a collider's MovedAtStep to tell whether its PreviousCenter belongs to the
    /// step now due.
    /// </summary>
    private long _stepIndex;
    /// <summary>
    /// Longest slide of a grid collider since the last step; GatherCandidates widens its query by
    /// this much.
    /// </summary>
    private float _largestMove;
    /// <summary>
    /// Raised for each grid query or walk, so a collider found in several cells can be recognised
    /// as already seen without clearing any marks.
    /// </summary>
    private int _queryStamp;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Gravity), value, "Gravity must be finite");
            }

            _gravity = value;
        }
    }

    /// <summary>Edge length of the grid cells; about the size of a typical block keeps queries short.</summary>
    public float GridCellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(GridCellSize), value, "Cell size must be a finite number above zero");
            }

            // Cached shapes must be current before the colliders are binned again. Only those in
            // the grid go back in; colliders of dynamic bodies stay with their bodies.
            FlushDirty();
            _grid.Reset(value);
            foreach (var collider in _colliders)
            {
                if (collider.InGrid)
                {
                    _grid.Insert(collider);
                }
            }
        }
    }

    /// <summary>Enabled colliders, static and attached to bodies.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Shape-against-shape tests run so far; lets tests see that far colliders are never tested.</summary>
    internal long NarrowPhaseTests { get; private set; }

    /// <summary>Colliders the grid handed to bodies so far, before the bounds check.</summary>
    internal long GridCandidates { get; private set; }

    /// <summary>
    /// The nearest non-trigger collider along a ray, within <paramref name="maxDistance"/>. A ray that starts inside a
    /// collider does not hit it. A zero or non-finite direction, or a negative distance, finds nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        // Infinity is accepted as maxDistance, since the walk is also bounded by the occupied
        // cells. The squared limit refuses directions shorter than about 1e-6.
        if (!IsFinite(origin) || !IsFinite(direction) || lengthSquared < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        direction /= MathF.Sqrt(lengthSquared);
        FlushDirty();
        // The best distance starts at the ray's limit and shrinks with each closer hit, so later
        // tests and the grid walk have less to cover.
        var best = new RayBest(maxDistance);
        // Kinematic bodies have no colliders in their list, because theirs sit in the grid; this
        // loop therefore covers the dynamic ones.
        foreach (var body in _bodies)
        {
            foreach (var collider in body.Colliders)
            {
                TryRay(collider, collider.ComputeShape(), origin, direction, ref best);
            }
        }

        // Tested before the cell walk, so a hit here can end that walk early.
        foreach (var collider in _grid.Oversized)
        {
            TryRay(collider, collider.Shape, origin, direction, ref best);
        }

        WalkGrid(origin, direction, ref best);
        if (best.Collider is null)
        {
            return false;
        }

        hit = new RaycastHit(origin + direction * best.Distance, best.Normal, best.Distance, best.Collider);
        return true;
    }

    internal void Step(float dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // steps. Later code divides by dt.
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        // Must come before any body moves, because candidates are read from cached shapes and
        // recorded slides.
        FlushDirty();
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (!_bodies[i].IsKinematic)
            {
                StepBody(_bodies[i], dt);
            }
        }

        // The step is closed before the callbacks run. If a callback moves a static collider and
        // then casts a ray, the flush records that slide under the new index and in a fresh
        // _largestMove, and both are still there for the next step.
        _stepIndex++;
        _largestMove = 0f;
        Dispatch();
    }

    internal void Register(Collider collider)
    {
        if (collider.World is not null)
        {
            return;
        }

        collider.World = this;
        _colliders.Add(collider);
        // The delegate is kept on the collider because Unregister has to remove the very same one
        // from the event.
        collider.ChangedHandler ??= () => MarkDirty(collider);
        collider.Transform.Changed += collider.ChangedHandler;
        // Step indices start at zero and rise, so -1 matches none of them and the new collider
        // counts as not having slid.
        collider.MovedAtStep = -1;
        Attach(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        Detach(collider);
        collider.Transform.Changed -= collider.ChangedHandler;
        collider.World = null;
        _colliders.Remove(collider);
        // Forgetting the collider in each body's sets makes it report as a new contact if it is
        // registered again and touched.
        foreach (var body in _bodies)
        {
            body.Contacts.Remove(collider);
            body.StepContacts.Remove(collider);
        }
    }

    internal void Register(Rigidbody body)
    {
        if (body.World is not null)
        {
            return;
        }

        // Set before reattaching, because FindDynamicBody passes over bodies without a world.
        body.World = this;
        _bodies.Add(body);
        body.Contacts.Clear();
        ReattachAround(body);
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.World != this)
        {
            return;
        }

        // Cleared first, so that the colliders attached again below look past this body and go to
        // one higher up or into the grid.
        body.World = null;
        _bodies.Remove(body);
        body.Contacts.Clear();
        body.PendingForce = Vector3.Zero;
        // Walks a copy, since Detach removes entries from body.Colliders.
        foreach (var collider in body.Colliders.ToArray())
        {
            Detach(collider);
            Attach(collider);
        }

        ReattachAround(body);
    }

    /// <summary>A body turned kinematic or back: its colliders move between the grid and the body.</summary>
    internal void OnBodyChanged(Rigidbody body)
    {
        body.Contacts.Clear();
        ReattachAround(body);
    }

    internal void MarkDirty(Collider collider)
    {
        // Colliders of dynamic bodies are ignored here, as their shapes are computed when needed.
        // The flag keeps repeated changes from adding the collider again before the next flush.
        if (collider.InGrid && !collider.Dirty)
        {
            collider.Dirty = true;
            _dirty.Add(collider);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    private static void TryRay(Collider collider, in ColliderShape shape, Vector3 origin, Vector3 direction, ref RayBest best)
    {
        if (collider.IsTrigger)
        {
            return;
        }

        // Passing the best distance as the limit rejects anything further. A first hit at exactly
        // the limit is accepted; after that a tie keeps the earlier collider.
        if (NarrowPhase.Raycast(shape, origin, direction, best.Distance, out var distance, out var normal)
            && (best.Collider is null || distance < best.Distance))
        {
            best = new RayBest(distance) { Collider = collider, Normal = normal };
        }
    }

    /// <summary>The dynamic body a collider moves with: the nearest enabled body above it, unless that one is kinematic.</summary>
    private static Rigidbody? FindDynamicBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            // A body without a world is passed over and the climb goes on, but a kinematic one
            // ends it. A collider under a kinematic body that itself sits under a dynamic one goes
            // to the grid.
            if (body?.World is not null)
            {
                return body.IsKinematic ? null : body;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts the collider with its dynamic body or into the grid, not both. It expects a collider
    /// that is in neither, which is why callers detach first.
    /// </summary>
    private void Attach(Collider collider)
    {
        var body = FindDynamicBody(collider);
        if (body is not null)
        {
            collider.Body = body;
            body.Colliders.Add(collider);
            return;
        }

        collider.Shape = collider.ComputeShape();
        collider.InGrid = true;
        _grid.Insert(collider);
    }

    private void Detach(Collider collider)
    {
        if (collider.Body is { } body)
        {
            body.Colliders.Remove(collider);
            collider.Body = null;
        }

        if (collider.InGrid)
        {
            _grid.Remove(collider);
            collider.InGrid = false;
        }

        // The collider may still be listed in _dirty; with the flag down, FlushDirty passes over
        // that entry.
        collider.Dirty = false;
    }

    /// <summary>
    /// Decides the place of each registered collider below the body anew. FindDynamicBody is asked
    /// per collider, so nested bodies keep their own.
    /// </summary>
    private void ReattachAround(Rigidbody body)
    {
        foreach (var collider in body.GameObject.GetComponentsInChildren<Collider>())
        {
            if (collider.World == this)
            {
                Detach(collider);
                Attach(collider);
            }
        }
    }

    /// <summary>Brings moved static colliders up to date, remembering where each stood at the last step.</summary>
    private void FlushDirty()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        foreach (var collider in _dirty)
        {
            if (!collider.Dirty)
            {
                continue;
            }

            collider.Dirty = false;
            if (!collider.InGrid)
            {
                continue;
            }

            // Several flushes can fall between two steps, for example through ray casts. Only the
            // first one stores the old centre: a collider moved from 0 to 1, flushed, then moved
            // to 2 still counts as sliding from 0.
            if (collider.MovedAtStep != _stepIndex)
            {
                collider.PreviousCenter = collider.Shape.Center;
                collider.MovedAtStep = _stepIndex;
            }

            collider.Shape = collider.ComputeShape();
            _grid.Update(collider);
            var move = Vector3.Distance(collider.PreviousCenter, collider.Shape.Center);
            // A cube with half size 0.5 may slide up to 1.5. A longer jump is left out, or a
            // single placed collider would widen the grid query of each body.
            if (move <= TELEPORT_EXTENTS * collider.Shape.MaxExtent)
            {
                _largestMove = MathF.Max(_largestMove, move);
            }
        }

        _dirty.Clear();
    }

    private void StepBody(Rigidbody body, float dt)
    {
        var velocity = VelocityAfterForces(body, dt);
        var start = body.Transform.Position;
        var firstPending = _pending.Count;
        body.StepContacts.Clear();

        var (minExtent, maxExtent) = CollectParts(body);
        var move = velocity * dt;
        if (_parts.Count > 0)
        {
            GatherCandidates(move, maxExtent, dt);
        }
        else
        {
            _candidates.Clear();
        }

        var offset = Sweep(body, ref velocity, dt, SubstepCount(move, minExtent), firstPending);
        if (offset != Vector3.Zero)
        {
            body.Transform.Position = start + offset;
        }

        body.SetVelocityFromStep(velocity);
        (body.Contacts, body.StepContacts) = (body.StepContacts, body.Contacts);
    }

    /// <summary>The body's velocity after this step's gravity and the forces added since the last step.</summary>
    private Vector3 VelocityAfterForces(Rigidbody body, float dt)
    {
        var velocity = body.Velocity;
        if (body.UseGravity)
        {
            velocity += _gravity * dt;
        }

        velocity += body.PendingForce / body.Mass * dt;
        body.PendingForce = Vector3.Zero;
        return velocity;
    }

    /// <summary>Fills the parts with the body's shapes where they stand; returns the thinnest and largest half size.</summary>
    private (float MinExtent, float MaxExtent) CollectParts(Rigidbody body)
    {
        _parts.Clear();
        var minExtent = float.PositiveInfinity;
        var maxExtent = 0f;
        foreach (var collider in body.Colliders)
        {
            var shape = collider.ComputeShape();
            _parts.Add(new BodyPart(collider, shape));
            minExtent = MathF.Min(minExtent, shape.MinExtent);
            maxExtent = MathF.Max(maxExtent, shape.MaxExtent);
        }

        return (minExtent, maxExtent);
    }

    /// <summary>Enough substeps that the body's thinnest shape cannot pass through a candidate, the candidate's own slide included.</summary>
    private int SubstepCount(Vector3 move, float minExtent)
    {
        if (_candidates.Count == 0)
        {
            return 1;
        }

        var fastest = 0f;
        foreach (var candidate in _candidates)
        {
            fastest = MathF.Max(fastest, Vector3.Distance(candidate.PreviousCenter, candidate.Shape.Center));
        }

        var reach = move.Length() + fastest;
        var limit = SUBSTEP_FRACTION * MathF.Max(minExtent, MIN_EXTENT);
        return (int)Math.Clamp(MathF.Ceiling(reach / limit), 1f, MAX_SUBSTEPS);
    }

    /// <summary>Moves the body's parts through the substeps against the candidates; returns how far the body got.</summary>
    private Vector3 Sweep(Rigidbody body, ref Vector3 velocity, float dt, int substeps, int firstPending)
    {
        var h = dt / substeps;
        var offset = Vector3.Zero;
        for (var s = 1; s <= substeps; s++)
        {
            offset += velocity * h;
            var t = (float)s / substeps;
            foreach (var candidate in _candidates)
            {
                var other = candidate.IsMoving
                    ? candidate.Shape.At(Vector3.Lerp(candidate.PreviousCenter, candidate.Shape.Center, t))
                    : candidate.Shape;
                foreach (var part in _parts)
                {
                    Touch(body, part, candidate, other, firstPending, ref offset, ref velocity);
                }
            }
        }

        return offset;
    }

    /// <summary>
    /// One part against one candidate at this substep: a solid overlap pushes the body out and stops its velocity into
    /// the other shape, and a contact the body did not have at the last step is queued for its enter callback.
    /// </summary>
    private void Touch(
        Rigidbody body, in BodyPart part, in Candidate candidate, in ColliderShape other, int firstPending, ref Vector3 offset, ref Vector3 velocity)
    {
        var shape = part.Shape.At(part.Shape.Center + offset);
        NarrowPhaseTests++;
        if (!NarrowPhase.Test(shape, other, CONTACT_OFFSET, out var normal, out var depth, out var point))
        {
            return;
        }

        var solid = !candidate.Collider.IsTrigger && !part.Collider.IsTrigger;
        var velocityBefore = velocity;
        var push = solid && depth > 0f ? depth : 0f;
        if (push > 0f)
        {
            PushOut(normal, push, ref offset, ref velocity);
        }

        var isNew = body.StepContacts.Add(candidate.Collider);
        if (body.Contacts.Contains(candidate.Collider))
        {
            return;
        }

        // A sphere reports the point of its own surface toward the other shape, where it now touches.
        if (!part.Shape.IsBox)
        {
            point = shape.Center + normal * push - normal * part.Shape.Radius;
        }

        if (isNew)
        {
            _pending.Add(new PendingContact(
                body, part.Collider, candidate.Collider, point, normal, -depth, candidate.Velocity - velocityBefore, !solid));
        }
        else
        {
            // Later substeps keep the point where the body ends up, so it matches the body's position in the callback.
            UpdatePending(firstPending, candidate.Collider, point, normal);
        }
    }

    /// <summary>Moves the body out along the normal and takes away the part of its velocity that goes into the other shape.</summary>
    private static void PushOut(Vector3 normal, float push, ref Vector3 offset, ref Vector3 velocity)
    {
        offset += normal * push;
        var into = Vector3.Dot(velocity, normal);
        if (into < 0f)
        {
            velocity -= normal * into;
        }
    }

    /// <summary>
    /// Replaces the point and normal of a contact queued earlier in this step; its separation and
    /// relative velocity stay those of the first touch. The search starts at first because another
    /// body may have queued the same collider.
    /// </summary>
    private void UpdatePending(int first, Collider other, Vector3 point, Vector3 normal)
    {
        for (var i = first; i < _pending.Count; i++)
        {
            if (_pending[i].Other == other)
            {
                _pending[i] = _pending[i] with { Point = point, Normal = normal };
                return;
            }
        }
    }

    /// <summary>Static colliders near the body's path this step, with where each stood at the last step.</summary>
    private void GatherCandidates(Vector3 move, float maxExtent, float dt)
    {
        _candidates.Clear();
        _found.Clear();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var part in _parts)
        {
            var extents = part.Shape.BoundsExtents;
            var from = part.Shape.Center;
            var to = from + move;
            // Covers each part at both ends of the planned move, and so everything between them.
            min = Vector3.Min(min, Vector3.Min(from, to) - extents);
            max = Vector3.Max(max, Vector3.Max(from, to) + extents);
        }

        // Room for push-outs during the step.
        var margin = new Vector3(maxExtent + CONTACT_OFFSET);
        min -= margin;
        max += margin;

        // A collider that slid this step is binned where it ended: reach as far as the longest slide to meet it.
        var slide = new Vector3(_largestMove);
        _grid.Query(min - slide, max + slide, ++_queryStamp, _found);
        GridCandidates += _found.Count;
        foreach (var collider in _found)
        {
            var shape = collider.Shape;
            // PreviousCenter is left over from an older step unless MovedAtStep matches the
            // current one; a collider that has not moved starts and ends at the same centre.
            var previous = collider.MovedAtStep == _stepIndex ? collider.PreviousCenter : shape.Center;
            // The same limit as in FlushDirty: a placed collider is met only where it now stands.
            if (Vector3.Distance(previous, shape.Center) > TELEPORT_EXTENTS * shape.MaxExtent)
            {
                previous = shape.Center;
            }

            var extents = shape.BoundsExtents;
            // The query was widened by the longest slide of any collider, so each result is
            // checked here against the space it swept itself.
            var sweptMin = Vector3.Min(previous, shape.Center) - extents;
            var sweptMax = Vector3.Max(previous, shape.Center) + extents;
            if (!Overlaps(min, max, sweptMin, sweptMax))
            {
                continue;
            }

            _candidates.Add(new Candidate(collider, shape, previous, dt));
        }
    }

    /// <summary>Tries the ray on the colliders of each occupied cell it passes through, nearest cell first.</summary>
    private void WalkGrid(Vector3 origin, Vector3 direction, ref RayBest best)
    {
        if (!_grid.TryGetOccupied(out var occupied) || !ClipToOccupied(occupied, origin, direction, best.Distance, out var enter, out var exit))
        {
            return;
        }

        Span<int> cell = stackalloc int[3];
        Span<int> step = stackalloc int[3];
        Span<float> next = stackalloc float[3];
        Span<float> delta = stackalloc float[3];
        StartWalk(occupied, origin, direction, enter, cell, step, next, delta);

        var stamp = ++_queryStamp;
        while (true)
        {
            if (_grid.TryGetCell(cell[0], cell[1], cell[2], out var colliders))
            {
                foreach (var collider in colliders)
                {
                    if (collider.QueryStamp != stamp)
                    {
                        collider.QueryStamp = stamp;
                        TryRay(collider, collider.Shape, origin, direction, ref best);
                    }
                }
            }

            var axis = next[0] <= next[1] ? (next[0] <= next[2] ? 0 : 2) : (next[1] <= next[2] ? 1 : 2);
            if (next[axis] > best.Distance || next[axis] > exit)
            {
                return;
            }

            cell[axis] += step[axis];
            next[axis] += delta[axis];
            if (!occupied.Contains(cell[0], cell[1], cell[2]))
            {
                return;
            }
        }
    }

    /// <summary>Where the ray enters and leaves the box of occupied cells, within <paramref name="maxDistance"/>; false when it misses.</summary>
    private bool ClipToOccupied(
        SpatialHashGrid.CellRange occupied, Vector3 origin, Vector3 direction, float maxDistance, out float enter, out float exit)
    {
        var size = _grid.CellSize;
        var boxMin = new Vector3(occupied.MinX, occupied.MinY, occupied.MinZ) * size;
        var boxMax = new Vector3(occupied.MaxX + 1, occupied.MaxY + 1, occupied.MaxZ + 1) * size;
        enter = 0f;
        exit = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(direction[i]) < 1e-12f)
            {
                if (origin[i] < boxMin[i] || origin[i] > boxMax[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (boxMin[i] - origin[i]) / direction[i];
            var t2 = (boxMax[i] - origin[i]) / direction[i];
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }

        return enter <= exit;
    }

    /// <summary>The cell the ray enters at <paramref name="enter"/>, and per axis its step, next cell boundary and boundary spacing.</summary>
    private void StartWalk(
        SpatialHashGrid.CellRange occupied, Vector3 origin, Vector3 direction, float enter, Span<int> cell, Span<int> step, Span<float> next, Span<float> delta)
    {
        var size = _grid.CellSize;
        var p = origin + direction * enter;
        cell[0] = Math.Clamp(_grid.Coordinate(p.X), occupied.MinX, occupied.MaxX);
        cell[1] = Math.Clamp(_grid.Coordinate(p.Y), occupied.MinY, occupied.MaxY);
        cell[2] = Math.Clamp(_grid.Coordinate(p.Z), occupied.MinZ, occupied.MaxZ);
        for (var i = 0; i < 3; i++)
        {
            var d = direction[i];
            step[i] = d > 0f ? 1 : d < 0f ? -1 : 0;
            next[i] = step[i] == 0 ? float.PositiveInfinity : ((cell[i] + (step[i] > 0 ? 1 : 0)) * size - origin[i]) / d;
            delta[i] = step[i] == 0 ? float.PositiveInfinity : size / MathF.Abs(d);
        }
    }

    private void Dispatch()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        (_pending, _dispatching) = (_dispatching, _pending);
        foreach (var contact in _dispatching)
        {
            if (contact.IsTrigger)
            {
                SendTrigger(contact.Body.GameObject, contact.Other);
                SendTrigger(contact.Other.GameObject, contact.Own);
            }
            else
            {
                SendCollisions(contact);
            }
        }

        _dispatching.Clear();
    }

    /// <summary>Both sides of a solid contact hear of it, each seeing the other, the normal and the relative velocity from its side.</summary>
    private void SendCollisions(in PendingContact contact)
    {
        var forBody = new Collision(
            contact.Other.GameObject,
            new[] { new ContactPoint(contact.Point, contact.Normal, contact.Separation) },
            contact.RelativeVelocity)
        {
            Collider = contact.Other,
        };
        Send(contact.Body.GameObject, forBody);

        var forOther = new Collision(
            contact.Body.GameObject,
            new[] { new ContactPoint(contact.Point, -contact.Normal, contact.Separation) },
            -contact.RelativeVelocity)
        {
            Collider = contact.Own,
            Rigidbody = contact.Body,
        };
        Send(contact.Other.GameObject, forOther);
    }

    private void Send(GameObject target, Collision collision) =>
        ForEachListener(target, c => _runtime.Invoke(c, x => x.CallCollisionEnter(collision)));

    private void SendTrigger(GameObject target, Collider other) =>
        ForEachListener(target, c =>
        {
            if (c is ITriggerListener)
            {
                _runtime.Invoke(c, x => ((ITriggerListener)x).OnTriggerEnter(other));
            }
        });

    private static void ForEachListener(GameObject target, Action<Component> call)
    {
        // Checked at delivery, because an earlier callback in the same dispatch may have destroyed
        // or deactivated the target.
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        // A callback may add or remove components; walk a copy.
        var count = target.Components.Count;
        // A rented array can be longer than asked for, so the loops run to count and not to its
        // length.
        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i] = target.Components[i];
            }

            for (var i = 0; i < count; i++)
            {
                // Asked just before each call, as a previous listener may have disabled this
                // component.
                if (copy[i].IsActiveAndEnabled)
                {
                    call(copy[i]);
                }
            }
        }
        finally
        {
            // Clears the references before returning the array, so the pool does not keep
            // components alive; being in finally, this also happens when a callback throws.
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// One collider of the moving body with its shape at the start of the step; StepBody shifts
    /// that shape by the running offset.
    /// </summary>
    private readonly record struct BodyPart(Collider Collider, ColliderShape Shape);

    /// <summary>A static collider near a body; a moving one is swept from where it stood at the last step.</summary>
    private readonly struct Candidate(Collider collider, ColliderShape shape, Vector3 previousCenter, float dt)
    {
        public Collider Collider { get; } = collider;

        public ColliderShape Shape { get; } = shape;

        public Vector3 PreviousCenter { get; } = previousCenter;

        public bool IsMoving { get; } = previousCenter != shape.Center;

        /// <summary>
        /// Average speed of the slide over the step, zero for a collider that stood still or was
        /// placed.
        /// </summary>
        public Vector3 Velocity { get; } = (shape.Center - previousCenter) / dt;
    }

    private readonly record struct PendingContact(
        Rigidbody Body,
        Collider Own,
        Collider Other,
        Vector3 Point,
        Vector3 Normal,
        float Separation,
        Vector3 RelativeVelocity,
        bool IsTrigger);

    /// <summary>
    /// Passed by reference through a ray query. Until Collider is set, Distance is the ray's limit
    /// and not a hit.
    /// </summary>
    private struct RayBest(float distance)
    {
        public float Distance = distance;
        public Collider? Collider;
        public Vector3 Normal;
    }
}
