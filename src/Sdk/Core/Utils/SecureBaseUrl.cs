namespace TolvikSdk.Core.Utils;

/// <summary>
/// Decides whether a base URL may carry the SDK token: https anywhere, plain http only to this machine, so the bearer
/// token never crosses a network in the clear.
/// </summary>
internal static class SecureBaseUrl
{
    /// <summary>Null when the URL is fit to carry the token, else why not (without the URL's user part or path).</summary>
    public static string? Problem(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "is not an absolute http(s) URL";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return $"uses plain http to '{uri.Host}'; only https, or http to this machine, may carry the token";
        }
        return null;
    }
}
