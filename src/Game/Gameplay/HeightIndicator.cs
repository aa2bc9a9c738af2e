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
    // Canvas units from the ball's edge to the arrow's centre, from the arrow to the number, and the width both need.
    private const float ARROW_GAP = 44f;
    private const float VALUE_GAP = 64f;
    private const float BESIDE_BALL_SPAN = 160f;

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
        StayBesideBall();
        RotateIndicator();
        UpdateIndicatorValue();
    }

    // The arrow and the number ride beside the flying ball, on the side with more room, never over it.
    private void StayBesideBall()
    {
        if (Camera is null || TargetBall is null || GetComponent<RectTransform>() is not { } arrow
            || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        var scale = canvas.ScaleFactor;
        var centre = Camera.WorldToScreenPoint(TargetBall.Position);
        var edge = Camera.WorldToScreenPoint(TargetBall.Position + Camera.Transform.Right * (0.5f * TargetBall.LossyScale.X));
        var radius = MathF.Abs(edge.X - centre.X);
        var area = canvas.ScreenArea;
        var side = centre.X + radius + BESIDE_BALL_SPAN * scale <= area.X + area.Width ? 1f : -1f;
        var arrowAt = new Vector2(centre.X + side * (radius + ARROW_GAP * scale), centre.Y);
        MoveTo(arrow, arrowAt, scale);
        if (IndicatorValue?.GetComponent<RectTransform>() is { } value)
        {
            MoveTo(value, arrowAt + new Vector2(side * VALUE_GAP * scale, 0f), scale);
        }
    }

    private static void MoveTo(RectTransform rect, Vector2 screenPoint, float scale)
    {
        var delta = screenPoint - rect.GetScreenPivot();
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y) && scale > 0f)
        {
            // Screen y grows downwards, canvas y upwards.
            rect.AnchoredPosition += new Vector2(delta.X, -delta.Y) / scale;
        }
    }
}
