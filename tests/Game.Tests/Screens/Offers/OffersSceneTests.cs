/*
 * Follows two start screen offers step by step in one running scene: the bonus dialog through a
 * refused advert and a decline, and the overlay that pushes the endless level. Both tests set the
 * player's level and the remote settings before the scene opens, since these decide which offer
 * appears. They then press buttons by name and read the screen, the spawner and the reported
 * events.
 */
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Services.Ads;
using Vendors.AppMetrica;

namespace Game.Tests.Screens.Offers;

/// <summary>The start screen's offers in the real main scene, pressed as a player would.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class OffersSceneTests
{
    [Fact]
    public void TheBonusDialogPulsesItsPlayButtonStaysAfterARefusedAdvertAndDecliningSkipsToTheNextLevel()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 10,
            new Dictionary<string, string?> { ["bonusLevelEnabled"] = "true", ["tilesVariationEnabled"] = "true" },
            ads: new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Refuse });
        Assert.True(rig.IsShown("BonusDialog"));
        // The limit for level 10 is already in place while the dialog is open; declining must
        // replace it with that of level 11.
        Assert.Equal(400, rig.Spawner.BlockLimit);
        Assert.False(rig.IsShown("BonusNoButton"));

        var play = rig.Object("BonusYesButton").Transform;
        var largest = 1f;
        // A pulse can be near its resting size on any single frame, so the largest scale over 60
        // frames is kept.
        for (var frame = 0; frame < 60; frame++)
        {
            rig.Host.Step();
            largest = Math.Max(largest, play.LocalScale.X);
        }

        Assert.True(largest > 1.05f, $"the play button grew to {largest} only");

        // A refused advert: the dialog shows afresh, the no-thanks button waiting again.
        rig.Click("BonusYesButton");
        Assert.True(rig.IsShown("BonusDialog"));
        Assert.Equal(10u, PlayerData.Instance.CurrentLevel);
        Assert.Contains(AppMetrica.Events, e => e.Name == "rewarded started");
        // 4.9 and then 0.2 seconds bracket a wait of five seconds. It is counted from the refusal,
        // so the time spent before it does not shorten it.
        rig.Host.RunSeconds(4.9);
        Assert.False(rig.IsShown("BonusNoButton"));
        rig.Host.RunSeconds(0.2);

        rig.Click("BonusNoButton");
        Assert.False(rig.IsShown("BonusDialog"));
        Assert.Equal(11u, PlayerData.Instance.CurrentLevel);
        Assert.Equal(("11", "12"), (rig.Component<Text>("Current Level Label").Content, rig.Component<Text>("Next Level Label").Content));
        // Level 11 is played with its own limit, and nothing builds before the play control starts it.
        Assert.Equal(350, rig.Spawner.BlockLimit);
        Assert.False(rig.Spawner.GameObject.ActiveSelf);

        rig.Click("PlayButton");
        // The parameter is a boxed value and Equals compares its type too, so 11u matches where a
        // plain 11 would not.
        Assert.Contains(AppMetrica.Events, e => e.Name == "level started" && Equals(e.Parameters?["level_id"], 11u));
    }

    [Fact]
    public void TheForceOverlayLeavesOnlyTheEndlessButtonToPress()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 7,
            new Dictionary<string, string?> { ["infiniteLevelEnabled"] = "true" });
        Assert.True(rig.IsShown("ForceClickCanvas"));
        // The endless level has not been played yet, so this start is free and shows no advert
        // icon.
        Assert.False(rig.IsShown("Endless Ad Icon"));

        // The click returns false because the overlay takes it before it can reach the play
        // button.
        Assert.False(rig.Host.Click("PlayButton"));
        Assert.True(rig.IsShown("StartScreen"));

        rig.Click("InfiniteLevelButton");
        Assert.True(rig.IsShown("GameScreen"));
        Assert.True(PlayerData.Instance.InfiniteLevelWasPlayed);
    }
}
