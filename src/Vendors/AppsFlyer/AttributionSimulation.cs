namespace Vendors.AppsFlyer;

/// <summary>
/// How the stand-in answers the attribution request, from the settings section "AnalyticsConfig:Simulation":
/// "Attribution" is "success" (the map "AttributionData" after "AttributionDelaySeconds" of game time), "failure"
/// (the error "AttributionError" after the same delay) or "silence" (no answer at all).
/// </summary>
public sealed class AttributionSimulation
{
    public const string SUCCESS = "success";
    public const string FAILURE = "failure";
    public const string SILENCE = "silence";

    public string Attribution { get; set; } = SUCCESS;

    public double AttributionDelaySeconds { get; set; } = 1.0;

    /// <summary>The attribution a success delivers; empty means an organic install.</summary>
    public Dictionary<string, string> AttributionData { get; set; } = new();

    public string AttributionError { get; set; } = "Network error: the attribution request timed out";

    /// <summary>What a success delivers.</summary>
    public IReadOnlyDictionary<string, string> Delivered =>
        AttributionData.Count > 0 ? AttributionData : new Dictionary<string, string> { ["af_status"] = "Organic" };
}
