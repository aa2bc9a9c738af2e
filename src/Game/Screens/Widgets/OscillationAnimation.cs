using System.Numerics;
using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>Floats a UI element back and forth between two anchored positions on a sine.</summary>
public sealed class OscillationAnimation : Component
{
    private RectTransform? _rectTransform;
    private float _totalAngleDistance;
    private float _factor;

    public Vector3 EndPostion1 { get; set; }

    public Vector3 EndPostion2 { get; set; }

    /// <summary>Radians of phase per second.</summary>
    public float Speed { get; set; } = 0.1f;

    public float TotalAngleDistance => _totalAngleDistance;

    /// <summary>0..1: how far towards the first end position the element is.</summary>
    public float Factor => _factor;

    protected override void Start() => _rectTransform = GetComponent<RectTransform>();

    protected override void Update()
    {
        _totalAngleDistance += Time.DeltaTime * Speed;
        if (_totalAngleDistance > MathF.Tau)
        {
            _totalAngleDistance -= MathF.Tau;
        }

        _factor = (MathF.Sin(_totalAngleDistance) + 1f) / 2f;
        if (_rectTransform is not null)
        {
            var position = EndPostion1 * _factor + EndPostion2 * (1f - _factor);
            _rectTransform.AnchoredPosition = new Vector2(position.X, position.Y);
        }
    }
}
