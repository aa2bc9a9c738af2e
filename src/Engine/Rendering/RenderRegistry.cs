/*
 * Keeps the drawable components of a runtime and answers which mesh renderers touch a box, a
 * sphere or a camera's view. A renderer is listed under each grid cell its world box covers, or in
 * a separate list when it covers too many. Moving one only queues it through MarkDirty; Refresh
 * later shifts it to its new cells, and runs before each query reads the grid. Queries pick
 * candidate cells from a box, then test each candidate's current bounds against the exact shape.
 * Grid bookkeeping is stored on the renderers themselves, so adding, removing and re-sorting must
 * go through this class to keep both sides in step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// What there is to draw in one runtime: enabled renderers in a uniform grid so a frame only visits what is near
/// the camera, plus the enabled cameras, lights, skies, particle systems and trails.
/// Lists are for indexed loops (no enumerator allocations); queries fill a caller-owned list.
/// </summary>
public sealed class RenderRegistry : IRuntimeSystem
{
    public const float DEFAULT_CELL_SIZE = 4f;

    public const string MAIN_CAMERA_TAG = "MainCamera";

    // Bigger renderers (a floor, a backdrop) skip the grid and are tested on every query.
    private const int MAX_CELLS_PER_RENDERER = 64;

    // Keeps cell coordinates of far-away or infinite boxes from overflowing.
    private const int MAX_CELL_COORDINATE = 1 << 20;

    private readonly List<MeshRenderer> _renderers = new();
    /// <summary>
    /// Holds occupied cells only: a list that becomes empty is taken out, so the Count compared in
    /// Query is the number of cells worth visiting.
    /// </summary>
    private readonly Dictionary<(int X, int Y, int Z), List<MeshRenderer>> _cells = new();
    /// <summary>
    /// Emptied cell lists waiting for reuse, so renderers crossing cell borders don't allocate a
    /// new list each time.
    /// </summary>
    private readonly Stack<List<MeshRenderer>> _spareCells = new();
    private readonly List<MeshRenderer> _large = new();
    /// <summary>
    /// Renderers whose cells may be out of date. DirtyQueued on the renderer keeps it from being
    /// queued twice, and one removed while queued stays here until Refresh skips it.
    /// </summary>
    private readonly List<MeshRenderer> _dirty = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<SkyGradient> _skies = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<TrailRenderer> _trails = new();
    private float _cellSize = DEFAULT_CELL_SIZE;
    /// <summary>
    /// Number of the latest query. A renderer carrying the same number has already been looked at
    /// in that query.
    /// </summary>
    private int _queryStamp;

    private RenderRegistry(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Edge length of a grid cell in world units; changing it re-sorts every renderer.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            // Written as a negated comparison so that NaN, which fails any comparison, is rejected
            // along with zero and negatives.
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"Cell size {value} must be a positive number");
            }

            _cellSize = value;
            foreach (var r in _renderers)
            {
                // Works although the cell size has already changed, because removal uses the cell
                // range stored on the renderer and not a newly computed one. Adding then stores
                // the new range and decides again whether the renderer is large.
                RemoveFromGrid(r);
                AddToGrid(r);
            }
        }
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<SkyGradient> Skies => _skies;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public IReadOnlyList<TrailRenderer> Trails => _trails;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        // The list keeps the order of enabling, so a camera that is disabled and enabled again
        // goes to the back. Tags are read on each call, and a changed tag counts at once.
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].GameObject.Tag == MAIN_CAMERA_TAG)
                {
                    return _cameras[i];
                }
            }

            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The light the scene is lit by: the first enabled one.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>The background drawn behind the scene: the first enabled one.</summary>
    public SkyGradient? Sky => _skies.Count > 0 ? _skies[0] : null;

    public static RenderRegistry Get(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem(static r => new RenderRegistry(r));
    }

    /// <summary>Visible renderers with a mesh whose world bounds touch <paramref name="box"/>; returns how many were put in <paramref name="results"/>.</summary>
    public int QueryBox(in Bounds box, List<MeshRenderer> results) => Query(box, new Filter(FilterKind.Box, box, default, 0f, default), results);

    public int QuerySphere(Vector3 center, float radius, List<MeshRenderer> results)
    {
        // The box only chooses the cells to visit. With radius 2 around the origin and cell size 4
        // it spans cells -1 to 0 on each axis, 8 in all; renderers in its corners but outside the
        // sphere are dropped in Passes.
        var box = new Bounds(center - new Vector3(radius), center + new Vector3(radius));
        return Query(box, new Filter(FilterKind.Sphere, box, center, radius, default), results);
    }

    /// <summary>
    /// Visible renderers inside the camera's view volume, cut at <paramref name="maxDistance"/> along its view
    /// (the camera's far plane when that is nearer); the aspect ratio comes from the runtime's screen.
    /// </summary>
    public int QueryVisible(Camera camera, List<MeshRenderer> results, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var aspect = camera.Aspect;
        var far = MathF.Min(camera.Far, maxDistance);
        var box = camera.GetViewBounds(aspect, far);
        var frustum = camera.GetFrustum(aspect, far);
        return Query(box, new Filter(FilterKind.Frustum, box, default, 0f, frustum), results);
    }

    /// <summary>
    /// Empties the dirty queue even when nothing queries the grid.
    /// </summary>
    void IRuntimeSystem.LateUpdate() => Refresh();

    /// <summary>Re-sorts renderers that moved since the last refresh; queries call it first.</summary>
    public void Refresh()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var r = _dirty[i];
            // Cleared before the skip below, so a renderer that was removed while queued can be
            // queued again after it is re-added.
            r.DirtyQueued = false;
            if (r.RegistryIndex < 0)
            {
                continue;
            }

            var bounds = r.WorldBounds;
            var (min, max) = CellRange(bounds);
            var large = IsLarge(min, max);
            // Nothing to do while the renderer stays large, since that list has no cells, or still
            // covers the same cells. With cell size 4, a box moving from 0.5..1.5 to 2..3 on an
            // axis stays in cell 0.
            if (large == r.InLarge && (large || (min == r.CellMin && max == r.CellMax)))
            {
                continue;
            }

            RemoveFromGrid(r);
            AddToGrid(r);
        }

        _dirty.Clear();
    }

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
        AddToGrid(renderer);
    }

    internal void Remove(MeshRenderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        RemoveFromGrid(renderer);
        // The last renderer fills the gap, so nothing else shifts and the other stored indices
        // stay valid. Removing index 1 of 4 moves the one at 3 to 1, so the order of Renderers can
        // change.
        var last = _renderers[^1];
        _renderers[index] = last;
        last.RegistryIndex = index;
        _renderers.RemoveAt(_renderers.Count - 1);
        // Must come after the swap: when the removed renderer is itself the last, the swap has
        // just written its old index back.
        renderer.RegistryIndex = -1;
    }

    internal void MarkDirty(MeshRenderer renderer)
    {
        if (!renderer.DirtyQueued && renderer.RegistryIndex >= 0)
        {
            renderer.DirtyQueued = true;
            _dirty.Add(renderer);
        }
    }

    internal void Add(Camera camera) => AddOnce(_cameras, camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(DirectionalLight light) => AddOnce(_lights, light);

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    internal void Add(SkyGradient sky) => AddOnce(_skies, sky);

    internal void Remove(SkyGradient sky) => _skies.Remove(sky);

    internal void Add(ParticleSystem system) => AddOnce(_particleSystems, system);

    internal void Remove(ParticleSystem system) => _particleSystems.Remove(system);

    internal void Add(TrailRenderer trail) => AddOnce(_trails, trail);

    internal void Remove(TrailRenderer trail) => _trails.Remove(trail);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private static bool IsLarge((int X, int Y, int Z) min, (int X, int Y, int Z) max) =>
        (long)(max.X - min.X + 1) * (max.Y - min.Y + 1) * (max.Z - min.Z + 1) > MAX_CELLS_PER_RENDERER;

    private static bool Passes(in Filter filter, MeshRenderer r)
    {
        if (!r.Visible || r.Mesh is null)
        {
            return false;
        }

        // Tests the live bounds, not the cell range, as sharing a cell only means being near.
        var bounds = r.WorldBounds;
        return filter.Kind switch
        {
            FilterKind.Sphere => bounds.IntersectsSphere(filter.Center, filter.Radius),
            FilterKind.Frustum => bounds.Intersects(filter.Box) && filter.Frustum.Intersects(bounds),
            _ => bounds.Intersects(filter.Box),
        };
    }

    private int Query(in Bounds box, in Filter filter, List<MeshRenderer> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Has to run before any cell is read, or a renderer that moved would be looked up where it
        // used to be.
        Refresh();
        results.Clear();
        var stamp = ++_queryStamp;
        for (var i = 0; i < _large.Count; i++)
        {
            var r = _large[i];
            r.QueryStamp = stamp;
            if (Passes(filter, r))
            {
                results.Add(r);
            }
        }

        var (min, max) = CellRange(box);
        var span = (long)(max.X - min.X + 1) * (max.Y - min.Y + 1) * (max.Z - min.Z + 1);
        // For example, a box of 10 x 1 x 10 cells with 30 occupied cells walks those 30 instead of
        // doing 100 lookups. The two paths visit cells in different orders, so callers can't rely
        // on the order of results.
        if (span > _cells.Count)
        {
            // A wide box: walking the occupied cells is cheaper than walking the box.
            foreach (var (key, cell) in _cells)
            {
                if (key.X >= min.X && key.X <= max.X && key.Y >= min.Y && key.Y <= max.Y && key.Z >= min.Z && key.Z <= max.Z)
                {
                    Collect(cell, filter, stamp, results);
                }
            }
        }
        else
        {
            for (var x = min.X; x <= max.X; x++)
            {
                for (var y = min.Y; y <= max.Y; y++)
                {
                    for (var z = min.Z; z <= max.Z; z++)
                    {
                        if (_cells.TryGetValue((x, y, z), out var cell))
                        {
                            Collect(cell, filter, stamp, results);
                        }
                    }
                }
            }
        }

        return results.Count;
    }

    private static void Collect(List<MeshRenderer> cell, in Filter filter, int stamp, List<MeshRenderer> results)
    {
        for (var i = 0; i < cell.Count; i++)
        {
            var r = cell[i];
            if (r.QueryStamp == stamp)
            {
                continue;
            }

            // Stamped before the test, so a renderer spanning several cells is tested and added at
            // most once, even when it fails.
            r.QueryStamp = stamp;
            if (Passes(filter, r))
            {
                results.Add(r);
            }
        }
    }

    private ((int X, int Y, int Z) Min, (int X, int Y, int Z) Max) CellRange(in Bounds bounds) =>
        ((Cell(bounds.Min.X), Cell(bounds.Min.Y), Cell(bounds.Min.Z)), (Cell(bounds.Max.X), Cell(bounds.Max.Y), Cell(bounds.Max.Z)));

    private int Cell(float coordinate)
    {
        // Floor rather than truncation keeps cells equally wide across zero: with cell size 4,
        // -0.5 falls in cell -1 and 0.5 in cell 0. A coordinate exactly on a border, such as 4,
        // belongs to the upper cell.
        var c = MathF.Floor(coordinate / _cellSize);
        if (float.IsNaN(c))
        {
            return 0;
        }

        // Clamped while still a float, before the cast to int. Boxes beyond the limit share the
        // border cells, and queries clamp the same way, so they still meet there.
        return (int)Math.Clamp(c, -MAX_CELL_COORDINATE, MAX_CELL_COORDINATE);
    }

    private void AddToGrid(MeshRenderer r)
    {
        // The renderer must not be in the grid at this point. The range is stored because removal
        // and Refresh rely on knowing where it was put.
        var (min, max) = CellRange(r.WorldBounds);
        r.CellMin = min;
        r.CellMax = max;
        r.InLarge = IsLarge(min, max);
        if (r.InLarge)
        {
            _large.Add(r);
            return;
        }

        for (var x = min.X; x <= max.X; x++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var z = min.Z; z <= max.Z; z++)
                {
                    if (!_cells.TryGetValue((x, y, z), out var cell))
                    {
                        cell = _spareCells.Count > 0 ? _spareCells.Pop() : new List<MeshRenderer>(4);
                        _cells[(x, y, z)] = cell;
                    }

                    cell.Add(r);
                }
            }
        }
    }

    private void RemoveFromGrid(MeshRenderer r)
    {
        if (r.InLarge)
        {
            _large.Remove(r);
            r.InLarge = false;
            return;
        }

        // Uses the stored range because WorldBounds may already have moved on; fresh bounds could
        // miss cells that still list the renderer.
        var (min, max) = (r.CellMin, r.CellMax);
        for (var x = min.X; x <= max.X; x++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var z = min.Z; z <= max.Z; z++)
                {
                    if (_cells.TryGetValue((x, y, z), out var cell) && cell.Remove(r) && cell.Count == 0)
                    {
                        _cells.Remove((x, y, z));
                        // The list is empty here, so AddToGrid can use it again without clearing
                        // it.
                        _spareCells.Push(cell);
                    }
                }
            }
        }
    }

    private enum FilterKind
    {
        Box,
        Sphere,
        Frustum,
    }

    /// <summary>
    /// Box is set for each kind; Center and Radius are meaningful only for Sphere, and Frustum only
    /// for the kind of that name.
    /// </summary>
    private readonly record struct Filter(FilterKind Kind, Bounds Box, Vector3 Center, float Radius, Frustum Frustum);
}
