/*
 * Feeds thousands of generated configuration documents through the real remote config client and
 * checks that the game can still read its values. The constructor sets up the SDK against a local
 * stub service with a temporary preference store. For each document the test writes the text into
 * the client's stored cache, bootstraps a new service and reads each known key in all value forms.
 * The generators below build a well-shaped document, which may then be cut short, swapped for an
 * arbitrary value or mutated. They share one seeded random source, so the order of their draws
 * decides what is generated.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Configs.RemoteConfig;
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Services.RemoteConfig;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Vexaril;
using TolvikSdk.Vexaril.Parameters;

namespace Game.Tests.Services.RemoteConfig;

/// <summary>Random documents, of the right shape and of wrong ones, through the real client and the facade.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RemoteConfigFuzzTests : IDisposable
{
    /// <summary>
    /// Also sets the thresholds at the end of the test: each kind of outcome must occur more than
    /// 250 times.
    /// </summary>
    private const int DOCUMENTS = 2500;

    /// <summary>
    /// Taken from the real defaults, so generated parameters aim at keys the game reads, and a new
    /// default joins the test by itself.
    /// </summary>
    private static readonly string[] KEYS = new RemoteConfigDefaults().GetDefaults().Select(m => m.Key).ToArray();
    private static readonly string[] OPERATORS = ["=", "!=", "<", "<=", ">", ">=", "contains", "not_contains", "set", "not_set", "", "~"];
    private static readonly string[] TYPES = ["string", "numeric", "version", "bool"];
    private static readonly string[] OPTIONS = ["os", "app_version", "device_type", "geo_city", "level", "nope"];
    /// <summary>
    /// Holds "Running" beside "running" to include a status that differs only in letter case, and
    /// the empty text.
    /// </summary>
    private static readonly string[] STATUSES = ["running", "collecting", "skipped", "0", "1", "7", "Running", ""];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-rcfuzz-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly PreferenceStore _preferences;
    private readonly ConfigServiceStub _service = new();
    /// <summary>
    /// The fixed seed repeats the same sequence of draws on each run, so a failing document can be
    /// met again. Adding or moving a draw changes the documents after it.
    /// </summary>
    private readonly Random _random = new(20260301);

    public RemoteConfigFuzzTests()
    {
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        // Configured before it is initialized, with the stub's address, so that requests for the
        // configuration stay on this machine.
        Tolvik.Configure(new SdkPlatform(_host.Runtime, _preferences, new DeviceInfo(_folder)),
            new SdkOptions { ConfigBaseUrl = _service.BaseUrl, RequestTimeoutSeconds = 5 });
        Task init = null!;
        _host.Runtime.RunWithMainThreadContext(() => init = Tolvik.Initialize("fuzz-token"));
        Assert.True(_host.WaitUntil(() => init.IsCompleted, TimeSpan.FromSeconds(20)));
        // Gives the "level" option of the segments a known value of 4 to be compared with.
        _host.Runtime.RunWithMainThreadContext(() => Tolvik.UserProps.SetUserProperty("level", 4));
    }

    public void Dispose()
    {
        // The clients stop before the preference store they were given is disposed, and the folder
        // is deleted last because the store's file lies in it.
        Vexaril.Shutdown();
        Tolvik.Shutdown();
        _preferences.Dispose();
        _service.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void NoDocumentKeepsTheGameFromReadingItsValues()
    {
        var defaults = new RemoteConfigDefaults();
        // Built without a client, so it has only the defaults. Its values are the yardstick for
        // every document that falls back.
        var plain = new RemoteConfigService(defaults);
        Run(plain.Bootstrap());
        // Thousands of bad documents could flood the console. The setting is static, so the
        // finally block has to put it back for other tests.
        bool previousConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var sources = new Dictionary<string, int>();
        try
        {
            for (int i = 0; i < DOCUMENTS; i++)
            {
                string text = NextDocumentText();
                // The document is placed in the cache directly and not served by the stub,
                // together with the current time in milliseconds as text.
                Storage.SetString("VEXARIL/FC", text);
                Storage.SetString("VEXARIL/FT", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
                // A new service and client for each document, so that the outcome comes from the
                // text just stored and not from values an earlier bootstrap kept.
                var service = new RemoteConfigService(defaults, new VexarilRemoteConfigClient());

                Task bootstrap = null!;
                _host.Runtime.RunWithMainThreadContext(() => bootstrap = service.Bootstrap());
                Run(bootstrap);

                // Counts outcomes by source. The assertions after the loop use this to prove that
                // the generator did not produce only one kind.
                sources[service.ConfigSource] = sources.GetValueOrDefault(service.ConfigSource) + 1;
                foreach (string key in KEYS)
                {
                    ParameterVariant value = service.GetValue(key);
                    // The values are thrown away on purpose: reading all four forms is the check,
                    // since an exception from any conversion fails the test.
                    _ = (value.BoolValue, value.LongValue, value.DoubleValue, value.StringValue);
                    if (service.ConfigSource == RemoteConfigService.SOURCE_DEFAULTS)
                    {
                        // After a fallback no part of the rejected document may show through, so
                        // each value must equal the plain default.
                        Assert.Equal(plain.GetValue(key).StringValue, value.StringValue);
                    }
                }
            }
        }
        finally
        {
            Log.ConsoleEnabled = previousConsole;
        }

        // Both kinds were met: documents that activated and documents that fell back.
        Assert.True(sources.GetValueOrDefault(RemoteConfigService.SOURCE_CACHE) > DOCUMENTS / 10, string.Join(", ", sources));
        Assert.True(sources.GetValueOrDefault(RemoteConfigService.SOURCE_DEFAULTS) > DOCUMENTS / 10, string.Join(", ", sources));
    }

    private void Run(Task task)
    {
        Assert.True(_host.WaitUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the bootstrap did not finish");
        // A faulted or cancelled bootstrap is also completed, so success is checked separately,
        // with the exception as the message.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    private string NextDocumentText()
    {
        // Out of ten equal chances, 0 cuts the text short, 1 gives an arbitrary value, 2 to 4
        // leave the document whole, and 5 to 9 mutate it.
        int kind = _random.Next(10);
        if (kind == 0)
        {
            // Not JSON at all, or cut short.
            string valid = Document().ToJsonString();
            // The length drawn is below the full one, so at least the last character is lost, and
            // the result may be empty.
            return valid[.._random.Next(valid.Length)];
        }
        if (kind == 1)
        {
            // A random null comes back as a C# null with nothing to serialize, so the number 0
            // takes its place.
            return (RandomValue(3) ?? JsonValue.Create(0)).ToJsonString();
        }
        JsonObject document = Document();
        if (kind >= 5)
        {
            // The upper bound is exclusive, which gives one to three mutations. Each works on the
            // result of the one before.
            int mutations = _random.Next(1, 4);
            for (int i = 0; i < mutations; i++)
            {
                Mutate(document);
            }
        }
        return document.ToJsonString();
    }

    private JsonObject Document()
    {
        var conditions = new JsonArray();
        // Zero to three conditions, with ids from 1 up to the count.
        int conditionCount = _random.Next(4);
        for (int c = 0; c < conditionCount; c++)
        {
            conditions.Add(new JsonObject
            {
                ["id"] = c + 1,
                ["name"] = "c" + c,
                ["priority"] = _random.Next(-2, 3),
                ["segments"] = Segments(),
                ["performed_events"] = PerformedEvents(),
            });
        }
        var parameters = new JsonArray();
        // Shuffles the keys and takes fewer than all of them, so no key repeats and at least one
        // is left to its default.
        foreach (string key in KEYS.OrderBy(_ => _random.Next()).Take(_random.Next(KEYS.Length)))
        {
            var byCondition = new JsonArray();
            // Each id from 1 to 4 is used one time in three. There are at most three conditions,
            // so id 4 refers to none, and a lower id may do the same.
            foreach (int id in Enumerable.Range(1, 4).Where(_ => _random.Next(3) == 0))
            {
                byCondition.Add(new JsonObject { ["condition_id"] = id, ["value"] = RandomValue(1) });
            }
            parameters.Add(new JsonObject { ["id"] = _random.Next(1000), ["key"] = key, ["value"] = RandomValue(1), ["description"] = "", ["conditions"] = byCondition });
        }
        var experiments = new JsonArray();
        int experimentCount = _random.Next(3);
        for (int e = 0; e < experimentCount; e++)
        {
            var variants = new JsonArray();
            // An experiment may have no variants at all. Variant ids are drawn from 0 to 2, so two
            // variants can share one.
            int variantCount = _random.Next(3);
            for (int v = 0; v < variantCount; v++)
            {
                variants.Add(new JsonObject
                {
                    ["id"] = _random.Next(3),
                    ["name"] = "v",
                    ["percentage"] = _random.Next(3) == 0 ? null : _random.Next(-20, 120),
                    ["parameters"] = new JsonArray(new JsonObject
                    {
                        ["key"] = KEYS[_random.Next(KEYS.Length)],
                        ["value"] = RandomValue(1),
                        ["use_default_value"] = _random.Next(2) == 0,
                    }),
                });
            }
            // The percentage runs from -10 to 109, and that of a variant from -20 to 119 or null,
            // so values outside 0 to 100 are met as well.
            experiments.Add(new JsonObject
            {
                ["id"] = _random.Next(1, 5),
                ["name"] = "e",
                ["description"] = "",
                ["status"] = STATUSES[_random.Next(STATUSES.Length)],
                ["new_users_only"] = _random.Next(2) == 0,
                ["percentage"] = _random.Next(-10, 110),
                ["variants"] = variants,
                ["segments"] = Segments(),
                ["performed_events"] = PerformedEvents(),
            });
        }
        return new JsonObject
        {
            ["remote_config"] = new JsonObject { ["parameters"] = parameters, ["conditions"] = conditions },
            ["experiments"] = experiments,
        };
    }

    private JsonArray Segments()
    {
        var segments = new JsonArray();
        int count = _random.Next(3);
        for (int i = 0; i < count; i++)
        {
            var values = new JsonArray();
            int valueCount = _random.Next(3);
            for (int v = 0; v < valueCount; v++)
            {
                // Mixes whole numbers, three-part version texts, plain or very large numeric texts
                // and arbitrary values. They are drawn apart from the segment's type, so the two
                // often disagree.
                values.Add(_random.Next(4) switch
                {
                    0 => JsonValue.Create(_random.Next(-5, 10)),
                    1 => JsonValue.Create($"{_random.Next(3)}.{_random.Next(12)}.{_random.Next(30)}"),
                    2 => JsonValue.Create(_random.Next(2) == 0 ? "phone" : "99999999999.1"),
                    _ => RandomValue(1),
                });
            }
            segments.Add(new JsonObject
            {
                ["id"] = i,
                ["type"] = TYPES[_random.Next(TYPES.Length)],
                ["option"] = OPTIONS[_random.Next(OPTIONS.Length)],
                ["condition"] = OPERATORS[_random.Next(OPERATORS.Length)],
                ["value"] = values,
            });
        }
        return segments;
    }

    private JsonArray PerformedEvents()
    {
        var events = new JsonArray();
        // Two times in three the list stays empty. Otherwise it has one entry, whose count may be
        // -1 or 0.
        if (_random.Next(3) == 0)
        {
            events.Add(new JsonObject
            {
                ["id"] = 1,
                ["name"] = "level_complete",
                ["count"] = _random.Next(-1, 4),
                ["condition"] = OPERATORS[_random.Next(OPERATORS.Length)],
            });
        }
        return events;
    }

    // Replaces or removes one member somewhere in the document.
    private void Mutate(JsonNode node)
    {
        while (true)
        {
            // Lists member names for an object and indexes written as text for an array, so that
            // one random pick serves both.
            var children = node switch
            {
                JsonObject o => o.Select(m => m.Key).ToList(),
                JsonArray a => Enumerable.Range(0, a.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList(),
                _ => [],
            };
            // The walk has reached an empty object or array, where there is nothing to change, so
            // this mutation leaves the document as it was.
            if (children.Count == 0)
            {
                return;
            }
            string pick = children[_random.Next(children.Count)];
            JsonNode? child = node is JsonObject obj ? obj[pick] : node.AsArray()[int.Parse(pick, CultureInfo.InvariantCulture)];
            // A child that is itself an object or array is entered two times in three. Otherwise
            // it is replaced or removed whole, which can take away an entire section such as the
            // experiments.
            if (child is JsonObject or JsonArray && _random.Next(3) != 0)
            {
                node = child!;
                continue;
            }
            if (node is JsonObject parent)
            {
                // One time in three the member goes missing, otherwise it gets a value of
                // arbitrary kind. Array elements are only replaced, so arrays keep their length.
                if (_random.Next(3) == 0)
                {
                    parent.Remove(pick);
                }
                else
                {
                    parent[pick] = RandomValue(2);
                }
            }
            else
            {
                node.AsArray()[int.Parse(pick, CultureInfo.InvariantCulture)] = RandomValue(2);
            }
            return;
        }
    }

    private JsonNode? RandomValue(int depth)
    {
        // The last two cases build containers and are open only while depth remains. Each level
        // passes on one less, so the recursion ends: depth 1 gives at most a container of simple
        // values.
        switch (_random.Next(depth > 0 ? 9 : 7))
        {
            case 0:
                return null;
            case 1:
                return JsonValue.Create(_random.Next(2) == 0);
            case 2:
                return JsonValue.Create(_random.Next(-1000, 1000));
            case 3:
                // Spreads fractional numbers from -500000 up to just under 500000.
                return JsonValue.Create(_random.NextDouble() * 1e6 - 5e5);
            case 4:
                // Text that reads as a boolean or a number, to meet the conversions between value
                // kinds.
                return JsonValue.Create(_random.Next(2) == 0 ? "true" : "3.5");
            case 5:
                return JsonValue.Create(new string('x', _random.Next(5)));
            case 6:
                // The largest long cannot be held exactly by a double, which tries the numeric
                // conversions at their edge.
                return JsonValue.Create(long.MaxValue);
            case 7:
                var array = new JsonArray();
                for (int i = _random.Next(3); i > 0; i--)
                {
                    array.Add(RandomValue(depth - 1));
                }
                return array;
            default:
                var obj = new JsonObject();
                // Counts down from at most 2, so the members are named k2 and k1, or there are
                // none.
                for (int i = _random.Next(3); i > 0; i--)
                {
                    obj["k" + i] = RandomValue(depth - 1);
                }
                return obj;
        }
    }
}
