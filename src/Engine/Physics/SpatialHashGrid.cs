using System.Numerics;

namespace Engine;

/// <summary>
/// Uniform hash grid of the static and kinematic colliders. A collider sits in every cell its bounds touch, so a query
/// only sees the colliders near it however many there are elsewhere. Colliders too big for that live in a short list
/// that every query includes.
/// </summary>
internal sealed class SpatialHashGrid
{
    /// <summary>Past this many cells a collider (a floor, a wall) goes to the list every query sees.</summary>
    public const int MAX_CELLS_PER_COLLIDER = 512;

    private const int COORDINATE_LIMIT = (1 << 20) - 1;
    private const int COORDINATE_BIAS = 1 << 20;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly Stack<List<Collider>> _spareLists = new();
    private readonly List<Collider> _oversized = new();
    private float _inverseCellSize;
    private bool _hasOccupied;
    private CellRange _occupied;

    public SpatialHashGrid(float cellSize) => SetCellSize(cellSize);

    public float CellSize { get; private set; }

    public int CellCount => _cells.Count;

    public IReadOnlyList<Collider> Oversized => _oversized;

    /// <summary>Drops every collider and takes a new cell size; the caller inserts them again.</summary>
    public void Reset(float cellSize)
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spareLists.Push(list);
        }

        _cells.Clear();
        _oversized.Clear();
        _hasOccupied = false;
        SetCellSize(cellSize);
    }

    public void Insert(Collider collider)
    {
        var range = RangeOf(collider.Shape);
        collider.Cells = range;
        if (range.Count > MAX_CELLS_PER_COLLIDER)
        {
            collider.Oversized = true;
            _oversized.Add(collider);
            return;
        }

        collider.Oversized = false;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Collider>(4);
                        _cells.Add(key, list);
                    }

                    list.Add(collider);
                }
            }
        }

        _occupied = _hasOccupied ? _occupied.Union(range) : range;
        _hasOccupied = true;
    }

    public void Remove(Collider collider)
    {
        if (collider.Oversized)
        {
            _oversized.Remove(collider);
            collider.Oversized = false;
            return;
        }

        var range = collider.Cells;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        continue;
                    }

                    var index = list.IndexOf(collider);
                    if (index < 0)
                    {
                        continue;
                    }

                    list[index] = list[^1];
                    list.RemoveAt(list.Count - 1);
                    if (list.Count == 0)
                    {
                        _cells.Remove(key);
                        _spareLists.Push(list);
                    }
                }
            }
        }
    }

    /// <summary>Re-bins a collider whose cached shape changed; nothing to do while it stays in the same cells.</summary>
    public void Update(Collider collider)
    {
        var range = RangeOf(collider.Shape);
        if (!collider.Oversized && range == collider.Cells)
        {
            return;
        }

        Remove(collider);
        Insert(collider);
    }

    /// <summary>Adds each collider whose cells touch the box once (marked with <paramref name="stamp"/>), plus the oversized ones.</summary>
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        foreach (var collider in _oversized)
        {
            Take(collider, stamp, results);
        }

        var range = RangeOf(min, max);
        if (range.Count > _cells.Count)
        {
            // A huge query box: walking the occupied cells is cheaper than walking the box.
            foreach (var (key, list) in _cells)
            {
                if (range.Contains(key))
                {
                    foreach (var collider in list)
                    {
                        Take(collider, stamp, results);
                    }
                }
            }

            return;
        }

        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    if (_cells.TryGetValue(Key(x, y, z), out var list))
                    {
                        foreach (var collider in list)
                        {
                            Take(collider, stamp, results);
                        }
                    }
                }
            }
        }
    }

    public bool TryGetCell(int x, int y, int z, out List<Collider> colliders) => _cells.TryGetValue(Key(x, y, z), out colliders!);

    /// <summary>Cells that ever held a collider (grows only); rays are clipped to it.</summary>
    public bool TryGetOccupied(out CellRange range)
    {
        range = _occupied;
        return _hasOccupied && _cells.Count > 0;
    }

    public int Coordinate(float value)
    {
        var cell = MathF.Floor(value * _inverseCellSize);
        if (float.IsNaN(cell))
        {
            return 0;
        }

        return (int)Math.Clamp(cell, -COORDINATE_LIMIT, COORDINATE_LIMIT);
    }

    private static void Take(Collider collider, int stamp, List<Collider> results)
    {
        if (collider.QueryStamp != stamp)
        {
            collider.QueryStamp = stamp;
            results.Add(collider);
        }
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x + COORDINATE_BIAS) << 42) | ((long)(y + COORDINATE_BIAS) << 21) | (long)(z + COORDINATE_BIAS);

    private CellRange RangeOf(in ColliderShape shape)
    {
        var extents = shape.BoundsExtents;
        return RangeOf(shape.Center - extents, shape.Center + extents);
    }

    private CellRange RangeOf(Vector3 min, Vector3 max) => new(
        Coordinate(min.X), Coordinate(min.Y), Coordinate(min.Z),
        Coordinate(max.X), Coordinate(max.Y), Coordinate(max.Z));

    private void SetCellSize(float cellSize)
    {
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    /// <summary>An inclusive block of cell coordinates.</summary>
    internal readonly record struct CellRange(int MinX, int MinY, int MinZ, int MaxX, int MaxY, int MaxZ)
    {
        public long Count => (long)(MaxX - MinX + 1) * (MaxY - MinY + 1) * (MaxZ - MinZ + 1);

        public bool Contains(int x, int y, int z) =>
            x >= MinX && x <= MaxX && y >= MinY && y <= MaxY && z >= MinZ && z <= MaxZ;

        public bool Contains(long key) => Contains(
            (int)(key >> 42) - COORDINATE_BIAS,
            (int)((key >> 21) & 0x1FFFFF) - COORDINATE_BIAS,
            (int)(key & 0x1FFFFF) - COORDINATE_BIAS);

        public CellRange Union(CellRange other) => new(
            Math.Min(MinX, other.MinX), Math.Min(MinY, other.MinY), Math.Min(MinZ, other.MinZ),
            Math.Max(MaxX, other.MaxX), Math.Max(MaxY, other.MaxY), Math.Max(MaxZ, other.MaxZ));
    }
}
