using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace LiveOps.Hosting;

/// <summary>
/// Request limits for the SDK's endpoints: a token bucket per address, one per install an upload names, and one across
/// all clients that protects the store. The SDK token ships inside every copy of the game, so it says nothing about
/// who is asking; one flooding client must not cost another its answers. An address's allowance is wider than an
/// install's, since many players can share one carrier's address. Instances on one shared database hold each client to
/// its limits together (<see cref="ShareThrough"/>); the shared ceiling stays each instance's own, as it guards that
/// instance's work.
/// </summary>
internal sealed class ClientRateLimits
{
    /// <summary>The most clients tracked at once in each table (about 100 bytes each).</summary>
    public const int MAX_CLIENTS = 100_000;

    private static readonly long SWEEP_EVERY = Stopwatch.Frequency / 10;

    private readonly BucketTable _installs;
    private readonly BucketTable _addresses;
    private readonly Bucket _global;
    private readonly double _globalPerSecond;
    private readonly double _globalBurst;
    private SharedRateSpend? _shared;

    public ClientRateLimits(double perSecond, double burst, double globalPerSecond, double globalBurst, int maxClients = MAX_CLIENTS,
        double addressPerSecond = double.PositiveInfinity, double addressBurst = double.PositiveInfinity)
    {
        _installs = new BucketTable(perSecond, burst, maxClients);
        _addresses = new BucketTable(addressPerSecond, addressBurst, maxClients);
        _globalPerSecond = Math.Max(globalPerSecond, 0.001);
        _globalBurst = Math.Max(globalBurst, 1);
        _global = new Bucket(_globalBurst);
    }

    public static ClientRateLimits From(LiveOpsSettings settings) =>
        new(settings.RatePerSecond, settings.RateBurst, settings.GlobalRatePerSecond, settings.GlobalRateBurst,
            addressPerSecond: settings.AddressRatePerSecond, addressBurst: settings.AddressRateBurst);

    public enum Verdict
    {
        Allowed,
        ClientOverLimit,
        AddressOverLimit,
        ServerBusy,
    }

    /// <summary>Counts this instance's spending in the shared table and takes the other instances' from its buckets, until stopped.</summary>
    public void ShareThrough(Storage.ISharedLimits store, Microsoft.Extensions.Logging.ILogger log, CancellationToken stop)
    {
        var shared = new SharedRateSpend(store, log, (key, address, count) =>
            (address ? _addresses : _installs).Take(key, count, Stopwatch.GetTimestamp()));
        _shared = shared;
        _ = Task.Run(() => shared.Run(stop), CancellationToken.None);
    }

    /// <summary>Installs with a bucket of their own right now.</summary>
    public int TrackedClients => _installs.Count;

    /// <summary>Takes one request from the install's bucket, then from the shared one; says when to come back if refused.</summary>
    public (Verdict Verdict, TimeSpan RetryAfter) TryAcquire(string clientKey) => TryAcquire(clientKey, null);

    /// <summary>
    /// Takes one request from the address's bucket, then the install's (when the request names one), then the shared
    /// one. The address comes first: a sender that makes up a new install id for every request still spends one
    /// address's allowance, not everyone's.
    /// </summary>
    public (Verdict Verdict, TimeSpan RetryAfter) TryAcquire(string? installKey, string? addressKey)
    {
        long now = Stopwatch.GetTimestamp();
        TimeSpan wait;
        SharedRateSpend? shared = _shared;
        if (addressKey is not null)
        {
            long digest = Digest(addressKey);
            if (!_addresses.TryTake(digest, now, out wait))
            {
                return (Verdict.AddressOverLimit, wait);
            }
            shared?.Spent(digest, address: true);
        }
        // The client's own allowance next: a client over it takes nothing from everyone else's.
        if (installKey is not null)
        {
            long digest = Digest(installKey);
            if (!_installs.TryTake(digest, now, out wait))
            {
                return (Verdict.ClientOverLimit, wait);
            }
            shared?.Spent(digest, address: false);
        }
        return _global.TryTake(now, _globalPerSecond, _globalBurst, out wait) ? (Verdict.Allowed, TimeSpan.Zero) : (Verdict.ServerBusy, wait);
    }

    /// <summary>The key of a request that names no install: its address, an IPv6 client by its /64 network (one subscriber's block).</summary>
    public static string AddressKey(IPAddress? address) => "a:" + ClientAddress.Of(address);

    public static string InstallKey(string installId) => "i:" + installId;

