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
    /// Starts async work under the frame loop's context, so each of its awaits resumes on the main thread whoever
    /// called (a test, a thread-pool callback, the bootstrap).
    /// </summary>
    public static Task StartOnMainThread(Func<Task> work)
    {
        Task task = null!;
        Platform.Runtime.RunOnMainThread(() => task = work());
        return task;
    }

    public static void Reset()
    {
        _platform = null;
        Options = new SdkOptions();
    }
}
