using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LiveOps.Storage;

/// <summary>What one step of removing old events took away.</summary>
/// <param name="Events">Rows deleted (an estimate for a whole partition dropped).</param>
/// <param name="Partition">The partition dropped, if the step dropped one.</param>
public readonly record struct RetentionStep(long Events, string? Partition)
{
    public bool Done => Events == 0 && Partition is null;
}

/// <summary>The events' storage over time: room for the coming months, and the removal of events past retention.</summary>
internal interface IEventRetention
{
    /// <summary>Makes sure events of this month and the next two have their own place (a partition where the database has them).</summary>
    void PrepareEventStorage(long nowMs);

    /// <summary>
    /// Removes a small part of the events tracked before <paramref name="cutoffMs"/>: a few thousand rows, or one
    /// whole partition. Done when nothing older is left. The rollups keep counting them.
    /// </summary>
    RetentionStep RemoveEventsBefore(long cutoffMs);
}

/// <summary>
/// Keeps the events table bounded: at start and then every hour it prepares the coming months and removes the
/// events older than the retention in small steps, with pauses so the collector's commits go first.
/// </summary>
internal sealed class RetentionWorker
{
    private const long DAY_MS = 86_400_000;
    private static readonly TimeSpan INTERVAL = TimeSpan.FromHours(1);
    private static readonly TimeSpan PAUSE = TimeSpan.FromMilliseconds(50);

    private readonly IEventRetention _store;
    private readonly ILogger _log;
    private readonly int _retentionDays;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private RetentionWorker(IEventRetention store, ILogger log, int retentionDays)
    {
        _store = store;
        _log = log;
        _retentionDays = retentionDays;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Starts the worker for the server's life: it stops, and is waited for, before the server closes its store.</summary>
    public static void Start(ILiveOpsStore store, ILogger log, int retentionDays, IHostApplicationLifetime lifetime)
    {
        if (store is not IEventRetention retention)
        {
            return;
        }
        var worker = new RetentionWorker(retention, log, retentionDays);
        lifetime.ApplicationStopping.Register(worker.Stop);
    }

    private void Stop()
    {
        _stop.Cancel();
        // Steps are small: the one under way ends well within this.
        _loop.Wait(TimeSpan.FromSeconds(30));
    }

    private async Task RunAsync()
    {
        CancellationToken stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await SweepAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                _log.LogWarning("Keeping the events table bounded failed (tried again in an hour): {Message}", e.Message);
            }
            try
            {
                await Task.Delay(INTERVAL, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task SweepAsync(CancellationToken stop)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _store.PrepareEventStorage(now);
        if (_retentionDays <= 0)
        {
            return;
        }
        long cutoff = now - _retentionDays * DAY_MS;
        long removed = 0;
        while (!stop.IsCancellationRequested)
        {
            RetentionStep step = _store.RemoveEventsBefore(cutoff);
            if (step.Done)
            {
                break;
            }
            removed += step.Events;
            if (step.Partition is not null)
            {
                _log.LogInformation("Dropped event partition {Partition} (about {Count} events), past the {Days}-day retention", step.Partition, step.Events, _retentionDays);
            }
            await Task.Delay(PAUSE, stop).ConfigureAwait(false);
        }
        if (removed > 0)
        {
            _log.LogInformation("Removed {Count} events tracked more than {Days} days ago", removed, _retentionDays);
        }
    }
}
