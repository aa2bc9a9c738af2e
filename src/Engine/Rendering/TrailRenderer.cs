namespace Engine;

/// <summary>
/// Records where its object has been over the last <see cref="Time"/> seconds of game time, a point each time it moved
/// <see cref="MinVertexDistance"/>. The renderer draws a ribbon through <see cref="Points"/> up to the object's position.
/// </summary>
public sealed class TrailRenderer : Component
{
    private TrailPoint[] _points = new TrailPoint[64];
    private int _count;
    private float _time = 0.5f;
    private int _maxPoints = 256;

    /// <summary>Seconds a point stays in the trail.</summary>
    public new float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? Math.Max(0f, value) : _time;
    }

    /// <summary>Width at the object.</summary>
    public float Width { get; set; } = 0.2f;

    /// <summary>Width at the oldest point.</summary>
    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>The oldest points give way when a trail would hold more.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set => _maxPoints = Math.Clamp(value, 2, 10_000);
    }

    /// <summary>While false no new points are recorded; the old ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    public Material? Material { get; set; }

    /// <summary>Oldest first.</summary>
    public ReadOnlySpan<TrailPoint> Points => _points.AsSpan(0, _count);

    public int PointCount => _count;

    /// <summary>Drops every recorded point, e.g. after the object was put somewhere else.</summary>
    public void Clear() => _count = 0;

    /// <summary>Age of a point over <see cref="Time"/>: 0 just recorded, 1 about to go.</summary>
    public float NormalizedAge(in TrailPoint point)
    {
        if (_time <= 0f)
        {
            return 1f;
        }

        return Math.Clamp((float)(Runtime.Time.GameTime - point.Time) / _time, 0f, 1f);
    }

    public Color ColorAt(float normalizedAge) => Color.Lerp(StartColor, EndColor, normalizedAge);

    public float WidthAt(float normalizedAge) => Width + (EndWidth - Width) * Math.Clamp(normalizedAge, 0f, 1f);

    protected override void OnEnable() => RenderRegistry.Get(Runtime).Add(this);

    protected override void OnDisable() => RenderRegistry.Get(Runtime).Remove(this);

    protected override void LateUpdate()
    {
        var now = Runtime.Time.GameTime;
        var expired = 0;
        while (expired < _count && now - _points[expired].Time > _time)
        {
            expired++;
        }

        if (expired > 0)
        {
            Array.Copy(_points, expired, _points, 0, _count - expired);
            _count -= expired;
        }

        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (_count > 0 && System.Numerics.Vector3.Distance(_points[_count - 1].Position, position) < MinVertexDistance)
        {
            return;
        }

        if (_count >= _maxPoints)
        {
            var drop = _count - _maxPoints + 1;
            Array.Copy(_points, drop, _points, 0, _count - drop);
            _count -= drop;
        }

        if (_count == _points.Length)
        {
            Array.Resize(ref _points, Math.Min(_points.Length * 2, _maxPoints));
        }

        _points[_count++] = new TrailPoint(position, now);
    }
}
