/*
 * Turns the results of one full-screen format into public events: each internal method raises its
 * matching event synchronously and passes its arguments on unchanged. The class holds only the
 * subscribers and checks no order, so the sequence is whatever the caller produces.
 */
namespace Vendors.AppLovin;

/// <summary>The callbacks of one full-screen format, delivered on the main thread.</summary>
public sealed class FullScreenAdCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

    /// <summary>
    /// Carries both the error and the advert, because a display fails only after a load has filled.
    /// </summary>
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    public event Action<string, AdInfo>? OnAdClickedEvent;

    /// <summary>
    /// Does not prove that no reward will come: under ShowScript.RewardAfterHidden the reward
    /// follows this event.
    /// </summary>
    public event Action<string, AdInfo>? OnAdHiddenEvent;

    /// <summary>Rewarded adverts only.</summary>
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    internal void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);

    internal void LoadFailed(string unit, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);

    internal void DisplayFailed(string unit, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);

    internal void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);

    internal void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);

    internal void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);

    internal void ReceivedReward(string unit, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);

    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}
