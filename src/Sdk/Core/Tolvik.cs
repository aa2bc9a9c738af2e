using Engine;
using TolvikSdk.Core.DeviceProperties;
using TolvikSdk.Core.UserProperties;

namespace TolvikSdk.Core;

/// <summary>
/// The client SDK's entry point: initialised once per process with the API token, it owns the device properties and
/// the user properties, and the other modules start only after it.
/// </summary>
public static class Tolvik
{
    private static bool _initializationInProgress;
    private static bool _isInitialized;
    private static string? _token;
    private static DeviceProps _deviceProps = new();
    private static UserProps _userProps = new();
    private static TaskCompletionSource _initialized = NewInitializedSource();

    public static bool IsInitialized => _isInitialized;

    /// <summary>
    /// True while <see cref="Initialize"/> waits on the device-property lookups (the network) with the token and the
    /// user properties already in place: the modules may take events now and send them once the core is up.
    /// </summary>
    public static bool IsStarting => !_isInitialized && _initializationInProgress && _userProps.EventCounters is not null;

    /// <summary>Completes when the core has initialised; cancelled when the SDK is shut down before that.</summary>
    public static Task WhenInitialized => _initialized.Task;

    /// <summary>The API token for the modules' "Authorization" header. Never log it.</summary>
    public static string? Token => _token;

    public static DeviceProps DeviceProps => _deviceProps;

    public static UserProps UserProps => _userProps;

    /// <summary>Hands the SDK its engine services and settings; call before <see cref="Initialize"/>.</summary>
    public static void Configure(SdkPlatform platform, SdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(options);
        SdkContext.Set(platform, options);
    }

    public static void SetAppsFlyerIdGetter(Func<string?>? getter) => _deviceProps.SetAppsFlyerIdGetter(getter);

    public static Task Initialize(string token) => SdkContext.StartWithMainThreadContext(() => InitializeOnMainThread(token));

    /// <summary>Writes the waiting saves of the user properties and event counters now (an orderly quit).</summary>
    public static void FlushPendingSaves() => UserPropsStorage.Flush();

    private static async Task InitializeOnMainThread(string token)
    {
        if (_isInitialized)
        {
            Log.Warning("SDK already initialized");
            return;
        }
        if (_initializationInProgress)
        {
            Log.Warning("Initialization already in progress");
            return;
        }
        _initializationInProgress = true;
        _token = token;
        _userProps.Initialize();
        await _deviceProps.Initialize();
        _isInitialized = true;
        _initializationInProgress = false;
        _initialized.TrySetResult();
    }

    /// <summary>
    /// Ends the SDK's work in this process: the waiting saves are written and the state is forgotten, so a game
    /// started again in the same process configures it afresh.
    /// </summary>
    public static void Shutdown()
    {
        FlushPendingSaves();
        Reset();
    }

    /// <summary>Back to the state of a fresh process. For tests.</summary>
    internal static void Reset()
    {
        _initializationInProgress = false;
        _isInitialized = false;
        _token = null;
        _deviceProps = new DeviceProps();
        _userProps = new UserProps();
        // Whoever still waits for this run's core stops waiting: it is not coming any more.
        _initialized.TrySetCanceled();
        _initialized = NewInitializedSource();
        UserPropsStorage.Reset();
        SdkContext.Reset();
    }

    // Waiters resume through their own context (the frame loop), not inside the initialisation's last step.
    private static TaskCompletionSource NewInitializedSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
