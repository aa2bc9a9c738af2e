/*
 * Checks how ParameterVariant turns one held value into bool, long, double and string readings.
 * Values that come from JSON, as a node or as an element, are expected to read the same under any
 * device locale, while plain strings follow the current culture for numbers. The theories work as
 * tables: each row gives the input and its expected readings. CultureScope swaps the thread's
 * current culture for the length of a using block, so a locale case cannot leak into the next
 * test.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TolvikSdk.Vexaril.Parameters;

namespace Sdk.Tests.RemoteConfig;

public class ParameterVariantTests
{
    // JSON text of the held value, then the four readings.
    [Theory]
    [InlineData("true", true, 1L, 1.0, "True")]
    [InlineData("false", false, 0L, 0.0, "False")]
    [InlineData("15", true, 15L, 15.0, "15")]
    [InlineData("-7", true, -7L, -7.0, "-7")]
    [InlineData("0", false, 0L, 0.0, "0")]
    [InlineData("3.5", true, 4L, 3.5, "3.5")]
    [InlineData("2.5", true, 2L, 2.5, "2.5")]
    [InlineData("-2.5", true, -2L, -2.5, "-2.5")]
    [InlineData("0.4", true, 0L, 0.4, "0.4")]
    [InlineData("3.0", true, 3L, 3.0, "3")]
    [InlineData("1e2", true, 100L, 100.0, "100")]
    [InlineData("0.0", false, 0L, 0.0, "0")]
    [InlineData("1e19", true, 0L, 1e19, "1E+19")]
    [InlineData("\"TRUE \"", true, 0L, 0.0, "TRUE ")]
    [InlineData("\" false\"", false, 0L, 0.0, " false")]
    [InlineData("\"yes\"", false, 0L, 0.0, "yes")]
    [InlineData("\"3.0\"", false, 0L, 3.0, "3.0")]
    [InlineData("\" -42 \"", false, -42L, -42.0, " -42 ")]
    [InlineData("\"1,5\"", false, 0L, 0.0, "1,5")]
    [InlineData("\"NaN\"", false, 0L, 0.0, "NaN")]
    [InlineData("\"\"", false, 0L, 0.0, "")]
    [InlineData("null", false, 0L, 0.0, "")]
    [InlineData("{\"a\":1}", false, 0L, 0.0, "{\"a\":1}")]
    [InlineData("[1,2]", false, 0L, 0.0, "[1,2]")]
    public void JsonValuesReadByTheTable(string json, bool asBool, long asLong, double asDouble, string asString)
    {
        // The same readings whether the value arrives as a parsed node or as an element of a document.
        JsonNode? node = JsonNode.Parse(json);
        // Clone yields an element that no longer depends on the lifetime of its JsonDocument.
        JsonElement element = JsonDocument.Parse(json).RootElement.Clone();

        foreach (var variant in new[] { new ParameterVariant(node), new ParameterVariant(element) })
        {
            // Numbers are true when non-zero, so 0.4 is true although its long reading is 0. Text
            // is true when it spells "true" after trimming and ignoring case, so "yes" and "-42"
            // are false.
            Assert.Equal(asBool, variant.BoolValue);
            // Halves round to the even neighbour: 3.5 gives 4 but 2.5 gives 2. A number beyond the
            // long range, such as 1e19, gives 0 and is not clamped.
            Assert.Equal(asLong, variant.LongValue);
            Assert.Equal(asDouble, variant.DoubleValue);
            Assert.Equal(asString, variant.StringValue);
        }
    }

    [Fact]
    public void JsonNumbersIgnoreTheDeviceLocale()
    {
        // German uses the comma as decimal separator, so a culture-bound parse or format of 0.03
        // would give a different result here.
        using var _ = new CultureScope("de-DE");

        var number = new ParameterVariant(JsonNode.Parse("0.03"));
        var text = new ParameterVariant(JsonNode.Parse("\"0.03\""));

        Assert.Equal(0.03, number.DoubleValue);
        Assert.Equal("0.03", number.StringValue);
        Assert.Equal(0.03, text.DoubleValue);
    }

    [Fact]
    public void NothingAndTheIntegerZeroReadAsEmpty()
    {
        var nothing = new ParameterVariant(null);
        // Null and 0 agree on three readings and differ in the text: "" against "0".
        var zero = new ParameterVariant(0);

        Assert.False(nothing.BoolValue);
        Assert.Equal(0, nothing.LongValue);
        Assert.Equal(0, nothing.DoubleValue);
        Assert.Equal("", nothing.StringValue);

        Assert.False(zero.BoolValue);
        Assert.Equal(0, zero.LongValue);
        Assert.Equal(0, zero.DoubleValue);
        Assert.Equal("0", zero.StringValue);
    }

    [Theory]
    [InlineData("en-US", "30", 30L, 30.0)]
    [InlineData("de-DE", "30", 30L, 30.0)]
    [InlineData("fr-FR", " 30 ", 30L, 30.0)]
    [InlineData("en-US", "0.03", 0L, 0.03)]
    [InlineData("de-DE", "0,03", 0L, 0.03)]
    [InlineData("de-DE", "0.03", 0L, 0.0)]
    [InlineData("en-US", "-1.5e3", 0L, -1500.0)]
    [InlineData("en-US", "abc", 0L, 0.0)]
    [InlineData("en-US", "99999999999999999999", 0L, 1e20)]
    public void PlainTextUsesTheDeviceLocale(string culture, string text, long asLong, double asDouble)
    {
        using var _ = new CultureScope(culture);
        var variant = new ParameterVariant(text);

        // The long reading takes whole numbers within range and gives 0 otherwise: "0.03",
        // "-1.5e3" and the 20-digit text all give 0, though their double readings succeed.
        Assert.Equal(asLong, variant.LongValue);
        Assert.Equal(asDouble, variant.DoubleValue, 12);
        Assert.Equal(text, variant.StringValue);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData(" True\t", true)]
    [InlineData("FALSE", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void PlainTextBooleans(string text, bool expected)
    {
        Assert.Equal(expected, new ParameterVariant(text).BoolValue);
    }

    [Fact]
    public void ReadingsAreComputedFromTheHeldValueEachTime()
    {
        // One instance is read under two cultures: "2,5" is no number in en-US and 2.5 in de-DE. A
        // reading cached at construction or on first use would fail the second assertion.
        var variant = new ParameterVariant("2,5");

        using (new CultureScope("en-US"))
        {
            Assert.Equal(0, variant.DoubleValue);
        }
        using (new CultureScope("de-DE"))
        {
            Assert.Equal(2.5, variant.DoubleValue);
        }
        Assert.Equal("2,5", variant.Value);
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so this captures the culture in
        /// force before it is replaced.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name)
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        }

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
