/*
 * Keeps dashboard accounts and sign-in sessions through the shared OpenCore, QueryCore and
 * ExecuteCore helpers. Several account operations are a pair of public methods over one Core
 * method: the synchronous one passes async = false and unwraps the finished task with Done, the
 * other passes true and the caller's token. A session row names its account as plain text without
 * a foreign key, so DeleteAccountCore removes the sessions itself in one transaction. Callers
 * supply the session digests and the times; no clock is read here.
 */
using System.Data.Common;

namespace LiveOps.Storage;

/// <summary>The dashboard's accounts and sessions, in the same SQL on both providers.</summary>
internal abstract partial class SqlStore
{
    /// <summary>Accounts with a role, and the dashboard's server-side sessions.</summary>
    protected const string ACCOUNTS_MIGRATION = """
        CREATE TABLE accounts (name TEXT PRIMARY KEY, password_hash TEXT NOT NULL, role TEXT NOT NULL, password_shown BIGINT NOT NULL,
            created_ms BIGINT NOT NULL);
        CREATE TABLE dashboard_sessions (id TEXT PRIMARY KEY, account TEXT NOT NULL, created_ms BIGINT NOT NULL, expires_ms BIGINT NOT NULL);
        CREATE INDEX dashboard_sessions_by_account ON dashboard_sessions (account)
        """;

    /// <summary>
    /// ReadAccount reads these columns by position and the INSERT in AddAccountCore lists its
    /// values in the same order, so a change here must be made in all three places.
    /// </summary>
    private const string ACCOUNT_COLUMNS = "name, password_hash, role, password_shown, created_ms";

    /// <summary>
    /// With async = false the helpers take their blocking branches, so the task has completed by
    /// the time Done unwraps it. A database exception also surfaces here, from
    /// GetAwaiter().GetResult().
    /// </summary>
    public IReadOnlyList<Account> Accounts() => Done(AccountsCore(false, default));

    public ValueTask<IReadOnlyList<Account>> AccountsAsync(CancellationToken cancel) => AccountsCore(true, cancel);

