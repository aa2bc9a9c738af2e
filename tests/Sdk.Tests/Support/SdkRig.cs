using Engine;
using Engine.Hosting;
using TolvikSdk.Core;
using TolvikSdk.Core.DeviceProperties.Providers;
using TolvikSdk.Pelorix;

namespace Sdk.Tests.Support;

/// <summary>
/// The SDK on a real preference store in a temporary folder and a headless host. <see cref="Restart"/> is a new process
/// over the same folder: fresh statics, a reopened store, a new frame loop.
/// </summary>
public sealed class SdkRig : IDisposable
{
    public const string TOKEN = "tok-5f3a9c1e7b";
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(20);

    private readonly string _folder;

    public SdkRig(SdkOptions? options = null)
    {
        _folder = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Restart(options);
    }

    public HeadlessHost Host { get; private set; } = null!;

    public PreferenceStore Preferences { get; private set; } = null!;

    public DeviceInfo Device { get; private set; } = null!;

    public ScriptedAdvertisingIdClient AdvertisingId { get; private set; } = null!;

    public SdkOptions Options { get; private set; } = new();

    public string Folder => _folder;

    /// <summary>Starts over on the same folder, as a new run of the game would.</summary>
    public void Restart(SdkOptions? options = null)
    {
        Pelorix.Reset();
        Tolvik.Reset();
        Preferences?.Dispose();
        Options = options ?? Options;
        Host = new HeadlessHost();
        Preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        Device = new DeviceInfo(_folder);
        AdvertisingId = new ScriptedAdvertisingIdClient();
        Tolvik.Configure(new SdkPlatform(Host.Runtime, Preferences, Device, new GameRandom(7), AdvertisingId), Options);
    }

    public void OnMainThread(Action action) => Host.Runtime.RunWithMainThreadContext(action);

    public T OnMainThread<T>(Func<T> action)
    {
        T result = default!;
        Host.Runtime.RunWithMainThreadContext(() => result = action());
        return result;
    }

    /// <summary>Steps frames until the condition holds, waiting in wall-clock time for real work (HTTP).</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan? timeout = null) => Host.WaitUntil(condition, timeout ?? WAIT);

    public void InitializeTolvik(string token = TOKEN)
    {
        Task task = OnMainThread(() => Tolvik.Initialize(token));
        Assert.True(WaitUntil(() => task.IsCompleted), "Tolvik.Initialize did not complete");
        task.GetAwaiter().GetResult();
    }

    public void InitializeBoth(string token = TOKEN)
    {
        InitializeTolvik(token);
        OnMainThread(Pelorix.Initialize);
    }

    /// <summary>The SDK's stored text under its prefix.</summary>
    public string Stored(string sdkKey) => Preferences.GetString("@TOLVIK_SDK/" + sdkKey);

    public void Store(string sdkKey, string text) => Preferences.SetString("@TOLVIK_SDK/" + sdkKey, text);

    public void Dispose()
    {
        Pelorix.Reset();
        Tolvik.Reset();
        Preferences.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
