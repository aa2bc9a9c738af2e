/*
 * Plugs the store's string calls into the base dictionary, which builds the prefixed keys; unlike
 * PersistentSpecialTypeDictionary, it does not turn an empty text into the default.
 */
using Engine;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Texts in the store's string slot.</summary>
public sealed class PersistentStringDictionary : PersistentDictionary<string>
{
    public PersistentStringDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override string GetPrefValue(string storeKey, string defaultValue) => Preferences.GetString(storeKey, defaultValue);

    protected override void SetPrefValue(string storeKey, string value) => Preferences.SetString(storeKey, value);
}
