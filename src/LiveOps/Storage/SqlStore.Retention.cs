namespace LiveOps.Storage;

/// <summary>
/// Removing events past retention from one table: a few thousand rows a transaction, through the index on the event
/// time, each step taking the writer only for its own delete.
/// </summary>
internal abstract partial class SqlStore : IEventRetention
{
    /// <summary>Rows deleted per step: small enough that a commit waiting behind one is not held up for long.</summary>
    public const int RETENTION_STEP_ROWS = 5_000;

    public virtual void PrepareEventStorage(long nowMs)
    {
    }

    public virtual RetentionStep RemoveEventsBefore(long cutoffMs)
    {
        lock (_writerGate)
        {
            _writer ??= Open();
            int deleted = Execute(_writer, null,
                "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE event_time_ms < @cutoff ORDER BY event_time_ms LIMIT @rows)",
                ("cutoff", cutoffMs), ("rows", (long)RETENTION_STEP_ROWS));
            return new RetentionStep(deleted, null);
        }
    }

    /// <summary>Runs the given store's steps until no event before the cutoff is left; returns how many went.</summary>
    internal static long RemoveAllEventsBefore(IEventRetention store, long cutoffMs)
    {
        long removed = 0;
        for (RetentionStep step = store.RemoveEventsBefore(cutoffMs); !step.Done; step = store.RemoveEventsBefore(cutoffMs))
        {
            removed += step.Events;
        }
        return removed;
    }
}
