/*
 * Runs activations of a cached configuration document and checks which value each parameter ends
 * up with, what is stored and what is reported to a local HTTP server. A test builds a document
 * with the Doc helpers, queues the random draws it needs in the rig, then calls the Activate
 * helper, which caches the document, starts the client and activates. Expected precedence runs
 * from an experiment's override, through the first fitting condition that has a value, to the
 * parameter's default. Assignments live under VEXARIL/SV and skipped experiments under VEXARIL/SE,
 * and a rig restart stands for a new run of the app over the same storage. The tests share static
 * SDK state, so they belong to one xUnit collection and do not run in parallel with each other.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Vexaril;
using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Utils;

namespace Sdk.Tests.RemoteConfig;

[Collection(SdkStatics.NAME)]
public sealed class VexarilActivationTests : IAsyncLifetime
{
    // Fits every install; the other one fits nobody (a device property is always set).
    private static readonly JsonArray EVERYONE = new();
    /// <summary>
    /// Builds a new array on each access because a JsonNode can have just one parent. EVERYONE is a
    /// single shared instance, which is why the tests clone it before placing it in a document.
    /// </summary>
    private static JsonArray Nobody => Doc.Array(Doc.Segment("string", "os", "not_set"));

    private LoopbackServer _server = null!;
    private VexarilRig _rig = null!;

    public async Task InitializeAsync()
    {
        // The server must be up first, as the rig is built from its address.
        _server = await LoopbackServer.StartAsync();
        _rig = new VexarilRig(_server.BaseUrl + "/api/v1.0");
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void TheFieldsReadAsNumbersNumericTextsAndTextForms()
    {
        // Numbers arrive as text here ("12", "4") and the description is null; the reader is
        // expected to accept both, giving the id 12 and an empty description.
        var parameter = new JsonObject
        {
            ["id"] = "12",
            ["key"] = "upgradesPerScene",
            ["description"] = null,
            ["conditions"] = new JsonArray(new JsonObject { ["condition_id"] = "4", ["value"] = 7 }),
        };
        var condition = Doc.Condition(4, 1);
        condition["priority"] = "-3";
        condition["name"] = 5;
        var absentValue = Doc.Parameter("absentKeyValue", null);
        // Removing the member differs from storing null. The parameter still counts as present, so
        // HasValue is true and the text reading is "" instead of the "0" that an unknown key
        // gives.
        absentValue.Remove("value");
        var config = Activate(Doc.Of(Doc.Array(parameter, absentValue), Doc.Array(condition)));

        Parameter read = new(System.Text.Json.JsonSerializer.SerializeToElement(parameter));
        Assert.Equal((12, "upgradesPerScene", ""), (read.Id, read.Key, read.Description));
        Assert.Null(read.DefaultValue);
        Assert.Equal(7, config.GetValue("upgradesPerScene").LongValue);
        Assert.True(config.HasValue("absentKeyValue"));
        Assert.Equal(("", 0L), (config.GetValue("absentKeyValue").StringValue, config.GetValue("absentKeyValue").LongValue));
    }

    [Fact]
    public void AKeyTheConfigurationDoesNotHoldReadsAsTheIntegerZero()
    {
        VexarilConfig config = Activate(Doc.Of());

        // An unknown key yields a variant holding the integer 0, not an empty one, so its text is
        // "0". HasValue is what tells it apart from a parameter whose value really is 0.
        ParameterVariant missing = config.GetValue("bannerEnabled");
        Assert.False(config.HasValue("bannerEnabled"));
        Assert.Equal((false, 0L, 0.0, "0"), (missing.BoolValue, missing.LongValue, missing.DoubleValue, missing.StringValue));
    }

    /// <summary>
    /// Each row pairs a broken document with a word the error must contain, so a failure has to
    /// point at the offending member. P, C and E wrap a fragment in an otherwise valid document,
    /// which leaves the fragment as the cause. The duplicate rows cover a condition listed twice in
    /// one parameter and a key used by two parameters.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { """{"experiments":[]}""", "remote_config" },
        { """{"remote_config":{"conditions":[]},"experiments":[]}""", "parameters" },
        { """{"remote_config":{"parameters":[],"conditions":[]}}""", "experiments" },
        { """{"remote_config":[],"experiments":[]}""", "remote_config" },
        { """{"remote_config":{"parameters":{},"conditions":[]},"experiments":[]}""", "parameters" },
        { P("""{"id":1,"value":1,"description":"","conditions":[]}"""), "key" },
        { P("""{"id":1.5,"key":"a","value":1,"description":"","conditions":[]}"""), "id" },
        { P("""{"id":"one","key":"a","value":1,"description":"","conditions":[]}"""), "id" },
        { P("""{"id":1,"key":"a","value":1,"description":"","conditions":[{"condition_id":2},{"condition_id":2}]}"""), "condition 2" },
        { P("""{"id":1,"key":"a","value":1,"description":"","conditions":[]},{"id":2,"key":"a","value":2,"description":"","conditions":[]}"""), "twice" },
        { P("""7"""), "object" },
        { C("""{"id":1,"name":"c","priority":1,"segments":[]}"""), "performed_events" },
        { C("""{"id":1,"name":"c","priority":1,"segments":[{"id":1,"type":"string","option":"os","condition":"=","value":"ios"}],"performed_events":[]}"""), "value" },
        { C("""{"id":1,"name":"c","priority":1,"segments":[],"performed_events":[{"id":1,"name":"e","condition":">"}]}"""), "count" },
        { E("""{"id":1,"name":"e","description":"","status":"Running","new_users_only":false,"percentage":50,"variants":[],"segments":[],"performed_events":[]}"""), "status" },
        { E("""{"id":1,"name":"e","description":"","status":"running","new_users_only":"yes","percentage":50,"variants":[],"segments":[],"performed_events":[]}"""), "new_users_only" },
        { E("""{"id":1,"name":"e","description":"","status":"running","new_users_only":false,"percentage":50,"variants":[{"id":1,"name":"v","parameters":[]}],"segments":[],"performed_events":[]}"""), "percentage" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void ADocumentThatDoesNotReadFailsTheActivationAndReportsNothing(string document, string named)
    {
        _rig.Initialize();
        // The raw text goes straight into storage, since Cache takes a JsonObject and these rows
        // start as strings. Storing it after Initialize means the failure has to come from
        // Activate.
        _rig.Sdk.Store("VEXARIL/FC", document);

        var error = Assert.Throws<ConfigDocumentException>(() => _rig.Activate());

        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void AVersionComponentTooLargeFailsTheActivation()
    {
        // The component 99999999999 is above the 32-bit maximum of 2147483647. It must fail the
        // document, not wrap round or quietly compare as false.
        var condition = Doc.Condition(1, 1, Doc.Array(Doc.Segment("version", "app_version", ">=", "1.99999999999")));
        var document = Doc.Of(Doc.Array(Doc.Parameter("a", 1, (1, 2))), Doc.Array(condition));

        Assert.Contains("too large", Assert.Throws<ConfigDocumentException>(() => Activate(document)).Message);
    }

    [Fact]
    public void ConditionsSelectByPriorityThenArrayOrderAndOnlyWhereTheyHaveAValue()
    {
        // Condition 14 has the lowest number and fits everyone, yet no parameter has a value for
        // it, so it must not end the search. Conditions 11 and 12 share priority 1, which leaves
        // their order in this array to decide between them.
        var conditions = Doc.Array(
            Doc.Condition(10, 2, EVERYONE.DeepClone().AsArray()),
            Doc.Condition(11, 1, EVERYONE.DeepClone().AsArray()),
            Doc.Condition(12, 1, EVERYONE.DeepClone().AsArray()),
            Doc.Condition(13, 0, Nobody),
            Doc.Condition(14, -5, EVERYONE.DeepClone().AsArray()));
        // The values are listed in an order that would give the wrong answer if it counted:
        // "lowerNumberWins" names condition 10 first but must take 11, and "earlierOfEqualWins"
        // names 12 first but must also take 11. In "fitWithoutValueLooksOn", 14 fits without a
        // value and 13 does not fit, so the search reaches 10.
        var parameters = Doc.Array(
            Doc.Parameter("lowerNumberWins", "default", (10, "priority 2"), (11, "priority 1")),
            Doc.Parameter("earlierOfEqualWins", "default", (12, "second"), (11, "first")),
            Doc.Parameter("fitWithoutValueLooksOn", "default", (13, "nobody"), (10, "fallback")),
            Doc.Parameter("nothingFits", "default", (13, "nobody")),
            Doc.Parameter("unknownCondition", "default", (99, "never")),
            Doc.Parameter("noConditions", 5));

        VexarilConfig config = Activate(Doc.Of(parameters, conditions));

        Assert.Equal("priority 1", config.GetValue("lowerNumberWins").StringValue);
        Assert.Equal("first", config.GetValue("earlierOfEqualWins").StringValue);
        Assert.Equal("fallback", config.GetValue("fitWithoutValueLooksOn").StringValue);
        Assert.Equal("default", config.GetValue("nothingFits").StringValue);
        Assert.Equal("default", config.GetValue("unknownCondition").StringValue);
        Assert.Equal(5, config.GetValue("noConditions").LongValue);
    }

    // Draw over the shares (0..100), then the draw over the experiment's percentage (0..1): the variant entered, or 0 when left out.
    [Theory]
    [InlineData(new[] { 0f, 0f }, 100f, 50f, 0.5f, 1)]
    [InlineData(new[] { 0f, 0f }, 100f, 50.01f, 0.5f, 2)]
    [InlineData(new[] { 30f, 0f, 0f }, 100f, 30f, 0f, 1)]
    [InlineData(new[] { 30f, 0f, 0f }, 100f, 30.5f, 0f, 2)]
    [InlineData(new[] { 30f, 0f, 0f }, 100f, 65f, 0f, 2)]
    [InlineData(new[] { 30f, 0f, 0f }, 100f, 65.5f, 0f, 3)]
    [InlineData(new[] { 30f, 0f, 0f }, 100f, 100f, 0f, 3)]
    [InlineData(new[] { 30f, 30f }, 100f, 60.5f, 0f, 2)]
    [InlineData(new[] { 30f, 30f }, 100f, 0f, 0f, 1)]
    [InlineData(new[] { 0f, 0f }, 100f, 10f, 0.999f, 1)]
    [InlineData(new[] { 0f, 0f }, 100f, 10f, 1f, 0)]
    [InlineData(new[] { 0f, 0f }, 40f, 10f, 0.39f, 1)]
    [InlineData(new[] { 0f, 0f }, 40f, 10f, 0.4f, 0)]
    [InlineData(new[] { 0f, 0f }, 0f, 10f, 0f, 0)]
    public void TheDrawPicksAVariantByShareAndLetsInThePercentage(float[] shares, float percentage, float shareDraw, float entryDraw, int entered)
    {
        // Variant ids and speeds are both i + 1, so one expected number checks the applied value,
        // the stored id and the stored text. A share of 0 takes an equal part of what the others
        // leave: 30, 0, 0 becomes 30, 35, 35 with upper bounds 30, 65 and 100. Bounds are
        // inclusive, so 65 picks variant 2 and 65.5 picks variant 3. With 30 and 30, a draw of
        // 60.5 lies past the total and falls to the last variant.
        var variants = shares.Select((share, i) => Doc.Variant(i + 1, share, ("speed", i + 1))).ToArray();
        var document = Doc.Of(Doc.Array(Doc.Parameter("speed", 0)), experiments: Doc.Array(Doc.Experiment(7, percentage, variants)));
        // The order matters: the share draw is taken before the entry draw. Entry requires the
        // second draw to be below percentage / 100, so at 40 percent 0.39 enters and 0.4 does not,
        // and at 0 percent even a draw of 0 stays out.
        _rig.Draws.Enqueue(shareDraw);
        _rig.Draws.Enqueue(entryDraw);

        VexarilConfig config = Activate(document);
        // Storage is checked after settling because an assignment is saved once its report has
        // succeeded; the 503 test below finds nothing saved.
        _rig.Settle();

        Assert.Equal(entered, config.GetValue("speed").LongValue);
        Assert.Equal(entered, VexarilStorage.GetSavedVariantId(7));
        Assert.Equal(entered == 0, VexarilStorage.IsExperimentSkipped(7));
        // A left-out install writes no assignment and sends no report; what remains is the skip
        // mark checked above.
        Assert.Equal(entered == 0 ? "" : """{"7":""" + entered + "}", _rig.Sdk.Stored("VEXARIL/SV"));
        Assert.Equal(entered == 0 ? 0 : 1, _server.Requests.Count);
    }

    [Fact]
    public void AnAssignmentIsReportedOnceAndSticksAcrossActivationsAndRestarts()
    {
        var document = Doc.Of(Doc.Array(Doc.Parameter("speed", 0)), experiments: Doc.Array(
            Doc.Experiment(7, 100, Doc.Variant(70, null, ("speed", 1)), Doc.Variant(71, null, ("speed", 2)))));
        // Two variants without shares split the range at 50, so 75 selects the second one, variant
        // 71 with speed 2.
        _rig.Draws.Enqueue(75f);

        Assert.Equal(2, Activate(document).GetValue("speed").LongValue);

        JsonObject body = Assert.Single(_server.Requests).Json;
        // The order of the members is compared too, and idfa has to be present as null, not left
        // out.
        Assert.Equal(["idfa", "idfv", "idfm", "variants"], body.Select(p => p.Key));
        Assert.Null(body["idfa"]);
        Assert.Equal(Tolvik.DeviceProps.GetIDFV(), (string?)body["idfv"]);
        Assert.Equal("""[{"experiment_id":7,"variant_id":71}]""", body["variants"]!.ToJsonString());
        Assert.Equal(("POST", "/api/v1.0/experiment-variant"), (_server.Requests[0].Method, _server.Requests[0].PathAndQuery));
        Assert.Equal("Bearer " + SdkRig.TOKEN, _server.Requests[0].Headers["Authorization"]);

        // Later activations, in this run and after restarts, reapply the variant without drawing or reporting.
        for (int run = 0; run < 3; run++)
        {
            // A draw of 10 would select variant 70 and speed 1, so reading 2 shows that the queued
            // value had no influence.
            _rig.Draws.Enqueue(10f);
            VexarilConfig again = _rig.Activate();
            Assert.Equal(2, again.GetValue("speed").LongValue);
            Assert.Equal(new Dictionary<int, int> { [7] = 71 }, again.Experiments);
            _rig.Settle();
            _rig.Restart();
            _rig.Initialize();
        }
        // One request in total after four activations: the first one reported, and the three in
        // the loop did not.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void AFailedReportIsLoggedAndTheVariantIsDecidedAgainNextTime()
    {
        _server.Answer = _ => new Reply(503);
        var document = Doc.Of(Doc.Array(Doc.Parameter("speed", 0)), experiments: Doc.Array(
            Doc.Experiment(7, 100, Doc.Variant(70, null, ("speed", 1)), Doc.Variant(71, null, ("speed", 2)))));
        _rig.Draws.Enqueue(75f);
        using LogCapture log = Log.Capture();

        // The chosen variant applies in this activation even though its report is refused.
        Assert.Equal(2, Activate(document).GetValue("speed").LongValue);
        _rig.Settle();

        Assert.Contains("503", Assert.Single(log.Messages(LogLevel.Error)));
        // With nothing saved, the next activation treats the experiment as undecided and draws
        // again. The draw of 10 below then gives variant 70, and a second request goes out.
        Assert.Equal(0, VexarilStorage.GetSavedVariantId(7));
        Assert.Equal("", _rig.Sdk.Stored("VEXARIL/SV"));

        _rig.Draws.Enqueue(10f);
        Assert.Equal(1, _rig.Activate().GetValue("speed").LongValue);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void ALeftOutInstallStaysOutEvenWhenThePercentageRises()
    {
        // At 0 percent no entry draw can succeed, so this install is certain to be left out and
        // marked as skipped.
        var document = Doc.Of(Doc.Array(Doc.Parameter("speed", 0)), experiments: Doc.Array(Doc.Experiment(7, 0, Doc.Variant(70, null, ("speed", 1)))));
        Assert.Equal(0, Activate(document).GetValue("speed").LongValue);
        _rig.Settle();
        Assert.Equal("""{"7":true}""", _rig.Sdk.Stored("VEXARIL/SE"));

        _rig.Restart();
        // The same document object is changed and cached again by Activate. At 100 percent a fresh
        // decision would give speed 1, so 0 shows that the stored skip mark decides.
        document["experiments"]![0]!["percentage"] = 100;
        Assert.Equal(0, Activate(document).GetValue("speed").LongValue);
    }

    [Theory]
    [InlineData("running", false, true, true, 1)]
    [InlineData("running", true, true, true, 1)]
    [InlineData("running", true, false, true, 0)]
    [InlineData("collecting", false, true, true, 0)]
    [InlineData("1", false, true, true, 0)]
    [InlineData("running", false, true, false, 0)]
    public void ANewInstallEntersOnlyARunningExperimentItFits(string status, bool newUsersOnly, bool firstLaunch, bool fits, int entered)
    {
        if (!firstLaunch)
        {
            // A complete start followed by a restart uses up the first launch, so the activation
            // below runs as an existing install.
            _rig.Initialize();
            _rig.Restart();
        }
        var experiment = Doc.Experiment(7, 100, Doc.Variant(70, null, ("speed", 1)));
        // The status "1" is read without error but admits nobody, whereas "Running" with a capital
        // makes the whole document fail in BadDocuments.
        experiment["status"] = status;
        experiment["new_users_only"] = newUsersOnly;
        if (!fits)
        {
            experiment["segments"] = Nobody;
        }

        VexarilConfig config = Activate(Doc.Of(Doc.Array(Doc.Parameter("speed", 0)), experiments: Doc.Array(experiment)));

        Assert.Equal(firstLaunch, VexarilStorage.IsFirstLaunch);
        Assert.Equal(entered, config.GetValue("speed").LongValue);
        Assert.Equal(entered, _server.Requests.Count);
        // Being refused for status, audience or install age leaves no skip mark, unlike losing the
        // percentage draw, so these cases are not settled for good.
        Assert.False(VexarilStorage.IsExperimentSkipped(7));
    }

    [Theory]
    [InlineData("running", 2)]
    [InlineData("collecting", 2)]
    [InlineData("skipped", 0)]
    [InlineData("2", 0)]
    public void AnEarlierAssignmentAppliesWhileTheExperimentRunsOrCollects(string status, int speed)
    {
        _rig.Initialize();
        // The assignments are written in one run and used in the next, as if an earlier run had
        // made them. Experiment 8 points to variant 99, which the document below does not contain.
        _rig.Sdk.Store("VEXARIL/SV", """{"7":71,"8":99}""");
        _rig.Restart();
        // Zero percent, new users only and an audience of nobody would each keep a new install
        // out. Speed 2 therefore shows that a saved assignment bypasses the entry checks, and
        // status is what still matters.
        var experiment = Doc.Experiment(7, 0, Doc.Variant(70, null, ("speed", 1)), Doc.Variant(71, null, ("speed", 2)));
        experiment["status"] = status;
        experiment["new_users_only"] = true;
        experiment["segments"] = Nobody;
        // This experiment would admit anyone, so "other" staying 0 shows that a stale assignment
        // does not lead to a new draw.
        var gone = Doc.Experiment(8, 100, Doc.Variant(80, null, ("other", 1)));

        VexarilConfig config = Activate(Doc.Of(Doc.Array(Doc.Parameter("speed", 0), Doc.Parameter("other", 0)), experiments: Doc.Array(experiment, gone)));

        Assert.Equal(speed, config.GetValue("speed").LongValue);
        // A saved variant that no longer exists is not applied and stays stored.
        Assert.Equal(0, config.GetValue("other").LongValue);
        Assert.Equal(99, VexarilStorage.GetSavedVariantId(8));
    }

    [Fact]
    public void AVariantWithIdZeroIsNeverRecognisedAsAnAssignment()
    {
        // GetSavedVariantId gives 0 when nothing is saved, so a variant whose id is 0 looks the
        // same as no assignment.
        var document = Doc.Of(Doc.Array(Doc.Parameter("speed", 0)), experiments: Doc.Array(
            Doc.Experiment(7, 100, Doc.Variant(0, 50, ("speed", 1)), Doc.Variant(5, 50, ("speed", 2)))));
        Activate(document);
        _rig.Settle();
        // 80 lies above the bound of 50 and selects variant 5. The experiment is decided and
        // reported a second time, hence two requests.
        _rig.Draws.Enqueue(80f);

        Assert.Equal(2, _rig.Activate().GetValue("speed").LongValue);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void AKeyClaimedByAnEarlierExperimentPassesTheLaterOneOverWithoutASkip()
    {
        // Experiment 1 takes "speed". Experiment 2 needs "speed" and "size", so it is passed over
        // as a whole and does not hold on to "size", which leaves that key free for experiment 3.
        // The results are 1 and 3.
        var first = Doc.Experiment(1, 100, Doc.Variant(10, null, ("speed", 1)));
        var second = Doc.Experiment(2, 100, Doc.Variant(20, null, ("speed", 2), ("size", 2)));
        var third = Doc.Experiment(3, 100, Doc.Variant(30, null, ("size", 3)));
        // Condition 1 fits everyone and offers 9 for "speed"; reading 1 shows that the
        // experiment's override outranks it.
        var parameters = Doc.Array(Doc.Parameter("speed", 0, (1, 9)), Doc.Parameter("size", 0));

        VexarilConfig config = Activate(Doc.Of(parameters, Doc.Array(Doc.Condition(1, 1)), Doc.Array(first, second, third)));

        Assert.Equal((1, 3), (config.GetValue("speed").LongValue, config.GetValue("size").LongValue));
        // Both assignments travel in one request, in document order.
        Assert.Equal("""[{"experiment_id":1,"variant_id":10},{"experiment_id":3,"variant_id":30}]""", _server.Requests[0].Json["variants"]!.ToJsonString());
        Assert.False(VexarilStorage.IsExperimentSkipped(2));
    }

    [Fact]
    public void AnOverrideCanRestoreTheDefaultAndIgnoresUnknownKeys()
    {
        var variant = Doc.Variant(10, null, ("speed", 5), ("noSuchKey", 1));
        // The flag is given as text and must still count as true. The override then yields the
        // parameter's default of 3, neither its own 5 nor the 9 of the fitting condition.
        variant["parameters"]![0]!["use_default_value"] = "true";
        var document = Doc.Of(Doc.Array(Doc.Parameter("speed", 3, (1, 9))), Doc.Array(Doc.Condition(1, 1)),
            Doc.Array(Doc.Experiment(1, 100, variant)));

        Assert.Equal(3, Activate(document).GetValue("speed").LongValue);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 50f, -50f })]
    public void AnExperimentWithNothingToDrawIsPassedOverWithOneWarning(float[] shares)
    {
        // The two cases are an experiment with no variants and one whose shares, 50 and -50, add
        // up to zero.
        var broken = Doc.Experiment(1, 100, shares.Select((s, i) => Doc.Variant(i + 1, s, ("speed", 9))).ToArray());
        var working = Doc.Experiment(2, 100, Doc.Variant(20, null, ("size", 2)));
        using LogCapture log = Log.Capture();

        VexarilConfig config = Activate(Doc.Of(Doc.Array(Doc.Parameter("speed", 4), Doc.Parameter("size", 0)), experiments: Doc.Array(broken, working)));

        // The broken experiment leaves "speed" at its default of 4 and does not stop the next
        // experiment from applying.
        Assert.Equal((4, 2), (config.GetValue("speed").LongValue, config.GetValue("size").LongValue));
        Assert.Contains("experiment 1", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.False(VexarilStorage.IsExperimentSkipped(1));
        Assert.Equal(new Dictionary<int, int> { [2] = 20 }, config.Experiments);
    }

    /// <summary>
    /// The order is part of the setup: the document is cached before Initialize, so the client
    /// finds it at start and a test needs no configuration answer from the server. Tests that need
    /// earlier state prepare it and restart the rig before calling this.
    /// </summary>
    private VexarilConfig Activate(JsonObject document)
    {
        _rig.Cache(document);
        _rig.Initialize();
        return _rig.Activate();
    }

    /// <summary>
    /// The fragment is pasted between the brackets unchecked, so a test can pass several entries
    /// separated by commas, or something that is no object, such as 7. C and E do the same for
    /// conditions and experiments.
    /// </summary>
    private static string P(string parameters) => """{"remote_config":{"parameters":[""" + parameters + """],"conditions":[]},"experiments":[]}""";

    private static string C(string conditions) => """{"remote_config":{"parameters":[],"conditions":[""" + conditions + """]},"experiments":[]}""";

    private static string E(string experiments) => """{"remote_config":{"parameters":[],"conditions":[]},"experiments":[""" + experiments + """]}""";
}
