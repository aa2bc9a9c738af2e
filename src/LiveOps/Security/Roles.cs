using System.Text.RegularExpressions;

namespace LiveOps.Security;

/// <summary>What a dashboard account may do: a viewer reads, an editor also publishes, an admin also manages accounts.</summary>
internal static partial class Roles
{
    public const string VIEWER = "viewer";
    public const string EDITOR = "editor";
    public const string ADMIN = "admin";

    /// <summary>The account every first start makes, and the one <c>LiveOps:AdminPassword</c> belongs to.</summary>
    public const string ADMIN_ACCOUNT = "admin";

    public static readonly string[] ALL = [VIEWER, EDITOR, ADMIN];

    public static bool IsRole(string? role) => role is VIEWER or EDITOR or ADMIN;

    public static bool AtLeast(string? role, string needed) => Rank(role) >= Rank(needed);

    /// <summary>Account names are compared as typed in lower case: "Olga" and "olga" are one account.</summary>
    public static string NormalName(string? name) => (name ?? string.Empty).Trim().ToLowerInvariant();

    public static bool IsAccountName(string name) => AccountName().IsMatch(name);

    private static int Rank(string? role) => role switch
    {
        VIEWER => 1,
        EDITOR => 2,
        ADMIN => 3,
        _ => 0,
    };

    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{0,31}$")]
    private static partial Regex AccountName();
}
