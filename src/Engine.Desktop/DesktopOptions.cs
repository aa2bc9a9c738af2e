namespace Engine.Desktop;

/// <summary>How the desktop window is opened and when a run ends on its own.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Hopspire";

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public int TargetFps { get; set; } = 60;

    /// <summary>Ends the run after this many unscaled seconds of the runtime's clock; null runs until the window closes.</summary>
    public double? Seconds { get; set; }

    /// <summary>Writes a PNG of the last frame here before the window closes.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A TrueType font to use when no system bold sans font is found.</summary>
    public string? FontPath { get; set; }
}
