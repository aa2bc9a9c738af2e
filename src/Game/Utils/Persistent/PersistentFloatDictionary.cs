using Engine;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Single-precision numbers stored as general-format text (7 significant digits). Text that does not parse reads as 0.</summary>
public sealed class PersistentFloatDictionary : PersistentSpecialTypeDictionary<float>
{
    public PersistentFloatDictionary(string uniquePrefixKey, PreferenceStore preferences)
        : base(uniquePrefixKey, preferences)
    {
    }

    protected override float ConvertFromString(string text) => InvariantNumberText.ParseFloat(text);

    protected override string ConvertToString(float value) => InvariantNumberText.Format(value);
}
