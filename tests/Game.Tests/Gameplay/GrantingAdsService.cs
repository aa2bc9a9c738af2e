/*
 * Completes each advert request at once with success, so awaiting game code goes on without delay.
 * A rewarded show first reads the volume from the assigned SoundManager, letting a test see what
 * was audible.
 */
using Services.Ads;
using Services.Audio;

namespace Game.Tests.Gameplay;

/// <summary>An advert that is always watched to the end; it notes the effects volume while it plays.</summary>
internal sealed class GrantingAdsService : IAdsService
{
    public SoundManager? Sound { get; set; }

    public List<float?> VolumesDuringAdverts { get; } = new();

    public bool IsAdsEnabled => true;

    public bool IsInterstitialAvailable => true;

    public bool IsRewardedAvailable => true;

    public int GetSessionNum() => 1;

    public Task Bootstrap() => Task.CompletedTask;

    public Task<bool> TryShowInterstitial() => Task.FromResult(true);

    public Task<bool> TryShowRewarded()
    {
        // Adds null when Sound or its player is missing, so the list length still counts the
        // rewarded shows.
        VolumesDuringAdverts.Add(Sound?.SoundPlayer?.Volume);
        return Task.FromResult(true);
    }

    public void ShowDebugMenu()
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void SetAdsEnabled(bool state)
    {
    }
}
