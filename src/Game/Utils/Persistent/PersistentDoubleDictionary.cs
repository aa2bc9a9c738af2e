using Engine;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Double-precision numbers stored as general-format text (15 significant digits). Text that does not parse reads as 0.</summary>
public sealed class PersistentDoubleDictionary : PersistentSpecialTypeDictionary<double>
{
    public PersistentDoubleDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override double ConvertFromString(string text) => InvariantNumberText.ParseDouble(text);

    protected override string ConvertToString(double value) => InvariantNumberText.Format(value);
}
