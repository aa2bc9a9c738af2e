using System.Collections;
using System.Numerics;
using Engine;

namespace Screens.Widgets;

/// <summary>An attention wiggle about the z axis: two quick shakes, a pause, and again, for as long as it runs.</summary>
public sealed class ShakeAnimator : Component
{
    public const float TURN_DEGREES = 6f;
    public const float TURN_GAP_SECONDS = 0.05f;
    public const float TURN_STEP_SECONDS = 0.007f;
    public const int TURN_STEPS = 10;
    public const float PAUSE_SECONDS = 1.5f;

    private Coroutine? _wiggle;
    private Quaternion _restRotation;

    public bool ShakeOnLoad { get; set; }

    public bool IsPlaying => _wiggle is { IsDone: false };

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Turns still running from a stopped wiggle would leave the marker tilted; start again from rest.
        StopAllCoroutines();
        Transform.LocalRotation = _restRotation;
        _wiggle = StartCoroutine(Wiggle());
    }

    protected override void OnEnable()
    {
        // Upright here: a hidden marker was put back to rest when it was disabled.
        _restRotation = Transform.LocalRotation;
        if (ShakeOnLoad)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        // The routines stop with the component; put the marker back upright so the next show starts straight.
        _wiggle = null;
        Transform.LocalRotation = _restRotation;
    }

    private IEnumerator Wiggle()
    {
        while (true)
        {
            for (var cycle = 0; cycle < 2; cycle++)
            {
                StartCoroutine(Turn(TURN_DEGREES));
                yield return new WaitForSeconds(TURN_GAP_SECONDS);
                StartCoroutine(Turn(-TURN_DEGREES));
                yield return new WaitForSeconds(TURN_GAP_SECONDS);
                StartCoroutine(Turn(-TURN_DEGREES));
                yield return new WaitForSeconds(TURN_GAP_SECONDS);
                StartCoroutine(Turn(TURN_DEGREES));
            }

            yield return new WaitForSeconds(PAUSE_SECONDS);
        }
    }

    // Overlapping turns each add their own tenths, so together they still sum to their full angles.
    private IEnumerator Turn(float degrees)
    {
        var current = Transform.LocalEulerAngles;
        var target = current + new Vector3(0f, 0f, degrees);
        var stepAngles = (target - current) / TURN_STEPS;
        for (var i = 0; i < TURN_STEPS; i++)
        {
            Transform.LocalEulerAngles += stepAngles;
            yield return new WaitForSeconds(TURN_STEP_SECONDS);
        }
    }
}
