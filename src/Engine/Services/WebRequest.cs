using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace PirateCode.Engine;

/// <summary>
/// One HTTP request on the engine's shared <see cref="HttpClient"/>, built for a frame loop: create it
/// with <see cref="Get"/> or <see cref="PostForm"/>, set <see cref="timeout"/> and
/// <see cref="maxBodyBytes"/> if wanted, call <see cref="Send"/>, then look at <see cref="isDone"/>
/// once per frame (<c>yield return new WaitUntil(() =&gt; request.isDone)</c>). The request runs on
/// the thread pool and never blocks the frame.
/// <para>
/// When done, <see cref="error"/> is null on success, or a readable text for an HTTP status of 400 or
/// more, a name or connection failure, a time-out, an abort, a body over the size limit, or a bad
/// address or header. <see cref="responseCode"/> is the HTTP status (0 without a response),
/// <see cref="bytes"/> the body and <see cref="text"/> the body decoded as UTF-8 (invalid bytes become
/// U+FFFD). Results are set once, by the pool thread or by <see cref="Abort"/>; before
/// <see cref="isDone"/> they read as empty.
/// </para>
/// The request's headers and fields are never written to the log (they may carry tokens). A redirect
/// is followed only to the same origin (scheme, host and port), and then as a GET without the
/// request's headers or fields; a redirect anywhere else ends the request with
/// <see cref="REDIRECT_REFUSED_ERROR"/>.
/// </summary>
public sealed class WebRequest
{
    public const float DEFAULT_TIMEOUT = 30f;
    public const long DEFAULT_MAX_BODY_BYTES = 8L * 1024 * 1024;
    public const string ABORTED_ERROR = "Request aborted";
    public const string REDIRECT_REFUSED_ERROR = "Redirect to another address refused";

    /// <summary>Redirects followed within the same origin before the request fails.</summary>
    public const int MAX_REDIRECTS = 5;

    private static readonly Lazy<HttpClient> sharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<KeyValuePair<string, string>> requestHeaders;
    private readonly List<KeyValuePair<string, string>>? formFields;
    private readonly object gate = new();
    private CancellationTokenSource? cancel;
    private bool started;
    private bool aborted;
    private volatile bool done;
    private string? _error;
    private long _responseCode;
    private byte[] _bytes = [];
    private string? _text;
    private IReadOnlyDictionary<string, string> _responseHeaders = EmptyHeaders;

    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    private WebRequest(string url, HttpMethod method, IEnumerable<KeyValuePair<string, string>>? headers, IEnumerable<KeyValuePair<string, string>>? fields)
    {
        this.url = url ?? "";
        this.method = method.Method;
        requestHeaders = headers?.ToList() ?? [];
        formFields = method == HttpMethod.Post ? fields?.ToList() ?? [] : null;
    }

    /// <summary>A GET of the address, with optional extra headers. Call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        new(url, HttpMethod.Get, headers, null);

    /// <summary>
    /// A POST of the fields as an <c>application/x-www-form-urlencoded</c> body (UTF-8, in the given
    /// order; no fields give an empty form), with optional extra headers. Call <see cref="Send"/> to start it.
    /// </summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        new(url, HttpMethod.Post, headers, fields);

    public string url { get; }

    public string method { get; }

    /// <summary>Seconds the whole request may take (connect, send, reply and body); 0 or less: no limit. Set before <see cref="Send"/>.</summary>
    public float timeout { get; set; } = DEFAULT_TIMEOUT;

    /// <summary>Largest body read; a larger one ends the request with an error. Set before <see cref="Send"/>.</summary>
    public long maxBodyBytes { get; set; } = DEFAULT_MAX_BODY_BYTES;

    /// <summary>Whether <see cref="Send"/> has been called.</summary>
    public bool isStarted
    {
        get { lock (gate) return started; }
    }

    /// <summary>Whether the request has ended, well or not.</summary>
    public bool isDone => done;

    /// <summary>Null while running and after a success; else what went wrong.</summary>
    public string? error
    {
        get { lock (gate) return _error; }
    }

    /// <summary>The HTTP status of the reply, or 0 when there was none (yet).</summary>
    public long responseCode
    {
        get { lock (gate) return _responseCode; }
    }

    /// <summary>The reply's body (empty until done, and after most errors).</summary>
    public byte[] bytes
    {
        get { lock (gate) return _bytes; }
    }

    /// <summary>The body decoded as UTF-8, a byte-order mark skipped, invalid bytes replaced by U+FFFD.</summary>
    public string text
    {
        get
        {
            lock (gate)
            {
                if (!done) return "";
                if (_text != null) return _text;
                var start = _bytes.Length >= 3 && _bytes[0] == 0xEF && _bytes[1] == 0xBB && _bytes[2] == 0xBF ? 3 : 0;
                return _text = AtomicFile.Utf8NoBom.GetString(_bytes, start, _bytes.Length - start);
            }
        }
    }

    /// <summary>The reply's headers (names without regard to case; repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> responseHeaders
    {
        get { lock (gate) return _responseHeaders; }
    }

