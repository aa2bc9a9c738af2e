using System.Globalization;

namespace Utils.Persistent;

/// <summary>
/// Number texts for the persistent dictionaries. They are written in the invariant culture so a change of locale
/// cannot change their meaning; reading tries the invariant culture first and then the current one, because older
/// builds wrote them with the device locale.
/// </summary>
internal static class InvariantNumberText
{
    // No digit grouping on the invariant pass: "1,5" written under a comma locale must fall through to the
    // current culture instead of reading as 15.
    private const NumberStyles INVARIANT_INTEGER = NumberStyles.Integer;
    private const NumberStyles INVARIANT_REAL = NumberStyles.Float;
    private const NumberStyles LOCALE_REAL = NumberStyles.Float | NumberStyles.AllowThousands;

    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string Format(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    public static long ParseLong(string text) =>
        long.TryParse(text, INVARIANT_INTEGER, CultureInfo.InvariantCulture, out long value)
        || long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value)
            ? value
            : 0;

    public static float ParseFloat(string text) =>
        float.TryParse(text, INVARIANT_REAL, CultureInfo.InvariantCulture, out float value)
        || float.TryParse(text, LOCALE_REAL, CultureInfo.CurrentCulture, out value)
            ? value
            : 0;

    public static double ParseDouble(string text) =>
        double.TryParse(text, INVARIANT_REAL, CultureInfo.InvariantCulture, out double value)
        || double.TryParse(text, LOCALE_REAL, CultureInfo.CurrentCulture, out value)
            ? value
            : 0;
}
