/*
 * Holds one untyped value and converts it on demand to bool, long, double or text. Each typed
 * property passes Value to Classify, which reduces the .NET or JSON type to a Held record, and
 * then switches on its kind to pick the conversion. Nothing is cached, so every read classifies
 * again. Parameter puts a new instance in place when another value is selected, as Value cannot be
 * changed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TolvikSdk.Vexaril.Parameters;

/// <summary>
/// One tuning value with four typed readings. The held value is a JSON value from the configuration document,
/// a plain text (a local default), nothing, or an integer (0 for a key the configuration does not hold).
/// No reading ever throws: what does not convert reads as false, 0, 0.0 or empty text.
/// </summary>
public sealed class ParameterVariant
{
    public ParameterVariant(object? value)
    {
        Value = value;
    }

    /// <summary>The held value, exactly as given.</summary>
    public object? Value { get; }

    /// <summary>
    /// Any number but 0 is true, so 0.5 and -1 are true. Text is true only when it spells "true"
    /// after trimming, in any letter case, so the text "1" is false although the number 1 is true.
    /// </summary>
    public bool BoolValue
    {
        get
        {
            Held held = Classify(Value);
            return held.Kind switch
            {
                HeldKind.Boolean => held.Boolean,
                HeldKind.Integer => held.Integer != 0,
                HeldKind.Floating => held.Floating != 0,
                HeldKind.JsonString or HeldKind.PlainText => TextToBool(held.Text),
                _ => false,
            };
        }
    }

    /// <summary>
    /// Text has to be a whole number, while a floating number is rounded: the JSON string "12.5"
    /// gives 0 but the JSON number 12.5 gives 12.
    /// </summary>
    public long LongValue
    {
        get
        {
            Held held = Classify(Value);
            return held.Kind switch
            {
                HeldKind.Boolean => held.Boolean ? 1 : 0,
                HeldKind.Integer => held.Integer,
                HeldKind.Floating => RoundToLong(held.Floating),
                HeldKind.JsonString => TextToLong(held.Text, CultureInfo.InvariantCulture),
                HeldKind.PlainText => TextToLong(held.Text, CultureInfo.CurrentCulture),
                _ => 0,
            };
        }
    }

    /// <summary>
    /// The kind of text decides the culture. The JSON string "1.5" gives 1.5 on any device, while
    /// the plain text "1.5" depends on the decimal separator of the current culture.
    /// </summary>
    public double DoubleValue
    {
        get
        {
            Held held = Classify(Value);
            return held.Kind switch
            {
                HeldKind.Boolean => held.Boolean ? 1 : 0,
                HeldKind.Integer => held.Integer,
                HeldKind.Floating => held.Floating,
                HeldKind.JsonString => TextToDouble(held.Text, CultureInfo.InvariantCulture),
                HeldKind.PlainText => TextToDouble(held.Text, CultureInfo.CurrentCulture),
                _ => 0,
            };
        }
    }

    /// <summary>
    /// Numbers are written from the parsed value, not as the document spells them: 3.0 gives "3"
    /// and 1e2 gives "100". Objects and arrays have a reading only here, as their JSON text; the
    /// other properties give false or 0 for them.
    /// </summary>
    public string StringValue
    {
        get
        {
            Held held = Classify(Value);
            return held.Kind switch
            {
                HeldKind.Boolean => held.Boolean ? "True" : "False",
                HeldKind.Integer => held.Integer.ToString(CultureInfo.InvariantCulture),
                HeldKind.Floating => held.Floating.ToString("R", CultureInfo.InvariantCulture),
                HeldKind.JsonString or HeldKind.PlainText or HeldKind.Composite => held.Text,
                _ => string.Empty,
            };
        }
    }

    public override string ToString() => StringValue;

    private static bool TextToBool(string text) =>
        string.Equals(text.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    private static long TextToLong(string text, CultureInfo culture) =>
        long.TryParse(text, NumberStyles.Integer, culture, out long number) ? number : 0;

    private static double TextToDouble(string text, CultureInfo culture) =>
        double.TryParse(text, NumberStyles.Float, culture, out double number) && double.IsFinite(number) ? number : 0;

    // Halves go to the even neighbour; anything a long cannot hold reads as 0 rather than a clipped number.
    private static long RoundToLong(double value)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        // The upper bound is 2^63, one more than long.MaxValue, and is itself excluded;
        // long.MaxValue has no exact double, so the test cannot be written with it. The lower
        // bound is exactly long.MinValue and is allowed. Within the range 2.5 gives 2 and 3.5
        // gives 4.
        if (double.IsNaN(rounded) || rounded < -9223372036854775808.0 || rounded >= 9223372036854775808.0)
        {
            return 0;
        }
        return (long)rounded;
    }

    /// <summary>
    /// A ulong above long.MaxValue is held as floating, so DoubleValue keeps its size while
    /// LongValue gives 0. Types without an arm of their own become plain text.
    /// </summary>
    private static Held Classify(object? value)
    {
        try
        {
            return value switch
            {
                null => Held.Nothing,
                string text => Held.OfText(HeldKind.PlainText, text),
                bool flag => Held.OfBoolean(flag),
                sbyte or byte or short or ushort or int or uint or long => Held.OfInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
                ulong big => big <= long.MaxValue ? Held.OfInteger((long)big) : Held.OfFloating(big),
                float or double or decimal => Held.OfFloating(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
                JsonElement element => FromJsonElement(element),
                JsonNode node => FromJsonNode(node),
                _ => Held.OfText(HeldKind.PlainText, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or JsonException)
        {
            // JsonElement.GetString throws InvalidOperationException for text it cannot decode.
            // ObjectDisposedException derives from that type, so an element whose JsonDocument was
            // disposed also ends here and reads as nothing.
            return Held.Nothing;
        }
    }

    private static Held FromJsonNode(JsonNode node)
    {
        // A node that is not a JsonValue is an object or an array. Its text is written anew
        // without indentation, whereas FromJsonElement keeps the document's own spacing.
        if (node is not JsonValue jsonValue)
        {
            return Held.OfText(HeldKind.Composite, node.ToJsonString());
        }
        return jsonValue.GetValueKind() switch
        {
            JsonValueKind.True => Held.OfBoolean(true),
            JsonValueKind.False => Held.OfBoolean(false),
            JsonValueKind.Number => FromJsonNumber(jsonValue.ToJsonString()),
            JsonValueKind.String => Held.OfText(HeldKind.JsonString, jsonValue.GetValue<string>()),
            _ => Held.Nothing,
        };
    }

    private static Held FromJsonElement(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.True => Held.OfBoolean(true),
        JsonValueKind.False => Held.OfBoolean(false),
        JsonValueKind.Number => FromJsonNumber(element.GetRawText()),
        JsonValueKind.String => Held.OfText(HeldKind.JsonString, element.GetString() ?? string.Empty),
        JsonValueKind.Object or JsonValueKind.Array => Held.OfText(HeldKind.Composite, element.GetRawText()),
        _ => Held.Nothing,
    };

    // A JSON number is an integer when it is written without fraction or exponent and fits a long;
    // anything else (3.0, 1e2, a 30-digit integer) is a floating-point number.
    private static Held FromJsonNumber(string text)
    {
        if (text.IndexOfAny(['.', 'e', 'E']) < 0
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
        {
            return Held.OfInteger(integer);
        }
        // An integer too large for a long arrives here as well: 9223372036854775808 is held as the
        // double 2^63, for which LongValue gives 0.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double floating)
            ? Held.OfFloating(floating)
            : Held.Nothing;
    }

    /// <summary>
    /// JsonString and PlainText are kept apart because LongValue and DoubleValue parse them with
    /// different cultures. A new kind needs an arm in each of the four readings, or it falls to
    /// their default.
    /// </summary>
    private enum HeldKind
    {
        Nothing,
        Boolean,
        Integer,
        Floating,
        JsonString,
        PlainText,
        Composite,
    }

    /// <summary>
    /// Only the field that Kind points to carries meaning; the factories fill the others with
    /// false, 0 or empty text, so check Kind before reading one.
    /// </summary>
    private readonly record struct Held(HeldKind Kind, bool Boolean, long Integer, double Floating, string Text)
    {
        public static Held Nothing => new(HeldKind.Nothing, false, 0, 0, string.Empty);

        public static Held OfBoolean(bool value) => new(HeldKind.Boolean, value, 0, 0, string.Empty);

        public static Held OfInteger(long value) => new(HeldKind.Integer, false, value, 0, string.Empty);

        public static Held OfFloating(double value) => new(HeldKind.Floating, false, 0, value, string.Empty);

        public static Held OfText(HeldKind kind, string text) => new(kind, false, 0, 0, text);
    }
}
