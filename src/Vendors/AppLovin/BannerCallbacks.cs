/*
 * Relays banner results to subscribers: internal methods, callable only within the assembly, raise
 * the matching public event synchronously on the caller's thread.
 */
namespace Vendors.AppLovin;

/// <summary>The banner's callbacks, delivered on the main thread.</summary>
public sealed class BannerCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, AdInfo>? OnAdClickedEvent;

    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// With no subscriber the null-conditional call does nothing, so the result is dropped, not
    /// queued.
    /// </summary>
    internal void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);

    internal void LoadFailed(string unit, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);

    internal void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);

    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}
