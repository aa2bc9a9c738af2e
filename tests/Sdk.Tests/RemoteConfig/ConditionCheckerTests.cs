/*
 * Tests how remote config conditions decide whether a user fits, from one comparison up to a whole
 * condition. SegmentChecker compares a user or device property, PerformedEventChecker compares how
 * often an event was tracked, and ConditionsChecker joins both kinds. The constructor initialises
 * the SDK, then a test sets properties or tracks events, builds a condition with Doc, turns it
 * into a JsonElement and asks IsFit. The rows of the theories are the best record of how the
 * operators treat missing values, several values and mixed types.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Vexaril.Conditions;
using TolvikSdk.Vexaril.Conditions.Checkers;

namespace Sdk.Tests.RemoteConfig;

/// <summary>
/// The properties and counters tested here belong to the static Tolvik, so tests that use it must
/// not run side by side.
/// </summary>
[Collection(SdkStatics.NAME)]
public sealed class ConditionCheckerTests : IDisposable
{
    /// <summary>
    /// Marks a row whose property is not set at all. That differs from "null", which sets the
    /// property without a value: "set" fits the second and not the first.
    /// </summary>
    private const string ABSENT = "absent";

    private readonly SdkRig _rig = new();

    /// <summary>
    /// xUnit creates a new instance for each row, so a row starts with an initialised SDK of its
    /// own.
    /// </summary>
    public ConditionCheckerTests() => _rig.InitializeTolvik();

    public void Dispose() => _rig.Dispose();

    // Segment type, operator, condition values (JSON), the tested user property (JSON, or absent), fits.
    [Theory]
    [InlineData("numeric", "<", "[5,1]", "3", true)]
    [InlineData("numeric", "<", "[5,1]", "5", false)]
    [InlineData("numeric", "<=", "[5]", "5", true)]
    [InlineData("numeric", ">", "[5]", "5", false)]
    [InlineData("numeric", ">", "[1.5]", "1.6", true)]
    [InlineData("numeric", ">=", "[5]", "5", true)]
    [InlineData("numeric", "=", "[1,2,3]", "2", true)]
    [InlineData("numeric", "=", "[1,2,3]", "4", false)]
    [InlineData("numeric", "=", "[0.1]", "0.1", true)]
    [InlineData("numeric", "!=", "[1,2,3]", "4", true)]
    [InlineData("numeric", "!=", "[1,2]", "2", false)]
    [InlineData("numeric", "contains", "[5]", "5", false)]
    [InlineData("numeric", "", "[5]", "5", false)]
    [InlineData("numeric", "=", "[]", "5", false)]
    [InlineData("numeric", "=", "[\"5\"]", "\"5\"", true)]
    [InlineData("numeric", "=", "[5]", "\"five\"", false)]
    [InlineData("numeric", "=", "[\"five\"]", "5", false)]
    [InlineData("numeric", "=", "[1]", "true", false)]
    [InlineData("numeric", "!=", "[1]", "null", false)]
    [InlineData("numeric", "!=", "[1]", ABSENT, false)]
    [InlineData("string", "=", "[\"Phone\"]", "\"phone\"", true)]
    [InlineData("string", "!=", "[\"a\",\"b\"]", "\"c\"", true)]
    [InlineData("string", "!=", "[\"a\"]", "\"A\"", false)]
    [InlineData("string", "contains", "[\"x\",\"ELL\"]", "\"Hello\"", true)]
    [InlineData("string", "contains", "[\"\"]", "\"Hello\"", true)]
    [InlineData("string", "not_contains", "[\"z\"]", "\"Hello\"", true)]
    [InlineData("string", "not_contains", "[\"L\"]", "\"hello\"", false)]
    [InlineData("string", "<", "[\"b\"]", "\"a\"", false)]
    [InlineData("string", "=", "[\"True\"]", "true", true)]
    [InlineData("string", "=", "[5]", "\"5\"", true)]
    [InlineData("string", "=", "[\"5\"]", "5", true)]
    [InlineData("string", "!=", "[\"x\"]", "null", false)]
    [InlineData("string", "=", "[\"x\"]", ABSENT, false)]
    [InlineData("version", ">=", "[\"1.9.9\"]", "\"1.10.0\"", true)]
    [InlineData("version", "<", "[\"1.9.9\"]", "\"1.10.0\"", false)]
    [InlineData("version", "=", "[\"2.0\"]", "\"2.0.0\"", true)]
    [InlineData("version", "=", "[\"1.2.3\"]", "\"1.2.3.4\"", true)]
    [InlineData("version", "<", "[\"1.0\",\"9.9\"]", "\"1.5\"", false)]
    [InlineData("version", "<=", "[\"3\"]", "\"build 3\"", true)]
    [InlineData("version", ">", "[\"1\"]", "\"build 3\"", true)]
    [InlineData("version", "=", "[\"0.0.0\"]", "\"no digits\"", true)]
    [InlineData("version", "=", "[\"10.0.1\"]", "\"10.0.1-beta\"", true)]
    [InlineData("version", "!=", "[\"1.0\",\"2.0\"]", "\"2\"", false)]
    [InlineData("version", "!=", "[\"1.0\",\"2.0\"]", "\"2.1\"", true)]
    [InlineData("version", "contains", "[\"1\"]", "\"1.0\"", false)]
    [InlineData("version", "=", "[\"1.0\"]", ABSENT, false)]
    [InlineData("boolean", "=", "[true]", "true", false)]
    [InlineData("string", "set", "[]", "null", true)]
    [InlineData("string", "set", "[]", ABSENT, false)]
    [InlineData("numeric", "not_set", "[]", ABSENT, true)]
    [InlineData("numeric", "not_set", "[]", "0", false)]
    public void SegmentsCompareByTheirType(string type, string condition, string values, string property, bool fits)
    {
        if (property != ABSENT)
        {
            // Plain picks the .NET type from the JSON: 3 becomes a long, 1.6 a double because of
            // its point, and "5" in quotes stays a text. The rows can thus tell a number from a
            // text that looks like one.
            Tolvik.UserProps.SetUserProperty("p", Plain(JsonNode.Parse(property)));
        }
        // A JsonNode can have only one parent, so the values are cloned before they go into the
        // segment; adding them directly would throw.
        var segment = new SegmentChecker(Element(Doc.Segment(type, "p", condition, JsonNode.Parse(values)!.AsArray().Select(v => v?.DeepClone()).ToArray())));

        Assert.Equal(fits, segment.IsFit(Tolvik.DeviceProps, Tolvik.UserProps));
    }

    [Theory]
    [InlineData("geo_city")]
    [InlineData("idfa")]
    [InlineData("app_version")]
    [InlineData("afid")]
    public void EveryDevicePropertyIsSetEvenWithoutAValue(string name)
    {
        // A known device property counts as set although its value may be missing, unlike a user
        // property, which has to be reported first.
        Assert.True(Fits(Doc.Segment("string", name, "set")));
        Assert.False(Fits(Doc.Segment("string", name, "not_set")));
    }

    [Fact]
    public void DevicePropertiesCompareAndAUserPropertyReplacesOne()
    {
        // The device reports "phone": texts are compared without regard to case.
        Assert.True(Fits(Doc.Segment("string", "device_type", "=", "Phone")));
        Assert.True(Fits(Doc.Segment("version", "app_version", "=", _rig.Device.AppVersion)));
        // The city was not collected (no lookup service): known, but nothing to compare.
        Assert.False(Fits(Doc.Segment("string", "geo_city", "!=", "Paris")));

        // The device's own value does not match. After the next line the user property of the same
        // name is the one compared.
        Assert.False(Fits(Doc.Segment("string", "os", "=", "plan9")));
        Tolvik.UserProps.SetUserProperty("os", "Plan9");
        Assert.True(Fits(Doc.Segment("string", "os", "=", "plan9")));
    }

    // Operator, count to compare with, times the event was tracked, fits.
    [Theory]
    [InlineData(">=", 3, 2, false)]
    [InlineData(">=", 3, 3, true)]
    [InlineData(">=", 0, 0, false)]
    [InlineData("<", 3, 0, false)]
    [InlineData("<", 3, 2, true)]
    [InlineData("=", 2, 2, true)]
    [InlineData("!=", 2, 3, true)]
    [InlineData(">", 2, 2, false)]
    [InlineData("<=", 2, 2, true)]
    [InlineData("not_set", 0, 0, true)]
    [InlineData("not_set", 0, 1, false)]
    [InlineData("set", 1, 5, false)]
    [InlineData("", 1, 1, false)]
    [InlineData("contains", 1, 1, false)]
    public void PerformedEventsCompareTheirCount(string condition, int count, int tracked, bool fits)
    {
        // With 0 the event gets no counter at all. Only "not_set" fits then: ">=" 0 and "<" 3 both
        // fail, although 0 would satisfy them as a number.
        for (int i = 0; i < tracked; i++)
        {
            Tolvik.UserProps.TrackEvent("level_complete");
        }
        // Another event is counted too, so the checker has to look up its own event and cannot go
        // by the total or by an empty map.
        Tolvik.UserProps.TrackEvent("other_event");

        var checker = new PerformedEventChecker(Element(Doc.PerformedEvent("level_complete", condition, count)));

        // "set" does not fit even after 5 events: unlike for segments, it is not accepted as an
        // operator here.
        Assert.Equal(fits, checker.IsFit(Tolvik.UserProps));
    }

    [Fact]
    public void AllTestsOfAConditionMustFitAndNoTestsFitEveryone()
    {
        var empty = new ConditionsChecker();
        // With no checkers set up there is nothing to fail, so a condition without tests applies
        // to all users.
        Assert.True(empty.IsFit(Tolvik.DeviceProps, Tolvik.UserProps));

        Tolvik.UserProps.TrackEvent("app_open");
        var both = new ConditionsChecker();
        both.SetupSegmentsCheckers(Element(Doc.Array(Doc.Segment("string", "device_type", "=", "phone"))).EnumerateArray());
        // Two tests on the same event, so one count can satisfy the first and fail the second:
        // after one app_open, 1 >= 1 holds and 1 > 1 does not.
        both.SetupPerformedEventCheckers(Element(Doc.Array(Doc.PerformedEvent("app_open", ">=", 1), Doc.PerformedEvent("app_open", ">", 1))).EnumerateArray());
        Assert.False(both.IsFit(Tolvik.DeviceProps, Tolvik.UserProps));

        Tolvik.UserProps.TrackEvent("app_open");
        // The same checker gives a new answer after the second event, so counts are read at each
        // IsFit and not when the checker is set up.
        Assert.True(both.IsFit(Tolvik.DeviceProps, Tolvik.UserProps));
    }

    /// <summary>
    /// Builds a new checker for each call and tests it against the current state, so a property set
    /// between two calls takes effect.
    /// </summary>
    private static bool Fits(JsonObject segment) => new SegmentChecker(Element(segment)).IsFit(Tolvik.DeviceProps, Tolvik.UserProps);

    /// <summary>
    /// The checkers read JsonElement while Doc builds JsonNode, so the condition is serialised from
    /// one to the other.
    /// </summary>
    private static JsonElement Element(JsonNode node) => JsonSerializer.SerializeToElement(node);

    // The property as the game would report it: a text, a whole number, a fraction, a flag or nothing.
    private static object? Plain(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False => value.GetValue<bool>(),
        JsonValue value when value.ToJsonString().Contains('.') => value.GetValue<double>(),
        JsonValue value => value.GetValue<long>(),
        _ => node,
    };
}
