using System.Numerics;
using Engine;

namespace Screens;

// Outline of the straight-line mover used for camera glides; its behaviour comes with the screens work.
public sealed class AnimatedMover : Component
{
    public Vector3 StartPosition { get; set; }

    public Vector3 FinalPosition { get; set; }

    public float Duration { get; set; } = 1f;

    public void Move(Transform transformToMove)
    {
    }
}
