using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Services.Ads;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens.Restart;

/// <summary>The restart screen of the real main scene, played through its controls as a player would.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RestartScreenSceneTests
{
    // Builds into the falling ball until the run ends on a side hit.
    private static void LoseARun(MainSceneRig rig)
    {
        rig.Click("PlayButton");
        Assert.True(rig.Host.StepUntil(() => rig.BallBody.Velocity.Y < -3f && rig.BallClearance() < 1f, gameSeconds: 3));
        rig.Host.PointerDown();
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("RestartScreen"), gameSeconds: 5), "the run never ended");
        rig.Host.PointerUp();
        rig.Host.Step();
    }

    [Theory]
    [InlineData("LoseItButton")]
    [InlineData("ContinueButton")]
    [InlineData(null)]
    public void TheFirstStageEndsThroughTheLoseItButtonARefusedAdvertOrTheCountdownAndTapToRestartReloads(string? control)
    {
        using var rig = MainSceneRig.Start(ads: new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Refuse });
        LoseARun(rig);

        Assert.True(rig.IsShown("ContinueButton"));
        Assert.False(rig.IsShown("LoseItButton"));
        Assert.False(rig.IsShown("RestartButton"));
        Assert.Equal("8", rig.Component<Text>("Countdown Number").Content);

        // The default delay of the lose-it button is five seconds, in real time while the game stands frozen.
        rig.Host.RunSeconds(4.9);
        Assert.False(rig.IsShown("LoseItButton"));
        rig.Host.RunSeconds(0.2);
        Assert.True(rig.IsShown("LoseItButton"));
        Assert.Equal("3", rig.Component<Text>("Countdown Number").Content);
        Assert.True(rig.IsShown("Continue Offer"));

        if (control is null)
        {
            rig.Host.RunSeconds(3.1);
        }
        else
        {
            // A refused continue advert: the offer falls through to the second stage.
            rig.Click(control);
        }

        Assert.False(rig.IsShown("Continue Offer"));
        Assert.True(rig.IsShown("RestartButton"));
        Assert.Single(AppMetrica.Events, e => e.Name == "level failed");
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);

        var oldScreens = rig.Screens;
        rig.Click("RestartButton");
        Assert.True(rig.StepToStartScreen());
        Assert.NotSame(oldScreens, rig.Screens);
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Single(AppMetrica.Events, e => e.Name == "level failed");
    }

    // Given up at once, or while the continue advert is still up (refused afterwards): the hand-over happens once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GivingUpTheEndlessLevelShowsTheEndlessWinScreenATenthOfARealSecondLaterWithoutALevelFailure(bool advertUp)
    {
        var ads = new ScriptedAdsService { RewardedOutcome = advertUp ? AdvertOutcome.Hang : AdvertOutcome.Refuse };
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 9,
            new Dictionary<string, string?> { ["infiniteLevelEnabled"] = "true" }, ads: ads);
        rig.Click("InfiniteLevelButton");
        Assert.Equal(LevelType.INFINITY, LevelManager.LevelType);
        Assert.True(rig.IsShown("GameScreen"));
        Assert.Equal(int.MaxValue, rig.Spawner.BlockLimit);
        Assert.False(rig.IsShown("LevelProgressBar"));

        rig.LoseRun();
        rig.Host.RunSeconds(5.1);
        if (advertUp)
        {
            rig.Click("ContinueButton");
        }

        rig.Click("LoseItButton");
        if (advertUp)
        {
            ads.Release(watched: false);
        }

        Assert.False(rig.IsShown("RestartScreen"));
        // Still frozen: the hand-over waits in real time.
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        rig.Host.RunSeconds(0.05);
        Assert.False(rig.IsShown("WinScreen"));
        rig.Host.RunSeconds(0.1);
        Assert.True(rig.IsShown("WinScreen"));
        Assert.Equal("ENDLESS LEVEL FINISHED", rig.Component<Text>("Passed Level Label").Content);
        var failed = Assert.Single(AppMetrica.Events, e => e.Name == "infinite level failed");
        Assert.Equal(9u, failed.Parameters!["level_id"]);
        Assert.Single(rig.Analytics.Events, e => (e.Category, e.Action) == ("infinite level", "failed"));
        Assert.DoesNotContain(AppMetrica.Events, e => e.Name == "level failed");
    }
}
