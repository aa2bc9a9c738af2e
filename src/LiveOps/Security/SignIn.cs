using System.Globalization;
using System.Net;
using LiveOps.Storage;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Security;

/// <summary>
/// Checks a sign-in: the throttle first (free), then at most <see cref="CONCURRENT_HASHES"/> password hashes at
/// once, so that a flood of guesses costs the server two cores at most and never the collector's. With
/// <paramref name="shared"/>, failures are counted in the database, so a guesser spreading over instances is locked
/// out at the same count as on one; one indexed query per attempt, read before any hash.
/// </summary>
internal sealed class SignIn(IAccountStore store, ISharedLimits? shared = null)
{
    public const int CONCURRENT_HASHES = 2;
    public const int MAX_PASSWORD_LENGTH = 1024;
    private static readonly TimeSpan HASH_QUEUE = TimeSpan.FromMilliseconds(250);

    private readonly SemaphoreSlim _hashing = new(CONCURRENT_HASHES, CONCURRENT_HASHES);

    // An unknown name costs as much as a known one, so the time taken does not tell which names exist.
    private readonly string _unknownHash = PasswordHash.Create(PasswordHash.NewSecret());

    public LoginThrottle Throttle { get; } = new();

    public sealed record Outcome(Account? Account, int Status, string? Error, TimeSpan? RetryAfter);

    public async Task<Outcome> TryAsync(IPAddress? address, string name, string password, CancellationToken cancel)
    {
        string addressKey = LoginThrottle.AddressKey(address);
        string accountKey = LoginThrottle.AccountKey(name);
        if (await Throttled(addressKey, accountKey, cancel).ConfigureAwait(false) is { } refused)
        {
            return refused;
        }
        if (!await _hashing.WaitAsync(HASH_QUEUE).ConfigureAwait(false))
        {
            return new Outcome(null, StatusCodes.Status503ServiceUnavailable, "Too many sign-ins at once; try again in a moment", TimeSpan.FromSeconds(1));
        }
        try
        {
            // The wait may have let other failures in.
            if (await Throttled(addressKey, accountKey, cancel).ConfigureAwait(false) is { } refusedAfterWait)
            {
                return refusedAfterWait;
            }
            Account? account = Roles.IsAccountName(name) ? await store.AccountAsync(name, cancel).ConfigureAwait(false) : null;
            bool right = password.Length <= MAX_PASSWORD_LENGTH
                && PasswordHash.Verify(password, account?.PasswordHash ?? _unknownHash) && account is not null;
            long now = Environment.TickCount64;
            if (right)
            {
                Throttle.Clear(accountKey);
                if (shared is not null)
                {
                    await shared.ClearLoginFailuresAsync(Stored(accountKey), cancel).ConfigureAwait(false);
                }
                return new Outcome(account, StatusCodes.Status200OK, null, null);
            }
            if (shared is not null)
            {
                long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                await shared.AddLoginFailureAsync(Stored(accountKey), Digest(addressKey), at, at - (long)Forget.TotalMilliseconds, cancel).ConfigureAwait(false);
            }
            else
            {
                Throttle.Fail(addressKey, LoginThrottle.ADDRESS, now);
                Throttle.Fail(accountKey, LoginThrottle.ACCOUNT, now);
            }
            return new Outcome(null, StatusCodes.Status401Unauthorized, "Wrong account name or password", null);
        }
        finally
        {
            _hashing.Release();
        }
    }

    private static TimeSpan Forget => LoginThrottle.ACCOUNT.Forget > LoginThrottle.ADDRESS.Forget ? LoginThrottle.ACCOUNT.Forget : LoginThrottle.ADDRESS.Forget;

    private async ValueTask<Outcome?> Throttled(string addressKey, string accountKey, CancellationToken cancel)
    {
        TimeSpan? wait;
        if (shared is not null)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var (account, address) = await shared.LoginFailuresAsync(Stored(accountKey), Digest(addressKey), now - (long)Forget.TotalMilliseconds, cancel).ConfigureAwait(false);
            wait = Max(LoginThrottle.Wait(LoginThrottle.ADDRESS, address, now), LoginThrottle.Wait(LoginThrottle.ACCOUNT, account, now));
        }
        else
        {
            long now = Environment.TickCount64;
            wait = Max(Throttle.Wait(addressKey, now), Throttle.Wait(accountKey, now));
        }
        return wait is { } w
            ? new Outcome(null, StatusCodes.Status429TooManyRequests, $"Too many failed sign-ins; try again in {Duration(w)}", w)
            : null;
    }

    // Addresses are kept as digests: the table says how often an address failed, not who it was.
    private static string Digest(string key) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)));

    // A made-up name of any length is kept short in the table.
    private static string Stored(string accountKey) => accountKey.Length <= 64 ? accountKey : Digest(accountKey);

    private static TimeSpan? Max(TimeSpan? a, TimeSpan? b) => a is null ? b : b is null ? a : a > b ? a : b;

    public static string Duration(TimeSpan wait)
    {
        if (wait <= TimeSpan.FromSeconds(60))
        {
            int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            return seconds.ToString(CultureInfo.InvariantCulture) + (seconds == 1 ? " second" : " seconds");
        }
        int minutes = (int)Math.Ceiling(wait.TotalMinutes);
        return minutes.ToString(CultureInfo.InvariantCulture) + (minutes == 1 ? " minute" : " minutes");
    }
}
