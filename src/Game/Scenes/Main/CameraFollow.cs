using System.Numerics;
using Engine;

namespace Hopspire.Main;

/// <summary>
/// Keeps the camera at a fixed offset from its target (the block spawner, which follows the tower top), easing
/// towards it after everything else has moved. The spawner climbs one block at a time and its glides come in
/// real-time steps; the easing turns both into one smooth motion. Real time, so the camera still settles while
/// the game is frozen behind the restart screen.
/// </summary>
public sealed class CameraFollow : Component
{
    private Transform? _target;
    private Vector3 _offset;
    private float _smoothSeconds = SceneValues.CAMERA_SMOOTH_SECONDS;

    public Transform? Target { get => _target; set => _target = value; }

    public Vector3 Offset { get => _offset; set => _offset = value; }

    /// <summary>Time constant of the easing; 0 follows rigidly.</summary>
    public float SmoothSeconds { get => _smoothSeconds; set => _smoothSeconds = value; }

    /// <summary>Where the camera is heading: the target's position plus the offset.</summary>
    public Vector3 Destination => (_target?.Position ?? Vector3.Zero) + _offset;

    /// <summary>Jumps straight to the destination (scene start).</summary>
    public void SnapToTarget()
    {
        if (_target is not null)
        {
            Transform.Position = Destination;
        }
    }

    protected override void LateUpdate()
    {
        if (_target is null)
        {
            return;
        }

        var destination = Destination;
        var dt = Time.UnscaledDeltaTime;
        if (!(_smoothSeconds > 0f) || !(dt > 0f))
        {
            Transform.Position = destination;
            return;
        }

        // Frame-rate independent: the share of the gap closed depends only on the time passed.
        var share = 1f - MathF.Exp(-dt / _smoothSeconds);
        Transform.Position = Vector3.Lerp(Transform.Position, destination, share);
    }
}
