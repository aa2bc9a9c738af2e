using System.Numerics;
using Configs;
using Engine;

namespace Scenes.Main;

/// <summary>
/// Keeps the camera at a fixed offset from its target (the block spawner, which follows the tower top), easing
/// towards it after everything else has moved. The spawner climbs one block at a time and its glides come in
/// real-time steps; the easing turns both into one smooth motion. Real time, so the camera still settles while
/// the game is frozen behind the restart screen. While <see cref="FollowBall"/> holds (a bonus jump, the ultra
/// boost) the camera also rises with a high ball and comes back down with it, so the ball stays in view and below
/// the HUD.
/// </summary>
public sealed class CameraFollow : Component
{
    // Shake frequencies in turns per second: unrelated, so the path never repeats within a shake.
    private const float SHAKE_X_HZ = 23f;
    private const float SHAKE_Y_HZ = 29f;

    private float _shakeAmplitude;
    private float _shakeSeconds;
    private float _shakeLeft;
    private Vector3 _shakeOffset;
    private float _lift;

    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; }

    /// <summary>The ball the camera keeps in view; null follows the target alone.</summary>
    public Transform? Ball { get; set; }

    /// <summary>The ball's body: its speed carries the ball's height on between physics steps, which come at another
    /// rate than frames, so a camera locked to the ball does not judder.</summary>
    public Rigidbody? BallBody { get; set; }

    /// <summary>While this holds, the camera rises with the ball; null: always.</summary>
    public Func<bool>? FollowBall { get; set; }

    /// <summary>Share of the view's height, from its top, that the followed ball's top stays below: clear of the
    /// score and the level bar.</summary>
    public float BallCeiling { get; set; } = SceneValues.CAMERA_BALL_CEILING;

    /// <summary>World units over which the camera's rise with the ball eases in, so its speed never jumps.</summary>
    public float LiftSoftness { get; set; } = SceneValues.CAMERA_LIFT_SOFTNESS;

    /// <summary>Time constant of the easing; 0 follows rigidly.</summary>
    public float SmoothSeconds { get; set; } = SceneValues.CAMERA_SMOOTH_SECONDS;

    /// <summary>Where the camera is heading: the target's position plus the offset, raised while it follows the ball.</summary>
    public Vector3 Destination
    {
        get
        {
            var place = (Target?.Position ?? Vector3.Zero) + Offset;
            return place + new Vector3(0f, IsFollowingBall() ? LiftFor(place) : 0f, 0f);
        }
    }

    /// <summary>Shakes the view about its place for a moment, fading out, in real time.</summary>
    public void Shake(float amplitude, float seconds)
    {
        _shakeAmplitude = float.IsFinite(amplitude) ? Math.Max(0f, amplitude) : 0f;
        _shakeSeconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _shakeLeft = _shakeSeconds;
    }

    /// <summary>Jumps straight to the destination (scene start).</summary>
    public void SnapToTarget()
    {
        if (Target is not null)
        {
            _shakeOffset = Vector3.Zero;
            var place = Target.Position + Offset;
            _lift = IsFollowingBall() ? LiftFor(place) : 0f;
            Transform.Position = place + new Vector3(0f, _lift, 0f);
        }
    }

    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }

        var destination = Target.Position + Offset;
        var dt = Time.UnscaledDeltaTime;
        var share = SmoothSeconds > 0f && dt > 0f ? 1f - MathF.Exp(-dt / SmoothSeconds) : 1f;
        // The lift and the shake ride on the eased place, so they never feed back into the easing. Frame-rate
        // independent: the share of the gap closed depends only on the time passed.
        var eased = Transform.Position - _shakeOffset - new Vector3(0f, _lift, 0f);
        eased = Vector3.Lerp(eased, destination, share);

        // Rigid while following: the flight is smooth already, and easing would let a fast ball trail into the HUD.
        // Once the follow ends the lift eases away like any other move.
        _lift = IsFollowingBall() ? LiftFor(eased) : _lift * (1f - share);
        _shakeOffset = NextShake(dt);
        Transform.Position = eased + new Vector3(0f, _lift, 0f) + _shakeOffset;
    }

    private bool IsFollowingBall() => Ball is not null && (FollowBall?.Invoke() ?? true);

    // How far the camera, standing at place, must rise for the ball's top to stay below the ceiling line, taken on
    // softly: it starts with slope 0 and ends one for one, at most the softness short of the full need.
    private float LiftFor(Vector3 place)
    {
        if (Ball is null || GetComponent<Camera>() is not { } camera)
        {
            return 0f;
        }

        var up = Transform.Up;
        var forward = Transform.Forward;
        var sinceStep = Math.Clamp((float)(Time.GameTime - Time.FixedTime), 0f, Time.FixedDeltaTime);
        var carried = BallBody is { IsKinematic: false } body ? body.Velocity.Y * sinceStep : 0f;
        var top = Ball.Position + new Vector3(0f, 0.5f * Ball.LossyScale.Y + (float.IsFinite(carried) ? carried : 0f), 0f) - place;
        var height = Vector3.Dot(top, up);
        var depth = Vector3.Dot(top, forward);
        var limit = (1f - 2f * BallCeiling) * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // Rising by L moves the ball down the view until (height - L up.y) / (depth - L forward.y) = limit.
        var denominator = up.Y - limit * forward.Y;
        var needed = denominator > 1e-4f ? (height - limit * depth) / denominator : 0f;
        if (!float.IsFinite(needed) || needed <= 0f)
        {
            return 0f;
        }

        var softness = LiftSoftness > 0f ? LiftSoftness : 1e-3f;
        return needed - softness * (1f - MathF.Exp(-needed / softness));
    }

    private Vector3 NextShake(float dt)
    {
        if (!(_shakeLeft > 0f))
        {
            return Vector3.Zero;
        }

        _shakeLeft = Math.Max(0f, _shakeLeft - (float.IsFinite(dt) ? dt : 0f));
        var fade = _shakeSeconds > 0f ? _shakeLeft / _shakeSeconds : 0f;
        var t = _shakeSeconds - _shakeLeft;
        var amplitude = _shakeAmplitude * fade * fade;
        return new Vector3(MathF.Sin(t * SHAKE_X_HZ * MathF.Tau), MathF.Sin(t * SHAKE_Y_HZ * MathF.Tau + 1f), 0f) * amplitude;
    }
}
