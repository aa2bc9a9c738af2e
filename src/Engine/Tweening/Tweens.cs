using System.Numerics;

namespace Engine;

/// <summary>Ready-made tweens that are not tied to one property.</summary>
public static class Tweens
{
    /// <summary>The id of pulse tweens, so a new pulse on a transform replaces the old one.</summary>
    public const string SCALE_PULSE_ID = "ScalePulse";

    /// <summary>
    /// Breathes the transform's scale between its current scale and <paramref name="scale"/> times it, one full
    /// breath per <paramref name="period"/> seconds, forever. It ends when the object is destroyed or becomes inactive,
    /// and then puts the scale back; a new pulse on the same transform replaces the old one.
    /// </summary>
    public static Tween ScalePulse(Transform transform, float scale, float period)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!float.IsFinite(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Pulse scale must be finite");
        }

        if (!(period > 0f) || !float.IsFinite(period))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "Pulse period must be above 0 seconds");
        }

        var system = TweenSystem.Get(transform.GameObject.Runtime);
        system.KillTweensOf(transform, SCALE_PULSE_ID);
        // Read now, after the old pulse put its scale back, so pulses never creep.
        var baseScale = transform.LocalScale;
        return system.Start(period / 2f, t => transform.LocalScale = baseScale * (1f + (scale - 1f) * t), target: transform, link: transform.GameObject)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetLink(transform.GameObject, killOnInactive: true)
            .SetId(SCALE_PULSE_ID)
            .OnKill(() => transform.LocalScale = baseScale);
    }

    /// <summary>Animates a value read by <paramref name="get"/> (when the tween starts) and written by <paramref name="set"/>.</summary>
    public static Tween Float(Runtime runtime, Func<float> get, Action<float> set, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = 0f;
        return TweenSystem.Get(runtime).Start(seconds, t => set(from + (to - from) * t), () => from = get());
    }

    /// <summary>Like <see cref="Float(Runtime, Func{float}, Action{float}, float, float)"/>, ending with <paramref name="owner"/>'s object.</summary>
    public static Tween Float(Component owner, Func<float> get, Action<float> set, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Float(owner.Runtime, get, set, to, seconds).SetLink(owner.GameObject);
    }

    /// <summary>
    /// Like <see cref="Float(Runtime, Func{float}, Action{float}, float, float)"/> on the runtime whose frame is running
    /// (from a component callback, a step routine or a main-thread continuation; the runtime needs a canvas or an earlier tween).
    /// </summary>
    public static Tween Float(Func<float> get, Action<float> set, float to, float seconds)
    {
        var system = TweenSystem.Current
            ?? throw new InvalidOperationException("Tweens.Float without a runtime must be called during a frame; pass the runtime or an owner component");
        return Float(system.Runtime, get, set, to, seconds);
    }

    /// <summary>Animates a vector read by <paramref name="get"/> (when the tween starts) and written by <paramref name="set"/>.</summary>
    public static Tween Vector(Runtime runtime, Func<Vector3> get, Action<Vector3> set, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = Vector3.Zero;
        return TweenSystem.Get(runtime).Start(seconds, t => set(from + (to - from) * t), () => from = get());
    }

    /// <summary>Kills every tween of the transform; returns how many.</summary>
    public static int Kill(Transform transform, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.Runtime.FindSystem<TweenSystem>()?.KillTweensOf(transform, complete: complete) ?? 0;
    }

    /// <summary>Kills every tween of the component (a graphic, a canvas group); returns how many.</summary>
    public static int Kill(Component target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Runtime.FindSystem<TweenSystem>()?.KillTweensOf(target, complete: complete) ?? 0;
    }
}
