/*
 * Starts the real main scene with an ad service scripted to fail, clicks through to one rewarded
 * offer per theory row, and compares the sound volume during the advert with the volume after it.
 * The rows carry the click path, the player's state and the remote values that make an offer
 * reachable, so a new offer needs only a new row.
 */
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression.Shop;
using Services.Ads;

namespace Game.Tests.Services.Ads;

/// <summary>Every rewarded offer of the real main scene, with an ad network that fails mid-show.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class MutedAdvertsTests
{
    /// <summary>
    /// xUnit builds a new instance for each row, so this clears the static active skin button
    /// before each scene starts.
    /// </summary>
    public MutedAdvertsTests() => SkinButton.ResetActive();

    // The offer's clicks from the scene's start, the player's level and coins, the remote values, and the error it logs.
    [Theory]
    [InlineData("BoostButton", 1u, 0u, "hyperJumpEnabled=true", "UltraBoost advert")]
    [InlineData("UpgradeButton", 2u, 49u, "", "Upgrade advert failed")]
    [InlineData("ShopButton ShopNextPageButton SkinAdButton18", 1u, 0u, "", "Skin overlay advert failed")]
    [InlineData("ShopButton ShopNextPageButton SkinButton13", 1u, 0u, "", "Skin advert failed")]
    [InlineData("BonusYesButton", 10u, 0u, "bonusLevelEnabled=True bonusLevelIsFree=False", "Bonus level advert failed")]
    [InlineData("InfiniteLevelButton", 9u, 0u, "infiniteLevelEnabled=True infiniteLevelIsFree=False infiniteEnabledAfterLevel=8", "Endless level advert failed")]
    public void AFailedAdvertIsLoggedUnderItsOfferAndGivesTheSoundBack(string clicks, uint level, uint coins, string remote, string failure)
    {
        var ads = new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Fail };
        // RemoveEmptyEntries drops blank pieces, so a row without settings gives an empty
        // dictionary instead of a pair[1] that throws.
        using var rig = MainSceneRig.Start(
            player =>
            {
                player.CurrentLevel = level;
                player.Coins = coins;
                player.InfiniteLevelWasPlayed = true;
            },
            remote.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pair => pair.Split('='))
                .ToDictionary(pair => pair[0], pair => (string?)pair[1]),
            ads: ads);
        var source = rig.Component<AudioSource>("Sound Manager");
        // Starts at -1, a volume the test expects nowhere, so a callback that never ran cannot
        // pass for a muted source.
        var volumeDuringAdvert = -1f;
        ads.WhileShowing = _ => volumeDuringAdvert = source.Volume;

        using var log = Log.Capture();
        // Order matters: the shop must open and turn its page before a skin's button is clicked.
        foreach (var control in clicks.Split(' '))
        {
            rig.Click(control);
        }

        Assert.Equal(1, ads.RewardedShows);
        Assert.Equal((0f, 1f), (volumeDuringAdvert, source.Volume));
        Assert.Contains($"{failure}: InvalidOperationException: ad network gone", log.Messages(LogLevel.Error));
    }
}
