using Engine;

namespace Hopspire.Main;

/// <summary>Breathes its object's scale whenever it is shown, in real time so it also runs while the game is frozen.</summary>
public sealed class PulseOnEnable : Component
{
    private float _scale = 1.08f;
    private float _period = 1.4f;

    /// <summary>Scale at the top of the breath, as a factor of the resting scale.</summary>
    public float Scale { get => _scale; set => _scale = value; }

    /// <summary>Seconds of one full breath.</summary>
    public float Period { get => _period; set => _period = value; }

    protected override void OnEnable() => Tweens.ScalePulse(Transform, _scale, _period).SetUpdate(true);
}
