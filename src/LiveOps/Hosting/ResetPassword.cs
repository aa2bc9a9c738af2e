using LiveOps.Security;
using LiveOps.Storage;

namespace LiveOps.Hosting;

/// <summary>
/// The command line's way back in: "reset-password NAME" gives the account a new generated password, stores it,
/// prints it once and ends the account's sessions. It takes the server's --data-dir and settings and needs no server.
/// </summary>
internal static class ResetPassword
{
    public const string COMMAND = "reset-password";

    public static string CommandLine(string account) => $"dotnet run --project src/LiveOps -- {COMMAND} {account}";

    /// <summary>Runs the command on the arguments after its name; returns the process's exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            error.WriteLine($"Usage: {CommandLine("NAME")} [--data-dir DIR] [--Storage:Provider=... --Storage:ConnectionString=...]");
            return 2;
        }
        string name = Roles.NormalName(args[0]);
        (_, LiveOpsSettings settings, _) = LiveOpsServer.Prepare(args[1..]);
        using ILiveOpsStore store = LiveOpsServer.OpenStore(settings);
        store.Migrate();
        // A mistyped --data-dir opens a new, empty store: say so rather than make an admin nobody's server uses.
        if (store.Accounts().Count == 0 && store.GetSetting(Credentials.LEGACY_ADMIN_HASH) is null)
        {
            error.WriteLine($"There are no dashboard accounts in {(settings.StorageProvider == "sqlite" ? settings.DatabasePath : "this database")}; "
                + "is --data-dir (or Storage:ConnectionString) the server's?");
            return 1;
        }
        string password = PasswordHash.NewSecret();
        string hash = PasswordHash.Create(password);
        bool stored = store.SetPassword(name, hash, shown: false)
            || (name == Roles.ADMIN_ACCOUNT && store.AddAccount(new Account(name, hash, Roles.ADMIN, false, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
        if (!stored)
        {
            error.WriteLine($"There is no dashboard account '{name}'.");
            return 1;
        }
        store.DeleteSessions(name);
        output.WriteLine($"New password of the dashboard account '{name}' (shown only now; only its hash is kept): {password}");
        if (name == Roles.ADMIN_ACCOUNT && settings.AdminPassword is not null)
        {
            output.WriteLine("LiveOps:AdminPassword is set: the server sets that password again at its next start.");
        }
        output.Flush();
        store.MarkPasswordShown(name);
        return 0;
    }
}
