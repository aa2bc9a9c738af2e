using System.Numerics;

namespace Engine.UI;

/// <summary>A corner of a drawn triangle: screen pixels (origin top-left) and texture coordinates (0,0 at the sprite's top-left).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
