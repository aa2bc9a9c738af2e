using Engine;

namespace Screens.Widgets;

/// <summary>Breathes its object's scale whenever it is shown, in real time so it also runs while the game is frozen.</summary>
public sealed class PulseOnEnable : Component
{
    /// <summary>Scale at the top of the breath, as a factor of the resting scale.</summary>
    public float Scale { get; set; } = 1.08f;

    /// <summary>Seconds of one full breath.</summary>
    public float Period { get; set; } = 1.4f;

    protected override void OnEnable() => Tweens.ScalePulse(Transform, Scale, Period).SetUpdate(true);
}
