/*
 * Plays the browser's part for the report tests over plain HTTP, without running a page.
 * ReportBrowser sends requests with one cookie jar, and PageOf turns each response into a Page
 * that outlives it, from which tests read the form token and the figures by regular expression.
 * Redirects are left to the caller so that a 303 and its cookies can be checked; only LogInAsync
 * follows one.
 */
using System.Net.Http.Headers;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Vorla.Service.Tests;

/// <summary>A page of the report as a browser gets it.</summary>
public sealed record Page(int Status, string Html, HttpResponseHeaders Headers, IReadOnlyList<string> SetCookies, string? Location)
{
    /// <summary>
    /// Empty when the page has no such field, since a failed match gives an empty group. The
    /// pattern needs value to follow name directly.
    /// </summary>
    public string FormToken => Regex.Match(Html, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value;

    /// <summary>The text of the element with this id.</summary>
    public string Figure(string id) => WebUtility.HtmlDecode(Regex.Match(Html, "id=\"" + id + "\">([^<]*)<").Groups[1].Value);
}

/// <summary>
/// A plain browser for the report page: keeps its cookies, follows no redirect by itself, and may
/// leave from a loopback address of its own.
/// </summary>
public sealed class ReportBrowser : IDisposable
{
    private readonly HttpClient _http;

    public CookieContainer Cookies { get; } = new();

    public ReportBrowser(ServiceProcess service, string? fromAddress = null, string language = "es-MX,es;q=0.9")
    {
        var handler = new SocketsHttpHandler { CookieContainer = Cookies, UseCookies = true, AllowAutoRedirect = false };
        if (fromAddress is not null)
        {
            var local = IPAddress.Parse(fromAddress);
            handler.ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding to the given address makes the service see it as the client's; port
                    // 0 leaves the port to the system.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
                    // The stream owns the socket from here on, so the catch only has to dispose of
                    // it when binding or connecting fails.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        _http = new HttpClient(handler) { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        _http.DefaultRequestHeaders.AcceptLanguage.ParseAdd(language);
    }

    public async Task<Page> GetAsync(string path)
    {
        // Without its leading slash the path is resolved relative to the base address.
        using var response = await _http.GetAsync(path.TrimStart('/')).ConfigureAwait(false);
        return await PageOf(response).ConfigureAwait(false);
    }

    public async Task<Page> PostAsync(string path, params (string Name, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await _http.PostAsync(path.TrimStart('/'), content).ConfigureAwait(false);
        return await PageOf(response).ConfigureAwait(false);
    }

    /// <summary>Opens the login form and sends it; the page the login leads to (after its redirect).</summary>
    public async Task<Page> LogInAsync(string name, string password)
    {
        // The form is fetched first for its token, and the cookies that came with it go back with
        // the post through the shared jar.
        var form = await GetAsync("/report").ConfigureAwait(false);
        var sent = await PostAsync("/report/login", ("form_token", form.FormToken), ("us", name), ("ps", password)).ConfigureAwait(false);
        // A reply other than 303 is a refusal and is returned as it stands.
        return sent.Status == 303 ? await GetAsync(sent.Location!).ConfigureAwait(false) : sent;
    }

    private static async Task<Page> PageOf(HttpResponseMessage response)
    {
        var html = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // The raw header lines keep attributes such as SameSite, which tests check and the cookie
        // jar does not offer.
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.ToList() : [];
        return new Page((int)response.StatusCode, html, response.Headers, cookies, response.Headers.Location?.OriginalString);
    }

    public void Dispose() => _http.Dispose();
}
