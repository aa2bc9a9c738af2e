/*
 * Plays level one through in the main scene, from the play button to the return to the start
 * screen, and checks when the level number, the win count and the coins each change.
 */
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Screens.Win;

namespace Game.Tests.Screens.Win;

[Collection(PlayerDataCollection.NAME)]
public sealed class WinScreenInSceneTests
{
    [Fact]
    public void Winning_level_one_pays_60_coins_on_no_thanks_and_moves_the_level_on_once_the_reward_is_known()
    {
        using var rig = MainSceneRig.Start(remote: new Dictionary<string, string?> { ["tilesVariationEnabled"] = "true" });
        rig.Click("PlayButton");
        rig.PlayCarefully();
        Assert.True(rig.Ball.LevelEndRaised, $"built {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit}");
        // Reaching the end of the level does not move the number yet; it becomes 2 by the time the
        // win screen is up, with the reward still worked out for level 1.
        Assert.Equal(1u, PlayerData.Instance.CurrentLevel);

        Assert.True(rig.Host.StepUntil(() => rig.IsShown(WinScreenBuilder.WIN_SCREEN), gameSeconds: 3));
        Assert.Equal(2u, PlayerData.Instance.CurrentLevel);
        Assert.Equal(60u, rig.Component<WinScreen>(WinScreenBuilder.WIN_SCREEN).RewardAmount);
        Assert.True(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.False(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        // The win is counted at the payout, later than the level number, so it is still 0 here and
        // 1 after the no-thanks press.
        Assert.Equal(0, rig.Run.LevelsWon);

        Assert.True(rig.Host.StepUntil(() => rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON), gameSeconds: 4));
        rig.Click(WinScreenBuilder.NO_THANKS_BUTTON);
        Assert.Equal(60u, PlayerData.Instance.Coins);
        Assert.Equal(1, rig.Run.LevelsWon);
        rig.Host.RunSeconds(0.6);
        Assert.Equal("60", rig.Component<Text>("Coins Text").Content);

        rig.Click(WinScreenBuilder.NEXT_LEVEL_BUTTON);
        Assert.True(rig.StepToStartScreen());
        // Going on to the next level must not advance the level or pay again.
        Assert.Equal(2u, PlayerData.Instance.CurrentLevel);
        Assert.Equal(60u, PlayerData.Instance.Coins);
    }
}
