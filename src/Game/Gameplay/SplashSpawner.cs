using System.Numerics;
using Configs;
using Engine;

namespace Gameplay;

/// <summary>
/// Leaves a splash mark in the ball's colour where the ball lands, attached to the block so it rides with it.
/// At most <see cref="SplashCount"/> marks exist: the oldest one is moved to each new landing.
/// </summary>
public sealed class SplashSpawner : Component
{
    /// <summary>Just above the surface, so the mark is not hidden inside the block's top face.</summary>
    public const float SURFACE_OFFSET = 0.001f;

    private Queue<SplashMark> _splashes = new();

    /// <summary>Builds one mark in the given scene: a flat sprite (a quad facing -z) with a particle system among its children.</summary>
    public Func<Scene, GameObject>? SplashTemplate { get; set; }

    public int SplashCount { get; set; } = SceneValues.SPLASH_COUNT;

    /// <summary>The ball, whose mesh material gives the marks their colour.</summary>
    public GameObject? Ball { get; set; }

    /// <summary>The marks in the pool, oldest first.</summary>
    public IReadOnlyCollection<SplashMark> Splashes => _splashes;

    /// <summary>Puts a mark at <paramref name="position"/>, lying flat and attached to <paramref name="parent"/>.</summary>
    public void CreateSplashAt(Vector3 position, Transform? parent)
    {
        if (SplashCount <= 0)
        {
            return;
        }

        SplashMark? mark = null;
        if (_splashes.Count >= SplashCount)
        {
            mark = _splashes.Dequeue();
            if (mark.IsDestroyed || mark.GameObject.IsDestroyed)
            {
                // It went with the block it sat on: make a fresh one so this landing still leaves a mark.
                mark = null;
            }
        }

        mark ??= CreateMark();
        if (mark is null)
        {
            return;
        }

        var transform = mark.Transform;
        if (parent is not null && !parent.GameObject.IsDestroyed)
        {
            transform.SetParent(parent, worldPositionStays: true);
        }
        else
        {
            transform.SetParent(null, worldPositionStays: true);
        }

        transform.Position = position + new Vector3(0f, SURFACE_OFFSET, 0f);
        transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        KeepWorldScale(mark);

        if (BallColor() is { } color)
        {
            mark.SetColor(color);
        }

        mark.Particles?.Play();
        _splashes.Enqueue(mark);
    }

    /// <summary>Starts an empty pool; the marks of the old one are removed so no more than the pool size ever exist.</summary>
    public void Clear()
    {
        foreach (var mark in _splashes)
        {
            if (!mark.IsDestroyed && !mark.GameObject.IsDestroyed)
            {
                mark.GameObject.Destroy();
            }
        }

        _splashes = new Queue<SplashMark>(Math.Max(0, SplashCount));
    }

    protected override void OnEnable() => Clear();

    private SplashMark? CreateMark()
    {
        if (SplashTemplate is null)
        {
            return null;
        }

        var go = SplashTemplate(GameObject.Scene);
        var mark = go.GetComponent<SplashMark>() ?? go.AddComponent<SplashMark>();
        mark.Prepare();
        return mark;
    }

    // Blocks are scaled boxes (thin in y): undo the parent's scale along each of the mark's axes so it keeps its size.
    private static void KeepWorldScale(SplashMark mark)
    {
        var transform = mark.Transform;
        var parentScale = transform.Parent?.LossyScale ?? Vector3.One;
        var rotation = transform.LocalRotation;
        float Stretch(Vector3 axis)
        {
            var stretch = (Vector3.Transform(axis, rotation) * parentScale).Length();
            return stretch > 1e-6f ? stretch : 1f;
        }

        var size = mark.BaseScale;
        transform.LocalScale = new Vector3(size.X / Stretch(Vector3.UnitX), size.Y / Stretch(Vector3.UnitY), size.Z / Stretch(Vector3.UnitZ));
    }

    private Color? BallColor()
    {
        var renderer = Ball?.GetComponent<MeshRenderer>() ?? Ball?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        return renderer?.Material?.Color;
    }
}
