using System.Text.Json.Nodes;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Vexaril;
using TolvikSdk.Vexaril.Utils;

namespace Sdk.Tests.RemoteConfig;

/// <summary>A wall clock that reads what the test set; only the configuration client's cache rule consults it.</summary>
internal sealed class SetClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The SDK rig with the configuration client on top: <see cref="Restart"/> is a new process over the same folder,
/// with the configuration client forgotten too; the clock and the draws are the test's.
/// </summary>
internal sealed class VexarilRig : IDisposable
{
    private readonly SdkRig _sdk;

    public VexarilRig(string? baseUrl = null)
    {
        _sdk = new SdkRig();
        Restart(baseUrl);
    }

    public SdkRig Sdk => _sdk;

    public SetClock Clock { get; } = new();

    /// <summary>The draws handed to the experiment assignment, in order; past the end every draw is 0.</summary>
    public Queue<float> Draws { get; } = new();

    public string? BaseUrl { get; private set; }

    public void Restart(string? baseUrl = null)
    {
        Vexaril.Reset();
        BaseUrl = baseUrl ?? BaseUrl;
        _sdk.Restart(new SdkOptions { ConfigBaseUrl = BaseUrl ?? string.Empty, RequestTimeoutSeconds = 2 });
        Vexaril.Clock = Clock;
        Vexaril.Draw = (_, _) => Draws.Count > 0 ? Draws.Dequeue() : 0f;
    }

    /// <summary>The SDK core, then the configuration client, as the game starts them.</summary>
    public void Initialize()
    {
        _sdk.InitializeTolvik();
        _sdk.OnMainThread(Vexaril.Initialize);
    }

    public JsonObject Fetch(int cacheDuration = 3600) => JsonNode.Parse(Await(() => Vexaril.FetchConfig(cacheDuration)).GetRawText())!.AsObject();

    public VexarilConfig Activate() => Await(Vexaril.Activate);

    /// <summary>Runs frames until the task ends; its failure is thrown here.</summary>
    public T Await<T>(Func<Task<T>> start)
    {
        Task<T> task = _sdk.OnMainThread(start);
        Assert.True(_sdk.WaitUntil(() => task.IsCompleted), "the configuration client did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A document in the cache as if fetched at <paramref name="fetchedAt"/> (now by default).</summary>
    public void Cache(JsonObject document, DateTimeOffset? fetchedAt = null)
    {
        _sdk.Store(VexarilStorage.FETCH_CACHE_KEY, document.ToJsonString());
        _sdk.Store(VexarilStorage.FETCH_TIME_KEY, (fetchedAt ?? Clock.Now).ToUnixTimeMilliseconds().ToString());
    }

    /// <summary>Runs frames until the deferred assignment writes are done.</summary>
    public void Settle() => _sdk.Host.StepUntil(static () => false, gameSeconds: 1.0);

    public void Dispose()
    {
        Vexaril.Reset();
        _sdk.Dispose();
    }
}

/// <summary>Configuration documents, written the way the service writes them.</summary>
internal static class Doc
{
    public static JsonObject Of(JsonArray? parameters = null, JsonArray? conditions = null, JsonArray? experiments = null) => new()
    {
        ["remote_config"] = new JsonObject
        {
            ["parameters"] = parameters ?? new JsonArray(),
            ["conditions"] = conditions ?? new JsonArray(),
        },
        ["experiments"] = experiments ?? new JsonArray(),
    };

    /// <summary>A parameter with its default and its values by condition id.</summary>
    public static JsonObject Parameter(string key, JsonNode? value, params (int ConditionId, JsonNode? Value)[] byCondition) => new()
    {
        ["id"] = key.Length,
        ["key"] = key,
        ["value"] = value,
        ["description"] = "",
        ["conditions"] = new JsonArray(byCondition.Select(c => (JsonNode)new JsonObject
        {
            ["value"] = c.Value,
            ["condition_id"] = c.ConditionId,
        }).ToArray()),
    };

    public static JsonObject Condition(int id, int priority, JsonArray? segments = null, JsonArray? performedEvents = null) => new()
    {
        ["id"] = id,
        ["name"] = "condition " + id,
        ["priority"] = priority,
        ["segments"] = segments ?? new JsonArray(),
        ["performed_events"] = performedEvents ?? new JsonArray(),
    };

    public static JsonObject Segment(string type, string option, string condition, params JsonNode?[] values) => new()
    {
        ["id"] = 1,
        ["type"] = type,
        ["option"] = option,
        ["condition"] = condition,
        ["value"] = new JsonArray(values),
    };

    public static JsonObject PerformedEvent(string name, string condition, int count) => new()
    {
        ["id"] = 1,
        ["name"] = name,
        ["count"] = count,
        ["condition"] = condition,
    };

    public static JsonObject Experiment(int id, float percentage, params JsonObject[] variants) => new()
    {
        ["id"] = id,
        ["name"] = "experiment " + id,
        ["description"] = "",
        ["status"] = "running",
        ["new_users_only"] = false,
        ["percentage"] = percentage,
        ["variants"] = new JsonArray(variants.Select(v => (JsonNode)v).ToArray()),
        ["segments"] = new JsonArray(),
        ["performed_events"] = new JsonArray(),
    };

    /// <summary>A variant overriding keys with values (a null value with useDefault true takes the default).</summary>
    public static JsonObject Variant(int id, float? percentage, params (string Key, JsonNode? Value)[] overrides) => new()
    {
        ["id"] = id,
        ["name"] = "variant " + id,
        ["percentage"] = percentage is { } p ? JsonValue.Create(p) : null,
        ["parameters"] = new JsonArray(overrides.Select(o => (JsonNode)new JsonObject
        {
            ["key"] = o.Key,
            ["value"] = o.Value,
            ["use_default_value"] = false,
        }).ToArray()),
    };

    public static JsonArray Array(params JsonNode[] items) => new(items);
}
