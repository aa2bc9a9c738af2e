/*
 * Carries the configuration client's two requests over one wrapper, which fixes the base URL,
 * answer limit and token when it is built. Vexaril creates a new instance on initialisation, so
 * changed options or a changed token take effect only then. Failures are not caught here: the
 * caller falls back to its cached document or leaves the variants unsaved.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TolvikSdk.Core;
using TolvikSdk.Core.DeviceProperties;
using TolvikSdk.Core.Utils;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril;

/// <summary>The configuration service's two endpoints, authorised with the SDK token.</summary>
public sealed class VexarilApi
{
    internal const string CONFIG_PATH = "/config";
    internal const string VARIANTS_PATH = "/experiment-variant";

    private readonly JsonWebRequestWrapper _requestWrapper;

    public VexarilApi(string token)
    {
        // Both paths begin with a slash, so trailing ones are cut from the base.
        _requestWrapper = new JsonWebRequestWrapper()
            .SetBaseUrl(SdkContext.Options.ConfigBaseUrl.TrimEnd('/'))
            .SetMaxAnswerBytes(VexarilStorage.MAX_DOCUMENT_BYTES)
            .AddHeader("Authorization", "Bearer " + token);
    }

    /// <summary>The service's configuration document.</summary>
    public async Task<JsonElement> FetchConfig()
    {
        JsonObject answer = await _requestWrapper.Get(CONFIG_PATH, null);
        // Turns the mutable node into the element form that the document reader and the cache
        // take.
        return JsonSerializer.SerializeToElement(answer);
    }

    /// <summary>Reports the variants this install entered; fails when the service did not accept them.</summary>
    public Task PushSelectedVariants(IReadOnlyDictionary<int, int> selectedVariants)
    {
        var body = new JsonObject();
        foreach (var (name, value) in GetDefaultArgs())
        {
            // A null identifier stays in the body as a JSON null.
            body[name] = value;
        }
        var variants = new JsonArray();
        foreach (var (experimentId, variantId) in selectedVariants)
        {
            // Experiment 7 with variant 2 becomes {"experiment_id":7,"variant_id":2}.
            variants.Add(new JsonObject { ["experiment_id"] = experimentId, ["variant_id"] = variantId });
        }
        body["variants"] = variants;
        return _requestWrapper.Post(VARIANTS_PATH, body);
    }

    private static Dictionary<string, string?> GetDefaultArgs()
    {
        DeviceProps device = Tolvik.DeviceProps;
        return new Dictionary<string, string?>
        {
            ["idfa"] = device.GetIDFA(),
            ["idfv"] = device.GetIDFV(),
            ["idfm"] = device.GetIDFM(),
        };
    }
}
