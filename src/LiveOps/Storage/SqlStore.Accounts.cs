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

    private const string ACCOUNT_COLUMNS = "name, password_hash, role, password_shown, created_ms";

    public IReadOnlyList<Account> Accounts() =>
        Query($"SELECT {ACCOUNT_COLUMNS} FROM accounts ORDER BY name", ReadAccount);

    public Account? Account(string name) =>
        Query($"SELECT {ACCOUNT_COLUMNS} FROM accounts WHERE name = @name", ReadAccount, ("name", name)).FirstOrDefault();

    public bool AddAccount(Account account)
    {
        using DbConnection connection = Open();
        return Execute(connection, null,
            $"INSERT INTO accounts ({ACCOUNT_COLUMNS}) VALUES (@name, @hash, @role, @shown, @created) ON CONFLICT (name) DO NOTHING",
            ("name", account.Name), ("hash", account.PasswordHash), ("role", account.Role), ("shown", account.PasswordShown ? 1L : 0L),
            ("created", account.CreatedMs)) == 1;
    }

    public bool SetPassword(string name, string passwordHash, bool shown)
    {
        using DbConnection connection = Open();
        return Execute(connection, null, "UPDATE accounts SET password_hash = @hash, password_shown = @shown WHERE name = @name",
            ("hash", passwordHash), ("shown", shown ? 1L : 0L), ("name", name)) == 1;
    }

    public void MarkPasswordShown(string name)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "UPDATE accounts SET password_shown = 1 WHERE name = @name", ("name", name));
    }

    public bool SetRole(string name, string role)
    {
        using DbConnection connection = Open();
        return Execute(connection, null, "UPDATE accounts SET role = @role WHERE name = @name", ("role", role), ("name", name)) == 1;
    }

    public bool DeleteAccount(string name)
    {
        using DbConnection connection = Open();
        using DbTransaction transaction = connection.BeginTransaction();
        Execute(connection, transaction, "DELETE FROM dashboard_sessions WHERE account = @name", ("name", name));
        bool deleted = Execute(connection, transaction, "DELETE FROM accounts WHERE name = @name", ("name", name)) == 1;
        transaction.Commit();
        return deleted;
    }

    public void AddSession(string digest, string account, long createdMs, long expiresMs)
    {
        using DbConnection connection = Open();
        // Sessions nobody ended run out here, so the table holds only the live ones and a few stale.
        Execute(connection, null, "DELETE FROM dashboard_sessions WHERE expires_ms <= @now", ("now", createdMs));
        Execute(connection, null, "INSERT INTO dashboard_sessions (id, account, created_ms, expires_ms) VALUES (@id, @account, @created, @expires)",
            ("id", digest), ("account", account), ("created", createdMs), ("expires", expiresMs));
    }

    public SessionAccount? Session(string digest, long nowMs) =>
        Query("SELECT s.account, a.role, s.expires_ms FROM dashboard_sessions s JOIN accounts a ON a.name = s.account WHERE s.id = @id AND s.expires_ms > @now",
            r => new SessionAccount(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("id", digest), ("now", nowMs)).FirstOrDefault();

    public void ExtendSession(string digest, long expiresMs)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "UPDATE dashboard_sessions SET expires_ms = @expires WHERE id = @id", ("expires", expiresMs), ("id", digest));
    }

    public void DeleteSession(string digest)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "DELETE FROM dashboard_sessions WHERE id = @id", ("id", digest));
    }

    public void DeleteSessions(string account)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "DELETE FROM dashboard_sessions WHERE account = @account", ("account", account));
    }

    private static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), System.Globalization.CultureInfo.InvariantCulture) != 0, r.GetInt64(4));
}
