/*
 * Checks which offers the start screen makes for a given level, remote settings and play history,
 * and what pressing them starts, reports and saves. Bonus and Endless build the remote settings,
 * and Open starts the scene with a prepared player and a scripted advert outcome. The tests then
 * click and compare event names, open screens and the level type. PlayerData, LevelManager and
 * AppMetrica are read through static members, so these tests must not overlap with others that use
 * them.
 */
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Progression;
using Services.Ads;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens.Offers;

/// <summary>The start screen's bonus-level and endless-level offers in the real main scene, pressed as a player would.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class OffersTests
{
    /// <summary>
    /// ToString on a bool gives "True" or "False" with a capital, so the settings are read from
    /// that spelling here.
    /// </summary>
    private static Dictionary<string, string?> Bonus(bool enabled = true, bool free = false) => new()
    {
        ["bonusLevelEnabled"] = enabled.ToString(),
        ["bonusLevelIsFree"] = free.ToString(),
    };

    /// <summary>
    /// The button unlocks at level 8 and is pushed from level 12; the tests pick their levels
    /// around these two limits.
    /// </summary>
    private static Dictionary<string, string?> Endless(bool enabled = true, bool free = false) => new()
    {
        ["infiniteLevelEnabled"] = enabled.ToString(),
        ["infiniteLevelIsFree"] = free.ToString(),
        ["infiniteEnabledAfterLevel"] = "8",
        ["forceInfiniteAfterLevel"] = "12",
    };

    /// <summary>
    /// Level and play history are set through the player callback, because the offers depend on
    /// them as soon as the start screen opens. Adverts are granted unless a test asks for another
    /// outcome.
    /// </summary>
    private static MainSceneRig Open(Dictionary<string, string?> remote, uint level, bool endlessPlayed = false, AdvertOutcome advert = AdvertOutcome.Grant) =>
        MainSceneRig.Start(player =>
            {
                player.CurrentLevel = level;
                player.InfiniteLevelWasPlayed = endlessPlayed;
            },
            remote,
            ads: new ScriptedAdsService { RewardedOutcome = advert });

    /// <summary>
    /// Level 10 is a multiple of five and 9 is not. At level 10 the dialog still stays away when
    /// bonus levels are free or switched off.
    /// </summary>
    [Theory]
    [InlineData(10u, true, false, true)]
    [InlineData(10u, true, true, false)]
    [InlineData(10u, false, false, false)]
    [InlineData(9u, true, false, false)]
    public void TheBonusDialogOpensOnEveryFifthLevelWhenBonusLevelsAreOnAndNotFree(uint level, bool enabled, bool free, bool shown)
    {
        using var rig = Open(Bonus(enabled, free), level);

        Assert.Equal(shown, rig.IsShown("BonusDialog"));
    }

    /// <summary>
    /// A refused and a failed advert must look the same to the player: one reported start, no
    /// level, and the dialog still open.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Grant, new[] { "rewarded started", "rewarded complete", "bonus level started" })]
    [InlineData(AdvertOutcome.Refuse, new[] { "rewarded started" })]
    [InlineData(AdvertOutcome.Fail, new[] { "rewarded started" })]
    public void TheBonusLevelStartsOnlyAfterAWatchedAdvert(AdvertOutcome advert, string[] expected)
    {
        using var rig = Open(Bonus(), 10, advert: advert);

        using (Log.Capture())
        {
            rig.Click("BonusYesButton");
        }

        Assert.Equal(expected, rig.AppMetricaNames());
        // Take(2) covers the advert's events only, as the third, the level start, carries other
        // parameters. When a single event was reported, just that one is checked.
        Assert.All(AppMetrica.Events.Take(2), e => Assert.Equal("bonus level accepted", e.Parameters!["placement"]));
        // Starting the bonus level does not use up level 10; the counter stays where it was.
        Assert.Equal(10u, PlayerData.Instance.CurrentLevel);
        if (advert == AdvertOutcome.Grant)
        {
            Assert.Equal(10u, AppMetrica.Events[2].Parameters!["level_id"]);
            Assert.Contains(rig.Analytics.Events, e => (e.Category, e.Action) == ("bonus level", "started"));
            Assert.False(rig.IsShown("BonusDialog"));
            Assert.Equal("G", rig.OpenScreens());
        }
        else
        {
            // The offer stays: the player may try again or decline.
            Assert.True(rig.IsShown("BonusDialog"));
            Assert.Equal("S", rig.OpenScreens());
        }
    }

    [Fact]
    public void DecliningTheBonusLevelOnLevelTenMovesToLevelElevenAtOnce()
    {
        using var rig = Open(Bonus(), 10);
        // The dialog opens without its refusal button, which has to be waited for.
        rig.StepUntil(() => rig.IsShown("BonusNoButton"), "the no-thanks button showing");
        using var log = Log.Capture();

        rig.Click("BonusNoButton");

        // Declining skips the bonus level: 10 becomes 11 and the progress labels read 11 and 12,
        // without a reload of the scene.
        Assert.Equal(11u, PlayerData.Instance.CurrentLevel);
        Assert.Equal(LevelType.DEFAULT, LevelManager.LevelType);
        Assert.Equal(("11", "12"), (rig.Component<Text>("Current Level Label").Content, rig.Component<Text>("Next Level Label").Content));
        Assert.False(rig.IsShown("BonusDialog"));
        Assert.True(rig.IsShown("BonusLevelIndicator"));
        Assert.Contains("level type = DEFAULT", log.Messages(LogLevel.Info));
        Assert.Empty(AppMetrica.Events);
        // The saved data is checked as well, so the bonus level would not be offered again after a
        // restart.
        Assert.Equal(11u, rig.Saved().currentLevel);
    }

    /// <summary>
    /// Rows in order: switched off, nothing shows; level 7 shows a locked button; level 8 unlocks
    /// it without an advert, as the first run is free; level 12 adds the force overlay; once
    /// played, level 12 shows the advert icon and no overlay.
    /// </summary>
    [Theory]
    [InlineData(false, 9u, false, false, false, false, false, false)]
    [InlineData(true, 7u, false, true, false, false, true, false)]
    [InlineData(true, 8u, false, true, true, false, false, false)]
    [InlineData(true, 12u, false, true, true, false, false, true)]
    [InlineData(true, 12u, true, true, true, true, false, false)]
    public void TheEndlessButtonIsLockedBelowItsLevelFreeTheFirstTimeAndPushedFromTheForceLevel(
        bool enabled, uint level, bool played, bool shown, bool interactable, bool advert, bool locked, bool force)
    {
        using var rig = Open(Endless(enabled), level, played);

        Assert.Equal(shown, rig.IsShown("InfiniteLevelButton"));
        if (shown)
        {
            // Checked only when the button is shown, so the interactable value in the first row
            // has no effect.
            Assert.Equal(interactable, rig.Component<Button>("InfiniteLevelButton").Interactable);
        }

        Assert.Equal((advert, locked, force), (rig.IsShown("Endless Ad Icon"), rig.IsShown("Endless Lock Icon"), rig.IsShown("ForceClickCanvas")));
    }

    /// <summary>
    /// The free setting outweighs the play history: a played endless level would otherwise carry
    /// the advert icon.
    /// </summary>
    [Fact]
    public void WhenConfiguredFreeThePlayedEndlessLevelShowsNoAdvert()
    {
        using var rig = Open(Endless(free: true), 9, endlessPlayed: true);

        Assert.True(rig.IsShown("InfiniteLevelButton"));
        // ActiveSelf reads the icon's own flag, so a hidden parent cannot make this pass.
        Assert.False(rig.Object("Endless Ad Icon").ActiveSelf);
        Assert.False(rig.Object("Endless Lock Icon").ActiveSelf);
    }

    /// <summary>
    /// Level 12 is where the push begins, so the overlay is up at first and its absence at the end
    /// comes from having played.
    /// </summary>
    [Fact]
    public void TheFirstEndlessStartIsFreeAndEndsTheForceOverlayForGood()
    {
        using var rig = Open(Endless(), 12);
        Assert.True(rig.IsShown("ForceClickCanvas"));

        rig.Click("InfiniteLevelButton");

        Assert.Equal(0, rig.Ads.RewardedShows);
        Assert.Equal(["infinite level started"], rig.AppMetricaNames());
        Assert.Equal(12u, AppMetrica.Events[0].Parameters!["level_id"]);
        Assert.Contains(rig.Analytics.Events, e => (e.Category, e.Action) == ("infinite level", "started"));
        Assert.Equal(LevelType.INFINITY, LevelManager.LevelType);
        Assert.Equal("G", rig.OpenScreens());
        Assert.False(rig.IsShown("LevelProgressBar"));
        // Already saved at the start of the run, so quitting midway does not bring back the free
        // start.
        Assert.True(rig.Saved().infiniteLevelWasPlayed);

        // Through the endless run's end and its win screen back to the start screen: no push any more, and the next
        // endless run is paid.
        rig.LoseRun();
        rig.ClickWhenShown("LoseItButton");
        rig.ClickWhenShown("NoThanksButton");
        rig.ClickWhenShown("NextLevelButton");
        Assert.True(rig.StepToStartScreen());
        Assert.False(rig.IsShown("ForceClickCanvas"));
        Assert.True(rig.IsShown("Endless Ad Icon"));
    }

    /// <summary>
    /// Having played once, the player pays with an advert. All three outcomes ask for exactly one,
    /// but only the granted one leads into the level.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Grant, new[] { "rewarded started", "rewarded complete", "infinite level started" })]
    [InlineData(AdvertOutcome.Refuse, new[] { "rewarded started" })]
    [InlineData(AdvertOutcome.Fail, new[] { "rewarded started" })]
    public void APlayedEndlessLevelStartsOnlyAfterAWatchedAdvert(AdvertOutcome advert, string[] expected)
    {
        using var rig = Open(Endless(), 9, endlessPlayed: true, advert: advert);

        using (Log.Capture())
        {
            rig.Click("InfiniteLevelButton");
        }

        Assert.Equal(1, rig.Ads.RewardedShows);
        Assert.Equal(expected, rig.AppMetricaNames());
        Assert.All(AppMetrica.Events.Take(2), e => Assert.Equal("ad for infinite level", e.Parameters!["placement"]));
        var watched = advert == AdvertOutcome.Grant;
        Assert.Equal(watched ? "G" : "S", rig.OpenScreens());
        // The level type changes only after the advert was watched; otherwise a normal level
        // started next would run as an endless one.
        Assert.Equal(watched ? LevelType.INFINITY : LevelType.DEFAULT, LevelManager.LevelType);
    }

    /// <summary>
    /// Level 7 is one below the unlock level. The click reports false, and the played flag must
    /// stay unset, or the free first run would be lost.
    /// </summary>
    [Fact]
    public void ALockedEndlessLevelCannotBeStarted()
    {
        using var rig = Open(Endless(), 7);

        Assert.False(rig.Host.Click("InfiniteLevelButton"));

        Assert.Empty(AppMetrica.Events);
        Assert.Equal(0, rig.Ads.RewardedShows);
        Assert.Equal("S", rig.OpenScreens());
        Assert.False(PlayerData.Instance.InfiniteLevelWasPlayed);
    }
}
