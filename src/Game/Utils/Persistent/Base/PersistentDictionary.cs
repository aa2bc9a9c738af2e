using Engine;

namespace Utils.Persistent.Base;

/// <summary>
/// A small typed map kept in the preference store under a prefix of its own ("PREFIX/KEY"), with the keys ever set
/// through it stored as one comma-joined list under "PREFIX/__dic_keys__". Keys must not contain commas.
/// </summary>
public abstract class PersistentDictionary<T>
{
    /// <summary>The key, under the prefix, that holds the list of known keys.</summary>
    protected const string PREFS_STORAGE_KEY = "__dic_keys__";

    private const char KEY_SEPARATOR = ',';

    private readonly string _keysPrefix;
    private readonly List<string> _existingKeys;

    protected PersistentDictionary(string uniquePrefixKey, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(uniquePrefixKey);
        ArgumentNullException.ThrowIfNull(preferences);
        _keysPrefix = uniquePrefixKey;
        Preferences = preferences;
        // A list never stored reads as "" and splits into one empty key; later lists keep that leading empty entry.
        _existingKeys = preferences.GetString(StoreKey(PREFS_STORAGE_KEY), string.Empty).Split(KEY_SEPARATOR).ToList();
    }

    protected PreferenceStore Preferences { get; }

    public virtual T Get(string key, T defaultValue) => GetPrefValue(StoreKey(key), defaultValue);

    public virtual void Set(string key, T value)
    {
        SetPrefValue(StoreKey(key), value);
        AddKey(key);
    }

    public virtual bool Has(string key) => Preferences.HasKey(StoreKey(key));

    /// <summary>One entry per known key, in the order the keys were first set, each read with the type's default.</summary>
    public Dictionary<string, T?> ToDictionary()
    {
        var entries = new Dictionary<string, T?>(_existingKeys.Count);
        foreach (string key in _existingKeys)
        {
            entries[key] = Get(key, default!);
        }
        return entries;
    }

    /// <summary>Reads the value stored under the full store key, or <paramref name="defaultValue"/> when there is none.</summary>
    protected abstract T GetPrefValue(string storeKey, T defaultValue);

    /// <summary>Writes the value under the full store key.</summary>
    protected abstract void SetPrefValue(string storeKey, T value);

    private string StoreKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _keysPrefix + "/" + key;
    }

    private void AddKey(string key)
    {
        if (_existingKeys.Contains(key))
        {
            return;
        }
        _existingKeys.Add(key);
        Preferences.SetString(StoreKey(PREFS_STORAGE_KEY), string.Join(KEY_SEPARATOR, _existingKeys));
    }
}
