using Engine;

namespace Gameplay;

/// <summary>A three-dimensional background the background manager can make copies of: <see cref="Build"/> makes one in a scene, under an optional parent.</summary>
public sealed record BackgroundTemplate(string Name, Func<Scene, Transform?, GameObject> Build);
