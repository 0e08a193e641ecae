/*
 * Exercises WebRequest over HTTP against a LocalHttpServer, with a HeadlessHost supplying the
 * frames. The usual path is to register a route, build a request, set its limits, call Send, let
 * StepUntilDone run frames until isDone, and then check error, responseCode and the body, or what
 * the server received. Tests of requests refused or aborted on the calling thread read isDone at
 * once, without stepping a frame. Fetcher covers the use from game code, where a sequence waits on
 * the request across frames.
 */
using System.Collections;
using System.Net;
using System.Text;

namespace PirateCode.Engine.Tests.Services;

public class WebRequestTests
{
    /// <summary>Steps frames in real time until the request is done (the pool thread needs real time).</summary>
    internal static void StepUntilDone(HeadlessHost host, WebRequest request, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The deadline also ends the loop, so a request that hangs fails the assert below instead
        // of hanging the run.
        while (!request.isDone && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(request.isDone, "the request did not end in time");
    }

    [Fact]
    public void GetDeliversTheBodyAndTheCode()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // No charset is declared, and "¡" takes two bytes in UTF-8, so decoding one byte per
        // character would fail the text check.
        server.Route("/hello", 200, "{\"saludo\":\"¡hola!\"}", "application/json");

        var request = WebRequest.Get(server.Url("/hello"), [new("X-quellin-app-token", "t0k3n")]).Send();
        StepUntilDone(host, request);

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"saludo\":\"¡hola!\"}", request.text);
        Assert.Equal(Encoding.UTF8.GetBytes(request.text), request.bytes);
        Assert.Equal("application/json", request.responseHeaders["content-type"]);
        // Single both proves that exactly one request arrived and returns it.
        var got = Assert.Single(server.received);
        Assert.Equal("GET", got.Method);
        Assert.Equal("t0k3n", got.Headers["X-quellin-app-token"]);
        Assert.Empty(Log.Entries); // nothing about the request (nor its token) is logged
    }

    [Fact]
    public void PostFormSendsTheFieldsInOrderAndTheCustomHeader()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        server.Route("/login", 200, "ok");
        // Each value would break a careless encoder in its own way: a space and an accent, the
        // form's own delimiters, a newline with characters outside ASCII, and an empty value. An
        // array of pairs also fixes the order to compare.
        KeyValuePair<string, string>[] fields =
        [
            new("username", "Ana María"),
            new("password", "a&b=c+d%e"),
            new("note", "two\nlines ñ 🏴‍☠️"),
            new("empty", ""),
        ];

        var request = WebRequest.PostForm(server.Url("/login"), fields, [new("X-quellin-app-token", "abc123")]).Send();
        StepUntilDone(host, request);

        Assert.Null(request.error);
        var got = Assert.Single(server.received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("abc123", got.Headers["X-quellin-app-token"]);
        // Only the start is compared, so a charset parameter may follow.
        Assert.StartsWith("application/x-www-form-urlencoded", got.Headers["Content-Type"], StringComparison.Ordinal);
        // The split must come before the decoding: "a&b=c+d%e" travels with its & and = escaped,
        // so it stays in one piece here. A field sent without "=" would throw at p[1]; "empty="
        // splits into a name and "".
        var pairs = got.BodyText.Split('&').Select(p => p.Split('=')).Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1])));
        Assert.Equal(fields, pairs);
    }

    [Fact]
    public void APostWithoutFieldsSendsAnEmptyForm()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        server.Route("/ping", 200, "pong");
        // Null fields must still make a valid request, with a body of zero bytes.
        var request = WebRequest.PostForm(server.Url("/ping"), null).Send();
        StepUntilDone(host, request);
        Assert.Null(request.error);
        Assert.Empty(Assert.Single(server.received).Body);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void AnErrorStatusGivesAnErrorWithTheCodeAndKeepsTheBody(int code, string reason)
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        server.Route("/fail", code, "what went wrong");

        var request = WebRequest.Get(server.Url("/fail")).Send();
        StepUntilDone(host, request);

        // A reply with an error status sets the code, the error and the body together; failures
        // without a reply leave the code at 0.
        Assert.Equal(code, request.responseCode);
        Assert.Equal($"HTTP {code} {reason}", request.error);
        Assert.Equal("what went wrong", request.text);
    }

    [Fact]
    public void ARefusedConnectionGivesAReadableError()
    {
        int port;
        using (var probe = new LocalHttpServer()) port = probe.port; // a port nobody listens on any more
        using var host = new HeadlessHost();

        var request = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        StepUntilDone(host, request);

        Assert.StartsWith("Cannot connect", request.error, StringComparison.Ordinal);
        // No status line ever came, so the code stays 0 and the text is an empty string, not null.
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.text);
    }

    [Fact]
    public void AStallPastTheTimeOutEndsWithAnError()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // The handler writes nothing and waits on its stop token, so only the request's own
        // time-out can end the wait.
        server.Route("/stall", (_, _, stop) => Task.Delay(Timeout.Infinite, stop));

        var request = WebRequest.Get(server.Url("/stall"));
        // Set before Send, and far below the 10 s that StepUntilDone allows.
        request.timeout = 0.3f;
        request.Send();
        StepUntilDone(host, request);

        Assert.Equal("Request timed out after 0.3 s", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void AbortMidRequestEndsItAtOnce()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        server.Route("/stall", (_, _, stop) => Task.Delay(Timeout.Infinite, stop));

        var request = WebRequest.Get(server.Url("/stall")).Send();
        // Waiting until the server has the request makes this an abort in flight; otherwise Abort
        // could run before anything was sent.
        Assert.True(server.arrived.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.False(request.isDone);

        request.Abort();

        // No frame is stepped after Abort, so Abort itself must finish the request.
        Assert.True(request.isDone);
        Assert.Equal(WebRequest.ABORTED_ERROR, request.error);
        Thread.Sleep(100); // the pool thread sees the cancellation and must not overwrite the result
        Assert.Equal(WebRequest.ABORTED_ERROR, request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void AbortBeforeSendEndsItAndSendDoesNothing()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        var request = WebRequest.Get(server.Url("/x"));
        request.Abort();
        request.Send();
        Assert.True(request.isDone);
        Assert.Equal(WebRequest.ABORTED_ERROR, request.error);
        // Leaves time for a wrongly sent request to arrive; checked at once, the list could be
        // empty merely because it was early.
        Thread.Sleep(50);
        Assert.Empty(server.received);
    }

    public static TheoryData<string, long> HugeBodies => new()
    {
        { "/declared", WebRequest.DEFAULT_MAX_BODY_BYTES }, // Content-Length says 100 MiB: refused before reading
        { "/streamed", 16 * 1024 },                         // no length, the bytes keep coming
    };

    [Theory]
    [MemberData(nameof(HugeBodies))]
    public void ABodyOverTheLimitEndsWithAnError(string path, long limit)
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // Declares 104857600 bytes, sends 1024 and then holds the connection open, so the error
        // has to come from the declared length, not from counting.
        server.Route("/declared", async (_, reply, stop) =>
        {
            await reply.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 104857600\r\n\r\n"), stop);
            await reply.WriteAsync(new byte[1024], stop);
            await Task.Delay(Timeout.Infinite, stop);
        });
        server.Route("/streamed", async (_, reply, stop) =>
        {
            // Without a length the body ends when the connection closes, so only counting the
            // bytes read can reveal the excess. With a limit of 16384, four chunks of 4096 just
            // fit and the fifth goes over.
            await reply.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop);
            var chunk = new byte[4096];
            for (var i = 0; i < 1024; i++) await reply.WriteAsync(chunk, stop); // 4 MiB
        });

        var request = WebRequest.Get(server.Url(path));
        request.maxBodyBytes = limit;
        request.Send();
        StepUntilDone(host, request);

        Assert.StartsWith("Response body too large", request.error, StringComparison.Ordinal);
        // Nothing of the partial body is handed out, and bytes is empty rather than null.
        Assert.Empty(request.bytes);
    }

    [Fact]
    public void ABodyOfExactlyTheLimitIsDelivered()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // The limit is inclusive: 1000 bytes against a limit of 1000 must pass, which catches a >=
        // in place of >.
        server.Route("/exact", (_, reply, _) => LocalHttpServer.Reply(reply, 200, new byte[1000]));
        var request = WebRequest.Get(server.Url("/exact"));
        request.maxBodyBytes = 1000;
        request.Send();
        StepUntilDone(host, request);
        Assert.Null(request.error);
        Assert.Equal(1000, request.bytes.Length);
    }

    [Fact]
    public void InvalidUtf8IsDecodedWithReplacementCharacters()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // 0xFF is never valid in UTF-8, and 0xC3 opens a two-byte sequence that "!" cannot
        // complete. Each becomes one U+FFFD and the "!" survives, so five bytes give five
        // characters.
        server.Route("/broken", (_, reply, _) => LocalHttpServer.Reply(reply, 200, [(byte)'H', (byte)'i', 0xFF, 0xC3, (byte)'!']));

        var request = WebRequest.Get(server.Url("/broken")).Send();
        StepUntilDone(host, request);

        Assert.Null(request.error);
        Assert.Equal("Hi\uFFFD\uFFFD!", request.text);
    }

    /// <summary>
    /// On Unix, .NET's Uri takes a path with a leading slash as an absolute file address, so
    /// testing only for an absolute address would let the second case through.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/wsmobile/v1/login")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("")]
    public void AnAddressThatIsNotHttpEndsAtOnceWithAnError(string url)
    {
        using var host = new HeadlessHost();
        var request = WebRequest.Get(url).Send();
        Assert.True(request.isDone);
        Assert.StartsWith("Invalid URL", request.error, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeaderThatWouldSplitTheRequestIsRefused()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // Written out raw, the CR LF would end the X-Token line and turn the rest into a header of
        // its own.
        var request = WebRequest.Get(server.Url("/x"), [new("X-Token", "a\r\nX-Injected: yes")]).Send();
        Assert.True(request.isDone);
        Assert.StartsWith("Invalid value", request.error, StringComparison.Ordinal);
        Thread.Sleep(50);
        Assert.Empty(server.received);
    }

    private sealed class Fetcher : Component
    {
        public string url = "";
        /// <summary>
        /// Null until Start has run in a frame.
        /// </summary>
        public WebRequest? request;
        public string? result;
        public int framesWaited;

        protected internal override void Start() => StartSequence(FetchSequence());

        private IEnumerator FetchSequence()
        {
            request = WebRequest.Get(url).Send();
            // The condition is polled by the frame loop, so framesWaited counts polls, and result
            // stays null until the sequence resumes.
            yield return new WaitUntil(() =>
            {
                framesWaited++;
                return request.isDone;
            });
            result = request.text;
        }
    }

    [Fact]
    public void TheFrameLoopKeepsRunningWhileARequestIsPending()
    {
        using var server = new LocalHttpServer();
        using var host = new HeadlessHost();
        // Holds the reply back until the test completes it, so the request is pending for as long
        // as the checks need.
        var release = new TaskCompletionSource();
        server.Route("/slow", async (_, reply, stop) =>
        {
            await release.Task.WaitAsync(stop);
            await LocalHttpServer.Reply(reply, 200, Encoding.UTF8.GetBytes("late reply"));
        });
        // The callback sets url before Start reads it.
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>(f => f.url = server.Url("/slow"));

        // This frame runs Start, which sends the request; without it the wait below would time
        // out.
        host.Step();
        Assert.True(server.arrived.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        host.Step(30);

        // One frame before the wait plus thirty after it.
        Assert.Equal(31, Time.frameCount);
        Assert.NotNull(fetcher.request);
        Assert.False(fetcher.request.isDone);
        Assert.Null(fetcher.result);
        Assert.True(fetcher.framesWaited >= 30);

        release.SetResult();
        StepUntilDone(host, fetcher.request);
        // The request may finish after the sequence was polled in that frame; one more frame lets
        // it resume and store the result.
        host.Step();

        Assert.Equal("late reply", fetcher.result);
    }
}
