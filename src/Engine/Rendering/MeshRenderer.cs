namespace Engine;

/// <summary>Draws a mesh with a material at its object's transform. Only enabled renderers are in the <see cref="RenderRegistry"/>.</summary>
public sealed class MeshRenderer : Component
{
    private readonly Action _onMoved;
    private RenderRegistry? _registry;
    private Mesh? _mesh;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    public MeshRenderer()
    {
        _onMoved = OnMoved;
    }

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh != value)
            {
                _mesh = value;
                _registry?.MarkDirty(this);
            }
        }
    }

    /// <summary>Shared by reference; null draws plain white.</summary>
    public Material? Material { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Kept for scene data; the renderer draws no shadows.</summary>
    public bool CastShadow { get; set; } = true;

    /// <summary>
    /// The mesh's box in world space (a point at the object's position without a mesh). Kept up to date with the
    /// transform; after <see cref="Engine.Mesh.SetData"/> on a mesh in use, set <see cref="Mesh"/> again so the grid hears of it.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            var transform = Transform;
            var meshVersion = _mesh?.Version ?? -1;
            if (_boundsTransformVersion != transform.Version || _boundsMesh != _mesh || _boundsMeshVersion != meshVersion)
            {
                var matrix = transform.LocalToWorldMatrix;
                _worldBounds = _mesh is null ? new Bounds(matrix.Translation, matrix.Translation) : _mesh.Bounds.Transform(matrix);
                _boundsTransformVersion = transform.Version;
                _boundsMesh = _mesh;
                _boundsMeshVersion = meshVersion;
            }

            return _worldBounds;
        }
    }

    // Bookkeeping of the registry, kept here so it needs no lookups.
    internal int RegistryIndex { get; set; } = -1;

    internal (int X, int Y, int Z) CellMin { get; set; }

    internal (int X, int Y, int Z) CellMax { get; set; }

    internal bool InLarge { get; set; }

    internal bool DirtyQueued { get; set; }

    internal int QueryStamp { get; set; }

    protected override void OnEnable()
    {
        _registry = RenderRegistry.Get(Runtime);
        Transform.Changed += _onMoved;
        _registry.Add(this);
    }

    protected override void OnDisable()
    {
        Transform.Changed -= _onMoved;
        _registry?.Remove(this);
        _registry = null;
    }

    private void OnMoved() => _registry?.MarkDirty(this);
}
