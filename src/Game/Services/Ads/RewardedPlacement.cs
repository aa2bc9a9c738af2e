namespace Services.Ads;

/// <summary>How one rewarded offer reports itself: its placement text and the few flows that report differently.</summary>
public sealed record RewardedPlacement(string Placement)
{
    public bool ReportToAppMetrica { get; init; } = true;

    /// <summary>The analytics action sent before the advert; one flow has always sent it misspelt.</summary>
    public string StartedAction { get; init; } = "started";

    /// <summary>The placement sent with the analytics "complete" event, when it differs from <see cref="Placement"/>.</summary>
    public string? CompleteAnalyticsPlacement { get; init; }
}