    private async ValueTask<IReadOnlyList<Account>> AccountsCore(bool async, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT {ACCOUNT_COLUMNS} FROM accounts ORDER BY name", ReadAccount).ConfigureAwait(false);

    public Account? Account(string name) => Done(AccountCore(false, name, default));

    public ValueTask<Account?> AccountAsync(string name, CancellationToken cancel) => AccountCore(true, name, cancel);

    /// <summary>
    /// The name is the primary key, so the list holds at most one row and FirstOrDefault supplies
    /// the result for an unknown name.
    /// </summary>
    private async ValueTask<Account?> AccountCore(bool async, string name, CancellationToken cancel) =>
        (await QueryCore(async, cancel, $"SELECT {ACCOUNT_COLUMNS} FROM accounts WHERE name = @name", ReadAccount, ("name", name)).ConfigureAwait(false)).FirstOrDefault();

    public bool AddAccount(Account account) => Done(AddAccountCore(false, account, default));

    public ValueTask<bool> AddAccountAsync(Account account, CancellationToken cancel) => AddAccountCore(true, account, cancel);

    /// <summary>
    /// The insert itself checks for a duplicate: a taken name leaves the existing row untouched and
    /// affects 0 rows, which gives false. No lookup is needed first, so two callers adding the same
    /// name cannot both get true.
    /// </summary>
    private async ValueTask<bool> AddAccountCore(bool async, Account account, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        return await ExecuteCore(async, connection, null, cancel,
            $"INSERT INTO accounts ({ACCOUNT_COLUMNS}) VALUES (@name, @hash, @role, @shown, @created) ON CONFLICT (name) DO NOTHING",
            ("name", account.Name), ("hash", account.PasswordHash), ("role", account.Role), ("shown", account.PasswordShown ? 1L : 0L),
            ("created", account.CreatedMs)).ConfigureAwait(false) == 1;
    }

    public bool SetPassword(string name, string passwordHash, bool shown) => Done(SetPasswordCore(false, name, passwordHash, shown, default));

    public ValueTask<bool> SetPasswordAsync(string name, string passwordHash, bool shown, CancellationToken cancel) =>
        SetPasswordCore(true, name, passwordHash, shown, cancel);

    /// <summary>
    /// Updates by primary key, so the affected count is 1 or 0, and false means no such account.
    /// The account's sessions stay as they are; DeleteSessions is the call that ends them.
    /// </summary>
    private async ValueTask<bool> SetPasswordCore(bool async, string name, string passwordHash, bool shown, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        return await ExecuteCore(async, connection, null, cancel, "UPDATE accounts SET password_hash = @hash, password_shown = @shown WHERE name = @name",
            ("hash", passwordHash), ("shown", shown ? 1L : 0L), ("name", name)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Changes the flag alone and leaves the hash as it is. An unknown name updates no row and is
    /// not reported.
    /// </summary>
    public void MarkPasswordShown(string name)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "UPDATE accounts SET password_shown = 1 WHERE name = @name", ("name", name));
    }

    public bool SetRole(string name, string role) => Done(SetRoleCore(false, name, role, default));

    public ValueTask<bool> SetRoleAsync(string name, string role, CancellationToken cancel) => SetRoleCore(true, name, role, cancel);

    /// <summary>
    /// SessionAsync reads the role through its join with accounts, so a change made here shows at
    /// the next session lookup without a new sign-in.
    /// </summary>
    private async ValueTask<bool> SetRoleCore(bool async, string name, string role, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        return await ExecuteCore(async, connection, null, cancel, "UPDATE accounts SET role = @role WHERE name = @name",
            ("role", role), ("name", name)).ConfigureAwait(false) == 1;
    }

    public bool DeleteAccount(string name) => Done(DeleteAccountCore(false, name, default));

    public ValueTask<bool> DeleteAccountAsync(string name, CancellationToken cancel) => DeleteAccountCore(true, name, cancel);

    /// <summary>
    /// Both deletes commit together or not at all: an exception before the commit disposes the
    /// transaction, which rolls it back. The result reflects the account row only, however many
    /// sessions went with it.
    /// </summary>
    private async ValueTask<bool> DeleteAccountCore(bool async, string name, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        using DbTransaction transaction = async ? await connection.BeginTransactionAsync(cancel).ConfigureAwait(false) : connection.BeginTransaction();
        await ExecuteCore(async, connection, transaction, cancel, "DELETE FROM dashboard_sessions WHERE account = @name", ("name", name)).ConfigureAwait(false);
        bool deleted = await ExecuteCore(async, connection, transaction, cancel, "DELETE FROM accounts WHERE name = @name", ("name", name)).ConfigureAwait(false) == 1;
        // The blocking commit keeps the synchronous path free of a pending await, which Done would
        // answer with an exception.
        if (async)
        {
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
        }
        else
        {
            transaction.Commit();
        }
        return deleted;
    }

    /// <summary>
    /// The creation time doubles as the current time for the purge. With createdMs = 1000, a row
    /// expiring at 1000 goes and one expiring at 1001 stays, the same boundary SessionAsync uses.
    /// </summary>
    public async ValueTask AddSessionAsync(string digest, string account, long createdMs, long expiresMs, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        // Sessions nobody ended run out here, so the table holds only the live ones and a few stale.
        await ExecuteCore(true, connection, null, cancel, "DELETE FROM dashboard_sessions WHERE expires_ms <= @now", ("now", createdMs)).ConfigureAwait(false);
        // There is no conflict clause, so a digest already in the table throws. The two statements
        // share no transaction, and the purge above stands even then.
        await ExecuteCore(true, connection, null, cancel, "INSERT INTO dashboard_sessions (id, account, created_ms, expires_ms) VALUES (@id, @account, @created, @expires)",
            ("id", digest), ("account", account), ("created", createdMs), ("expires", expiresMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// The inner join gives no row once the account is gone, and the role is the account's present
    /// one. A session whose expiry equals nowMs is already over, because the comparison is strict.
    /// </summary>
    public async ValueTask<SessionAccount?> SessionAsync(string digest, long nowMs, CancellationToken cancel) =>
        (await QueryCore(true, cancel, "SELECT s.account, a.role, s.expires_ms FROM dashboard_sessions s JOIN accounts a ON a.name = s.account WHERE s.id = @id AND s.expires_ms > @now",
            r => new SessionAccount(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("id", digest), ("now", nowMs)).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// Sets the expiry to the given time and does not add to the old one. A digest with no row
    /// changes nothing, and the caller is not told.
    /// </summary>
    public async ValueTask ExtendSessionAsync(string digest, long expiresMs, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        await ExecuteCore(true, connection, null, cancel, "UPDATE dashboard_sessions SET expires_ms = @expires WHERE id = @id", ("expires", expiresMs), ("id", digest)).ConfigureAwait(false);
    }

    public async ValueTask DeleteSessionAsync(string digest, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        await ExecuteCore(true, connection, null, cancel, "DELETE FROM dashboard_sessions WHERE id = @id", ("id", digest)).ConfigureAwait(false);
    }

    public void DeleteSessions(string account) => Done(DeleteSessionsCore(false, account, default));

    /// <summary>
    /// The core returns ValueTask&lt;int&gt;, which does not convert to ValueTask, so this awaits
    /// it and drops the count.
    /// </summary>
    public async ValueTask DeleteSessionsAsync(string account, CancellationToken cancel) => await DeleteSessionsCore(true, account, cancel).ConfigureAwait(false);

    /// <summary>
    /// Ends the sessions of one account, found through the index on the account column, and leaves
    /// the account itself in place. Zero deleted rows is a normal result.
    /// </summary>
    private async ValueTask<int> DeleteSessionsCore(bool async, string account, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        return await ExecuteCore(async, connection, null, cancel, "DELETE FROM dashboard_sessions WHERE account = @account", ("account", account)).ConfigureAwait(false);
    }

    /// <summary>
    /// The flag goes through GetValue and Convert, so it does not depend on which integer type the
    /// provider hands back; a value other than 0 reads as true.
    /// </summary>
    private static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), System.Globalization.CultureInfo.InvariantCulture) != 0, r.GetInt64(4));
}
