namespace Engine;

/// <summary>Size of the drawing surface in pixels, as the host reports it.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 160f;

    public bool FullScreen { get; set; }
}
