/*
 * Wraps an HttpClient so that tests can walk through the dashboard's pages and forms. Get
 * remembers the anti-forgery token found in a page, and Post sends it back with the form, so a
 * page with a form has to be fetched before posting. Cookies, the token and the last response are
 * shared between calls, which makes one instance one browser session.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace LiveOps.Tests.Support;

/// <summary>The dashboard as a browser without scripts sees it: cookies kept, forms posted with their hidden fields.</summary>
public sealed partial class DashboardBrowser : IDisposable
{
    private readonly HttpClient _client;

    /// <param name="source">The loopback address the browser connects from (any 127.x.y.z), as if it were another machine.</param>
    public DashboardBrowser(string baseUrl, IPAddress? source = null)
    {
        Cookies = new CookieContainer();
        // Redirects are not followed, so Post can report the redirect's own status and Location.
        var handler = new SocketsHttpHandler { CookieContainer = Cookies, AllowAutoRedirect = false };
        if (source is not null)
        {
            // Binding before connecting fixes the address the server sees, and port 0 lets the
            // system pick a free port. The socket is IPv4, so source must be too.
            handler.ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    // The stream now owns the socket and closes it; the catch covers failures
                    // before that handover.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        _client = new HttpClient(handler)
        {
            BaseAddress = new Uri(baseUrl),
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public CookieContainer Cookies { get; }

    /// <summary>The last page's anti-forgery field, as the page's forms carry it.</summary>
    public string? FormToken { get; private set; }

    public HttpResponseMessage? LastResponse { get; private set; }

    public async Task<(HttpStatusCode Status, string Html)> Get(string path)
    {
        LastResponse = await _client.GetAsync(path);
        string html = await LastResponse.Content.ReadAsStringAsync();
        Match token = TokenField().Match(html);
        // The value is HTML-encoded in the page and must be decoded before posting. A page without
        // the field leaves the earlier token in place.
        FormToken = token.Success ? WebUtility.HtmlDecode(token.Groups[1].Value) : FormToken;
        return (LastResponse.StatusCode, html);
    }

    /// <summary>Posts a form; the anti-forgery field is added unless <paramref name="withToken"/> is false.</summary>
    public async Task<(HttpStatusCode Status, string Html, string? Location)> Post(string path, IEnumerable<KeyValuePair<string, string>> fields, bool withToken = true)
    {
        var all = fields.ToList();
        // Before any page has supplied a token, the form goes out without the field even when
        // withToken is true.
        if (withToken && FormToken is not null)
        {
            all.Add(new("__RequestVerificationToken", FormToken));
        }
        LastResponse = await _client.PostAsync(path, new FormUrlEncodedContent(all));
        string html = await LastResponse.Content.ReadAsStringAsync();
        return (LastResponse.StatusCode, html, LastResponse.Headers.Location?.ToString());
    }

    /// <summary>
    /// The login page is fetched first for its token and cookies. The status returned is that of
    /// the post itself, with no redirect followed.
    /// </summary>
    public async Task<HttpStatusCode> LogIn(string password, string name = "admin")
    {
        await Get("/dashboard/login");
        var (status, _, _) = await Post("/dashboard/login", [new("name", name), new("password", password)]);
        return status;
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Matches when value directly follows name and is not empty; Get uses the first match in the
    /// page.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
