using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Screens.Win;

/// <summary>
/// One coin of the reward's flight: it bursts out to a scatter point, then flies into the coin counter and goes
/// back to the pool. Positions are screen pixels (origin top-left, y down), the space the counter is measured in.
/// Each leg closes a fixed share of the remaining distance per step, so it starts fast and slows near the end.
/// </summary>
public sealed class AnimatedCoin : Component
{
    /// <summary>Squared pixels under which a leg counts as arrived.</summary>
    public const float ARRIVED_SQUARED_DISTANCE = 0.1f;

    /// <summary>Real seconds between steps, so the flight also runs while the game is frozen.</summary>
    public const float STEP_SECONDS = 0.02f;

    private float _moveSpeed = 0.16f;
    private float _spawnAnimationSpeed = 0.2f;
    private Coroutine? _flight;

    /// <summary>Share of the remaining way to the counter covered per step (above 1 counts as 1).</summary>
    public float MoveSpeed { get => _moveSpeed; set => _moveSpeed = CheckSpeed(value, nameof(MoveSpeed)); }

    /// <summary>Share of the remaining way to the scatter point covered per step (above 1 counts as 1).</summary>
    public float SpawnAnimationSpeed
    {
        get => _spawnAnimationSpeed;
        set => _spawnAnimationSpeed = CheckSpeed(value, nameof(SpawnAnimationSpeed));
    }

    /// <summary>True while the coin is on its way.</summary>
    public bool IsMoving => _flight is { IsDone: false };

    /// <summary>Where the coin's pivot is on screen, in pixels; z is kept at 0.</summary>
    public Vector3 Position
    {
        get
        {
            var pivot = Rect.GetScreenPivot();
            return new Vector3(pivot.X, pivot.Y, 0f);
        }
        set => MoveTo(new Vector2(value.X, value.Y));
    }

    private RectTransform Rect => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"AnimatedCoin on '{Name}' needs a RectTransform");

    /// <summary>Flies to <paramref name="targetStartPos"/>, then to <paramref name="dest"/>, then switches itself off.</summary>
    public void MoveTowards(Vector3 targetStartPos, Vector3 dest)
    {
        StopCoroutine(_flight);
        _flight = StartCoroutine(Fly(targetStartPos, dest));
    }

    private static float CheckSpeed(float value, string name)
    {
        // A share of 0 or less would never arrive and the coin would never return to the pool.
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive share of the distance");
        }

        return value;
    }

    private IEnumerator Fly(Vector3 targetStartPos, Vector3 dest)
    {
        yield return Leg(targetStartPos, _spawnAnimationSpeed);
        yield return Leg(dest, _moveSpeed);
        GameObject.SetActive(false);
    }

    private IEnumerator Leg(Vector3 target, float speed)
    {
        var share = Math.Clamp(speed, 0f, 1f);
        while (true)
        {
            var position = Position;
            var gap = target - position;
            if (gap.LengthSquared() < ARRIVED_SQUARED_DISTANCE)
            {
                yield break;
            }

            Position = position + gap * share;
            yield return new WaitForSecondsRealtime(STEP_SECONDS);
        }
    }

    // The canvas maps its units to pixels by a scale, a flip and any turn of the parents: probe that map along
    // both axes and solve for the anchored position that puts the pivot on the pixel.
    private void MoveTo(Vector2 screen)
    {
        var rect = Rect;
        var start = rect.AnchoredPosition;
        var origin = rect.GetScreenPivot();
        rect.AnchoredPosition = start + Vector2.UnitX;
        var alongX = rect.GetScreenPivot() - origin;
        rect.AnchoredPosition = start + Vector2.UnitY;
        var alongY = rect.GetScreenPivot() - origin;

        var determinant = alongX.X * alongY.Y - alongX.Y * alongY.X;
        var gap = screen - origin;
        if (MathF.Abs(determinant) < 1e-9f || !float.IsFinite(gap.X) || !float.IsFinite(gap.Y))
        {
            // A parent scaled to nothing: there is no place to move to.
            rect.AnchoredPosition = start;
            return;
        }

        var dx = (gap.X * alongY.Y - gap.Y * alongY.X) / determinant;
        var dy = (alongX.X * gap.Y - alongX.Y * gap.X) / determinant;
        rect.AnchoredPosition = start + new Vector2(dx, dy);
    }
}
