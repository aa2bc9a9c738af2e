/*
 * Covers the long, float and double dictionaries, which keep their numbers as text in string
 * slots. Writing must give the same invariant text under any tested culture, and reading must also
 * accept text in the current culture's format. The remaining cases fix what a read returns for
 * empty, malformed and overflowing text.
 */
using Utils.Persistent;

namespace Game.Tests.Utils.Persistent;

public sealed class PersistentNumberDictionaryTests : IDisposable
{
    private readonly PreferenceFolder _prefs = new();

    public void Dispose() => _prefs.Dispose();

    // Written under a locale whose decimal mark is a comma and whose minus sign is not the ASCII one:
    // the stored text is the same as anywhere else.
    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("en-US")]
    public void NumbersAreStoredAsInvariantText(string culture)
    {
        using var _ = new CultureScope(culture);
        var longs = new PersistentLongDictionary("L", _prefs.Store);
        var floats = new PersistentFloatDictionary("F", _prefs.Store);
        var doubles = new PersistentDoubleDictionary("D", _prefs.Store);

        longs.Set("A", -1_234_567_890_123L);
        floats.Set("A", 3.14159274f);
        floats.Set("B", -0.5f);
        // The sum is 0.30000000000000004 as a double but is stored as 0.3, so the text does not
        // keep full precision.
        doubles.Set("A", 0.1 + 0.2);
        doubles.Set("B", -1234567.25);
        doubles.Set("C", 1e-20);

        Assert.Equal("-1234567890123", _prefs.Store.GetString("L/A"));
        Assert.Equal("3.141593", _prefs.Store.GetString("F/A"));
        Assert.Equal("-0.5", _prefs.Store.GetString("F/B"));
        Assert.Equal("0.3", _prefs.Store.GetString("D/A"));
        Assert.Equal("-1234567.25", _prefs.Store.GetString("D/B"));
        Assert.Equal("1E-20", _prefs.Store.GetString("D/C"));

        Assert.Equal(-1_234_567_890_123L, longs.Get("A", 0));
        // The seventh significant digit is where the float text was rounded, so the value read
        // back is 3.141593 and not the one passed to Set.
        Assert.Equal(3.141593f, floats.Get("A", 0));
        Assert.Equal(-1234567.25, doubles.Get("B", 0));
        Assert.Equal(1e-20, doubles.Get("C", 0));
    }

    // Older builds wrote the device locale's text; those values still read right.
    [Theory]
    [InlineData("de-DE", "1,5", 1.5)]
    [InlineData("de-DE", "1.5", 1.5)]
    [InlineData("de-DE", "-2,25", -2.25)]
    [InlineData("fr-FR", "0,03", 0.03)]
    [InlineData("en-US", "0.03", 0.03)]
    [InlineData("en-US", " 42 ", 42)]
    public void TextFromOlderBuildsReadsWithTheLocaleAsFallback(string culture, string stored, double expected)
    {
        using var _ = new CultureScope(culture);
        _prefs.Store.SetString("D/X", stored);
        _prefs.Store.SetString("F/X", stored);

        // The last argument is the number of decimals compared: 12 for double, 6 for the less
        // precise float.
        Assert.Equal(expected, new PersistentDoubleDictionary("D", _prefs.Store).Get("X", -1), 12);
        Assert.Equal((float)expected, new PersistentFloatDictionary("F", _prefs.Store).Get("X", -1), 6);
    }

    /// <summary>
    /// Empty text counts as no value and yields the caller's 7, while text that fails to parse
    /// yields 0 and ignores that default.
    /// </summary>
    [Theory]
    [InlineData("", 7.0)]
    [InlineData("not a number", 0.0)]
    [InlineData("1.2.3", 0.0)]
    public void EmptyTextGivesTheDefaultAndUnparsableTextGivesZero(string stored, double expected)
    {
        _prefs.Store.SetString("D/X", stored);
        _prefs.Store.SetString("L/X", stored);

        Assert.Equal(expected, new PersistentDoubleDictionary("D", _prefs.Store).Get("X", 7));
        Assert.Equal((long)expected, new PersistentLongDictionary("L", _prefs.Store).Get("X", 7));
    }

    [Fact]
    public void ALongThatOverflowsReadsAsZero()
    {
        // One more than long.MaxValue, so parsing fails and the result is 0, not the default 5.
        _prefs.Store.SetString("L/X", "9223372036854775808");

        Assert.Equal(0, new PersistentLongDictionary("L", _prefs.Store).Get("X", 5));
    }
}
