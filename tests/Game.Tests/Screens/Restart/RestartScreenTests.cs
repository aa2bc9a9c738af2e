/*
 * Plays runs to their loss in the main scene and checks the restart screen's two stages: the
 * continue offer with its countdown, then the restart button. Lose hands back a rig whose restart
 * screen has just opened; the tests drive it with clicks and real-time waits, because the time
 * scale is 0 by then. A scripted ads service decides how the continue advert ends. Reports are
 * read from a mark taken just before the step under test, which leaves out events from earlier in
 * the run. Player data and the AppMetrica record are static, so the class joins an xUnit
 * collection whose classes do not run in parallel.
 */
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Screens.Restart;
using Services.Ads;
using Vendors.AppMetrica;

namespace Game.Tests.Screens.Restart;

/// <summary>The restart screen's two stages and the continue offer's countdown, on runs lost in the real main scene.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RestartScreenTests
{
    // A lost run on the given level: the restart screen has just opened with the game frozen.
    private static MainSceneRig Lose(uint level, int loseItDelay = 5, ScriptedAdsService? ads = null)
    {
        // Both settings must be in place before the scene starts. The delay travels as a remote
        // config string, formatted with the invariant culture so that the machine's locale cannot
        // change it.
        var rig = MainSceneRig.Start(player => player.CurrentLevel = level,
            new Dictionary<string, string?> { ["loseItDelayInSeconds"] = loseItDelay.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            ads: ads ?? new ScriptedAdsService());
        rig.Play();
        // The blocks give the run a score above zero, which the best-score check relies on.
        rig.BuildBlocks(3);
        rig.LoseRun();
        return rig;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheFirstStageShowsTheBestScoreAndTheLoseItButtonAfterItsDelayInRealTime(int delay)
    {
        using var rig = Lose(level: 2, loseItDelay: delay);
        var mark = rig.Mark();

        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        var score = rig.Statistics.CurrentScore!.Value;
        Assert.True(score > 0);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Component<Text>("RestartScreen/Panel/Best/Best Score").Content);
        Assert.True(rig.IsShown("Continue Offer"));
        Assert.False(rig.IsShown("RestartButton"));

        if (delay > 0)
        {
            Assert.False(rig.IsShown("LoseItButton"));
            rig.Host.RunSeconds(delay - 0.1);
            Assert.False(rig.IsShown("LoseItButton"));
            // For a delay of 3 the button is still hidden at 2.9 s and must be there at 3.05 s.
            rig.Host.RunSeconds(0.15);
        }
        else
        {
            // Even with no delay, one frame is allowed to pass before the button is looked for.
            rig.Host.Step();
        }

        Assert.True(rig.IsShown("LoseItButton"));
        Assert.False(rig.Restart.OnSecondRestartScreen);
        Assert.Empty(rig.AppMetricaNames(mark));
    }

    [Theory]
    [InlineData(2u, new[] { "rewarded started", "level failed" })]
    [InlineData(3u, new[] { "rewarded started", "level failed", "interstitial started", "interstitial complete" })]
    public void EnteringTheSecondStageTwiceReportsTheFailureOnceAndAsksForAnInterstitialFromLevelThree(uint level, string[] expected)
    {
        // Hang leaves the advert open until Release, which lets the lose-it click arrive first.
        var ads = new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Hang };
        using var rig = Lose(level, ads: ads);
        rig.StepUntil(() => rig.IsShown("LoseItButton"), "the lose-it button showing", 6);
        var mark = rig.Mark();

        // The player gives up while the continue advert is still up; the advert is refused after all.
        rig.Click("ContinueButton");
        rig.Click("LoseItButton");
        // The late refusal is the second way into the stage. The click has already reported the
        // failure, so this must add no further "level failed" and no further interstitial.
        ads.Release(watched: false);
        rig.Host.Step();

        Assert.Equal(expected, rig.AppMetricaNames(mark));
        // The first event after the mark is "rewarded started", so the failure sits one place
        // further on.
        Assert.Equal(level, AppMetrica.Events[mark.AppMetrica + 1].Parameters!["level_id"]);
        var analytics = rig.Analytics.Events.Skip(mark.Analytics).ToArray();
        var failed = Assert.Single(analytics, e => e.Category == "level");
        Assert.Equal(("failed", level), (failed.Action, (uint)failed.Parameters!["level_id"]));
        Assert.Equal(level >= 3, analytics.Any(e => (e.Category, e.Action) == ("interstitial", "started")));
        Assert.Equal(level >= 3 ? 1 : 0, ads.InterstitialShows);
        Assert.False(rig.IsShown("Continue Offer"));
        Assert.True(rig.IsShown("RestartButton"));
        Assert.True(rig.Restart.OnSecondRestartScreen);
        Assert.Equal("R", rig.OpenScreens());
    }

    [Fact]
    public void ASecondLossInTheSameRunStartsTheFirstStageAfreshWithTheLoseItButtonHiddenAgain()
    {
        using var rig = Lose(level: 4, loseItDelay: 1);
        rig.Host.RunSeconds(1.1);
        Assert.True(rig.IsShown("LoseItButton"));

        rig.Click("ContinueButton");
        Assert.Equal("G", rig.OpenScreens());
        rig.LoseRun();

        Assert.True(rig.IsShown("Continue Offer"));
        Assert.False(rig.IsShown("LoseItButton"));
        Assert.False(rig.Restart.OnSecondRestartScreen);
        Assert.Equal("8", rig.Component<Text>("Countdown Number").Content);
        rig.Host.RunSeconds(1.1);
        Assert.True(rig.IsShown("LoseItButton"));
    }

    [Fact]
    public void TheCountdownRunsInRealTimeAndStandsStillWhileTheContinueAdvertIsUp()
    {
        var ads = new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Hang };
        using var rig = Lose(level: 2, ads: ads);
        var number = rig.Component<Text>("Countdown Number");
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        Assert.Equal("8", number.Content);
        // The offer starts at 8, so after 1.05 s the label has dropped once, to 7.
        rig.Host.RunSeconds(1.05);
        Assert.Equal("7", number.Content);

        // An advert that takes longer than the offer stands.
        rig.Click("ContinueButton");
        // Ten seconds exceed the whole countdown, so an offer that kept counting behind the advert
        // would be gone by now.
        rig.Host.RunSeconds(10);
        Assert.Equal("7", number.Content);
        Assert.True(rig.IsShown("Continue Offer"));

        // It fails: the offer stands on from where the countdown stopped.
        var mark = rig.Mark();
        using (Engine.Log.Capture())
        {
            ads.Release(watched: null);
            rig.Host.Step();
        }

        var left = rig.Find<RestartCountdown>().SecondsLeft;
        // 8 minus the 1.05 s already run leaves about 6.95 s; the ten seconds under the advert
        // must not have been taken off.
        Assert.InRange(left, 6.7f, 7f);
        // Stops 0.15 s before the end; the 0.25 s that follow carry the countdown about 0.1 s past
        // it.
        rig.Host.RunSeconds(left - 0.15);
        Assert.True(rig.IsShown("Continue Offer"));
        Assert.Empty(rig.AppMetricaNames(mark));
        rig.Host.RunSeconds(0.25);
        Assert.False(rig.IsShown("Continue Offer"));
        Assert.True(rig.IsShown("RestartButton"));
        // A further second gives a repeated report the time to show up before the events are
        // compared.
        rig.Host.RunSeconds(1);
        Assert.Equal(["level failed"], rig.AppMetricaNames(mark));
    }
}
