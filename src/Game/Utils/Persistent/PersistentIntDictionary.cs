/*
 * Plugs the store's integer calls into the base dictionary, which builds the prefixed key before
 * each call and records the key after a write.
 */
using Engine;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Integers in the store's integer slot.</summary>
public sealed class PersistentIntDictionary : PersistentDictionary<int>
{
    public PersistentIntDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override int GetPrefValue(string storeKey, int defaultValue) => Preferences.GetInt(storeKey, defaultValue);

    protected override void SetPrefValue(string storeKey, int value) => Preferences.SetInt(storeKey, value);
}
