using System.Numerics;

namespace Engine.Bench;

/// <summary>A block sliding back and forth beside the ball, so moved colliders are re-binned every frame.</summary>
public sealed class PingPongSlide : Component
{
    private const float SPEED = 6f;
    private const float REACH = 4f;

    private float _direction = 1f;

    protected override void Update()
    {
        var p = Transform.Position + new Vector3(_direction * SPEED * Time.DeltaTime, 0f, 0f);
        if (MathF.Abs(p.X) > REACH)
        {
            _direction = -_direction;
        }

        Transform.Position = p;
    }
}
