using System.Globalization;
using Engine;
using Engine.UI;
using Progression;

namespace Gameplay;

/// <summary>
/// One of the five markers on the start screen: the levels of the current group of five, the fifth being the bonus
/// level, with the ones already passed marked.
/// </summary>
public sealed class BonusLevelIndicator : Component
{
    /// <summary>The marker's place in the row, 1..5.</summary>
    public int Id { get; set; }

    /// <summary>Shown for a level already passed.</summary>
    public Sprite? ActiveSprite { get; set; }

    /// <summary>Shown for the current level and the ones ahead.</summary>
    public Sprite? UnactiveSprite { get; set; }

    /// <summary>The level number this marker shows for a current level <paramref name="currentLevel"/>.</summary>
    public long LevelNumberFor(uint currentLevel)
    {
        long interval = Constants.BONUS_LEVEL_INTERVAL;
        return interval * FloorDiv((long)currentLevel - 1, interval) + Id;
    }

    protected override void OnEnable()
    {
        var current = PlayerData.Instance.CurrentLevel;
        var number = LevelNumberFor(current);
        if (GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Content = number.ToString(CultureInfo.InvariantCulture);
        }

        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = number < current ? ActiveSprite : UnactiveSprite;
        }
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
