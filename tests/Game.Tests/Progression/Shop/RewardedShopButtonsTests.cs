/*
 * Drives the shop of the main scene by clicking its buttons while a scripted ads service decides
 * how each rewarded advert ends. OpenShop binds that service into a new rig and opens the shop; a
 * test then sets the outcome, clicks an offer and checks the player data, the saved file, the
 * widgets and the reported events. The WhileShowing callback samples the clock or the volume in
 * the middle of the advert. Events go to two places, the static AppMetrica list and the rig's own
 * analytics, and the offers do not report to both alike.
 */
using Engine;
using Game.Tests.Scenes;
using Progression;
using Progression.Shop;
using Art;
using Screens.Widgets;
using Services.Ads;
using Vendors.AppMetrica;

namespace Game.Tests.Progression.Shop;

/// <summary>The advert offers of the real main scene's shop, with an advert that is watched, refused or fails.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RewardedShopButtonsTests
{
    /// <summary>
    /// The same instance is bound into the rig, so an outcome set after the shop has opened still
    /// applies to the next click.
    /// </summary>
    private readonly ScriptedAdsService _ads = new();

    /// <summary>
    /// The selected tile is held in static state, so one left from an earlier test would otherwise
    /// carry over.
    /// </summary>
    public RewardedShopButtonsTests() => SkinButton.ResetActive();

    /// <summary>
    /// A refused and a failed advert must look the same to the player: no coins, and a clock that
    /// runs again.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Grant)]
    [InlineData(AdvertOutcome.Refuse)]
    [InlineData(AdvertOutcome.Fail)]
    public void The_coins_button_pays_only_for_a_watched_advert_and_always_restarts_the_game_clock(AdvertOutcome advert)
    {
        using var rig = OpenShop(player => player.Coins = 30);
        _ads.RewardedOutcome = advert;
        // Starts at a value the clock does not take, so the check for 0 also fails if the callback
        // is never called.
        var clockDuringAdvert = -1f;
        _ads.WhileShowing = _ => clockDuringAdvert = rig.Runtime.Time.TimeScale;

        rig.Click("GetCoinsForRewardButton");

        var watched = advert == AdvertOutcome.Grant;
        Assert.Equal(1, _ads.RewardedShows);
        Assert.Equal(0f, clockDuringAdvert);
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        // A watched advert adds 100 coins to the 30 the player starts with; otherwise the 30 stay.
        Assert.Equal(watched ? 130u : 30u, PlayerData.Instance.Coins);
        Assert.Equal(watched ? 130u : 30u, rig.Saved().coins);
        Assert.Equal(PlayerData.Instance.Coins.ToString(), rig.Component<Engine.UI.Text>("Coins Text").Content);
        var rewarded = Rewarded();
        // The start is reported whatever the outcome, the completion only for a watched advert.
        Assert.Equal(watched ? ["rewarded started", "rewarded complete"] : ["rewarded started"], rewarded.Select(e => e.Name));
        Assert.All(rewarded, e => Assert.Equal("extra coins for skin", e.Parameters!["placement"]));
        Assert.Equal(watched ? ["rewarded/started", "rewarded/complete"] : ["rewarded/started"], RewardedAnalytics(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_overlay_unlocks_its_skin_for_a_watched_advert_without_selecting_it(bool watched)
    {
        using var rig = OpenShop();
        // Skins 12 to 18 are on the second page, so tests that use them turn the page first.
        rig.Click("ShopNextPageButton");
        var covered = rig.Component<CoinSkinButton>("SkinButton18");
        var overlay = rig.Object("SkinAdButton18");
        var source = rig.Component<AudioSource>("Sound Manager");
        // The tile under the overlay starts disabled, and only the overlay can be used until the
        // skin is unlocked.
        Assert.False(covered.Enabled);
        _ads.RewardedOutcome = watched ? AdvertOutcome.Grant : AdvertOutcome.Refuse;
        var volumeDuringAdvert = -1f;
        _ads.WhileShowing = _ => volumeDuringAdvert = source.Volume;

        rig.Click("SkinAdButton18");

        // The sound is muted while the advert shows and must be back at full volume after it, also
        // when it was refused.
        Assert.Equal((0f, 1f), (volumeDuringAdvert, source.Volume));
        Assert.Equal(watched, PlayerData.Instance.UnlockedSkins[18]);
        Assert.Equal(watched, rig.Saved().unlockedSkins[18]);
        // Unlike the advert tile of skin 13, the overlay unlocks without wearing, so skin 0 stays
        // current.
        Assert.Equal(0u, PlayerData.Instance.CurrentSkin);
        Assert.Equal(!watched, overlay.ActiveSelf);
        Assert.Equal(watched, covered.Enabled);
        Assert.Equal(watched ? ["rewarded started", "rewarded complete"] : ["rewarded started"], Rewarded().Select(e => e.Name));
        Assert.All(rig.Analytics.Events.Where(e => e.Category == "rewarded"), e => Assert.Equal("halloween_item_chosen", e.Parameters!["placement"]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_advert_skin_is_unlocked_and_worn_after_one_watched_advert(bool watched)
    {
        using var rig = OpenShop();
        rig.Click("ShopNextPageButton");
        var tile = rig.Component<AdSkinButton>("SkinButton13");
        _ads.RewardedOutcome = watched ? AdvertOutcome.Grant : AdvertOutcome.Refuse;

        rig.Click("SkinButton13");

        // One advert is the whole price: the click shows it once, and a watched one both unlocks
        // and wears the skin.
        Assert.Equal(1, _ads.RewardedShows);
        Assert.Equal(watched, PlayerData.Instance.UnlockedSkins[13]);
        Assert.Equal(watched ? 13u : 0u, PlayerData.Instance.CurrentSkin);
        Assert.Equal(watched ? 13u : 0u, rig.Saved().currentSkin);
        Assert.Equal(!watched, tile.AdImage!.ActiveSelf);
        // The tile of the skin worn is the selected one.
        Assert.Same(watched ? tile : rig.Component<SkinButton>("SkinButton0"), SkinButton.ActiveSkinButton);
        var rewarded = Rewarded();
        Assert.All(rewarded, e => Assert.Equal("ad skin acquired id = 13", e.Parameters!["placement"]));
        // Two events mean started and complete; a refused advert leaves only the start.
        Assert.Equal(watched ? 2 : 1, rewarded.Count);
    }

    [Theory]
    [InlineData(AdvertOutcome.Grant)]
    [InlineData(AdvertOutcome.Refuse)]
    [InlineData(AdvertOutcome.Fail)]
    public void The_random_advert_skin_is_one_of_the_pages_locked_advert_skins_and_the_clock_restarts(AdvertOutcome advert)
    {
        // Of the page's advert skins only 13 is still locked.
        using var rig = OpenShop(player =>
        {
            // With one candidate left, the random choice can only be 13, which makes the result
            // predictable.
            foreach (var id in new uint[] { 12, 14, 15, 16, 17 })
            {
                player.UnlockSkin(id);
            }
        });
        rig.Click("ShopNextPageButton");
        _ads.RewardedOutcome = advert;
        var clockDuringAdvert = -1f;
        _ads.WhileShowing = _ => clockDuringAdvert = rig.Runtime.Time.TimeScale;

        rig.Click("UnlockRandomAdSkinButton");

        var watched = advert == AdvertOutcome.Grant;
        Assert.Equal((0f, 1f), (clockDuringAdvert, rig.Runtime.Time.TimeScale));
        var player = PlayerData.Instance;
        Assert.Equal(watched, player.UnlockedSkins[13]);
        Assert.Equal(watched ? 13u : 0u, player.CurrentSkin);
        // Skin 18 is locked and on the same page, but it belongs to the overlay offer and must
        // stay out of the random draw.
        Assert.False(player.UnlockedSkins[18]);
        // Gone once the page has no locked advert skin left.
        Assert.Equal(!watched, rig.IsShown("UnlockRandomAdSkinButton"));
        // This offer reports its advert to the rig's analytics alone and leaves no rewarded event
        // in AppMetrica.
        Assert.Empty(Rewarded());
        Assert.All(rig.Analytics.Events.Where(e => e.Category == "rewarded"), e => Assert.Equal("unlock skin for reward", e.Parameters!["placement"]));
        Assert.Equal(watched ? ["rewarded/started", "rewarded/complete"] : ["rewarded/started"], RewardedAnalytics(rig));
    }

    /// <summary>
    /// The first two cases differ in whether the shop is closed while the advert is pending. The
    /// third pays with coins, so there is no advert to wait for.
    /// </summary>
    [Theory]
    [InlineData(ShopScreenBuilder.UNLOCK_RANDOM_AD_SKIN_BUTTON, true)]
    [InlineData(ShopScreenBuilder.UNLOCK_RANDOM_AD_SKIN_BUTTON, false)]
    [InlineData(ShopScreenBuilder.UNLOCK_RANDOM_SKIN_BUTTON, false)]
    public void A_random_skin_is_revealed_on_a_card_and_worn_also_when_the_shop_closed_during_its_advert(string button, bool closeShop)
    {
        // Exactly the price is given, which is enough for one random skin in the coin case.
        using var rig = OpenShop(player => player.Coins = SkinCatalogue.RANDOM_SKIN_PRICE);
        var advert = button == ShopScreenBuilder.UNLOCK_RANDOM_AD_SKIN_BUTTON;
        if (advert)
        {
            rig.Click(ShopScreenBuilder.NEXT_PAGE_BUTTON);
        }

        // Keeps the advert unfinished after the click, so that the shop can be closed before the
        // reward arrives.
        _ads.RewardedOutcome = AdvertOutcome.Hang;
        rig.Click(button);
        if (closeShop)
        {
            rig.Click(ShopScreenBuilder.SHOP_BACK_BUTTON);
            Assert.Equal("S", rig.OpenScreens());
        }

        if (advert)
        {
            // Ends the pending advert as watched; the step after it gives the waiting code a frame
            // to hand out the skin.
            _ads.Release(true);
            rig.Host.Step();
        }

        var worn = PlayerData.Instance.CurrentSkin;
        // The pool depends on the button: skins 12 to 17 for the advert, 1 to 11 for coins. Skin 0
        // is in neither, so a player still wearing it fails the check.
        var offered = advert ? new uint[] { 12, 13, 14, 15, 16, 17 } : Enumerable.Range(1, 11).Select(id => (uint)id).ToArray();
        Assert.Contains(worn, offered);
        Assert.True(rig.Saved().unlockedSkins[worn]);
        var toast = Toast.Get(rig.Runtime);
        // The card names the skin that was really put on, in capitals, even if the shop has gone
        // by then.
        Assert.Equal((SkinReveal.TITLE, SkinLooks.NameOf(worn).ToUpperInvariant()), (toast.Title, toast.Message));
        Assert.Equal(closeShop ? "S" : "H", rig.OpenScreens());

        // The page still has skins to win: its random button is there when the shop opens again.
        if (closeShop)
        {
            // Only one skin of the page was won, so others are still locked and the button must be
            // offered again.
            rig.Click("ShopButton");
            rig.StepUntil(() => rig.IsShown("SkinPage2"), "the shop opening on its advert page", 2);
        }

        Assert.True(rig.IsShown(button));
        // Waits half a second beyond the card's time, after which its message must be cleared.
        rig.Host.RunSeconds(Toast.CARD_SECONDS + 0.5);
        Assert.Null(toast.Message);
    }

    /// <summary>
    /// Starts the main scene with the scripted ads in place of the bound service and opens the
    /// shop. The prepare action sets up the player for the test; without one the defaults apply.
    /// The caller owns the rig and must dispose of it.
    /// </summary>
    private MainSceneRig OpenShop(Action<PlayerData>? prepare = null)
    {
        var rig = MainSceneRig.Start(prepare, services: b => b.BindInstance<IAdsService>(_ads));
        rig.Click("ShopButton");
        return rig;
    }

    /// <summary>
    /// Reads the static AppMetrica list, which does not belong to a rig, and copies the matches so
    /// that later events do not change the result.
    /// </summary>
    private static List<ReportedEvent> Rewarded() => AppMetrica.Events.Where(e => e.Name.StartsWith("rewarded")).ToList();

    /// <summary>
    /// Joins category and action, as in "rewarded/started", so that one array comparison checks the
    /// events, their number and their order.
    /// </summary>
    private static string[] RewardedAnalytics(MainSceneRig rig) =>
        rig.Analytics.Events.Where(e => e.Category == "rewarded").Select(e => e.Category + "/" + e.Action).ToArray();
}
