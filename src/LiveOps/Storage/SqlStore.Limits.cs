using System.Data.Common;
using System.Globalization;
using System.Text;

namespace LiveOps.Storage;

/// <summary>Failed sign-ins of an account or an address since a time: how many, and the latest.</summary>
public readonly record struct FailureCount(int Failures, long LastMs);

/// <summary>Requests one instance admitted for a client key in one window of <see cref="ISharedLimits.WINDOW_MS"/>.</summary>
public readonly record struct SpentRow(long Key, long Window, long Spent);

/// <summary>
/// What the request limits and the sign-in throttle share between instances on one database: the failed sign-ins, and
/// each instance's spent request counts per client and short window.
/// </summary>
public interface ISharedLimits
{
    const long WINDOW_MS = 2_000;

    /// <summary>True where several instances may serve one database; a file database is one instance's own.</summary>
    bool SharedByInstances { get; }

    ValueTask<(FailureCount Account, FailureCount Address)> LoginFailuresAsync(string account, string address, long sinceMs, CancellationToken cancel);

    /// <summary>Records a failure; the failures older than <paramref name="forgetBeforeMs"/> go at the same time.</summary>
    ValueTask AddLoginFailureAsync(string account, string address, long atMs, long forgetBeforeMs, CancellationToken cancel);

    ValueTask ClearLoginFailuresAsync(string account, CancellationToken cancel);

    /// <summary>
    /// Adds this instance's spending to the shared table in one statement, and reads what the other instances spent on
    /// the given keys from the window <paramref name="fromWindow"/> on. Rows before <paramref name="forgetBeforeWindow"/>
    /// are dropped when it is above zero.
    /// </summary>
    ValueTask<IReadOnlyList<SpentRow>> ShareSpentAsync(string instance, IReadOnlyList<SpentRow> mine, IReadOnlyCollection<long> keys, long fromWindow,
        long forgetBeforeWindow, CancellationToken cancel);
}

internal abstract partial class SqlStore : ISharedLimits
{
    /// <summary>Failed sign-ins and spent request counts, kept where every instance on the database sees them; safe to run again.</summary>
    protected const string LIMITS_MIGRATION = """
        CREATE TABLE IF NOT EXISTS login_failures (account TEXT NOT NULL, address TEXT NOT NULL, at_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS login_failures_by_account ON login_failures (account, at_ms);
        CREATE INDEX IF NOT EXISTS login_failures_by_address ON login_failures (address, at_ms);
        CREATE INDEX IF NOT EXISTS login_failures_by_time ON login_failures (at_ms);
        CREATE TABLE IF NOT EXISTS rate_spent (key_digest BIGINT NOT NULL, window_start BIGINT NOT NULL, instance TEXT NOT NULL, spent BIGINT NOT NULL,
            PRIMARY KEY (key_digest, window_start, instance));
        CREATE INDEX IF NOT EXISTS rate_spent_by_window ON rate_spent (window_start)
        """;

    // Parameters per statement stay well below what either database takes.
    private const int KEYS_PER_STATEMENT = 500;

    public virtual bool SharedByInstances => false;

    public async ValueTask<(FailureCount Account, FailureCount Address)> LoginFailuresAsync(string account, string address, long sinceMs, CancellationToken cancel)
    {
        var rows = await QueryCore(true, cancel, """
            SELECT 0, COUNT(*), MAX(at_ms) FROM login_failures WHERE account = @account AND at_ms > @since
            UNION ALL
            SELECT 1, COUNT(*), MAX(at_ms) FROM login_failures WHERE address = @address AND at_ms > @since
            """,
            r => (Kind: Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
                Count: new FailureCount(Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture), r.IsDBNull(2) ? 0 : r.GetInt64(2))),
            ("account", account), ("address", address), ("since", sinceMs)).ConfigureAwait(false);
        return (rows.FirstOrDefault(x => x.Kind == 0).Count, rows.FirstOrDefault(x => x.Kind == 1).Count);
    }

    public async ValueTask AddLoginFailureAsync(string account, string address, long atMs, long forgetBeforeMs, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        await ExecuteCore(true, connection, null, cancel, "DELETE FROM login_failures WHERE at_ms < @before", ("before", forgetBeforeMs)).ConfigureAwait(false);
        await ExecuteCore(true, connection, null, cancel, "INSERT INTO login_failures (account, address, at_ms) VALUES (@account, @address, @at)",
            ("account", account), ("address", address), ("at", atMs)).ConfigureAwait(false);
    }

    public async ValueTask ClearLoginFailuresAsync(string account, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        await ExecuteCore(true, connection, null, cancel, "DELETE FROM login_failures WHERE account = @account", ("account", account)).ConfigureAwait(false);
    }

    public async ValueTask<IReadOnlyList<SpentRow>> ShareSpentAsync(string instance, IReadOnlyList<SpentRow> mine, IReadOnlyCollection<long> keys, long fromWindow,
        long forgetBeforeWindow, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        if (forgetBeforeWindow > 0)
        {
            await ExecuteCore(true, connection, null, cancel, "DELETE FROM rate_spent WHERE window_start < @before", ("before", forgetBeforeWindow)).ConfigureAwait(false);
        }
        // Sorted, so two instances flushing at once take their row locks in the same order.
        SpentRow[] sorted = [.. mine.OrderBy(r => r.Key).ThenBy(r => r.Window)];
        foreach (SpentRow[] chunk in sorted.Chunk(KEYS_PER_STATEMENT))
        {
            var sql = new StringBuilder("INSERT INTO rate_spent (key_digest, window_start, instance, spent) VALUES ");
            var parameters = new List<(string, object?)> { ("instance", instance) };
            for (int i = 0; i < chunk.Length; i++)
            {
                string n = i.ToString(CultureInfo.InvariantCulture);
                sql.Append(i == 0 ? "" : ", ").Append($"(@k{n}, @w{n}, @instance, @s{n})");
                parameters.Add(("k" + n, chunk[i].Key));
                parameters.Add(("w" + n, chunk[i].Window));
                parameters.Add(("s" + n, chunk[i].Spent));
            }
            sql.Append(" ON CONFLICT (key_digest, window_start, instance) DO UPDATE SET spent = rate_spent.spent + excluded.spent");
            await ExecuteCore(true, connection, null, cancel, sql.ToString(), [.. parameters]).ConfigureAwait(false);
        }
        var others = new List<SpentRow>();
        foreach (long[] chunk in keys.Chunk(KEYS_PER_STATEMENT))
        {
            var parameters = new List<(string, object?)> { ("instance", instance), ("from", fromWindow) };
            parameters.AddRange(chunk.Select((k, i) => ("k" + i.ToString(CultureInfo.InvariantCulture), (object?)k)));
            string list = string.Join(", ", chunk.Select((_, i) => "@k" + i.ToString(CultureInfo.InvariantCulture)));
            using DbCommand command = Command(connection, null,
                $"SELECT key_digest, window_start, SUM(spent) FROM rate_spent WHERE instance <> @instance AND window_start >= @from AND key_digest IN ({list}) GROUP BY key_digest, window_start",
                [.. parameters]);
            using DbDataReader reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            {
                others.Add(new SpentRow(reader.GetInt64(0), reader.GetInt64(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture)));
            }
        }
        return others;
    }
}
