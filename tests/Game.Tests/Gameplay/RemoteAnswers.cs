using System.Text.Json.Nodes;
using Services.RemoteConfig;
using TolvikSdk.Vexaril.Parameters;

namespace Game.Tests.Gameplay;

/// <summary>A remote configuration that answers the given keys, for values the local defaults never hold.</summary>
internal sealed class RemoteAnswers : Dictionary<string, JsonNode>, IRemoteConfigClient, IActivatedRemoteConfig
{
    public void Initialize()
    {
    }

    public Task FetchConfig(int cacheDuration) => Task.CompletedTask;

    public Task<IActivatedRemoteConfig> Activate() => Task.FromResult<IActivatedRemoteConfig>(this);

    public bool HasValue(string key) => ContainsKey(key);

    public ParameterVariant GetValue(string key) => new(this[key]);
}