    /// <summary>Starts the request on the thread pool and returns at once (the same request, for chaining). A second call does nothing.</summary>
    public WebRequest Send()
    {
        CancellationTokenSource source;
        lock (gate)
        {
            if (started || done) return this;
            started = true;
            var problem = CheckRequest();
            if (problem != null)
            {
                CompleteLocked(0, [], problem, EmptyHeaders);
                return this;
            }
            source = new CancellationTokenSource();
            if (timeout > 0 && float.IsFinite(timeout)) source.CancelAfter(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
            cancel = source;
        }
        var token = source.Token;
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>Stops the request: it is done at once, with the error "Request aborted". Nothing happens when it is already done.</summary>
    public void Abort()
    {
        CancellationTokenSource? source;
        lock (gate)
        {
            if (done) return;
            aborted = true;
            source = cancel;
            CompleteLocked(0, [], ABORTED_ERROR, EmptyHeaders);
        }
        try { source?.Cancel(); }
        catch (ObjectDisposedException)
        {
            // The request ended on its own meanwhile.
        }
    }

    private string? CheckRequest()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            return "Invalid URL: only absolute http and https addresses can be requested";
        foreach (var (name, value) in requestHeaders)
        {
            if (!IsToken(name)) return $"Invalid header name '{name}'";
            if (value == null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) return $"Invalid value for the header '{name}'";
        }
        return null;
    }

    private static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') continue;
            if ("!#$%&'*+-.^_`|~".Contains(c, StringComparison.Ordinal)) continue;
            return false;
        }
        return true;
    }

    private async Task RunAsync(CancellationToken token)
    {
        HttpRequestMessage? message = null;
        HttpResponseMessage? response = null;
        try
        {
            message = BuildMessage();
            response = await sharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            for (var hops = 0; IsRedirect(response.StatusCode); hops++)
            {
                var next = RedirectTarget(message.RequestUri!, response.Headers.Location);
                if (next == null || hops >= MAX_REDIRECTS)
                {
                    Complete((long)response.StatusCode, [], next == null ? REDIRECT_REFUSED_ERROR : "Too many redirects", CollectHeaders(response));
                    return;
                }
                // Followed as a bare GET: the token and the form stay with the address they were meant for.
                response.Dispose();
                message.Dispose();
                message = new HttpRequestMessage(HttpMethod.Get, next);
                response = await sharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            var code = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBodyBytes)
            {
                Complete(code, [], $"Response body too large: {declared} bytes, the limit is {maxBodyBytes}", headers);
                return;
            }
            var body = await ReadBoundedAsync(response.Content, maxBodyBytes, token).ConfigureAwait(false);
            if (body == null)
            {
                Complete(code, [], $"Response body too large: more than {maxBodyBytes} bytes", headers);
                return;
            }
            var error = code >= 400 ? $"HTTP {code} {response.ReasonPhrase}".TrimEnd() : null;
            Complete(code, body, error, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            bool wasAborted;
            lock (gate) wasAborted = aborted;
            Complete(0, [], wasAborted ? ABORTED_ERROR : string.Create(CultureInfo.InvariantCulture, $"Request timed out after {timeout:0.###} s"), EmptyHeaders);
        }
        catch (HttpRequestException e)
        {
            var reason = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve the host name",
                HttpRequestError.ConnectionError => "Cannot connect",
                HttpRequestError.SecureConnectionError => "Secure connection failed",
                HttpRequestError.ResponseEnded => "The connection closed before the reply ended",
                HttpRequestError.InvalidResponse => "Invalid reply",
                _ => "Request failed",
            };
            Complete((long?)e.StatusCode ?? 0, [], $"{reason}: {e.Message}", EmptyHeaders);
        }
        catch (Exception e)
        {
            // Nothing may escape a pool thread unseen: every failure ends the request with a text.
            Complete(0, [], $"Request failed: {e.Message}", EmptyHeaders);
        }
        finally
        {
            response?.Dispose();
            message?.Dispose();
            CancellationTokenSource? source;
            lock (gate)
            {
                source = cancel;
                cancel = null;
            }
            source?.Dispose();
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect or HttpStatusCode.MultipleChoices;

    /// <summary>Where a redirect of a request to <paramref name="from"/> leads, when that is the same origin (scheme, host and port); else none.</summary>
    internal static Uri? RedirectTarget(Uri from, Uri? location)
    {
        if (location == null) return null;
        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (!target.IsAbsoluteUri) return null;
        var sameOrigin = string.Equals(target.Scheme, from.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(target.IdnHost, from.IdnHost, StringComparison.OrdinalIgnoreCase)
            && target.Port == from.Port
            && string.IsNullOrEmpty(target.UserInfo);
        return sameOrigin ? target : null;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (formFields != null) message.Content = new FormUrlEncodedContent(formFields.Select(static f => new KeyValuePair<string?, string?>(f.Key ?? "", f.Value ?? "")));
        foreach (var (name, value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content != null)
            {
                message.Content.Headers.Remove(name);
                if (message.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            throw new HttpRequestException($"The header '{name}' cannot be sent with this request");
        }
        return message;
    }

    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, long limit, CancellationToken token)
    {
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0) return buffer.ToArray();
                if (buffer.Length + read > limit) return null;
                buffer.Write(chunk, 0, read);
            }
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private void Complete(long code, byte[] body, string? failure, IReadOnlyDictionary<string, string> headers)
    {
        lock (gate) CompleteLocked(code, body, failure, headers);
    }

    private void CompleteLocked(long code, byte[] body, string? failure, IReadOnlyDictionary<string, string> headers)
    {
        if (done) return; // the first ending wins (an abort before the pool thread's)
        _responseCode = code;
        _bytes = body;
        _error = failure;
        _responseHeaders = headers;
        done = true;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Redirects are followed by hand, within the same origin only (RunAsync).
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("PirateCode", "1.0"));
        return client;
    }
}
