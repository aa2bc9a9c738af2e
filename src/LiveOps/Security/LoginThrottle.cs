using System.Net;
using System.Net.Sockets;

namespace LiveOps.Security;

/// <summary>
/// Failed sign-ins per address and per account name: a few are free, then each failure makes the next attempt wait
/// twice as long, and past a limit the key is locked out. Attempts that must wait are refused before any password is
/// hashed. The table is bounded: when it is full the failures forgotten first are the oldest. Instances sharing one
/// database count the failures in it instead (see <see cref="SignIn"/>), with the same policies.
/// </summary>
internal sealed class LoginThrottle
{
    /// <summary>How a key is throttled; <see cref="Forget"/> is how long after its last failure a key starts afresh.</summary>
    public sealed record Policy(int FreeFailures, int LockAfter, TimeSpan LockFor, TimeSpan MaxDelay, TimeSpan Forget);

    // A person mistyping gets three tries at once; a guesser gets eight, then one per quarter hour.
    public static readonly Policy ACCOUNT = new(3, 8, TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1));

    // An office behind one address holds several people, so an address may fail more than one account.
    public static readonly Policy ADDRESS = new(10, 30, TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1));

    public const int MAX_KEYS = 20_000;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public static string AccountKey(string name) => "account:" + name;

    /// <summary>An IPv6 host usually owns a whole /64, so that is what one address means here.</summary>
    public static string AddressKey(IPAddress? address) => "address:" + LiveOps.Hosting.ClientAddress.Of(address);

    /// <summary>How long the key must still wait before its next attempt, or null when it may try now.</summary>
    public TimeSpan? Wait(string key, long nowMs)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out Entry? entry) || entry.AllowedAtMs <= nowMs)
            {
                return null;
            }
            return TimeSpan.FromMilliseconds(entry.AllowedAtMs - nowMs);
        }
    }

    public void Fail(string key, Policy policy, long nowMs)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out Entry? entry) || nowMs - entry.LastFailureMs > policy.Forget.TotalMilliseconds)
            {
                if (entry is null && _entries.Count >= MAX_KEYS)
                {
                    MakeRoom(nowMs);
                }
                entry = new Entry(policy);
                _entries[key] = entry;
            }
            entry.Failures++;
            entry.LastFailureMs = nowMs;
            entry.AllowedAtMs = AllowedAt(policy, entry.Failures, nowMs);
        }
    }

    /// <summary>When a key with so many failures, the latest at <paramref name="lastFailureMs"/>, may try again.</summary>
    public static long AllowedAt(Policy policy, int failures, long lastFailureMs)
    {
        if (failures >= policy.LockAfter)
        {
            return lastFailureMs + (long)policy.LockFor.TotalMilliseconds;
        }
        if (failures > policy.FreeFailures)
        {
            double delay = Math.Min(Math.Pow(2, failures - policy.FreeFailures - 1) * 1000, policy.MaxDelay.TotalMilliseconds);
            return lastFailureMs + (long)delay;
        }
        return 0;
    }

    /// <summary>How long a key must still wait, from its failures as the shared table counts them, or null when it may try now.</summary>
    public static TimeSpan? Wait(Policy policy, Storage.FailureCount count, long nowMs)
    {
        long allowedAt = count.Failures == 0 ? 0 : AllowedAt(policy, count.Failures, count.LastMs);
        return allowedAt > nowMs ? TimeSpan.FromMilliseconds(allowedAt - nowMs) : null;
    }

    public void Clear(string key)
    {
        lock (_gate)
        {
            _entries.Remove(key);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    private void MakeRoom(long nowMs)
    {
        foreach (var (key, entry) in _entries.ToArray())
        {
            if (nowMs - entry.LastFailureMs > entry.Policy.Forget.TotalMilliseconds)
            {
                _entries.Remove(key);
            }
        }
        if (_entries.Count >= MAX_KEYS)
        {
            _entries.Remove(_entries.MinBy(e => e.Value.LastFailureMs).Key);
        }
    }

    private sealed class Entry(Policy policy)
    {
        public Policy Policy { get; } = policy;

        public int Failures { get; set; }

        public long LastFailureMs { get; set; }

        public long AllowedAtMs { get; set; }
    }
}
