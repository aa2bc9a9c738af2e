using System.Numerics;
using Engine;

namespace Gameplay;

// Outline of the ball's surface other components call; its behaviour comes with the gameplay work.
public sealed class BallMovement : Component
{
    public event Action? OnLevelEnd;

    /// <summary>Clears the level-end latch; the game screen calls it whenever a level starts or continues.</summary>
    public void ResetBall()
    {
    }

    public void SetPositionAndVelocity(Vector3 position, Vector3 velocity)
    {
    }

    public void ActivateUltraboost(float speed)
    {
    }

    internal void RaiseLevelEnd() => OnLevelEnd?.Invoke();
}
