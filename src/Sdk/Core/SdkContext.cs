namespace TolvikSdk.Core;

/// <summary>What <see cref="Tolvik.Configure"/> was given, for the SDK's own classes.</summary>
internal static class SdkContext
{
    private static SdkPlatform? _platform;

    public static SdkOptions Options { get; private set; } = new();

    public static bool IsConfigured => _platform is not null;

    public static SdkPlatform Platform =>
        _platform ?? throw new InvalidOperationException("TolvikSdk is not configured: call Tolvik.Configure first");

    public static void Set(SdkPlatform platform, SdkOptions options)
    {
        _platform = platform;
        Options = options;
    }

    /// <summary>
    /// Starts async work on the caller's thread under the frame loop's context, so each of its awaits resumes on the
    /// main thread.
    /// </summary>
    public static Task StartWithMainThreadContext(Func<Task> work)
    {
        Task task = null!;
        Platform.Runtime.RunWithMainThreadContext(() => task = work());
        return task;
    }

    /// <summary>
    /// Fails loudly when an entry point is called off the frame loop's thread: the SDK's state has no locks, so such a
    /// call would race the frame instead.
    /// </summary>
    public static void AssertMainThread(string entryPoint)
    {
        if (_platform is { } platform && !platform.Runtime.MainThread.IsMainThread)
        {
            throw new InvalidOperationException(
                $"TolvikSdk: {entryPoint} must be called on the main thread (called on thread {Environment.CurrentManagedThreadId}, main thread {platform.Runtime.MainThread.MainThreadId})");
        }
    }

    public static void Reset()
    {
        _platform = null;
        Options = new SdkOptions();
    }
}
