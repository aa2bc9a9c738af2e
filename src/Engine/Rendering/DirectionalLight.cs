using System.Numerics;

namespace Engine;

/// <summary>Sun-like light shining along its transform's forward; the renderer lights the scene with the first enabled one.</summary>
public sealed class DirectionalLight : Component
{
    private float _intensity = 1f;

    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Light from the sky on surfaces facing up.</summary>
    public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.65f);

    /// <summary>Light bounced from the ground on surfaces facing down; ambient light blends between the two.</summary>
    public Color GroundAmbientColor { get; set; } = new(0.3f, 0.28f, 0.26f);

    /// <summary>The way the light travels, a unit vector.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected override void OnEnable() => RenderRegistry.Get(Runtime).Add(this);

    protected override void OnDisable() => RenderRegistry.Get(Runtime).Remove(this);
}
