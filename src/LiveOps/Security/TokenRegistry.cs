using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Security;

/// <summary>
/// The SDK tokens the server accepts, kept only as SHA-256 digests and compared in constant time. A request is
/// known by the index of its token, never by the token itself, so nothing downstream can log it.
/// </summary>
internal sealed class TokenRegistry
{
    private const string BEARER = "Bearer ";
    private const string ITEM = "liveops.token-id";

    private readonly byte[][] _digests;

    public TokenRegistry(IEnumerable<byte[]> digests)
    {
        _digests = digests.ToArray();
    }

    public static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>"t" + the token's index, or null when the request carries no accepted token.</summary>
    public string? Identify(HttpContext context)
    {
        if (context.Items.TryGetValue(ITEM, out object? known))
        {
            return known as string;
        }
        string? id = Identify(context.Request.Headers.Authorization.ToString());
        context.Items[ITEM] = id;
        return id;
    }

    public string? Identify(string authorization)
    {
        if (!authorization.StartsWith(BEARER, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        byte[] digest = Digest(authorization[BEARER.Length..].Trim());
        string? id = null;
        // Every digest is compared, so the time taken says nothing about which one matched.
        for (int i = 0; i < _digests.Length; i++)
        {
            if (CryptographicOperations.FixedTimeEquals(digest, _digests[i]))
            {
                id = "t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return id;
    }
}
