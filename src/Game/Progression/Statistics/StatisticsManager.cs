using Engine;

namespace Progression;

// Outline of the statistics manager's surface; its behaviour comes with the screens work.
public sealed class StatisticsManager : Component
{
    public static uint GetPointsMultiplier() => PlayerData.Instance.PointsMultiplier;

    public void AddScore(int value)
    {
    }

    public void SaveScore()
    {
    }

    public void LoseLevel()
    {
    }

    public void CompleteLevel()
    {
    }

    public void AddCoins(uint val)
    {
    }

    public bool TryToSpendCoins(uint val) => false;
}
