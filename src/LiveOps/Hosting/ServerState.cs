/*
 * Passes one set of shared objects to the request handlers: SdkEndpoints.Map captures the
 * instance, and each handler takes its token check, committer, configuration or store from it; the
 * get-only properties keep those references fixed after construction.
 */
using LiveOps.Config;
using LiveOps.Ingest;
using LiveOps.Security;
using LiveOps.Storage;
using Microsoft.Extensions.Logging;

namespace LiveOps.Hosting;

/// <summary>What the endpoints share: the store and its writer, the configuration, the credentials.</summary>
internal sealed class ServerState(LiveOpsSettings settings, ILiveOpsStore store, GroupCommitter committer, ConfigService config,
    Credentials credentials, ILogger log)
{
    public LiveOpsSettings Settings { get; } = settings;

    public ILiveOpsStore Store { get; } = store;

    public GroupCommitter Committer { get; } = committer;

    public ConfigService Config { get; } = config;

    public Credentials Credentials { get; } = credentials;

    public ILogger Log { get; } = log;
}
