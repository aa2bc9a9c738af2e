using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer handler is told: positions are screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(Vector2 position)
    {
        Position = position;
        PressPosition = position;
    }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object the pointer hit when this event was raised, or null.</summary>
    public GameObject? HitObject { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    public int Button => 0;
}
