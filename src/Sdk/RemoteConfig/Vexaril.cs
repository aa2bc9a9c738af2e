using System.Text.Json;
using Engine;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Resolvers.Conditions;
using TolvikSdk.Vexaril.Resolvers.Experiments;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril;

/// <summary>
/// The client of the configuration service: fetches the document at most once per cache period, keeps the last one,
/// and activates it for this device and player, reporting the experiment variants the install newly entered.
/// </summary>
public static class Vexaril
{
    private static VexarilApi? _api;
    private static bool _initialized;

    /// <summary>True once initialised with a usable service address; otherwise the game keeps its local defaults.</summary>
    public static bool IsConfigured => _api is not null;

    /// <summary>Whether the last <see cref="FetchConfig"/> got its document from the service (not from the cache).</summary>
    public static bool LastFetchWasRemote { get; private set; }

    /// <summary>The wall clock of the cache rule; tests set their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Draws of the experiment assignment; null uses the SDK's random numbers. For tests.</summary>
    internal static Func<float, float, float>? Draw { get; set; }

    public static void Initialize()
    {
        if (!Tolvik.IsInitialized)
        {
            Log.Error("Vexaril require TolvikSdk initialization");
            return;
        }
        if (_initialized)
        {
            // Assignments changed since the last load must reach storage before it is read again.
            VexarilStorage.Flush();
        }
        VexarilStorage.Initialize();
        _initialized = true;
        string baseUrl = SdkContext.Options.ConfigBaseUrl;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            _api = null;
            Log.Info("Vexaril: no configuration service configured; the local defaults serve");
            return;
        }
        string? problem = SecureBaseUrl.Problem(baseUrl);
        if (problem is not null)
        {
            _api = null;
            Log.Error($"Vexaril: the configuration service URL is refused: it {problem}; the local defaults serve");
            return;
        }
        _api = new VexarilApi(Tolvik.Token ?? string.Empty);
    }

    /// <summary>
    /// The configuration document: the cached one while it is at most <paramref name="cacheDuration"/> seconds old,
    /// else the service's (the cache when the service fails). Fails with "Config cache is empty" when neither exists.
    /// </summary>
    public static Task<JsonElement> FetchConfig(int cacheDuration) => StartWithMainThreadContext(() => FetchConfigOnMainThread(cacheDuration));

    /// <summary>Evaluates the cached document for this device and player, once the newly entered variants are reported.</summary>
    public static Task<VexarilConfig> Activate() => StartWithMainThreadContext(async () =>
    {
        VexarilActivation activation = ActivateNow();
        await activation.Reported;
        return activation.Config;
    });

    /// <summary>
    /// Evaluates the cached document now; the newly entered variants are reported in the background and remembered once
    /// the service took them. For a start that cannot wait on the network any longer.
    /// </summary>
    public static VexarilActivation ActivateWithoutWaiting()
    {
        VexarilActivation activation = null!;
        SdkContext.Platform.Runtime.RunWithMainThreadContext(() => activation = ActivateNow());
        return activation;
    }

    /// <summary>Writes the waiting assignment saves now (an orderly quit).</summary>
    public static void FlushPendingSaves()
    {
        if (_initialized)
        {
            VexarilStorage.Flush();
        }
    }

    /// <summary>Ends the client's work in this process: waiting saves are written and the state is forgotten.</summary>
    public static void Shutdown()
    {
        FlushPendingSaves();
        Reset();
    }

    /// <summary>Back to the state of a fresh process. For tests.</summary>
    internal static void Reset()
    {
        _api = null;
        _initialized = false;
        LastFetchWasRemote = false;
        Clock = TimeProvider.System;
        Draw = null;
        VexarilStorage.Reset();
    }

    /// <summary>Whole seconds from the stored fetch time to now, toward zero; negative when the clock was set back.</summary>
    internal static int GetElapsedSeconds()
    {
        double seconds = Math.Truncate((Clock.GetUtcNow() - VexarilStorage.GetFetchInstant()).TotalSeconds);
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    private static async Task<JsonElement> FetchConfigOnMainThread(int cacheDuration)
    {
        LastFetchWasRemote = false;
        if (cacheDuration >= GetElapsedSeconds() || (_initialized && _api is null))
        {
            return VexarilStorage.GetFetchCache();
        }
        try
        {
            VexarilApi api = _api ?? throw new InvalidOperationException("Vexaril is not initialized");
            JsonElement answer = await api.FetchConfig();
            // An answer that would not activate must not displace the last good document nor restart the cache period.
            CheckActivates(answer);
            VexarilStorage.SaveFetchCache(answer);
            VexarilStorage.SaveFetchTime(Clock.GetUtcNow());
            LastFetchWasRemote = true;
            return answer;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return VexarilStorage.GetFetchCache();
        }
    }

    private static VexarilActivation ActivateNow()
    {
        Reading reading = Read(VexarilStorage.GetFetchCache());
        reading.Conditions.ResolveConditions(reading.Parameters);
        Dictionary<int, int> entered = reading.Experiments.ResolveExperiments(reading.Parameters);
        return new VexarilActivation(reading.Config, entered.Count > 0 ? Report(entered) : Task.CompletedTask);
    }

    // Everything an activation evaluates except the experiment draws, which record skips and must happen only once.
    private static void CheckActivates(JsonElement document)
    {
        Reading reading = Read(document);
        reading.Conditions.ResolveConditions(reading.Parameters);
    }

    private static Reading Read(JsonElement document)
    {
        ConfigDocument read = ConfigDocument.Read(document);
        var conditionsResolver = new ConditionsResolver(read.Conditions);
        var experimentsResolver = Draw is { } draw
            ? new ExperimentsResolver(read.Experiments, draw)
            : new ExperimentsResolver(read.Experiments);
        var config = new VexarilConfig(read.Parameters, experimentsResolver.AppliedVariants);
        return new Reading(read.Parameters, conditionsResolver, experimentsResolver, config);
    }

    private static async Task Report(Dictionary<int, int> entered)
    {
        try
        {
            VexarilApi api = _api ?? throw new InvalidOperationException("Vexaril is not initialized");
            await api.PushSelectedVariants(entered);
            foreach (var (experimentId, variantId) in entered)
            {
                VexarilStorage.SaveVariant(experimentId, variantId);
            }
        }
        catch (Exception e)
        {
            // Not remembered: the next activation decides about these experiments again.
            Log.Error(e.Message);
        }
    }

    private sealed record Reading(IReadOnlyList<Parameter> Parameters, ConditionsResolver Conditions, ExperimentsResolver Experiments, VexarilConfig Config);

    private static Task<T> StartWithMainThreadContext<T>(Func<Task<T>> work)
    {
        Task<T> task = null!;
        SdkContext.StartWithMainThreadContext(() => task = work());
        return task;
    }
}
