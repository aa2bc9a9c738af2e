/*
 * Checks the advert windows drawn over the game: full-screen adverts, the banner and the mediation
 * debugger. AdsRig starts the ads service with its overlay on a headless host; tests ask the
 * service to show something, step frames so that the overlay catches up, and then compare the
 * drawn objects with the simulated network's state.
 */
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Services.Ads;
using Screens.Adverts;
using Vendors.AppLovin;

namespace Game.Tests.Screens.Adverts;

/// <summary>The adverts as the player sees and handles them in the window: clicks go through the real hit test.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class AdvertOverlayTests
{
    private const string CLOSE = "Advert Close Button";

    /// <summary>
    /// The rows lie on both sides of the time limits. An interstitial cannot be closed at 1 second
    /// but can at 3.1; a rewarded advert closes at any time, yet gives true only when watched to
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(AdUnitFormat.Interstitial, 1.0, false, null)]
    [InlineData(AdUnitFormat.Interstitial, 3.1, true, true)]
    [InlineData(AdUnitFormat.Rewarded, 2.0, true, false)]
    [InlineData(AdUnitFormat.Rewarded, 5.1, true, true)]
    public void A_shown_advert_covers_pauses_and_silences_the_game_until_the_player_closes_it(
        AdUnitFormat format, double closeAfter, bool closes, bool? result)
    {
        using var rig = AdsRig.Start(simulation: s => s.PlayerWatches = true, overlay: true);
        rig.StepUntilLoaded();
        rig.Clock.Advance(1000);
        var audio = AudioSystem.Get(rig.Runtime);
        // Volume 0.8 and time scale 0.5 are deliberately not 1, so an advert that restores full
        // values instead of the earlier ones fails at the end.
        audio.MasterVolume = 0.8f;
        rig.Runtime.Time.TimeScale = 0.5f;

        var show = rig.OnMain(() => format == AdUnitFormat.Rewarded ? rig.Ads.TryShowRewarded() : rig.Ads.TryShowInterstitial());
        rig.Host.Step();
        Assert.True(rig.Runtime.Find("Advert Screen") is { ActiveInHierarchy: true });
        Assert.Equal((0f, 0f), (rig.Runtime.Time.TimeScale, audio.MasterVolume));
        // The pattern is false for a missing object as well as an inactive one, so the progress
        // track may be absent or hidden for an interstitial.
        Assert.Equal(format == AdUnitFormat.Rewarded, rig.Runtime.Find("Advert Progress Track") is { ActiveInHierarchy: true });

        rig.Host.RunSeconds(closeAfter);
        if (format == AdUnitFormat.Rewarded)
        {
            // The bar shows the watched share, capped at 1: with a 5-second advert, 2 seconds
            // would give 0.4 and 5.1 seconds a full bar. One decimal is enough, as frames do not
            // end exactly on the mark.
            Assert.Equal((float)Math.Min(1, closeAfter / rig.Config.Simulation.RewardedSeconds), Progress(rig), 1);
        }

        // Click reports whether the button could be hit, so a close button that is not ready yet
        // returns false.
        Assert.Equal(closes, rig.Host.Click(CLOSE));
        if (!closes)
        {
            Assert.False(show.IsCompleted);
            Assert.Equal(0f, rig.Runtime.Time.TimeScale);
            return;
        }

        Assert.Equal(result, rig.Await(show));
        Assert.False(rig.Runtime.Find("Advert Screen") is { ActiveInHierarchy: true });
        Assert.Equal((0.5f, 0.8f), (rig.Runtime.Time.TimeScale, audio.MasterVolume));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1600)]
    public void The_banner_is_drawn_where_the_network_places_it(int width, int height)
    {
        using var rig = AdsRig.Start(overlay: true);
        // The size is set before the banner is shown, so the layout is worked out for this
        // portrait, landscape or very tall screen.
        rig.Runtime.Screen.Width = width;
        rig.Runtime.Screen.Height = height;
        Assert.False(rig.Runtime.Find("Banner") is { ActiveInHierarchy: true });

        rig.Ads.ShowBanner();
        rig.Host.RunSeconds(1);

        var drawn = rig.Host.ScreenRectOf("Banner");
        Assert.NotNull(drawn);
        var placed = rig.Sdk.GetBannerLayout(rig.Config.AndroidUnitsIds.BannerId);
        // The network's layout is the reference and the drawn rectangle must follow it, within one
        // pixel for rounding.
        Assert.Equal(placed.X, drawn.Value.X, tolerance: 1.0);
        Assert.Equal(placed.Y, drawn.Value.Y, tolerance: 1.0);
        Assert.Equal(placed.Width, drawn.Value.Width, tolerance: 1.0);
        Assert.Equal(placed.Height, drawn.Value.Height, tolerance: 1.0);

        rig.Ads.HideBanner();
        rig.Host.Step();
        // A null rectangle means that nothing is drawn, which is why the checks above test for
        // null first.
        Assert.Null(rig.Host.ScreenRectOf("Banner"));
    }

    [Fact]
    public void The_debugger_lists_the_units_and_closes_with_its_button()
    {
        // This viewer setting makes the network return no adverts, which gives the debugger a load
        // error to list beside the unit ids.
        using var rig = AdsRig.Start(simulation: s => s.Viewer = "nofill", overlay: true);
        rig.Host.RunSeconds(1);

        rig.Ads.ShowDebugMenu();
        rig.Host.Step();

        var units = rig.Runtime.Find("Mediation Debugger Units")!.GetComponent<Text>()!.Content;
        Assert.Contains(rig.Config.AndroidUnitsIds.RewardedId, units);
        Assert.Contains(rig.Config.AndroidUnitsIds.InterstitialId, units);
        Assert.Contains("NoFill: No fill", units);
        Assert.True(rig.Host.Click("Mediation Debugger Close Button"));
        // Both sides must agree: the network's own open flag and the drawn window.
        Assert.False(rig.Sdk.IsDebuggerOpen);
        Assert.False(rig.Runtime.Find("Mediation Debugger") is { ActiveInHierarchy: true });
    }

    private static float Progress(AdsRig rig) => rig.Runtime.Find("Advert Progress")!.GetComponent<Image>()!.FillAmount;
}
