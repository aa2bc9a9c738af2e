namespace LiveOps.Storage;

/// <summary>A dashboard account; <see cref="PasswordShown"/> is false until its generated password reached a console.</summary>
public sealed record Account(string Name, string PasswordHash, string Role, bool PasswordShown, long CreatedMs);

/// <summary>A signed-in dashboard session as a request sees it: the account's current role, not the one at sign-in.</summary>
public sealed record SessionAccount(string Name, string Role, long ExpiresMs);

/// <summary>The dashboard's accounts and sessions, kept in the store so that every instance on one database shares them.</summary>
/// <summary>
/// The dashboard's accounts and sessions, kept in the store so that every instance on one database shares them. The
/// asynchronous members are for requests; the synchronous ones for the start-up work.
/// </summary>
public interface IAccountStore
{
    IReadOnlyList<Account> Accounts();

    ValueTask<IReadOnlyList<Account>> AccountsAsync(CancellationToken cancel);

    Account? Account(string name);

    ValueTask<Account?> AccountAsync(string name, CancellationToken cancel);

    /// <summary>Adds the account unless the name is taken; true when this call added it (and it is committed).</summary>
    bool AddAccount(Account account);

    ValueTask<bool> AddAccountAsync(Account account, CancellationToken cancel);

    /// <summary>Sets the password hash and whether it was shown; false when there is no such account.</summary>
    bool SetPassword(string name, string passwordHash, bool shown);

    ValueTask<bool> SetPasswordAsync(string name, string passwordHash, bool shown, CancellationToken cancel);

    void MarkPasswordShown(string name);

    bool SetRole(string name, string role);

    ValueTask<bool> SetRoleAsync(string name, string role, CancellationToken cancel);

    /// <summary>Deletes the account and its sessions.</summary>
    bool DeleteAccount(string name);

    ValueTask<bool> DeleteAccountAsync(string name, CancellationToken cancel);

    /// <summary>Sessions are known by a digest of their cookie, so a copy of the database opens none; drops expired ones.</summary>
    ValueTask AddSessionAsync(string digest, string account, long createdMs, long expiresMs, CancellationToken cancel);

    /// <summary>The live session's account, or null when the session is unknown, expired or its account is gone.</summary>
    ValueTask<SessionAccount?> SessionAsync(string digest, long nowMs, CancellationToken cancel);

    ValueTask ExtendSessionAsync(string digest, long expiresMs, CancellationToken cancel);

    ValueTask DeleteSessionAsync(string digest, CancellationToken cancel);

    /// <summary>Ends every session of the account, as after a new password.</summary>
    void DeleteSessions(string account);

    ValueTask DeleteSessionsAsync(string account, CancellationToken cancel);
}
