/*
 * Turns loosely typed values, boxed .NET primitives as well as JSON elements and nodes, into the
 * two forms a comparison works on: culture-independent text and a 32-bit float. SegmentChecker
 * reads the document's condition values through it once, in its constructor, and the property
 * again at each evaluation, so both sides meet in the same form. JSON nodes are serialised to
 * elements first, which leaves the JSON rules to the JsonElement overloads.
 */
using System.Globalization;
using System.Text.Json;

namespace TolvikSdk.Vexaril.Conditions.Checkers;

/// <summary>
/// Property and condition values as the tests read them: the text form (booleans as "True"/"False", numbers in
/// decimal) and the 32-bit float reading. Null means "no value": the property is known but was never collected.
/// </summary>
internal static class ConditionValues
{
    public static string? Text(object? value) => value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? "True" : "False",
        float single => single.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        JsonElement element => Text(element),
        System.Text.Json.Nodes.JsonNode node => Text(JsonSerializer.SerializeToElement(node)),
        _ => value.ToString(),
    };

    /// <summary>
    /// Integers keep their raw digits, so long ones lose nothing to double precision. Other numbers
    /// are rewritten through double: 1.50 gives "1.5" and 1e2 gives "100".
    /// </summary>
    public static string? Text(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.Number when IsIntegral(element) => element.GetRawText(),
        JsonValueKind.Number => element.GetDouble().ToString(CultureInfo.InvariantCulture),
        _ => element.GetRawText(),
    };

    /// <summary>Numbers, and texts that read as numbers; booleans and other texts have no numeric reading.</summary>
    public static bool TryNumber(object? value, out float number)
    {
        switch (value)
        {
            case null or bool:
                number = 0;
                return false;
            case string text:
                return TryParse(text, out number);
            case JsonElement element:
                return TryNumber(element, out number);
            case System.Text.Json.Nodes.JsonNode node:
                return TryNumber(JsonSerializer.SerializeToElement(node), out number);
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                number = Convert.ToSingle(value, CultureInfo.InvariantCulture);
                return true;
            default:
                number = 0;
                return false;
        }
    }

    public static bool TryNumber(JsonElement element, out float number)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // Narrowing to float rounds large integers: 16777217 reads as 16777216.
                number = (float)element.GetDouble();
                return true;
            case JsonValueKind.String:
                return TryParse(element.GetString()!, out number);
            default:
                number = 0;
                return false;
        }
    }

    /// <summary>
    /// NumberStyles.Float takes "1e3" as 1000 but refuses "1,000", as it allows no group
    /// separators. Texts that parse to NaN or infinity are refused too, with number set to 0.
    /// </summary>
    private static bool TryParse(string text, out float number)
    {
        bool parsed = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value);
        number = parsed ? (float)value : 0;
        return parsed;
    }

    /// <summary>
    /// Judges the spelling, not the value: 3 is integral, 3.0 and 3e0 are not.
    /// </summary>
    private static bool IsIntegral(JsonElement element) => element.GetRawText().IndexOfAny(['.', 'e', 'E']) < 0;
}
