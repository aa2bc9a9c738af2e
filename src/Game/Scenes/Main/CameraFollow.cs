using System.Numerics;
using Configs;
using Engine;

namespace Scenes.Main;

/// <summary>
/// Keeps the camera at a fixed offset from its target (the block spawner, which follows the tower top), easing
/// towards it after everything else has moved. The spawner climbs one block at a time and its glides come in
/// real-time steps; the easing turns both into one smooth motion. Real time, so the camera still settles while
/// the game is frozen behind the restart screen.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; }

    /// <summary>Time constant of the easing; 0 follows rigidly.</summary>
    public float SmoothSeconds { get; set; } = SceneValues.CAMERA_SMOOTH_SECONDS;

    /// <summary>Where the camera is heading: the target's position plus the offset.</summary>
    public Vector3 Destination => (Target?.Position ?? Vector3.Zero) + Offset;

    /// <summary>Jumps straight to the destination (scene start).</summary>
    public void SnapToTarget()
    {
        if (Target is not null)
        {
            Transform.Position = Destination;
        }
    }

    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }

        var destination = Destination;
        var dt = Time.UnscaledDeltaTime;
        if (!(SmoothSeconds > 0f) || !(dt > 0f))
        {
            Transform.Position = destination;
            return;
        }

        // Frame-rate independent: the share of the gap closed depends only on the time passed.
        var share = 1f - MathF.Exp(-dt / SmoothSeconds);
        Transform.Position = Vector3.Lerp(Transform.Position, destination, share);
    }
}
