/*
 * Index numbers for the timed phases of a frame; each constant is the position of its label in
 * NAMES, so the two must be changed together.
 */
namespace Engine.Desktop;

/// <summary>The parts of a desktop frame that <see cref="FrameProfiler"/> times.</summary>
internal static class FramePhase
{
    public const int WINDOW = 0;
    public const int STEP = 1;
    public const int AUDIO = 2;
    public const int SKY = 3;
    public const int OPAQUE = 4;
    public const int TRANSPARENT = 5;
    public const int EFFECTS = 6;
    public const int UI = 7;
    public const int PRESENT = 8;

    public static readonly string[] NAMES = { "window", "step", "audio", "sky", "opaque", "transparent", "effects", "ui", "present" };
}
