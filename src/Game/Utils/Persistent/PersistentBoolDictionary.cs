using Engine;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Flags stored as integers: 1 for true, 0 for false; any non-zero integer reads as true.</summary>
public sealed class PersistentBoolDictionary : PersistentDictionary<bool>
{
    public PersistentBoolDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override bool GetPrefValue(string storeKey, bool defaultValue) =>
        Preferences.GetInt(storeKey, defaultValue ? 1 : 0) != 0;

    protected override void SetPrefValue(string storeKey, bool value) => Preferences.SetInt(storeKey, value ? 1 : 0);
}
