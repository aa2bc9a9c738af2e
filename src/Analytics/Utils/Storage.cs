/*
 * Puts a common prefix on keys and passes reads and writes straight to the PreferenceStore handed
 * over by Analytics.Configure, caching nothing. Analytics.Shutdown sets that store back to null,
 * after which the getters and setters throw until Configure runs again.
 */
using Engine;

namespace Quorvanta.Analytics.Utils;

/// <summary>The core's entries in the preference store, each under "@QV_ANALYTICS/" + its key.</summary>
public static class Storage
{
    public static readonly string StoragePrefix = "@QV_ANALYTICS";

    private static PreferenceStore? _preferences;

    internal static bool IsConfigured => _preferences is not null;

    public static string GetKey(string key) => StoragePrefix + "/" + key;

    public static int GetInt(string key) => Preferences.GetInt(GetKey(key));

    public static void SetInt(string key, int value) => Preferences.SetInt(GetKey(key), value);

    public static string GetString(string key) => Preferences.GetString(GetKey(key));

    public static void SetString(string key, string value) => Preferences.SetString(GetKey(key), value);

    internal static void Configure(PreferenceStore? preferences) => _preferences = preferences;

    private static PreferenceStore Preferences =>
        _preferences ?? throw new InvalidOperationException("The analytics storage has no preference store; call Analytics.Configure first");
}
