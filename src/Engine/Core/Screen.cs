namespace Engine;

/// <summary>Size of the drawing surface in pixels, as the host reports it.</summary>
public sealed class Screen
{
    private readonly Queue<string> _captures = new();

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 160f;

    public bool FullScreen { get; set; }

    /// <summary>
    /// Measures one line of UI text in pixels at a pixel size, with the font the host draws in; null where nothing
    /// draws (headless), and callers estimate.
    /// </summary>
    public Func<string, float, float>? MeasureText { get; set; }

    /// <summary>Asks the host to write a PNG of this frame, as drawn, to the path; a host without a window ignores it.</summary>
    public void RequestCapture(string path) => _captures.Enqueue(path);

    /// <summary>The next capture asked for, for the host to write.</summary>
    public bool TryTakeCapture(out string path) => _captures.TryDequeue(out path!);
}
