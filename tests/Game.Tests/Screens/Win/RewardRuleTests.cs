using Screens.Win;
using static Gameplay.Constants;

namespace Game.Tests.Screens.Win;

public sealed class RewardRuleTests
{
    [Theory]
    [InlineData(1u, 0u, 50u, true, 60u)]
    [InlineData(3u, 0u, 50u, true, 70u)]
    [InlineData(3u, 90000u, 50u, false, 70u)]
    [InlineData(7u, 400u, 250u, true, 90u)]
    // Levels 8 to 12 give back half the upgrade price, 13 on the whole price.
    [InlineData(10u, 600u, 50u, true, 75u)]
    [InlineData(12u, 600u, 50u, true, 75u)]
    [InlineData(13u, 600u, 50u, true, 50u)]
    [InlineData(13u, 120u, 50u, true, 0u)]
    // Without the tiles variation: a quarter of the score less two thirds of the price.
    [InlineData(20u, 400u, 150u, false, 0u)]
    [InlineData(20u, 404u, 150u, false, 1u)]
    [InlineData(8u, 404u, 150u, false, 1u)]
    // Two thirds of a price above 2^31 worked out without wrapping.
    [InlineData(20u, 4000000000u, 3000000000u, false, 0u)]
    public void A_level_pays_by_its_number_score_and_upgrade_price(uint level, uint points, uint price, bool tilesVariation, uint coins) =>
        Assert.Equal(coins, WinReward.ConvertPointsToCoins(points, level, LevelType.DEFAULT, price, tilesVariation));

    [Theory]
    [InlineData(300u, 20u)]
    [InlineData(1000u, 40u)]
    [InlineData(0u, 20u)]
    public void The_endless_level_pays_a_25th_of_its_score_and_at_least_20_on_any_level(uint points, uint coins)
    {
        Assert.Equal(coins, WinReward.ConvertPointsToCoins(points, 3u, LevelType.INFINITY, 50u, true));
        Assert.Equal(coins, WinReward.ConvertPointsToCoins(points, 40u, LevelType.INFINITY, 50u, false));
    }
}
