using System.Collections;
using Engine;

namespace Screens.Offers;

/// <summary>
/// The bonus-level dialog's own behaviour: its play button pulses and the no-thanks button appears only after a
/// few seconds, so the offer is seen before it can be waved away. Both restart whenever the dialog is shown again.
/// </summary>
public sealed class BonusLevel : Component
{
    // Seconds of real time before the no-thanks button appears.
    private static readonly float _noDelayTimer = 5.0f;

    private float a = 1.1f;
    private float b = 0.5f;
    private Coroutine? _noThanksRoutine;

    public static float NoDelayTimer => _noDelayTimer;

    public GameObject? PlayFreeButton { get; set; }

    public GameObject? NoThanksButton { get; set; }

    /// <summary>The play button's pulse: the scale it grows to.</summary>
    public float A { get => a; set => a = value; }

    /// <summary>The play button's pulse: seconds to grow (and as many to shrink back).</summary>
    public float B { get => b; set => b = value; }

    // On every showing rather than once: a refused advert shows the dialog afresh, and a once-only start would
    // leave it without its pulse and, if refused early, without any way to decline.
    protected override void OnEnable()
    {
        if (PlayFreeButton is not null && b > 0f && float.IsFinite(b) && float.IsFinite(a))
        {
            Tweens.ScalePulse(PlayFreeButton.Transform, a, 2f * b).SetUpdate(true);
        }

        if (NoThanksButton is not null)
        {
            NoThanksButton.SetActive(false);
            StopCoroutine(_noThanksRoutine);
            _noThanksRoutine = StartCoroutine(ShowNoThanksButton());
        }
    }

    private IEnumerator ShowNoThanksButton()
    {
        yield return new WaitForSecondsRealtime(_noDelayTimer);
        NoThanksButton?.SetActive(true);
    }
}
