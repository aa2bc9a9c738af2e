namespace TolvikSdk.Core.Utils;

/// <summary>The SDK's access to the preference store: every key lives under one common prefix.</summary>
public static class Storage
{
    public const string StoragePrefix = "@TOLVIK_SDK";

    /// <summary>The stored string, or the empty string when the entry was never written.</summary>
    public static string GetString(string key) => SdkContext.Platform.Preferences.GetString(GetKey(key), string.Empty);

    public static void SetString(string key, string value) => SdkContext.Platform.Preferences.SetString(GetKey(key), value);

    /// <summary>Returns at once; the store's background writer commits the value a moment later.</summary>
    public static void SetStringDeferred(string key, string value) =>
        SdkContext.Platform.Preferences.SetStringDeferred(GetKey(key), value);

    /// <summary>Any non-zero integer is true; an absent entry is false.</summary>
    public static bool GetBool(string key) => SdkContext.Platform.Preferences.GetInt(GetKey(key), 0) != 0;

    public static void SetBoot(string key, bool value) => SdkContext.Platform.Preferences.SetInt(GetKey(key), value ? 1 : 0);

    private static string GetKey(string key) => StoragePrefix + "/" + key;
}
