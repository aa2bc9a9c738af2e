using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Gameplay;

/// <summary>
/// During a bonus jump: an arrow turned towards the ball on screen and a number saying how many block heights the
/// ball is above the tower top.
/// </summary>
public sealed class HeightIndicator : Component
{
    private Image? _heightIndicator;
    private Transform? _blockSpawnerTransform;
    private Vector2 _indicatorPosition;
    private float _rotationAngle;

    public Transform? TargetBall { get; set; }

    public Camera? Camera { get; set; }

    public BlockSpawner? BlockSpawner { get; set; }

    /// <summary>The number shown next to the arrow.</summary>
    public Text? IndicatorValue { get; set; }

    /// <summary>Clockwise turn of the direction to the ball from straight up, in degrees (screen y grows downward).</summary>
    public float RotationAngle => _rotationAngle;

    public void SetActiveIndicator(bool active)
    {
        if (_heightIndicator is not null)
        {
            _heightIndicator.Enabled = active;
        }

        if (IndicatorValue is not null)
        {
            IndicatorValue.Enabled = active;
        }
    }

    /// <summary>Turns the arrow (which points up unturned) towards the ball's place on screen.</summary>
    public void RotateIndicator()
    {
        if (Camera is null || TargetBall is null)
        {
            return;
        }

        // Measured from the pivot each time, so a resized window keeps the arrow on target.
        if (GetComponent<RectTransform>() is { } rect)
        {
            _indicatorPosition = rect.GetScreenPivot();
        }

        var ball = Camera.WorldToScreenPoint(TargetBall.Position);
        var dx = ball.X - _indicatorPosition.X;
        var dy = ball.Y - _indicatorPosition.Y;
        _rotationAngle = MathF.Atan2(dx, -dy) * (180f / MathF.PI);
        // A turn about z is counter-clockwise on screen, hence the minus.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_rotationAngle * (MathF.PI / 180f));
    }

    /// <summary>Shows how many whole block heights the ball's bottom is above the spawner (never below 0).</summary>
    public void UpdateIndicatorValue()
    {
        if (IndicatorValue is null || TargetBall is null)
        {
            return;
        }

        var spawner = _blockSpawnerTransform ?? BlockSpawner?.Transform;
        var blockHeight = BlockSpawner?.GetBlockHeight() ?? 0f;
        var blocks = 0;
        if (spawner is not null && blockHeight > 0f)
        {
            var above = (TargetBall.Position.Y - spawner.Position.Y - 0.5f * TargetBall.LocalScale.Y) / blockHeight;
            blocks = (int)Math.Clamp(Math.Floor((double)above), 0.0, int.MaxValue);
        }

        IndicatorValue.Content = blocks.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        _heightIndicator = GetComponent<Image>();
        SetActiveIndicator(false);
        if (GetComponent<RectTransform>() is { } rect)
        {
            _indicatorPosition = rect.GetScreenPivot();
        }

        _blockSpawnerTransform = BlockSpawner?.Transform;
    }

    protected override void Update()
    {
        if (BlockSpawner is null || !BlockSpawner.IsBonusJumpActive())
        {
            SetActiveIndicator(false);
            return;
        }

        SetActiveIndicator(true);
        RotateIndicator();
        UpdateIndicatorValue();
    }
}
