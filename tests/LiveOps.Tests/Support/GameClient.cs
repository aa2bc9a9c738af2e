using Engine;
using Engine.Hosting;
using TolvikSdk.Core;
using TolvikSdk.Core.DeviceProperties.Providers;
using TolvikSdk.Pelorix;
using TolvikSdk.Pelorix.Data;
using TolvikSdk.Vexaril;

namespace LiveOps.Tests.Support;

/// <summary>
/// The game's SDK as a client of the server: a configured and initialised Tolvik on a headless frame loop, and
/// the SDK's own API classes. Its awaits resume on the frame loop, which <see cref="Await"/> pumps.
/// </summary>
public sealed class GameClient : IDisposable
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(30);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "liveops-game-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _preferences;

    public GameClient(string baseUrl, string token = ServerRig.TOKEN)
    {
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost();
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        var platform = new SdkPlatform(Host.Runtime, _preferences, new DeviceInfo(_folder), new GameRandom(11), new ScriptedAdvertisingIdClient());
        Tolvik.Configure(platform, new SdkOptions { CollectorBaseUrl = baseUrl, ConfigBaseUrl = baseUrl + "/api/v1.0", RequestTimeoutSeconds = 30 });
        Task init = null!;
        Host.Runtime.RunWithMainThreadContext(() => init = Tolvik.Initialize(ServerRig.TOKEN));
        Await(init);
        Token = token;
    }

    public HeadlessHost Host { get; }

    public string Token { get; }

    public string InstallId => Tolvik.DeviceProps.GetIDFM() ?? string.Empty;

    /// <summary>The collector client, made on the frame loop as the game makes it.</summary>
    public PelorixApi Collector() => OnMainThread(() => new PelorixApi(Token));

    /// <summary>The configuration client, made on the frame loop as the game makes it.</summary>
    public VexarilApi ConfigService() => OnMainThread(() => new VexarilApi(Token));

    /// <summary>What the game does at start: fetch the document (one-hour cache) and activate it for this install.</summary>
    public VexarilConfig FetchAndActivate()
    {
        OnMainThread(() =>
        {
            Vexaril.Initialize();
            return 0;
        });
        Await(OnMainThread(() => Vexaril.FetchConfig(3600)));
        return Await(OnMainThread(Vexaril.Activate));
    }

    public Task SendEvents(PelorixApi api, params EventData[] events) => OnMainThread(() => api.TryCollectEvents(events));

    public Task SendUserProps(PelorixApi api, params UserPropData[] props) => OnMainThread(() => api.TryCollectUserProps(props));

    public T OnMainThread<T>(Func<T> action)
    {
        T result = default!;
        Host.Runtime.RunWithMainThreadContext(() => result = action());
        return result;
    }

    /// <summary>Pumps the frame loop until the task is done (real HTTP work), then returns its outcome.</summary>
    public void Await(Task task)
    {
        Assert.True(Host.WaitUntil(() => task.IsCompleted, WAIT), "the SDK call did not complete");
        task.GetAwaiter().GetResult();
    }

    public T Await<T>(Task<T> task)
    {
        Await((Task)task);
        return task.Result;
    }

    /// <summary>The error the SDK reports for a failed call.</summary>
    public Exception Failure(Task task)
    {
        Assert.True(Host.WaitUntil(() => task.IsCompleted, WAIT), "the SDK call did not complete");
        Assert.True(task.IsFaulted, "the SDK call succeeded");
        return task.Exception!.InnerException!;
    }

    public void Dispose()
    {
        Vexaril.Shutdown();
        Tolvik.Shutdown();
        _preferences.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tests that run the SDK (process-wide state) go one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SdkStatics
{
    public const string NAME = "SDK statics";
}
