using Engine;

namespace TolvikSdk.Core.Utils;

/// <summary>
/// Runs an action a fixed delay after it was dispatched, unless a different action was dispatched meanwhile. The same
/// action dispatched twice runs twice, each a delay after its own dispatch. Delays run on the frame loop's real clock,
/// so a paused game (time scale 0) still writes.
/// </summary>
public sealed class DebounceDispatcher
{
    private readonly int _debounceMs;
    private Action? _prevDebouncedAction;
    private long _dispatched;
    private long _flushedUpTo;
    private int _pending;

    public DebounceDispatcher(int debounceMs)
    {
        _debounceMs = Math.Max(0, debounceMs);
    }

    /// <summary>True while a dispatched action waits for its delay.</summary>
    public bool HasPending => _pending > 0 && _flushedUpTo < _dispatched;

    /// <summary>Returns at once; the action may run later on the main thread.</summary>
    public void Dispatch(Action debouncedAction)
    {
        ArgumentNullException.ThrowIfNull(debouncedAction);
        SdkContext.AssertMainThread("DebounceDispatcher.Dispatch");
        _prevDebouncedAction = debouncedAction;
        long ticket = ++_dispatched;
        _pending++;
        Runtime runtime = SdkContext.Platform.Runtime;
        _ = SdkContext.StartWithMainThreadContext(() => RunLater(debouncedAction, ticket, runtime));
    }

    /// <summary>
    /// Runs the last dispatched action now if any run is still waiting, and cancels the waiting runs: an orderly quit
    /// must not leave the last half second of changes unwritten.
    /// </summary>
    public void Flush()
    {
        Action? action = _prevDebouncedAction;
        if (!HasPending || action is null)
        {
            return;
        }
        _flushedUpTo = _dispatched;
        Run(action);
    }

    private async Task RunLater(Action action, long ticket, Runtime runtime)
    {
        try
        {
            await runtime.Delay(_debounceMs / 1000f, realTime: true);
        }
        finally
        {
            _pending--;
        }
        if (ticket > _flushedUpTo && Equals(_prevDebouncedAction, action))
        {
            Run(action);
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // The dispatcher stays usable; the failure is the action's own business.
            Log.Exception(e, "DebounceDispatcher: delayed run failed");
        }
    }
}
