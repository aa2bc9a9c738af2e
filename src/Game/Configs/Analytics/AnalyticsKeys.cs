namespace Configs.Analytics;

/// <summary>One platform's analytics keys, as the settings give them.</summary>
public sealed record AnalyticsKeys
{
    /// <summary>The client SDK's token.</summary>
    public string tolvikApiKey = string.Empty;

    public string amplitudeApiKey = string.Empty;

    public string appsFlyerAppId = string.Empty;

    public string appsFlyerDevKey = string.Empty;

    public AnalyticsKeys Copy() => this with { };
}
