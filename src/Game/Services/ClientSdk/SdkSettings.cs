using Configs;
using Microsoft.Extensions.Configuration;
using TolvikSdk.Core;

namespace Services.ClientSdk;

/// <summary>The number settings of the section "Sdk" and the ranges the game runs on, read the one way every setting is.</summary>
internal static class SdkSettings
{
    public const string REQUEST_TIMEOUT_KEY = ClientSdkService.SECTION + ":" + nameof(SdkOptions.RequestTimeoutSeconds);
    public const string MAX_QUEUED_EVENTS_KEY = ClientSdkService.SECTION + ":" + nameof(SdkOptions.MaxQueuedEvents);

    /// <param name="warn">False for a second reader of the key, so a bad value is named once.</param>
    public static double RequestTimeoutSeconds(IConfiguration? configuration, bool warn = true) =>
        SettingsReader.Number(configuration, REQUEST_TIMEOUT_KEY, SdkOptions.DEFAULT_REQUEST_TIMEOUT_SECONDS, 0,
            SdkOptions.MAX_REQUEST_TIMEOUT_SECONDS, minExclusive: true, warn);

    public static int MaxQueuedEvents(IConfiguration? configuration) =>
        SettingsReader.WholeNumber(configuration, MAX_QUEUED_EVENTS_KEY, SdkOptions.DEFAULT_MAX_QUEUED_EVENTS, min: 1);
}
