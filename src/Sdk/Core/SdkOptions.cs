namespace TolvikSdk.Core;

/// <summary>
/// The SDK's settings (section "Sdk" of the game's configuration). An empty URL means the service is not configured:
/// no request is made to it and the game plays offline.
/// </summary>
public sealed record SdkOptions
{
    public const double DEFAULT_REQUEST_TIMEOUT_SECONDS = 10;

    /// <summary>The longest time-out the SDK runs with: longer, a silent service would hold the start-up for ever.</summary>
    public const double MAX_REQUEST_TIMEOUT_SECONDS = 300;
    public const int DEFAULT_MAX_QUEUED_EVENTS = 100_000;

    /// <summary>The event collector's base URL: scheme and host, no trailing slash.</summary>
    public string CollectorBaseUrl { get; init; } = string.Empty;

    /// <summary>The configuration service's API base: scheme and host followed by the path "/api/v1.0".</summary>
    public string ConfigBaseUrl { get; init; } = string.Empty;

    /// <summary>The IP-geolocation service's JSON endpoint.</summary>
    public string GeoUrl { get; init; } = string.Empty;

    /// <summary>Every request fails as a network error once it has run this long; above 0 and at most 300 seconds.</summary>
    public double RequestTimeoutSeconds { get; init; } = DEFAULT_REQUEST_TIMEOUT_SECONDS;

    /// <summary>Past this many queued events the oldest ones are dropped.</summary>
    public int MaxQueuedEvents { get; init; } = DEFAULT_MAX_QUEUED_EVENTS;

    internal TimeSpan RequestTimeout =>
        double.IsFinite(RequestTimeoutSeconds) && RequestTimeoutSeconds > 0 && RequestTimeoutSeconds <= MAX_REQUEST_TIMEOUT_SECONDS
            ? TimeSpan.FromSeconds(RequestTimeoutSeconds)
            : TimeSpan.FromSeconds(DEFAULT_REQUEST_TIMEOUT_SECONDS);

    internal int QueueLimit => MaxQueuedEvents > 0 ? MaxQueuedEvents : DEFAULT_MAX_QUEUED_EVENTS;
}
