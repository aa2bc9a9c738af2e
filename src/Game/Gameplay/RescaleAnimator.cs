using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Gameplay;

/// <summary>
/// Grows its object by <see cref="ScaleMultiplier"/> over <see cref="AnimationTime"/> seconds of real time, in steps of
/// <see cref="TimeStep"/>; the upgrade button stays locked meanwhile so upgrades cannot pile up mid-growth.
/// </summary>
public sealed class RescaleAnimator : Component
{
    public const string UPGRADE_BUTTON_NAME = "UpgradeButton";

    private float scaleMultiplier = 1f;
    private float time = 0.5f;
    private float timeStep = 0.01f;
    private Vector3 scaleStep;
    private Button? _upgrade_button;
    private Coroutine? _animation;
    private Vector3 _targetScale;

    public float ScaleMultiplier { get => scaleMultiplier; set => scaleMultiplier = value; }

    /// <summary>Length of one growth in seconds of real time.</summary>
    public float AnimationTime { get => time; set => time = value; }

    public float TimeStep { get => timeStep; set => timeStep = value; }

    /// <summary>What one step adds to the scale.</summary>
    public Vector3 ScaleStep => scaleStep;

    public bool IsAnimating => _animation is { IsDone: false };

    public void Animate()
    {
        // A growth still running is finished first, so the new one starts from where the last one was meant to end.
        FinishRunningAnimation();

        _upgrade_button = Runtime.Find(UPGRADE_BUTTON_NAME)?.GetComponent<Button>();
        var start = Transform.LocalScale;
        _targetScale = start * scaleMultiplier;
        var steps = time > 0f && timeStep > 0f ? Math.Max(1, (int)MathF.Round(time / timeStep)) : 0;
        scaleStep = steps > 0 ? (_targetScale - start) / (time / timeStep) : _targetScale - start;
        if (steps == 0 || !IsActiveAndEnabled)
        {
            Transform.LocalScale = _targetScale;
            return;
        }

        if (_upgrade_button is not null)
        {
            _upgrade_button.Interactable = false;
        }

        _animation = StartCoroutine(Grow(start, steps));
    }

    protected override void OnDisable() => FinishRunningAnimation();

    private IEnumerator Grow(Vector3 start, int steps)
    {
        // Steps are due by elapsed real time, so a frame longer than one step applies all the steps it covers.
        var startedAt = Time.RealtimeSinceStartup;
        var done = 0;
        while (done < steps)
        {
            yield return null;
            var due = Math.Min(steps, (int)((Time.RealtimeSinceStartup - startedAt) / timeStep + 1e-6));
            for (; done < due; done++)
            {
                Transform.LocalScale += scaleStep;
            }
        }

        Transform.LocalScale = _targetScale;
        _animation = null;
        Unlock();
    }

    private void FinishRunningAnimation()
    {
        if (_animation is null)
        {
            return;
        }

        StopCoroutine(_animation);
        _animation = null;
        Transform.LocalScale = _targetScale;
        Unlock();
    }

    private void Unlock()
    {
        if (_upgrade_button is { IsDestroyed: false })
        {
            _upgrade_button.Interactable = true;
        }
    }
}
