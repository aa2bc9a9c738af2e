namespace Engine.Desktop;

/// <summary>Where the window sits on the desktop and how big it is, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The smallest window the game lays out in; below it the controls would not fit.</summary>
    public const int MIN_WIDTH = 320;

    public const int MIN_HEIGHT = 320;

    /// <summary>The default window in logical pixels: the game's portrait column at its design size.</summary>
    public const int DESIGN_WIDTH = 540;

    public const int DESIGN_HEIGHT = 960;

    /// <summary>
    /// Share of the monitor's height left for the task bar and the window's title: raylib reports the monitor's size,
    /// not its work area, so the window keeps clear of both by this margin.
    /// </summary>
    public const float WORK_AREA_HEIGHT_SHARE = 0.9f;

    /// <summary>
    /// The window to open. A size from the settings wins, then the size the player left the window at, then the
    /// design size scaled by the monitor's DPI; whichever it is, the window fits the monitor's work area (shrunk with
    /// its aspect kept when it is the default). The position is the remembered one while that keeps the window on the
    /// monitor, else centred.
    /// </summary>
    public static WindowPlacement Choose(int? width, int? height, WindowPlacement? remembered, int monitorWidth, int monitorHeight, float dpiScale)
    {
        var workWidth = Math.Max(MIN_WIDTH, monitorWidth);
        var workHeight = Math.Max(MIN_HEIGHT, (int)(monitorHeight * WORK_AREA_HEIGHT_SHARE));
        int w, h;
        if (width is not null || height is not null)
        {
            // One given side keeps the design aspect for the other.
            w = width ?? (int)MathF.Round(height!.Value * DESIGN_WIDTH / (float)DESIGN_HEIGHT);
            h = height ?? (int)MathF.Round(width!.Value * DESIGN_HEIGHT / (float)DESIGN_WIDTH);
        }
        else if (remembered is { } last)
        {
            (w, h) = (last.Width, last.Height);
        }
        else
        {
            var scale = float.IsFinite(dpiScale) && dpiScale > 0f ? dpiScale : 1f;
            var fit = MathF.Min(1f, MathF.Min(workWidth / (DESIGN_WIDTH * scale), workHeight / (DESIGN_HEIGHT * scale)));
            w = (int)(DESIGN_WIDTH * scale * fit);
            h = (int)(DESIGN_HEIGHT * scale * fit);
        }

        w = Math.Clamp(w, MIN_WIDTH, workWidth);
        h = Math.Clamp(h, MIN_HEIGHT, workHeight);
        if (remembered is { } place && place.X >= 0 && place.Y >= 0 && place.X + w <= monitorWidth && place.Y + h <= monitorHeight)
        {
            return new WindowPlacement(place.X, place.Y, w, h);
        }

        return new WindowPlacement(Math.Max(0, (monitorWidth - w) / 2), Math.Max(0, (monitorHeight - h) / 2), w, h);
    }
}
