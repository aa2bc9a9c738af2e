/*
 * Turns passwords into self-describing hash text and checks them against it. Create draws a new
 * salt per call, so equal passwords give different texts; Verify repeats the derivation with the
 * salt and iteration count read from the stored text.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LiveOps.Security;

/// <summary>Salted PBKDF2-SHA256 password hashes in the text form "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHash
{
    private const string SCHEME = "pbkdf2-sha256";
    /// <summary>
    /// Applies to new hashes; Verify uses the stored count, so raising this keeps older hashes
    /// valid.
    /// </summary>
    private const int ITERATIONS = 210_000;
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    public static string Create(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, ITERATIONS, HashAlgorithmName.SHA256, HASH_BYTES);
        // Base64 never contains '$', so Verify's split gives back exactly these four parts.
        return string.Join('$', SCHEME, ITERATIONS.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        // Malformed text counts as a failed match, not an error.
        if (parts.Length != 4 || parts[0] != SCHEME || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int iterations) || iterations <= 0)
        {
            return false;
        }
        try
        {
            byte[] salt = Convert.FromBase64String(parts[2]);
            byte[] expected = Convert.FromBase64String(parts[3]);
            // Derives as many bytes as were stored, since FixedTimeEquals returns false for
            // unequal lengths.
            byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A random secret that is safe to type and to put on a command line.</summary>
    public static string NewSecret(int bytes = 18) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).Replace('+', 'k').Replace('/', 'z').TrimEnd('=');
}
