/*
 * Taps on-screen controls of a running main scene and checks the developer tools behind them: the
 * ad mediation debugger on the balance coin and the test crash report on the balance pill. The
 * first two tests differ in the ads service, one scripted to count openings, the other the game's
 * own. The last test calls Crashlytics directly, without a scene. Crashlytics is configured
 * statically, so each test that reads reports first points it at its own folder.
 */
using DevMenu;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Screens.Hud;
using Services.Ads;
using Vendors.AppLovin;
using Vendors.Crashlytics;

namespace Game.Tests.DevMenu;

[Collection(PlayerDataCollection.NAME)]
public class DeveloperControlsTests
{
    [Fact]
    public void Every_eleventh_tap_on_the_coin_opens_the_mediation_debugger()
    {
        using var rig = MainSceneRig.Start(ads: new ScriptedAdsService());
        Assert.NotNull(rig.Object(HudBuilder.BALANCE_COIN).GetComponent<DebugMenuShower>());

        // Ten taps must open nothing. The eleventh opens the debugger, and eleven more are needed
        // for the second opening, so the count starts again after each one.
        for (var tap = 1; tap <= 10; tap++)
        {
            rig.Click(HudBuilder.BALANCE_COIN);
        }

        Assert.Equal(0, rig.Ads.DebugMenuShows);
        rig.Click(HudBuilder.BALANCE_COIN);
        Assert.Equal(1, rig.Ads.DebugMenuShows);
        for (var tap = 1; tap <= 11; tap++)
        {
            rig.Click(HudBuilder.BALANCE_COIN);
        }

        Assert.Equal(2, rig.Ads.DebugMenuShows);
        Assert.True(rig.IsShown("StartScreen"), "the taps started the level");
    }

    [Fact]
    public void With_the_game_s_own_ads_the_eleventh_tap_opens_the_mediation_debugger_over_the_game()
    {
        using var rig = MainSceneRig.Start();
        var sdk = rig.Game.Container.Resolve<AppLovinSdk>();
        rig.StepUntil(() => sdk.IsInitialized, "the ad network starting", 5);
        for (var tap = 1; tap <= DebugMenuShower.TAPS_TO_OPEN; tap++)
        {
            rig.Click(HudBuilder.BALANCE_COIN);
        }

        Assert.True(sdk.IsDebuggerOpen);
        // The open flag is already set by the tap, but the debugger's screen needs a frame to be
        // drawn.
        rig.Host.Step();
        Assert.True(rig.IsShown("Mediation Debugger"), "the debugger is not drawn");
    }

    [Fact]
    public void The_twentieth_tap_on_the_balance_pill_writes_a_crash_report_and_the_game_goes_on()
    {
        using var rig = MainSceneRig.Start();
        Crashlytics.Configure(rig.Folder);
        var control = rig.Object(HudBuilder.BALANCE_BACK).GetComponent<CrashlyticsCrash>()!;

        for (var tap = 1; tap <= 19; tap++)
        {
            rig.Click(HudBuilder.BALANCE_BACK);
        }

        Assert.Null(control.LastReport);
        rig.Click(HudBuilder.BALANCE_BACK);

        var report = Assert.IsType<string>(control.LastReport);
        Assert.Equal(rig.Folder, Path.GetDirectoryName(report));
        Assert.Contains("Test crash from the developer control", File.ReadAllText(report), StringComparison.Ordinal);
        rig.Play();
    }

    [Fact]
    public void Only_the_newest_crash_reports_are_kept()
    {
        var folder = Directory.CreateTempSubdirectory("hopspire-crash-").FullName;
        Crashlytics.Configure(folder);
        // Three reports more than the limit are written, so the three oldest have to go.
        for (var i = 0; i < Crashlytics.KEPT_REPORTS + 3; i++)
        {
            Assert.NotNull(Crashlytics.RecordCrash(new InvalidOperationException("crash " + i)));
            // The short pause keeps the reports apart in time, so that newest and oldest are
            // distinct.
            Thread.Sleep(2);
        }

        var kept = Directory.GetFiles(folder, Crashlytics.FILE_PREFIX + "*.txt");
        Assert.Equal(Crashlytics.KEPT_REPORTS, kept.Length);
        // The loop counts from 0, so its last report carries the number KEPT_REPORTS + 2.
        Assert.Contains(kept, f => File.ReadAllText(f).Contains("crash " + (Crashlytics.KEPT_REPORTS + 2), StringComparison.Ordinal));
    }
}
