/*
 * Sets up the SDK in a headless host with a temporary preference store, so that benchmarks can
 * repeat one configuration activation on fixed data. The constructor initializes Tolvik, gives the
 * user known properties and events, stores a generated document and saved assignments, then
 * initializes Vexaril. Activate can then be called repeatedly. BuildDocument's conditions and ids
 * are matched to the constructor's user data and assignments, so change them together. The SDK is
 * reached through static members, which Dispose resets before removing the files.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Vexaril;

namespace Sdk.Bench;

/// <summary>
/// The SDK on a real preference store with a generated configuration document in the cache. The state is fixed: half
/// of the experiments hold an earlier assignment (reapplied), the others target nobody, so an activation never draws,
/// reports or stores anything and every run does the same work.
/// </summary>
public sealed class ConfigRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sdk-bench-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _preferences;

    /// <summary>
    /// At least one condition is needed once there are parameters, because BuildDocument takes a
    /// remainder by the condition count; experiments likewise need a parameter.
    /// </summary>
    public ConfigRig(int parameters, int conditions, int experiments)
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        Host = new HeadlessHost();
        var options = new SdkOptions { ConfigBaseUrl = "http://127.0.0.1:9/api/v1.0" };
        Tolvik.Configure(new SdkPlatform(Host.Runtime, _preferences, new DeviceInfo(_folder), new GameRandom(3)), options);
        // The lambda assigns the task, which the compiler cannot see, hence the null placeholder;
        // the wait below relies on the lambda having run by then.
        Task init = null!;
        Host.Runtime.RunWithMainThreadContext(() => init = Tolvik.Initialize("bench-token"));
        Host.WaitUntil(() => init.IsCompleted, TimeSpan.FromSeconds(10));
        Host.Runtime.RunWithMainThreadContext(() =>
        {
            // These values decide which conditions fit: level 12 passes ">= 10" but is not 1, 2 or
            // 3, "spring" contains "spr", and five level_complete events satisfy a count of at
            // least 3.
            Tolvik.UserProps.SetUserProperty("level", 12);
            Tolvik.UserProps.SetUserProperty("cohort", "spring");
            for (int i = 0; i < 5; i++)
            {
                Tolvik.UserProps.TrackEvent("level_complete");
            }
        });

        JsonObject document = BuildDocument(parameters, conditions, experiments);
        DocumentText = document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        // Document and assignments are both in storage before Vexaril.Initialize is called, so
        // neither can be missed.
        Storage.SetString("VEXARIL/FC", DocumentText);
        var saved = new JsonObject();
        // Takes every other experiment and saves its first variant, using BuildDocument's id
        // scheme: e = 0 saves "1": 11, e = 2 saves "3": 31. An odd count rounds up, so a single
        // experiment is an assigned one.
        for (int e = 0; e < experiments; e += 2)
        {
            saved[(e + 1).ToString()] = (e + 1) * 10 + 1;
        }
        Storage.SetString("VEXARIL/SV", saved.ToJsonString());
        Host.Runtime.RunWithMainThreadContext(Vexaril.Initialize);
        // Lasts longer than the 500 ms delay of a deferred save, so a save of that kind caused by
        // the set-up falls due here and not during a measured activation.
        Host.RunSeconds(0.6);
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Indented text, so its length includes the whitespace that the activation also has to parse.
    /// </summary>
    public string DocumentText { get; }

    /// <summary>
    /// Starts the activation in the main-thread context and expects it to be complete on return,
    /// with no frames run in between, so the caller times only the activation's own work.
    /// </summary>
    public VexarilConfig Activate()
    {
        Task<VexarilConfig> task = null!;
        Host.Runtime.RunWithMainThreadContext(() => task = Vexaril.Activate());
        // Throws instead of waiting: an unfinished task means the fixed state no longer holds, and
        // reading Result would block the thread.
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("The activation was meant to finish without a report");
        }
        return task.Result;
    }

    /// <summary>
    /// The order counts: the SDK lets go of its state first, then the store closes its file, and
    /// only then is the folder deleted.
    /// </summary>
    public void Dispose()
    {
        Vexaril.Reset();
        Tolvik.Reset();
        _preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // Conditions mix the three segment types and performed-event counts; about half of them fit this install.
    private static JsonObject BuildDocument(int parameterCount, int conditionCount, int experimentCount)
    {
        var conditions = new JsonArray();
        for (int c = 0; c < conditionCount; c++)
        {
            var segments = new JsonArray();
            var performed = new JsonArray();
            // Even indexes fit and odd ones do not, so cases 0 and 2 describe this install while 1
            // and 3 exclude it.
            bool fits = c % 2 == 0;
            switch (c % 4)
            {
                case 0:
                    segments.Add(Segment("string", "device_type", fits ? "=" : "!=", "Phone", "tablet"));
                    segments.Add(Segment("numeric", "level", ">=", 10));
                    break;
                case 1:
                    segments.Add(Segment("version", "app_version", fits ? ">=" : "<", "0.0.1"));
                    break;
                case 2:
                    performed.Add(new JsonObject { ["id"] = c, ["name"] = "level_complete", ["count"] = 3, ["condition"] = fits ? ">=" : "<" });
                    segments.Add(Segment("string", "cohort", "contains", "spr"));
                    break;
                default:
                    // Level 12 is not in the list, so this segment fails even though never_done is
                    // indeed never tracked here.
                    segments.Add(Segment("numeric", "level", "=", 1, 2, 3));
                    performed.Add(new JsonObject { ["id"] = c, ["name"] = "never_done", ["count"] = 0, ["condition"] = "not_set" });
                    break;
            }
            conditions.Add(new JsonObject
            {
                ["id"] = c + 1,
                ["name"] = "condition " + (c + 1),
                ["priority"] = c % 7,
                ["segments"] = segments,
                ["performed_events"] = performed,
            });
        }

        var parameters = new JsonArray();
        for (int p = 0; p < parameterCount; p++)
        {
            var byCondition = new JsonArray();
            for (int k = 0; k < 3; k++)
            {
                // The remainder plus 1 stays within the condition ids, which start at 1. With 5
                // conditions, parameter 0 refers to 1, 3 and 5; with 500, to 1, 8 and 15. The
                // value tells its source: 42 is parameter 4, third entry.
                byCondition.Add(new JsonObject { ["condition_id"] = (p * 3 + k * 7) % conditionCount + 1, ["value"] = p * 10 + k });
            }
            // Default values rotate through three types: true for p = 0, 0.5 for p = 1, "text 2"
            // for p = 2.
            parameters.Add(new JsonObject
            {
                ["id"] = p + 1,
                ["key"] = "param" + p,
                ["value"] = p % 3 == 0 ? JsonValue.Create(true) : p % 3 == 1 ? JsonValue.Create(0.5 * p) : JsonValue.Create("text " + p),
                ["description"] = "tuning value " + p,
                ["conditions"] = byCondition,
            });
        }

        var experiments = new JsonArray();
        for (int e = 0; e < experimentCount; e++)
        {
            var variants = new JsonArray();
            for (int v = 1; v <= 2; v++)
            {
                // Ids join experiment and variant, 11 and 12 for the first experiment, and the
                // constructor's saved assignments depend on this. Both variants set the same
                // parameter: with 20 parameters, e = 3 gives 21 % 20, so param1.
                variants.Add(new JsonObject
                {
                    ["id"] = (e + 1) * 10 + v,
                    ["name"] = "variant " + v,
                    ["percentage"] = null,
                    ["parameters"] = new JsonArray(new JsonObject
                    {
                        ["key"] = "param" + (e * 7 % parameterCount),
                        ["value"] = v,
                        ["use_default_value"] = false,
                    }),
                });
            }
            // The segment asks for cohort "winter" while the user is "spring", so no experiment
            // takes this install in anew and only the saved assignments apply.
            experiments.Add(new JsonObject
            {
                ["id"] = e + 1,
                ["name"] = "experiment " + (e + 1),
                ["description"] = "",
                ["status"] = "running",
                ["new_users_only"] = false,
                ["percentage"] = 50,
                ["variants"] = variants,
                ["segments"] = new JsonArray(Segment("string", "cohort", "=", "winter")),
                ["performed_events"] = new JsonArray(),
            });
        }

        return new JsonObject
        {
            ["remote_config"] = new JsonObject { ["parameters"] = parameters, ["conditions"] = conditions },
            ["experiments"] = experiments,
        };
    }

    /// <summary>
    /// Each call converts its literals into new nodes, which is required because a JsonNode can
    /// have only one parent.
    /// </summary>
    private static JsonObject Segment(string type, string option, string condition, params JsonNode?[] values) => new()
    {
        ["id"] = 1,
        ["type"] = type,
        ["option"] = option,
        ["condition"] = condition,
        ["value"] = new JsonArray(values),
    };
}
