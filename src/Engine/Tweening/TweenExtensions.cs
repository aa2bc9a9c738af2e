/*
 * Builds tweens from two closures that share a captured variable: begin stores the property's
 * current value in it, and apply writes the blend from there to the target value. Start hands both
 * to the TweenSystem of the object's runtime, whose Update steps them, so the call itself leaves
 * the property unchanged. Tweens of the same property do not replace each other; while both run,
 * the one started later writes last in a frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>Tweens of common properties; each ends quietly when its object is destroyed.</summary>
public static class TweenExtensions
{
    public static Tween TweenScale(this Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Overwritten before the first apply, since Tween.Begin runs the begin closure first,
        // after any delay.
        var from = Vector3.Zero;
        return Start(transform.GameObject, transform, seconds, t => transform.LocalScale = Vector3.Lerp(from, to, t), () => from = transform.LocalScale);
    }

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.Zero;
        return Start(transform.GameObject, transform, seconds, t => transform.LocalPosition = Vector3.Lerp(from, to, t), () => from = transform.LocalPosition);
    }

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = Vector2.Zero;
        return Start(rect.GameObject, rect, seconds, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t), () => from = rect.AnchoredPosition);
    }

    public static Tween TweenColor(this Graphic graphic, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var from = Color.Clear;
        return Start(graphic.GameObject, graphic, seconds, t => graphic.Color = Color.Lerp(from, to, t), () => from = graphic.Color);
    }

    /// <summary>Animates only the alpha of the graphic's colour.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float seconds)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var from = 0f;
        // Rereads the colour on each step, so RGB changes made meanwhile survive. The clamp
        // matters for Back eases: 0 to 1 with OutBack reaches about 1.09 at t = 0.5.
        return Start(graphic.GameObject, graphic, seconds, t => graphic.Color = graphic.Color.WithAlpha(Math.Clamp(from + (alpha - from) * t, 0f, 1f)), () => from = graphic.Color.A);
    }

    public static Tween TweenAlpha(this CanvasGroup group, float alpha, float seconds)
    {
        ArgumentNullException.ThrowIfNull(group);
        var from = 0f;
        return Start(group.GameObject, group, seconds, t => group.Alpha = from + (alpha - from) * t, () => from = group.Alpha);
    }

    public static Tween TweenFillAmount(this Image image, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(image);
        var from = 0f;
        return Start(image.GameObject, image, seconds, t => image.FillAmount = from + (to - from) * t, () => from = image.FillAmount);
    }

    /// <summary>
    /// The target is what Tweens.Kill matches by reference; the owner becomes the link whose
    /// destruction ends the tween. Negative or non-finite seconds throw, and 0 jumps to the end on
    /// the first step after any delay.
    /// </summary>
    private static Tween Start(GameObject owner, object target, float seconds, Action<float> apply, Action begin) =>
        TweenSystem.Get(owner.Runtime).Start(seconds, apply, begin, target, owner);
}
