namespace Configs.Ads;

/// <summary>The ad unit ids of one platform's three formats.</summary>
public sealed class AdsUnitsIds
{
    public string RewardedId { get; set; } = string.Empty;

    public string InterstitialId { get; set; } = string.Empty;

    public string BannerId { get; set; } = string.Empty;
}
