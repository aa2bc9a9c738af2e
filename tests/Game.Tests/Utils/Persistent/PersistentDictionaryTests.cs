/*
 * Checks the bool, int and string persistent dictionaries against a real preference store. A test
 * writes through a dictionary and looks at the raw slots, or writes a raw slot and reads it back
 * through a dictionary, so the stored layout is pinned as well as the behaviour. That layout is
 * one slot per entry under the prefix, plus a comma-separated key list in the __dic_keys__ slot.
 * xUnit builds a new instance per test, so the store starts out empty.
 */
using Utils.Persistent;

namespace Game.Tests.Utils.Persistent;

public sealed class PersistentDictionaryTests : IDisposable
{
    private const string FLAGS = "SETTINGS/FLAGS";

    private readonly PreferenceFolder _prefs = new();

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void AFreshFlagDictionaryStoresIntegersAndAKeyListThatStartsEmpty()
    {
        var flags = new PersistentBoolDictionary(FLAGS, _prefs.Store);

        // The default comes back without being saved, which is why Has stays false on the next
        // line.
        Assert.True(flags.Get("VIBRATION", true));
        Assert.False(flags.Has("VIBRATION"));

        flags.Set("VIBRATION", false);
        Assert.Equal(0, _prefs.Store.GetInt("SETTINGS/FLAGS/VIBRATION", -1));
        // The list starts as empty text and a new key is appended as a comma plus its name, hence
        // the leading comma.
        Assert.Equal(",VIBRATION", _prefs.Store.GetString("SETTINGS/FLAGS/__dic_keys__"));

        flags.Set("MUSIC", true);
        // Overwriting a known key changes its slot but must not append the name again.
        flags.Set("VIBRATION", true);
        Assert.Equal(1, _prefs.Store.GetInt("SETTINGS/FLAGS/MUSIC", -1));
        Assert.Equal(1, _prefs.Store.GetInt("SETTINGS/FLAGS/VIBRATION", -1));
        Assert.Equal(",VIBRATION,MUSIC", _prefs.Store.GetString("SETTINGS/FLAGS/__dic_keys__"));
        Assert.True(flags.Has("VIBRATION"));
        Assert.True(flags.Get("VIBRATION", false));
    }

    [Fact]
    public void ToDictionaryListsTheKnownKeysInOrderIncludingTheEmptyFirstKey()
    {
        // Splitting an empty list still yields one empty key, and with no slot behind it the value
        // reads as false.
        Assert.Equal([new KeyValuePair<string, bool>("", false)], new PersistentBoolDictionary(FLAGS, _prefs.Store).ToDictionary());

        var flags = new PersistentBoolDictionary(FLAGS, _prefs.Store);
        flags.Set("SOUND", true);
        flags.Set("MUSIC", false);

        // Reopen disposes the store that flags was built on, so flags must not be used after this.
        var reread = new PersistentBoolDictionary(FLAGS, _prefs.Reopen());
        Assert.Equal(["", "SOUND", "MUSIC"], reread.ToDictionary().Keys);
        Assert.Equal([false, true, false], reread.ToDictionary().Values);
    }

    [Fact]
    public void AnyNonZeroIntegerIsTrueAndEntriesOutsideTheListAreReadButNotListed()
    {
        // Written past the dictionary, so the slot exists while the key list knows nothing of it.
        _prefs.Store.SetInt("SETTINGS/FLAGS/HAND_SET", 7);
        var flags = new PersistentBoolDictionary(FLAGS, _prefs.Store);

        Assert.True(flags.Get("HAND_SET", false));
        Assert.True(flags.Has("HAND_SET"));
        Assert.DoesNotContain("HAND_SET", flags.ToDictionary().Keys);
    }

    [Fact]
    public void DictionariesWithDifferentPrefixesDoNotSeeEachOther()
    {
        var first = new PersistentIntDictionary("FIRST", _prefs.Store);
        var second = new PersistentIntDictionary("SECOND", _prefs.Store);

        first.Set("COUNT", 3);

        Assert.False(second.Has("COUNT"));
        Assert.Equal(-1, second.Get("COUNT", -1));
        Assert.Equal(3, first.Get("COUNT", -1));
        Assert.Equal([""], second.ToDictionary().Keys);
    }

    [Fact]
    public void IntAndStringValuesUseTheStoreSlotsDirectly()
    {
        var numbers = new PersistentIntDictionary("N", _prefs.Store);
        var texts = new PersistentStringDictionary("T", _prefs.Store);

        numbers.Set("A", int.MinValue);
        texts.Set("A", "héllo, world");

        Assert.Equal(int.MinValue, _prefs.Store.GetInt("N/A"));
        Assert.Equal("héllo, world", _prefs.Store.GetString("T/A"));
        Assert.Equal("fallback", texts.Get("B", "fallback"));
        Assert.Equal(new Dictionary<string, string?> { [""] = null, ["A"] = "héllo, world" }, texts.ToDictionary());
    }
}
