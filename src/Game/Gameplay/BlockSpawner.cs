using System.Numerics;
using Engine;

namespace Gameplay;

// Outline of the spawner's surface other components call; its behaviour comes with the gameplay work.
public sealed class BlockSpawner : Component
{
    public event Action? OnBlockSpawned;

    public bool PreserveScoreAfterEnabling { get; set; }

    public void SetBlockLimit()
    {
    }

    public void SetBonusJumpActive(bool active)
    {
    }

    public void MoveOut(Vector3 finalPosition)
    {
    }

    public void SetShiftZ(float shift)
    {
    }

    public int DestroyLastUntouchedBlocks() => 0;

    public bool HasLevelEnded() => false;

    public float GetBlockHeight() => 1f;

    public void SetBlockColorHue(float hue)
    {
    }

    public void SetBlockTemplate(BlockTemplate template)
    {
    }

    public bool AreBlocksSpawning() => false;

    public bool IsBonusJumpActive() => false;

    public void SetDefaultBlockRotationAngle(int angle)
    {
    }

    internal void RaiseBlockSpawned() => OnBlockSpawned?.Invoke();
}
