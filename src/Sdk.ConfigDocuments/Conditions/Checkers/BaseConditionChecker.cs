/*
 * Decides whether a property value meets a targeting condition, given an operator as text and an
 * array of condition values. Ordering operators look at the first condition value alone, while
 * equality and substring operators search the whole array. A missing or unknown operator, or an
 * empty array, yields false, even for the negated operators. Versions pass through text cleanup
 * and integer parsing before they are compared, and that is the one step that throws a
 * ConfigDocumentException.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Conditions.Checkers;

/// <summary>The three comparisons the targeting tests share: numbers, texts (letter case ignored) and versions.</summary>
public abstract class BaseConditionChecker
{
    // ASCII digits only: a version component must read as an integer.
    private static readonly Regex _versionPattern = new(@"(\d+(\.\d+(\.\d+)?)?)", RegexOptions.ECMAScript | RegexOptions.Compiled);

    /// <summary>
    /// Equality is exact float comparison with no tolerance. With values [5, 10], 7 fails "&lt;"
    /// because 10 is not consulted, yet 10 passes "=".
    /// </summary>
    protected static bool TestNumeric(float propValue, string? condition, float[] conditionValues)
    {
        if (string.IsNullOrEmpty(condition) || conditionValues.Length == 0)
        {
            return false;
        }
        float first = conditionValues[0];
        return condition switch
        {
            "<" => propValue < first,
            "<=" => propValue <= first,
            ">" => propValue > first,
            ">=" => propValue >= first,
            "=" => conditionValues.Any(v => v == propValue),
            "!=" => !conditionValues.Any(v => v == propValue),
            _ => false,
        };
    }

    protected static bool TestString(string propValue, string? condition, string[] conditionValues)
    {
        if (string.IsNullOrEmpty(condition) || conditionValues.Length == 0)
        {
            return false;
        }
        // Both sides are lowered with the invariant culture, so the ordinal comparisons below
        // ignore case the same way on every machine locale.
        string value = propValue.ToLowerInvariant();
        IEnumerable<string> values = conditionValues.Select(static v => v.ToLowerInvariant());
        return condition switch
        {
            "=" => values.Any(v => v == value),
            "!=" => !values.Any(v => v == value),
            "contains" => values.Any(v => value.Contains(v, StringComparison.Ordinal)),
            "not_contains" => !values.Any(v => value.Contains(v, StringComparison.Ordinal)),
            _ => false,
        };
    }

    /// <summary>
    /// Every condition value is parsed before the operator is checked, so one oversized component
    /// throws even when the operator is empty.
    /// </summary>
    protected static bool TestVersion(string propValue, string? condition, string[] conditionValues) =>
        TestVersion(propValue, condition, conditionValues.Select(ReadVersion).ToArray());

    /// <param name="values">Condition values already read with <see cref="ReadVersion"/>.</param>
    protected static bool TestVersion(string propValue, string? condition, Version[] values)
    {
        if (string.IsNullOrEmpty(condition) || values.Length == 0)
        {
            return false;
        }
        Version value = ReadVersion(propValue);
        // Components compare as numbers, so 1.10.0 ranks above 1.9.0, which a text comparison
        // would reverse.
        int toFirst = value.CompareTo(values[0]);
        return condition switch
        {
            "<" => toFirst < 0,
            "<=" => toFirst <= 0,
            ">" => toFirst > 0,
            ">=" => toFirst >= 0,
            "=" => values.Any(v => v.Equals(value)),
            "!=" => !values.Any(v => v.Equals(value)),
            _ => false,
        };
    }

    /// <summary>The first one to three dotted runs of digits, padded to three parts: "10.0.1-beta" gives "10.0.1".</summary>
    private static string GetCorrectVersionString(string versionString)
    {
        string[] parts = ["0", "0", "0"];
        Match match = _versionPattern.Match(versionString);
        if (match.Success)
        {
            string[] pieces = match.Value.Split('.');
            for (int i = 0; i < pieces.Length && i < parts.Length; i++)
            {
                parts[i] = pieces[i];
            }
        }
        return string.Join(".", parts);
    }

    protected static Version ReadVersion(string text)
    {
        string[] parts = GetCorrectVersionString(text).Split('.');
        int[] numbers = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // The parts hold only ASCII digits, so parsing fails only above 2147483647.
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw new ConfigDocumentException($"version component {parts[i]} of '{text}' is too large");
            }
        }
        // All three parts are set because Version treats an omitted build as lower than 0, which
        // would make 1.2 differ from 1.2.0.
        return new Version(numbers[0], numbers[1], numbers[2]);
    }
}
