/*
 * Maps a tween's linear progress to eased progress with one stateless function. Tween.Apply calls
 * it on each step with the elapsed fraction of the current loop, mirrored to 1 - t on a backward
 * yoyo pass, and hands the result to the tween's apply callback.
 */
namespace Engine;

/// <summary>The ease curves: 0 at 0 and 1 at 1; the Back curves overshoot in between.</summary>
public static class Easing
{
    private const float BACK_OVERSHOOT = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends, so a finished tween lands precisely on its target.
        if (!(t > 0f))
        {
            // NaN also lands here, because the negated comparison is true for it.
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        const float c1 = BACK_OVERSHOOT;
        const float c2 = c1 * 1.525f;
        // One more than c1, so InBack ends at c3 - c1 = 1; at t = 0.5 it gives about -0.09, below
        // the start.
        const float c3 = c1 + 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f,
            _ => t,
        };
    }
}
