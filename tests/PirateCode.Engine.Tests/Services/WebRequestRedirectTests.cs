/*
 * Checks what WebRequest does with a redirect, using real HTTP servers on the local machine. A
 * test routes one path to a redirect reply, sends a request, steps the host until it is done and
 * then looks at both the request's outcome and what the servers received. The servers' record is
 * the real proof, as it shows whether a password or token left the first origin. The last test
 * checks the origin rule by itself through RedirectTarget, without a network.
 */
using System.Text;

namespace PirateCode.Engine.Tests.Services;

/// <summary>Redirects: never to another origin, and never with the request's token or form.</summary>
public class WebRequestRedirectTests
{
    private static void StepUntilDone(HeadlessHost host, WebRequest request) => WebRequestTests.StepUntilDone(host, request);

    /// <summary>
    /// Writes the reply by hand so that the code and the Location text go out exactly as given,
    /// absolute or relative. The zero length and the closed connection tell the client that no body
    /// follows.
    /// </summary>
    private static LocalHttpServer.Handler RedirectTo(int code, string location) => async (_, reply, _) =>
    {
        var head = $"HTTP/1.1 {code} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await reply.WriteAsync(Encoding.ASCII.GetBytes(head));
        await reply.FlushAsync();
    };

    /// <summary>
    /// 307 and 308 matter most: by the HTTP standard they ask the client to repeat the same method
    /// and body, which would hand the password to the new address.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void ALoginRedirectedToAnotherPortIsNotFollowedAndTheStrangerHearsNothing(int code)
    {
        using var service = new LocalHttpServer();
        // Both servers run on the same machine, so the port is what makes the stranger another
        // origin. It offers a working login reply, so a followed redirect would look like a
        // success.
        using var stranger = new LocalHttpServer();
        using var host = new HeadlessHost();
        stranger.Route("/user/session", 200, "{\"s\":200,\"player_data\":{\"id\":\"666\"}}", "application/json");
        service.Route("/user/session", RedirectTo(code, stranger.Url("/user/session")));

        var request = WebRequest.PostForm(service.Url("/user/session"), [new("username", "ana"), new("password", "secreto")],
            [new("X-quellin-app-token", "t0k3n")]).Send();
        StepUntilDone(host, request);

        Assert.Equal(WebRequest.REDIRECT_REFUSED_ERROR, request.error);
        // The caller still sees the redirect's own code next to the error, with no text from
        // either server.
        Assert.Equal(code, request.responseCode);
        Assert.Empty(request.text);
        Assert.Empty(stranger.received);
        Assert.Single(service.received);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void ARedirectWithinTheSameOriginIsFollowedAsABareGet(int code)
    {
        using var service = new LocalHttpServer();
        using var host = new HeadlessHost();
        service.Route("/old", RedirectTo(code, "/new"));
        service.Route("/new", 200, "here");

        var request = WebRequest.PostForm(service.Url("/old"), [new("password", "secreto")], [new("X-quellin-app-token", "t0k3n")]).Send();
        StepUntilDone(host, request);

        Assert.Null(request.error);
        Assert.Equal("here", request.text);
        // Even for 307 the second request is a GET without the form or the token header, although
        // the origin is the same.
        var followed = service.received.Single(r => r.Path == "/new");
        Assert.Equal("GET", followed.Method);
        Assert.Empty(followed.Body);
        Assert.DoesNotContain(followed.Headers.Keys, k => k.Equals("X-quellin-app-token", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ARedirectLoopEndsWithAnError()
    {
        using var service = new LocalHttpServer();
        using var host = new HeadlessHost();
        service.Route("/loop", RedirectTo(302, "/loop"));
        var request = WebRequest.Get(service.Url("/loop")).Send();
        StepUntilDone(host, request);
        Assert.NotNull(request.error);
        // The first request plus one for each allowed redirect: a limit of 5 would give 6
        // requests.
        Assert.Equal(WebRequest.MAX_REDIRECTS + 1, service.received.Count);
    }

    /// <summary>
    /// Scheme, host and port must all match, and a target carrying a user name and password is
    /// refused even on the same host. Relative targets are resolved first: "../y" from /x/z gives
    /// /y. The last row is the same origin because host names ignore case and 80 is the default
    /// port of http.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:80/x", "http://127.0.0.1:81/x", false)]
    [InlineData("http://127.0.0.1:80/x", "https://127.0.0.1:80/x", false)]
    [InlineData("http://a.example/x", "http://b.example/x", false)]
    [InlineData("http://a.example/x", "http://user:pw@a.example/y", false)]
    [InlineData("http://a.example/x", "/y", true)]
    [InlineData("http://a.example/x/z", "../y", true)]
    [InlineData("http://A.example:80/x", "http://a.example/y", true)]
    public void OnlyTheSameOriginIsAllowed(string from, string location, bool followed)
    {
        // A null target means that the redirect is refused.
        var target = WebRequest.RedirectTarget(new Uri(from), new Uri(location, UriKind.RelativeOrAbsolute));
        Assert.Equal(followed, target != null);
    }
}
