namespace Engine;

/// <summary>Background drawn full-screen behind the 3D scene: a vertical gradient, or a picture when one is set.</summary>
public sealed class SkyGradient : Component
{
    public Color Top { get; set; } = new(0.35f, 0.6f, 0.95f);

    public Color Bottom { get; set; } = new(0.85f, 0.92f, 1f);

    /// <summary>Drawn stretched over the screen instead of the gradient, tinted by <see cref="Tint"/>.</summary>
    public Texture2D? Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    protected override void OnEnable() => RenderRegistry.Get(Runtime).Add(this);

    protected override void OnDisable() => RenderRegistry.Get(Runtime).Remove(this);
}
