using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Routes raylib's own warnings and errors into our log, so they reach the log file and stay off standard output.</summary>
internal static class RaylibLog
{
    private static int _muted;

    public static unsafe void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Drops raylib's messages while <paramref name="action"/> runs, for calls whose failure we report ourselves.</summary>
    public static void Muted(Action action)
    {
        Interlocked.Increment(ref _muted);
        try
        {
            action();
        }
        finally
        {
            Interlocked.Decrement(ref _muted);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (Volatile.Read(ref _muted) > 0)
            {
                return;
            }

            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error($"raylib: {message}");
            }
            else if (level >= (int)TraceLogLevel.Warning)
            {
                Log.Warning($"raylib: {message}");
            }
        }
        catch
        {
            // Never let an exception unwind into native code.
        }
    }
}
