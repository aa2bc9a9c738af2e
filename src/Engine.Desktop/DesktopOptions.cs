namespace Engine.Desktop;

/// <summary>How the desktop window is opened and when a run ends on its own.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's title; the host names its app here.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>The window's width in screen pixels; null sizes it from the remembered window or the monitor.</summary>
    public int? Width { get; set; }

    /// <summary>The window's height in screen pixels; null sizes it from the remembered window or the monitor.</summary>
    public int? Height { get; set; }

    /// <summary>Opens borderless full screen (F11 switches back and forth).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Where the player left the window last time, if known.</summary>
    public WindowPlacement? RememberedPlacement { get; set; }

    public int TargetFps { get; set; } = 60;

    /// <summary>Edge smoothing: "auto" (smooth unless it costs the frame rate), "on" (always) or "off".</summary>
    public string Antialiasing { get; set; } = "auto";

    /// <summary>Ends the run after this many unscaled seconds of the runtime's clock; null runs until the window closes.</summary>
    public double? Seconds { get; set; }

    /// <summary>Writes a PNG of the last frame here before the window closes.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Per-phase frame timing in the log: null or "0" off, "gpu" waiting for the GL in each phase, anything else on.</summary>
    public string? Profile { get; set; }

    /// <summary>A TrueType font to use when no system bold sans font is found.</summary>
    public string? FontPath { get; set; }
}
