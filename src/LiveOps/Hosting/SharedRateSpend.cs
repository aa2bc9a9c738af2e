using System.Collections.Concurrent;
using LiveOps.Storage;
using Microsoft.Extensions.Logging;

namespace LiveOps.Hosting;

/// <summary>
/// Makes the per-client limits hold across the instances on one database without a query per request: each instance
/// admits against its own buckets, and every <see cref="FLUSH_EVERY"/> adds what it spent per client to a shared
/// table in one statement and reads what the others spent on the clients it served lately; the others' new spending
/// is then taken from its own buckets. A client may so overshoot its limit by about one flush interval's worth.
/// </summary>
internal sealed class SharedRateSpend
{
    public static readonly TimeSpan FLUSH_EVERY = TimeSpan.FromMilliseconds(200);

    // Old windows are dropped from the table this often; nobody reads them after two windows.
    private static readonly TimeSpan FORGET_EVERY = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan LOG_EVERY = TimeSpan.FromSeconds(30);

    private readonly ISharedLimits _store;
    private readonly ILogger _log;
    private readonly Action<long, bool, long> _takeFromBucket;
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<(long Key, long Window), long> _pending = new();
    private readonly ConcurrentDictionary<long, (bool Address, long Window)> _recent = new();
    private readonly Dictionary<(long Key, long Window), long> _othersSeen = new();
    private DateTime _lastForget = DateTime.MinValue;
    private DateTime _lastLogged = DateTime.MinValue;

    /// <param name="takeFromBucket">Takes the given count from the client's bucket (the address's when the flag is set).</param>
    public SharedRateSpend(ISharedLimits store, ILogger log, Action<long, bool, long> takeFromBucket)
    {
        _store = store;
        _log = log;
        _takeFromBucket = takeFromBucket;
    }

    private static long Window(long nowMs) => nowMs / ISharedLimits.WINDOW_MS;

    /// <summary>One request admitted here for the client.</summary>
    public void Spent(long key, bool address)
    {
        long window = Window(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _pending.AddOrUpdate((key, window), 1, (_, n) => n + 1);
        _recent[key] = (address, window);
    }

    public async Task Run(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(FLUSH_EVERY);
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                await Flush(stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (ObjectDisposedException)
        {
            // The store closed with the server.
        }
    }

    private async Task Flush(CancellationToken stop)
    {
        long current = Window(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var mine = new List<SpentRow>();
        foreach (var ((key, window), _) in _pending)
        {
            if (_pending.TryRemove((key, window), out long spent))
            {
                mine.Add(new SpentRow(key, window, spent));
            }
        }
        // The clients served in this window or the one before: spending elsewhere on older windows no longer matters.
        var keys = new List<long>();
        foreach (var (key, seen) in _recent)
        {
            if (seen.Window < current - 1)
            {
                _recent.TryRemove(new KeyValuePair<long, (bool, long)>(key, seen));
            }
            else
            {
                keys.Add(key);
            }
        }
        if (mine.Count == 0 && keys.Count == 0)
        {
            return;
        }
        DateTime now = DateTime.UtcNow;
        bool forget = now - _lastForget >= FORGET_EVERY;
        IReadOnlyList<SpentRow> others;
        try
        {
            others = await _store.ShareSpentAsync(_instance, mine, keys, current - 1, forget ? current - 30 : 0, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ObjectDisposedException && (e is not OperationCanceledException || !stop.IsCancellationRequested))
        {
            // Counted again at the next flush; meanwhile each instance holds its clients to the limit on its own.
            foreach (SpentRow row in mine)
            {
                _pending.AddOrUpdate((row.Key, row.Window), row.Spent, (_, n) => n + row.Spent);
            }
            if (now - _lastLogged >= LOG_EVERY)
            {
                _lastLogged = now;
                _log.LogWarning("Request limits: the shared spending could not be exchanged: {Message}", e.Message);
            }
            return;
        }
        if (forget)
        {
            _lastForget = now;
        }
        foreach (SpentRow row in others)
        {
            long before = _othersSeen.GetValueOrDefault((row.Key, row.Window));
            if (row.Spent > before && _recent.TryGetValue(row.Key, out var seen))
            {
                _takeFromBucket(row.Key, seen.Address, row.Spent - before);
            }
            _othersSeen[(row.Key, row.Window)] = Math.Max(before, row.Spent);
        }
        foreach (var key in _othersSeen.Keys.Where(k => k.Window < current - 1).ToList())
        {
            _othersSeen.Remove(key);
        }
    }
}
