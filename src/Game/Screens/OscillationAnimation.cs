using System.Numerics;
using Engine;
using Engine.UI;

namespace Screens;

/// <summary>Floats a UI element back and forth between two anchored positions on a sine.</summary>
public sealed class OscillationAnimation : Component
{
    private Vector3 _endPostion1;
    private Vector3 _endPostion2;
    private float _speed = 0.1f;
    private RectTransform? _rectTransform;
    private float _totalAngleDistance;
    private float _factor;

    public Vector3 EndPostion1
    {
        get => _endPostion1;
        set => _endPostion1 = value;
    }

    public Vector3 EndPostion2
    {
        get => _endPostion2;
        set => _endPostion2 = value;
    }

    /// <summary>Radians of phase per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public float TotalAngleDistance => _totalAngleDistance;

    /// <summary>0..1: how far towards the first end position the element is.</summary>
    public float Factor => _factor;

    protected override void Start() => _rectTransform = GetComponent<RectTransform>();

    protected override void Update()
    {
        _totalAngleDistance += Time.DeltaTime * _speed;
        if (_totalAngleDistance > MathF.Tau)
        {
            _totalAngleDistance -= MathF.Tau;
        }

        _factor = (MathF.Sin(_totalAngleDistance) + 1f) / 2f;
        if (_rectTransform is not null)
        {
            var position = _endPostion1 * _factor + _endPostion2 * (1f - _factor);
            _rectTransform.AnchoredPosition = new Vector2(position.X, position.Y);
        }
    }
}
