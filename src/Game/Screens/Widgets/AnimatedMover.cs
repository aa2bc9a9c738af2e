using System.Collections;
using System.Numerics;
using Engine;

namespace Screens.Widgets;

/// <summary>
/// Moves a transform along a straight line in fixed real-time steps (the camera glides). The motion is relative:
/// it adds the steps to wherever the transform is, so only the difference of the two positions matters.
/// </summary>
public sealed class AnimatedMover : Component
{
    public const float DEFAULT_TIME_STEP = 0.01f;

    private Vector3 _step;
    private Transform? _transformToMove;
    private bool _isAnimating;
    private Coroutine? _routine;

    public Vector3 StartPosition { get; set; }

    public Vector3 FinalPosition { get; set; }

    /// <summary>Seconds the glide lasts.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Real seconds between two steps.</summary>
    public float TimeStep { get; set; } = DEFAULT_TIME_STEP;

    public Vector3 Step => _step;

    public Transform? TransformToMove => _transformToMove;

    public bool IsAnimating => _isAnimating;

    /// <summary>How many steps a glide takes: the duration divided into time steps, at least one.</summary>
    public int StepCount =>
        Duration > 0f && TimeStep > 0f && float.IsFinite(Duration / TimeStep) ? Math.Max(1, (int)MathF.Round(Duration / TimeStep)) : 1;

    public void Move(Transform transformToMove)
    {
        ArgumentNullException.ThrowIfNull(transformToMove);
        _transformToMove = transformToMove;
        StopCoroutine(_routine);
        _routine = null;

        // A whole number of steps, so the glide covers exactly the difference instead of one step too many.
        var steps = StepCount;
        _step = (FinalPosition - StartPosition) / steps;
        if (steps == 1 || !IsActiveAndEnabled)
        {
            if (!IsActiveAndEnabled)
            {
                Log.Warning($"AnimatedMover on '{Name}' is inactive; moving '{transformToMove.GameObject.Name}' at once");
            }

            transformToMove.Position += _step * steps;
            _isAnimating = false;
            return;
        }

        _isAnimating = true;
        _routine = StartCoroutine(MoveRoutine(transformToMove, steps));
    }

    protected override void OnDisable()
    {
        _isAnimating = false;
        _routine = null;
    }

    private IEnumerator MoveRoutine(Transform target, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            target.Position += _step;
            yield return new WaitForSecondsRealtime(TimeStep);
        }

        _isAnimating = false;
        _routine = null;
    }
}
