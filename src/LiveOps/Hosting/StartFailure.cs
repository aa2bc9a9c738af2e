using Microsoft.Data.Sqlite;

namespace LiveOps.Hosting;

/// <summary>Why the server could not start, as one line.</summary>
internal static class StartFailure
{
    private const int SQLITE_FULL = 13;
    private const int ENOSPC = 28;

    public static string Describe(Exception e)
    {
        Exception root = e;
        while (root is AggregateException { InnerException: { } inner } || (root is System.Reflection.TargetInvocationException && root.InnerException is not null))
        {
            root = root.InnerException!;
        }
        bool full = Chain(e).Any(x => x is SqliteException { SqliteErrorCode: SQLITE_FULL } || (x is IOException io && (io.HResult & 0xFFFF) == ENOSPC));
        return full
            ? $"LiveOps could not start: the disk holding its data is full ({Flat(root.Message)}); free some space and start it again"
            : $"LiveOps could not start: {Flat(root.Message)} ({root.GetType().Name})";
    }

    private static IEnumerable<Exception> Chain(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            yield return x;
        }
    }

    private static string Flat(string text) => text.ReplaceLineEndings(" ").Trim();
}
