/*
 * Checks the scripted advert service. Outcomes queued for one kind are used up in order before
 * that kind's standing outcome applies, and a hanging advert stays pending until Release settles
 * it. Each test builds its own service, so no queue or counter carries over.
 */
using Services.Ads;

namespace Game.Tests.Services.Ads;

public sealed class ScriptedAdsServiceTests
{
    [Fact]
    public async Task Queued_outcomes_come_first_in_order_then_each_kind_falls_back_to_its_standing_outcome()
    {
        var ads = new ScriptedAdsService { InterstitialOutcome = AdvertOutcome.Refuse }
            .Script(AdvertKind.Rewarded, AdvertOutcome.Refuse, AdvertOutcome.Fail);
        var seen = new List<AdvertKind>();
        ads.WhileShowing = seen.Add;

        // Refuse comes back as false and Fail as an exception. The queue is then empty, and the
        // rewarded outcome, which was left unset, gives true.
        Assert.False(await ads.TryShowRewarded());
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(ads.TryShowRewarded);
        Assert.True(await ads.TryShowRewarded());
        Assert.False(await ads.TryShowInterstitial());

        Assert.Equal("ad network gone", failure.Message);
        // Refused and failed calls count as shows too.
        Assert.Equal((3, 1), (ads.RewardedShows, ads.InterstitialShows));
        Assert.Equal([AdvertKind.Rewarded, AdvertKind.Rewarded, AdvertKind.Rewarded, AdvertKind.Interstitial], seen);
    }

    [Fact]
    public async Task A_hanging_advert_waits_for_its_release_oldest_first()
    {
        var ads = new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Hang };
        var first = ads.TryShowRewarded();
        var second = ads.TryShowRewarded();
        Assert.Equal(2, ads.Hanging);
        Assert.False(first.IsCompleted || second.IsCompleted);

        ads.Release(true);
        Assert.True(await first);
        Assert.False(second.IsCompleted);
        // A null release makes the waiting call throw instead of giving it a result.
        ads.Release(null);
        await Assert.ThrowsAsync<InvalidOperationException>(() => second);

        Assert.Equal(0, ads.Hanging);
        Assert.Throws<InvalidOperationException>(() => ads.Release(false));
    }
}