    /// <summary>
    /// Buckets by client, in a table of bounded size: a bucket that has filled up again is the same as none and is
    /// swept away when room is needed, and once the table is full of busy clients the newcomers share one bucket, so
    /// a flood of made-up keys costs the server a bounded amount of memory.
    /// </summary>
    private sealed class BucketTable
    {
        private readonly int _maxClients;
        private readonly ConcurrentDictionary<long, Bucket> _clients = new();
        private readonly Bucket _overflow;
        private readonly object _sweepGate = new();
        private long _lastSweep;

        // ConcurrentDictionary.Count takes every lock of the table: far too dear for each request.
        private int _count;

        public BucketTable(double perSecond, double burst, int maxClients)
        {
            PerSecond = Math.Max(perSecond, 0.001);
            Burst = Math.Max(burst, 1);
            _maxClients = Math.Max(maxClients, 1);
            _overflow = new Bucket(Burst);
        }

        public double PerSecond { get; }

        public double Burst { get; }

        public int Count => Volatile.Read(ref _count);

        public bool TryTake(long key, long now, out TimeSpan wait) =>
            BucketOf(key, now).TryTake(now, PerSecond, Burst, out wait);

        /// <summary>What other instances admitted for the client, taken from its bucket here.</summary>
        public void Take(long key, long count, long now) => BucketOf(key, now).Take(count, now, PerSecond, Burst);

        private Bucket BucketOf(long key, long now)
        {
            if (_clients.TryGetValue(key, out Bucket? bucket))
            {
                return bucket;
            }
            if (Volatile.Read(ref _count) >= _maxClients)
            {
                Sweep(now);
                if (Volatile.Read(ref _count) >= _maxClients)
                {
                    return _overflow;
                }
            }
            var fresh = new Bucket(Burst);
            if (_clients.TryAdd(key, fresh))
            {
                Interlocked.Increment(ref _count);
                return fresh;
            }
            return _clients.TryGetValue(key, out bucket) ? bucket : fresh;
        }

        // Drops the buckets that are full again; at most every tenth of a second, so a full table of busy clients is
        // not walked on every request, and never by two requests at once (the second goes on without waiting).
        private void Sweep(long now)
        {
            if (!Monitor.TryEnter(_sweepGate))
            {
                return;
            }
            try
            {
                if (now - _lastSweep < SWEEP_EVERY && _lastSweep != 0)
                {
                    return;
                }
                _lastSweep = now;
                foreach (var (key, bucket) in _clients)
                {
                    if (bucket.IsFull(now, PerSecond, Burst) && _clients.TryRemove(new KeyValuePair<long, Bucket>(key, bucket)))
                    {
                        Interlocked.Decrement(ref _count);
                    }
                }
            }
            finally
            {
                Monitor.Exit(_sweepGate);
            }
        }
    }

    // 64 bits of SHA-256 keep the table's keys small whatever the client sent.
    private static long Digest(string key)
    {
        Span<byte> hash = stackalloc byte[32];
        int max = Encoding.UTF8.GetMaxByteCount(key.Length);
        byte[]? rented = max > 512 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
        try
        {
            Span<byte> buffer = rented ?? stackalloc byte[512];
            int written = Encoding.UTF8.GetBytes(key, buffer);
            SHA256.HashData(buffer[..written], hash);
            return BitConverter.ToInt64(hash);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private sealed class Bucket(double tokens)
    {
        private double _tokens = tokens;
        private long _stamp = Stopwatch.GetTimestamp();

        public bool TryTake(long now, double perSecond, double burst, out TimeSpan wait)
        {
            lock (this)
            {
                Refill(now, perSecond, burst);
                if (_tokens >= 1)
                {
                    _tokens -= 1;
                    wait = TimeSpan.Zero;
                    return true;
                }
                wait = TimeSpan.FromSeconds((1 - _tokens) / perSecond);
                return false;
            }
        }

        // At most a burst below empty: a client is never kept waiting longer than a full refill for what others admitted.
        public void Take(long count, long now, double perSecond, double burst)
        {
            lock (this)
            {
                Refill(now, perSecond, burst);
                _tokens = Math.Max(_tokens - count, -burst);
            }
        }

        public bool IsFull(long now, double perSecond, double burst)
        {
            lock (this)
            {
                Refill(now, perSecond, burst);
                return _tokens >= burst;
            }
        }

        private void Refill(long now, double perSecond, double burst)
        {
            if (now > _stamp)
            {
                _tokens = Math.Min(burst, _tokens + (now - _stamp) * perSecond / Stopwatch.Frequency);
                _stamp = now;
            }
        }
    }
}
