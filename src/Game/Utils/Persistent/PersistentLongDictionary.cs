using Engine;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>64-bit integers stored as decimal text. Text that does not parse reads as 0.</summary>
public sealed class PersistentLongDictionary : PersistentSpecialTypeDictionary<long>
{
    public PersistentLongDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override long ConvertFromString(string text) => InvariantNumberText.ParseLong(text);

    protected override string ConvertToString(long value) => InvariantNumberText.Format(value);
}
