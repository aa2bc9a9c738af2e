using System.Net;
using System.Text.RegularExpressions;

namespace LiveOps.Tests.Support;

/// <summary>The dashboard as a browser without scripts sees it: cookies kept, forms posted with their hidden fields.</summary>
public sealed partial class DashboardBrowser : IDisposable
{
    private readonly HttpClient _client;

    public DashboardBrowser(string baseUrl)
    {
        Cookies = new CookieContainer();
        _client = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false })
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
        FormToken = token.Success ? WebUtility.HtmlDecode(token.Groups[1].Value) : FormToken;
        return (LastResponse.StatusCode, html);
    }

    /// <summary>Posts a form; the anti-forgery field is added unless <paramref name="withToken"/> is false.</summary>
    public async Task<(HttpStatusCode Status, string Html, string? Location)> Post(string path, IEnumerable<KeyValuePair<string, string>> fields, bool withToken = true)
    {
        var all = fields.ToList();
        if (withToken && FormToken is not null)
        {
            all.Add(new("__RequestVerificationToken", FormToken));
        }
        LastResponse = await _client.PostAsync(path, new FormUrlEncodedContent(all));
        string html = await LastResponse.Content.ReadAsStringAsync();
        return (LastResponse.StatusCode, html, LastResponse.Headers.Location?.ToString());
    }

    public async Task<HttpStatusCode> LogIn(string password, string name = "admin")
    {
        await Get("/dashboard/login");
        var (status, _, _) = await Post("/dashboard/login", [new("name", name), new("password", password)]);
        return status;
    }

    public void Dispose() => _client.Dispose();

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
