using System.Globalization;
using Quorvanta.Analytics.Modules;
using Vendors.Firebase;

namespace Services.Analytics.Modules;

/// <summary>Firebase Analytics as a back end: parameters become typed Firebase parameters, user properties texts.</summary>
public sealed class FirebaseAnalyticsModule : IEventsTracker, IUserPropsTracker
{
    /// <summary>Firebase itself is set up by the game's start; this only registers with the analytics core.</summary>
    public void Initialize() => Quorvanta.Analytics.Analytics.RegisterAnalyticsModule(this);

    public void SetUserProperty(string name, object value) => FirebaseAnalytics.SetUserProperty(name, TextOf(value));

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options) =>
        FirebaseAnalytics.LogEvent(category + "_" + action, ObjDicToParamsArray(parameters));

    /// <summary>
    /// One parameter per entry, in the map's order: 32- and 64-bit whole numbers, signed or not, as integers, fractions
    /// as doubles, the rest as text.
    /// </summary>
    public static Parameter[] ObjDicToParamsArray(Dictionary<string, object>? parameters)
    {
        if (parameters is null)
        {
            return [];
        }

        var result = new Parameter[parameters.Count];
        int i = 0;
        foreach (var (name, value) in parameters)
        {
            result[i++] = value switch
            {
                long whole => new Parameter(name, whole),
                int whole => new Parameter(name, whole),
                // Unsigned counts (the level number) are integers too; one past the signed range keeps its digits as text.
                uint whole => new Parameter(name, whole),
                ulong whole when whole <= long.MaxValue => new Parameter(name, (long)whole),
                double fraction => new Parameter(name, fraction),
                float fraction => new Parameter(name, fraction),
                string text => new Parameter(name, text),
                _ => new Parameter(name, TextOf(value)),
            };
        }

        return result;
    }

    // Invariant, so a device language never turns 1.5 into "1,5"; a missing value is an empty text.
    internal static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
