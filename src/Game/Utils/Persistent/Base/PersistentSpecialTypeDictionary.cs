/*
 * The base class passes full store keys to the two overrides here, which go through the conversion
 * hooks; a subclass must supply the parsing and may replace the formatting.
 */
using Engine;

namespace Utils.Persistent.Base;

/// <summary>A persistent dictionary for types the store cannot hold natively: each value is kept as text.</summary>
public abstract class PersistentSpecialTypeDictionary<T> : PersistentDictionary<T>
{
    protected PersistentSpecialTypeDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override T GetPrefValue(string storeKey, T defaultValue)
    {
        string text = Preferences.GetString(storeKey, string.Empty);
        // Empty text counts as absent, so a value that formats to an empty string reads back as
        // the caller's default.
        return text.Length == 0 ? defaultValue : ConvertFromString(text);
    }

    protected override void SetPrefValue(string storeKey, T value) => Preferences.SetString(storeKey, ConvertToString(value));

    protected abstract T ConvertFromString(string text);

    protected virtual string ConvertToString(T value) => value?.ToString() ?? string.Empty;
}
